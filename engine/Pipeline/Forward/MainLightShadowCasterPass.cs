using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Renders the main light's shadow casters into 1 to 4 cascades of one persistent depth atlas
/// "_MainLightShadowmapTexture" (one tile, or four tiles of half the size), each cascade an orthographic box around
/// the bounding sphere of its slice of the view. Lit shaders pick the cascade by the split spheres and read it through
/// its receiver matrix. A variant may leave slices out of a frame (<see cref="NeedRenderShadowSlice"/>): their area,
/// sphere and receiver matrix stay as last rendered, and each rendered slice then clears only its own area.
/// </summary>
public class MainLightShadowCasterPass : RenderPass
{
    public const int MaxCascades = 4;
    public const string ShadowmapName = "_MainLightShadowmapTexture";
    public const string EmptyShadowmapName = "_EmptyLightShadowmapTexture";

    /// <summary>The depth offset of drawn casters, constant and by slope, against acne on surfaces facing the light at a slant.</summary>
    public const float CasterDepthBias = 1f;
    public const float CasterSlopeBias = 2.5f;
#pragma warning disable IDE1006
    public static readonly Vector4 s_EmptyShadowParams = new(1f, 0f, 1f, 0f);
    public static readonly Vector4 s_EmptyShadowmapSize = new(1f, 1f, 1f, 1f);
#pragma warning restore IDE1006
    private static readonly string[] s_tags = ["ShadowCaster"];
    private static readonly int s_shadowmap = ShaderPropertyIds.ToId(ShadowmapName);
    private static readonly int s_cascadeCount = ShaderPropertyIds.ToId("_MainLightShadowCascadeCount");
    private static readonly int s_shadowParams = ShaderPropertyIds.ToId("_MainLightShadowParams");
    private static readonly int s_shadowmapSize = ShaderPropertyIds.ToId("_MainLightShadowmapSize");
    private static readonly int s_shadowBias = ShaderPropertyIds.ToId("_ShadowBias");
    private static readonly int[] s_worldToShadow = [.. Enumerable.Range(0, MaxCascades).Select(i => ShaderPropertyIds.ToId("_MainLightWorldToShadow" + i))];
    private static readonly int[] s_splitSpheres = [.. Enumerable.Range(0, MaxCascades).Select(i => ShaderPropertyIds.ToId("_CascadeShadowSplitSpheres" + i))];
    private readonly DrawingSettings m_drawing = new(s_tags, SortingCriteria.None, ShadowCastersOnly: true);
    private readonly Matrix4x4[] m_receiverMatrices = new Matrix4x4[MaxCascades];
    private readonly Vector4[] m_splitSpheres = new Vector4[MaxCascades];
    private readonly (Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye)[] m_slices = new (Matrix4x4, Matrix4x4, Vector3)[MaxCascades];
    private RenderTexture? m_atlas;
    private RenderTexture? m_emptyMap;
    private bool m_empty;
    private int m_count;
    private int m_resolution;
    private (Camera? Camera, int Count, Vector3 Splits, int Resolution) m_last;

    public MainLightShadowCasterPass()
        : base("Main light shadows", RenderPassEvent.BeforeRendering)
    {
    }

    /// <summary>The atlas of the last render; remade when its resolution changes.</summary>
    public RenderTexture? Shadowmap => m_atlas;

    /// <summary>
    /// True when the kept slices cannot be reused: the atlas was remade, or the camera, cascade count or splits differ
    /// from the last render. Every slice is then rendered and the whole atlas cleared.
    /// </summary>
    protected bool SetupChanged { get; private set; }

    /// <summary>The size of one cascade's tile in an atlas of <paramref name="resolution"/>.</summary>
    public static int TileSize(int resolution, int cascades) => cascades == 1 ? resolution : resolution / 2;

