using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// A view the pipeline renders: into the screen or a target texture, clearing as asked, drawing the layers in its
/// culling mask. Cameras render in ascending <see cref="Depth"/>. View space looks down −z, as OpenGL expects;
/// the world is left-handed with +z forward, so the view matrix flips z.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    private Matrix4x4? m_worldToCamera;
    private Matrix4x4? m_projection;
    private float? m_aspect;

    public CameraType Type { get; set; } = CameraType.Game;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public int CullingMask { get; set; } = -1;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The part of the target drawn into, in 0–1 of its width and height.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    public RenderTexture? TargetTexture { get; set; }
    public bool AllowHdr { get; set; } = true;

    /// <summary>The rendered area in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var x = System.Math.Clamp(Rect.X, 0f, 1f) * w;
            var y = System.Math.Clamp(Rect.Y, 0f, 1f) * h;
            return new Rect(x, y, System.Math.Clamp(Rect.Width, 0f, 1f - Rect.X) * w, System.Math.Clamp(Rect.Height, 0f, 1f - Rect.Y) * h);
        }
    }

    public int PixelWidth => System.Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => System.Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Width over height; follows the pixel rect until set, <see cref="ResetAspect"/> returns to that.</summary>
    public float Aspect
    {
        get => m_aspect ?? (float)PixelWidth / PixelHeight;
        set => m_aspect = value;
    }

    public void ResetAspect() => m_aspect = null;

    /// <summary>World to view space; follows the transform until set, <see cref="ResetWorldToCameraMatrix"/> returns to that.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (m_worldToCamera is { } overridden)
            {
                return overridden;
            }

            var pose = Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * pose.Inverse;
        }

        set => m_worldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public void ResetWorldToCameraMatrix() => m_worldToCamera = null;

    /// <summary>View to clip space; follows the lens settings until set, <see cref="ResetProjectionMatrix"/> returns to that.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (m_projection is { } overridden)
            {
                return overridden;
            }

            var near = System.Math.Max(1e-4f, NearClipPlane);
            var far = System.Math.Max(near + 1e-3f, FarClipPlane);
            if (Orthographic)
            {
                var h = OrthographicSize;
                return Matrix4x4.Ortho(-h * Aspect, h * Aspect, -h, h, near, far);
            }

            return Matrix4x4.Perspective(System.Math.Clamp(FieldOfView, 1e-2f, 179f), Aspect, near, far);
        }

        set => m_projection = value;
    }

    public void ResetProjectionMatrix() => m_projection = null;

    /// <summary>
    /// A projection matrix in the form the device draws with, into a texture or the screen. OpenGL's clip space is the
    /// pipeline's own, so it is the matrix itself.
    /// </summary>
    public static Matrix4x4 GetGpuProjectionMatrix(in Matrix4x4 projection, bool renderIntoTexture) => projection;

    /// <summary>The enabled cameras of the running engine, in the order they render (ascending depth).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var cameras = RenderRegistry.Current.Cameras;
            // Equal depths keep the order the cameras were enabled in.
            StableSort.Sort(cameras, static (a, b) => a.Depth > b.Depth);
            return cameras;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderRegistry.Current.Cameras.Find(c => c.SceneObject.Tag == MainCameraTag);

    /// <summary>A world point in viewport space: x and y from 0 to 1 across the view, z its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix * new Vector4(world.X, world.Y, world.Z, 1f);
        var clip = ProjectionMatrix * view;
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>A world point in screen space: pixels from the bottom-left corner, z its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var rect = PixelRect;
        return new Vector3(rect.X + viewport.X * rect.Width, rect.Y + viewport.Y * rect.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var rect = PixelRect;
        return new Vector3((screen.X - rect.X) / System.Math.Max(1f, rect.Width), (screen.Y - rect.Y) / System.Math.Max(1f, rect.Height), screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var projection = ProjectionMatrix;
        // The clip depth of a view-space point at −z: only the projection's last two rows take part.
        var viewZ = -viewport.Z;
        var clipZ = projection.M22 * viewZ + projection.M23;
        var clipW = projection.M32 * viewZ + projection.M33;
        var ndc = new Vector4(viewport.X * 2f - 1f, viewport.Y * 2f - 1f, clipZ / clipW, 1f);
        var world = (projection * WorldToCameraMatrix).Inverse * ndc;
        return new Vector3(world.X / world.W, world.Y / world.W, world.Z / world.W);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(float x, float y)
    {
        var near = ScreenToWorldPoint(new Vector3(x, y, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(x, y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Whether a layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => RenderRegistry.For(Context).Cameras.Add(this);

    protected override void OnDisable() => RenderRegistry.For(Context).Cameras.Remove(this);

    private (int Width, int Height) TargetSize() =>
        TargetTexture != null ? (TargetTexture.Width, TargetTexture.Height) : (Screen.Width, Screen.Height);
}