    /// <summary>
    /// Chooses this camera's slices and configures the target: the atlas, cleared whole unless each slice clears its
    /// own, or, when the camera's main light casts no shadows here, the 1×1 empty map that keeps the shadow textures
    /// bound to something of the right kind.
    /// </summary>
    public void Setup(RenderingData data)
    {
        m_empty = !data.ShadowsEnabled || data.MainLight == null;
        if (m_empty)
        {
            m_emptyMap ??= new RenderTexture(new RenderTextureDescriptor(1, 1, TextureFormat.Depth24Stencil8)) { Name = EmptyShadowmapName };
            ConfigureTarget(m_emptyMap);
            ConfigureClear(ClearFlag.All, new Color(0, 0, 0, 1));
            return;
        }

        var camera = data.Camera;
        var settings = data.Shadows;
        m_count = System.Math.Clamp(settings.CascadeCount, 1, MaxCascades);
        m_resolution = System.Math.Clamp(data.ShadowMapResolution, 16, 8192);
        var remade = EnsureAtlas(m_resolution);
        SetupChanged = remade || m_last != (camera, m_count, settings.Splits, m_resolution);
        m_last = (camera, m_count, settings.Splits, m_resolution);
        BeginShadowFrame();
        var tile = TileSize(m_resolution, m_count);
        for (var i = 0; i < m_count; i++)
        {
            if (NeedRenderShadowSlice(i))
            {
                ComputeSlice(i, m_count, camera, data.MainLight!, data.ShadowDistance, settings.Splits, tile);
            }
        }

        ConfigureTarget(m_atlas!);
        ConfigureClear(NeedClearPerShadowSlice() ? ClearFlag.None : ClearFlag.All, new Color(0, 0, 0, 1));
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        if (m_empty)
        {
            var globals = ShaderGlobals.Values;
            globals.SetTexture(s_shadowmap, m_emptyMap);
            globals.SetVector(s_shadowParams, s_EmptyShadowParams);
            globals.SetVector(s_shadowmapSize, s_EmptyShadowmapSize);
            ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", false);
            return;
        }

        var camera = data.Camera;
        var count = m_count;
        var resolution = m_resolution;
        var tile = TileSize(resolution, count);
        var filtering = new FilteringSettings(RenderQueueRange.All, camera.CullingMask);
        // Casters draw the main light's depth, not a punctual light's.
        ShaderGlobals.SetKeyword("_CASTING_PUNCTUAL_LIGHT_SHADOW", false);
        for (var i = 0; i < count; i++)
        {
            if (!NeedRenderShadowSlice(i))
            {
                continue;
            }

            var (view, projection, eye) = m_slices[i];
            context.Device.SetDepthBias(CasterDepthBias, CasterSlopeBias);
            context.SetViewport(i % 2 * tile, i / 2 * tile, tile, tile);
            if (NeedClearPerShadowSlice())
            {
                context.Device.Clear(false, true, new Color(0, 0, 0, 1));
            }

            context.SetCameraMatrices(view, projection, eye);
            var casters = context.CullShadowCasters(camera, projection * view);
            context.DrawRenderers(casters, m_drawing, filtering);
        }

        context.Device.SetDepthBias(0f, 0f);
        SetupReceiverConstants(count, resolution, tile, data.MainLight!, data.ShadowDistance, data.Shadows);
        EndShadowFrame();
    }

    /// <summary>Whether cascade <paramref name="cascade"/> is rendered this frame; the stock pass renders every one.</summary>
    protected virtual bool NeedRenderShadowSlice(int cascade) => true;

    /// <summary>Whether each rendered slice clears its own area instead of the whole atlas being cleared first.</summary>
    protected virtual bool NeedClearPerShadowSlice() => false;

    /// <summary>Called once per render before the slices are chosen.</summary>
    protected virtual void BeginShadowFrame()
    {
    }

    /// <summary>Called once per render after the receiver constants are set.</summary>
    protected virtual void EndShadowFrame()
    {
    }

    private bool EnsureAtlas(int resolution)
    {
        if (m_atlas != null && m_atlas.Width == resolution)
        {
            return false;
        }

        m_atlas?.Release();
        m_atlas = new RenderTexture(new RenderTextureDescriptor(resolution, resolution, TextureFormat.Depth24Stencil8)) { Name = ShadowmapName };
        return true;
    }

    private void ComputeSlice(int i, int count, Camera camera, Light light, float shadowDistance, Vector3 splits, int tile)
    {
        var distance = MathF.Max(0.5f, MathF.Min(shadowDistance, camera.FarClipPlane));
        float Split(int k) => k <= 0 ? 0f : k >= count ? 1f : System.Math.Clamp(k switch { 1 => splits.X, 2 => splits.Y, _ => splits.Z }, 0f, 1f);
        var near = MathF.Max(camera.NearClipPlane, Split(i) * distance);
        var far = MathF.Max(near + 0.01f, Split(i + 1) * distance);

        // The slice's bounding sphere keeps its size as the camera turns, and its centre snapped to whole texels in
        // the light's frame keeps the map steady as the camera moves, so shadows do not swim.
        var (center, radius) = SliceSphere(camera, near, far);
        radius = MathF.Max(radius, 0.25f);
        var texel = 2f * radius / tile;
        var toLight = Matrix4x4.TRS(Vector3.Zero, light.Transform.Rotation, Vector3.One).Inverse;
        var inLight = toLight.MultiplyPoint(center);
        inLight = new Vector3(MathF.Round(inLight.X / texel) * texel, MathF.Round(inLight.Y / texel) * texel, inLight.Z);
        center = toLight.Inverse.MultiplyPoint(inLight);
        var eye = center - light.Transform.Forward * (radius * 2f);
        var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(eye, light.Transform.Rotation, Vector3.One).Inverse;
        var projection = Matrix4x4.Ortho(-radius, radius, -radius, radius, 0.01f, radius * 4f);
        m_slices[i] = (view, projection, eye);
        m_splitSpheres[i] = new Vector4(center.X, center.Y, center.Z, radius);
    }

    private static (Vector3 Center, float Radius) SliceSphere(Camera camera, float near, float far)
    {
        var toWorld = camera.CameraToWorldMatrix;
        Vector3 Corner(float depth, float sx, float sy)
        {
            if (camera.Orthographic)
            {
                var h = camera.OrthographicSize;
                return toWorld.MultiplyPoint(new Vector3(sx * h * camera.Aspect, sy * h, -depth));
            }

            var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            return toWorld.MultiplyPoint(new Vector3(sx * tan * depth * camera.Aspect, sy * tan * depth, -depth));
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        var n = 0;
        foreach (var depth in (ReadOnlySpan<float>)[near, far])
        {
            corners[n++] = Corner(depth, -1f, -1f);
            corners[n++] = Corner(depth, 1f, -1f);
            corners[n++] = Corner(depth, -1f, 1f);
            corners[n++] = Corner(depth, 1f, 1f);
        }

        var center = Vector3.Zero;
        foreach (var c in corners)
        {
            center += c;
        }

        center /= 8f;
        var radius = 0f;
        foreach (var c in corners)
        {
            radius = MathF.Max(radius, (c - center).Magnitude);
        }

        return (center, radius);
    }

    private void SetupReceiverConstants(int count, int resolution, int tile, Light light, float shadowDistance, ShadowSettings settings)
    {
        var globals = ShaderGlobals.Values;
        for (var i = 0; i < count; i++)
        {
            if (NeedRenderShadowSlice(i))
            {
                // Clip space −1..1 to the cascade's tile of the atlas in texture space 0..1.
                var scale = (float)tile / resolution;
                var offset = new Vector3((i % 2 * tile + tile * 0.5f) / resolution, (i / 2 * tile + tile * 0.5f) / resolution, 0.5f);
                var toTile = Matrix4x4.Translate(offset) * Matrix4x4.Scale(new Vector3(scale * 0.5f, scale * 0.5f, 0.5f));
                var (view, projection, _) = m_slices[i];
                m_receiverMatrices[i] = toTile * projection * view;
            }

            globals.SetMatrix(s_worldToShadow[i], m_receiverMatrices[i]);
            globals.SetVector(s_splitSpheres[i], m_splitSpheres[i]);
        }

        globals.SetTexture(s_shadowmap, m_atlas);
        globals.SetVector(s_shadowmapSize, new Vector4(1f / resolution, 1f / resolution, resolution, resolution));
        globals.SetFloat(s_cascadeCount, count);
        globals.SetVector(s_shadowParams, new Vector4(System.Math.Clamp(light.ShadowStrength, 0f, 1f), shadowDistance, MathF.Max(0.0001f, settings.Border), 0f));
        globals.SetVector(s_shadowBias, new Vector4(settings.DepthBias, settings.NormalBias, 0f, 0f));
        ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", true);
    }
}
