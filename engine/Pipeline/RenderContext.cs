using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline.Commands;

namespace Engine.Pipeline;

/// <summary>
/// The pipeline's handle on the device for one frame. Commands reach the device in the order they are given;
/// <see cref="Submit"/> hands them to the GPU. Camera state is kept as a stack, so a camera rendered from inside
/// another camera's render (a reflection) leaves the outer camera's matrices, targets and temporaries as they were.
/// </summary>
public sealed class RenderContext : IMixedListVisitor<IRenderCommand>
{
    private static readonly int s_matrixV = ShaderPropertyIds.ToId("_MatrixV");
    private static readonly int s_matrixP = ShaderPropertyIds.ToId("_MatrixP");
    private static readonly int s_matrixVP = ShaderPropertyIds.ToId("_MatrixVP");
    private static readonly int s_matrixInvVP = ShaderPropertyIds.ToId("_MatrixInvVP");
    private static readonly int s_cameraPosition = ShaderPropertyIds.ToId("_WorldSpaceCameraPos");
    private static readonly Lazy<Material> s_errorMaterial = new(() => new Material(BuiltinShaders.Error) { Name = "Missing material" });
    private readonly List<CameraFrame> m_frames = [];
    private readonly List<CameraFrame> m_framePool = [];
    private readonly List<CullingResults> m_cullPool = [];
    private readonly List<(int NameId, RenderTexture Texture, int Depth)> m_temporaries = [];
    // Sorting through an IComparer makes a delegate of its Compare on every call; these are made once.
    private readonly Comparison<DrawItem> m_opaqueOrder = new DrawItemComparer(false).Compare;
    private readonly Comparison<DrawItem> m_transparentOrder = new DrawItemComparer(true).Compare;
    private readonly MaterialPropertyBlock m_blitBlock = new();
    private DrawItem[] m_items = new DrawItem[256];
    // A field, not a local: the test per renderer reads it measurably faster there.
    private Frustum m_frustum;
    private int m_cullDepth;
    private bool m_invertCulling;

    public RenderContext(IGraphicsDevice device)
    {
        Device = device;
        BlitMaterial = new Material(BuiltinShaders.Blit);
    }

    public IGraphicsDevice Device { get; }

    /// <summary>The built-in full-screen copy.</summary>
    public Material BlitMaterial { get; }

    /// <summary>The camera being rendered (the innermost when renders nest), or null between cameras.</summary>
    public Camera? CurrentCamera => m_frames.Count > 0 ? m_frames[^1].Camera : null;

    /// <summary>How many camera renders are open; above 1 inside a nested render.</summary>
    public int CameraDepth => m_frames.Count;

    /// <summary>Flips the culled winding for mirrored views until switched back.</summary>
    public bool InvertCulling
    {
        get => m_invertCulling;
        set
        {
            m_invertCulling = value;
            Device.SetInvertCulling(value);
        }
    }

    /// <summary>Opens a camera's render: remembers the camera state to restore when it ends.</summary>
    public void BeginCamera(Camera camera)
    {
        var globals = ShaderGlobals.Values;
        if (m_framePool.Count == m_frames.Count)
        {
            m_framePool.Add(new CameraFrame());
        }

        var frame = m_framePool[m_frames.Count];
        frame.Reset();
        frame.Camera = camera;
        frame.View = globals.TryGetMatrix(s_matrixV, out var v) ? v : Matrix4x4.Identity;
        frame.Projection = globals.TryGetMatrix(s_matrixP, out var p) ? p : Matrix4x4.Identity;
        frame.Position = globals.TryGetVector(s_cameraPosition, out var c) ? c : Vector4.Zero;
        frame.InvertCulling = m_invertCulling;
        frame.CullDepth = m_cullDepth;
        m_frames.Add(frame);
    }

    /// <summary>Closes the innermost camera: releases its temporaries and puts back the outer camera's state.</summary>
    public void EndCamera()
    {
        if (m_frames.Count == 0)
        {
            return;
        }

        var depth = m_frames.Count;
        for (var i = m_temporaries.Count - 1; i >= 0; i--)
        {
            if (m_temporaries[i].Depth >= depth)
            {
                ShaderGlobals.Values.SetTexture(m_temporaries[i].NameId, null);
                RenderTexture.ReleaseTemporary(m_temporaries[i].Texture);
                m_temporaries.RemoveAt(i);
            }
        }

        var frame = m_frames[^1];
        m_frames.RemoveAt(m_frames.Count - 1);
        m_cullDepth = frame.CullDepth;
        // Also after the outermost camera: a flip left on by a handler that failed must not reach the next camera.
        if (m_invertCulling != frame.InvertCulling)
        {
            InvertCulling = frame.InvertCulling;
        }

        if (m_frames.Count == 0)
        {
            return;
        }

        SetCameraMatrices(frame.View, frame.Projection, new Vector3(frame.Position.X, frame.Position.Y, frame.Position.Z));
        var outer = m_frames[^1];
        if (outer.TargetSet)
        {
            Device.SetRenderTarget(outer.Color, outer.Depth, LoadAction.Load, StoreAction.Store);
            Device.SetViewport(outer.Viewport.X, outer.Viewport.Y, outer.Viewport.Width, outer.Viewport.Height);
        }
    }

    /// <summary>Sets the current camera's matrices and position as shader globals.</summary>
    public void SetupCameraProperties(Camera camera) =>
        SetCameraMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position);

    public void SetCameraMatrices(in Matrix4x4 view, in Matrix4x4 projection, Vector3 position)
    {
        var globals = ShaderGlobals.Values;
        var viewProjection = projection * view;
        globals.SetMatrix(s_matrixV, view);
        globals.SetMatrix(s_matrixP, projection);
        globals.SetMatrix(s_matrixVP, viewProjection);
        globals.SetMatrix(s_matrixInvVP, viewProjection.Inverse);
        globals.SetVector(s_cameraPosition, new Vector4(position.X, position.Y, position.Z, 1f));
    }

    /// <summary>The current camera's colour and depth targets, which <see cref="RenderTargetIdentifier.CameraTarget"/> means.</summary>
    public void SetCameraTargets(RenderTexture? color, RenderTexture? depth)
    {
        if (m_frames.Count == 0)
        {
            return;
        }

        var frame = m_frames[^1];
        frame.CameraColor = color;
        frame.CameraDepth = depth;
        frame.CameraTargetSet = true;
    }

    /// <summary>The rendering data of the innermost camera, whose pixel rect binds of its target follow.</summary>
    internal void AttachData(RenderingData data)
    {
        if (m_frames.Count > 0)
        {
            m_frames[^1].Data = data;
        }
    }

    /// <summary>
    /// Makes the identified textures the current camera's colour and depth targets, which the camera target means from
    /// now on in its render, and binds them. Identifiers that name no render texture change nothing (logged).
    /// </summary>
    public void ConfigureActiveTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        if (TryResolveTarget(color, out var c) && TryResolveTarget(depth, out var d))
        {
            SetCameraTargets(c, d);
            SetRenderTarget(c, d);
        }
    }

    public RenderTexture? CameraColorTarget => m_frames.Count > 0 ? m_frames[^1].CameraColor : null;
    public RenderTexture? CameraDepthTarget => m_frames.Count > 0 ? m_frames[^1].CameraDepth : null;

    /// <summary>
    /// Binds a target and remembers it, so a nested camera render can put it back. The camera's own target is drawn
    /// within the rendering data's pixel rect, which a pass may have moved.
    /// </summary>
    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store)
    {
        Device.SetRenderTarget(color, depth, load, store);
        if (m_frames.Count > 0 && m_frames[^1] is { Data: { } data, CameraTargetSet: true } current && color == current.CameraColor)
        {
            var rect = data.PixelRect;
            // The camera's final target holds the rect where it is; a camera-sized texture holds it from its corner.
            var origin = color == data.Camera.TargetTexture ? default : data.Camera.PixelRect;
            SetViewport((int)MathF.Round(rect.X - origin.X), (int)MathF.Round(rect.Y - origin.Y), (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
        }
        else
        {
            var width = color?.Width ?? depth?.Width ?? Device.BackbufferWidth;
            var height = color?.Height ?? depth?.Height ?? Device.BackbufferHeight;
            SetViewport(0, 0, width, height);
        }

        if (m_frames.Count > 0)
        {
            var frame = m_frames[^1];
            frame.Color = color;
            frame.Depth = depth;
            frame.TargetSet = true;
        }
    }

    /// <summary>
    /// Binds what a pass draws into, the camera's target unless it configured its own, and clears what it asked for.
    /// False, logged, when its target names nothing: the pass must not draw onto whatever is bound.
    /// </summary>
    internal bool BindPassTarget(RenderPass pass, bool clear = true)
    {
        if (m_frames.Count == 0 || !m_frames[^1].CameraTargetSet)
        {
            return true;
        }

        if (!pass.OverrideCameraTarget)
        {
            SetRenderTarget(CameraColorTarget, CameraDepthTarget, LoadAction.Load, pass.ColorStoreAction);
        }
        else
        {
            if (!TryResolveTarget(pass.ColorAttachment, out var color) || !TryResolveTarget(pass.DepthAttachment, out var depth))
            {
                return false;
            }

            if (pass.DepthAttachment.Kind == RenderTargetKind.CameraTarget)
            {
                depth = CameraDepthTarget;
            }

            SetRenderTarget(color, depth, LoadAction.Load, pass.ColorStoreAction);
        }

        var flags = pass.ClearFlag;
        if (clear && flags != ClearFlag.None)
        {
            Device.Clear((flags & ClearFlag.Color) != 0, (flags & ClearFlag.DepthStencil) != 0, pass.ClearColor);
        }

        return true;
    }

    /// <summary>The pass of the innermost camera that is executing, whose target buffers run inside it fall back to.</summary>
    internal void SetExecutingPass(RenderPass? pass)
    {
        if (m_frames.Count > 0)
        {
            m_frames[^1].Pass = pass;
        }
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        Device.SetViewport(x, y, width, height);
        if (m_frames.Count > 0)
        {
            m_frames[^1].Viewport = (x, y, width, height);
        }
    }

    /// <summary>
    /// The renderers <paramref name="camera"/> sees: enabled, on an active object, in its culling mask and inside its
    /// frustum. Each visible renderer's callbacks hear that the camera is about to draw it. Lights are gathered only
    /// with <see cref="CullingOptions.NeedsLighting"/>.
    /// </summary>
    public CullingResults Cull(Camera camera, CullingOptions options = CullingOptions.NeedsLighting | CullingOptions.ShadowCasters)
    {
        var results = NextCullingResults();
        results.Camera = camera;
        m_frustum = new Frustum(camera.ProjectionMatrix * camera.WorldToCameraMatrix);
        var registry = RenderRegistry.For(camera.Context);
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!camera.SeesLayer(renderer.Layer))
            {
                continue;
            }

            var matrix = renderer.Transform.LocalToWorldMatrix;
            var bounds = renderer.BoundsUnder(matrix);
            if (m_frustum.Intersects(bounds))
            {
                results.Add(renderer, matrix, bounds);
            }
        }

        if ((options & CullingOptions.NeedsLighting) != 0)
        {
            foreach (var light in registry.Lights)
            {
                if (light.Type == LightType.Directional || m_frustum.Intersects(new Bounds(light.Transform.Position, Vector3.One * (light.Range * 2f))))
                {
                    results.VisibleLights.Add(light);
                }
            }
        }

        // Callbacks run after the walk: one may enable or disable renderers without disturbing it.
        for (var i = 0; i < results.VisibleRenderers.Count; i++)
        {
            results.VisibleRenderers[i].NotifyWillRender(camera);
        }

        return results;
    }

    /// <summary>The renderers that cast shadows inside a light's box, given as its view-projection.</summary>
    public CullingResults CullShadowCasters(Camera camera, in Matrix4x4 lightViewProjection)
    {
        var results = NextCullingResults();
        results.Camera = camera;
        m_frustum = new Frustum(lightViewProjection);
        var renderers = RenderRegistry.For(camera.Context).Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.ShadowCasting == ShadowCastingMode.Off || !camera.SeesLayer(renderer.Layer))
            {
                continue;
            }

            var matrix = renderer.Transform.LocalToWorldMatrix;
            var bounds = renderer.BoundsUnder(matrix);
            if (m_frustum.Intersects(bounds))
            {
                results.Add(renderer, matrix, bounds);
            }
        }

        return results;
    }

    /// <summary>Draws every visible renderer that passes the filter, with the pass the settings pick, in the settings' order.</summary>
    public void DrawRenderers(CullingResults culling, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        var count = CollectDrawItems(culling, drawing, filtering);
        if (drawing.Sorting != SortingCriteria.None)
        {
            m_items.AsSpan(0, count).Sort(drawing.Sorting == SortingCriteria.CommonTransparent ? m_transparentOrder : m_opaqueOrder);
        }

        for (var i = 0; i < count; i++)
        {
            ref var item = ref m_items[i];
            Device.DrawMesh(item.Mesh, item.SubMesh, culling.Matrices[item.Visible], item.Material, item.Pass, item.Renderer.PropertyBlock);
            item = default;
        }
    }

    /// <summary>Gives every visible renderer's callbacks their after-drawing call.</summary>
    public void InvokeOnRenderObjectCallback(CullingResults culling)
    {
        for (var i = 0; i < culling.VisibleRenderers.Count; i++)
        {
            culling.VisibleRenderers[i].NotifyRenderObject(culling.Camera);
        }
    }

    /// <summary>Draws the camera's sky: its <see cref="Skybox"/> component's material, else <see cref="RenderSettings.Skybox"/>.</summary>
    public void DrawSkybox(Camera camera)
    {
        var material = camera.GetComponent<Skybox>()?.Material ?? RenderSettings.Skybox;
        if (material == null)
        {
            return;
        }

        var pass = material.Shader.FindPassByLightMode("Skybox");
        Device.DrawProcedural(Matrix4x4.Identity, material, pass < 0 ? 0 : pass, MeshTopology.Triangles, 3, 1, null);
    }

    /// <summary>Copies <paramref name="source"/> over the current target within its viewport; pass −1 runs every pass.</summary>
    public void DrawFullScreen(Texture? source, Material? material, int pass) =>
        FullScreenTriangle.Draw(Device, m_blitBlock, source, material ?? BlitMaterial, pass);

    /// <summary>
    /// Runs the buffer's commands now, in order. The buffer is left as it was, to be cleared or run again. Inside a
    /// pass, targets the buffer bound end with it: the pass's own target is bound again for what the pass draws next.
    /// </summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        RunCommands(buffer);
        if (buffer.BindsTargets && m_frames.Count > 0 && m_frames[^1].Pass is { } pass)
        {
            BindPassTarget(pass, clear: false);
        }
    }

    private void RunCommands(CommandBuffer buffer)
    {
        var commands = buffer.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            try
            {
                commands.Visit(i, this);
            }
            catch (Exception ex)
            {
                Log.Error($"Command buffer '{buffer.Name}': command {i} ({commands.TypeAt(i).Name}) failed: {ex.Message}");
            }
        }
    }

    void IMixedListVisitor<IRenderCommand>.Visit<T>(in T command) => command.Execute(this);

    public void Submit() => Device.Submit();

    /// <summary>The texture an identifier means now, or null (logged) when it names nothing.</summary>
    public Texture? Resolve(in RenderTargetIdentifier id)
    {
        switch (id.Kind)
        {
            case RenderTargetKind.Texture:
                return id.Texture;
            case RenderTargetKind.CameraTarget:
                return CameraColorTarget;
            case RenderTargetKind.Named:
                for (var i = m_temporaries.Count - 1; i >= 0; i--)
                {
                    if (m_temporaries[i].NameId == id.NameId)
                    {
                        return m_temporaries[i].Texture;
                    }
                }

                if (ShaderGlobals.Values.TryGetTexture(id.NameId, out var global))
                {
                    return global;
                }

                Log.Error($"Render target '{ShaderPropertyIds.NameOf(id.NameId)}' does not exist");
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The render texture an identifier binds (null for none, or for the camera's target when that is the screen).
    /// False, logged, when it names no render texture: binding nothing would draw the command onto the screen.
    /// </summary>
    internal bool TryResolveTarget(in RenderTargetIdentifier id, out RenderTexture? target)
    {
        target = null;
        switch (id.Kind)
        {
            case RenderTargetKind.None:
                return true;
            case RenderTargetKind.CameraTarget:
                target = CameraColorTarget;
                return true;
        }

        var texture = Resolve(id);
        if (texture is RenderTexture renderTexture)
        {
            target = renderTexture;
            return true;
        }

        if (texture != null || id.Kind == RenderTargetKind.Texture)
        {
            Log.Error($"Render target '{id}' is not a render texture; the command is skipped");
        }

        return false;
    }

    /// <summary>Binds the innermost camera's last target and viewport again.</summary>
    internal void RestoreTarget()
    {
        if (m_frames.Count > 0 && m_frames[^1] is { TargetSet: true } frame)
        {
            Device.SetRenderTarget(frame.Color, frame.Depth, LoadAction.Load, StoreAction.Store);
            Device.SetViewport(frame.Viewport.X, frame.Viewport.Y, frame.Viewport.Width, frame.Viewport.Height);
        }
    }

    /// <summary>Keeps a temporary under its name until it is released or the camera that made it ends.</summary>
    internal void AddTemporary(int nameId, RenderTexture texture) => m_temporaries.Add((nameId, texture, m_frames.Count));

    internal void ReleaseTemporary(int nameId)
    {
        for (var i = m_temporaries.Count - 1; i >= 0; i--)
        {
            if (m_temporaries[i].NameId == nameId)
            {
                RenderTexture.ReleaseTemporary(m_temporaries[i].Texture);
                m_temporaries.RemoveAt(i);
                ShaderGlobals.Values.SetTexture(nameId, null);
                return;
            }
        }
    }

    private CullingResults NextCullingResults()
    {
        if (m_cullDepth == m_cullPool.Count)
        {
            m_cullPool.Add(new CullingResults());
        }

        var results = m_cullPool[m_cullDepth++];
        results.Clear();
        return results;
    }

    private int CollectDrawItems(CullingResults culling, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        var count = 0;
        var cameraPosition = culling.Camera.Transform.Position;
        var renderers = culling.VisibleRenderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!filtering.Accepts(renderer.Layer, renderer.RenderingLayerMask)
                || (drawing.ShadowCastersOnly ? renderer.ShadowCasting == ShadowCastingMode.Off : renderer.ShadowCasting == ShadowCastingMode.ShadowsOnly))
            {
                continue;
            }

            var mesh = renderer.DrawnMesh;
            var subMeshes = renderer.SubMeshCount;
            if (mesh == null || subMeshes == 0)
            {
                continue;
            }

            var distance = (culling.WorldBounds[r].Center - cameraPosition).SqrMagnitude;
            var materials = renderer.SharedMaterials;
            for (var slot = 0; slot < materials.Length; slot++)
            {
                var material = materials[slot] ?? ErrorMaterial;
                if (!filtering.QueueRange.Contains(material.RenderQueue))
                {
                    continue;
                }

                var drawn = material;
                int pass;
                if (drawing.OverrideMaterial != null)
                {
                    // Only renderers with a pass of one of the tags are drawn again with the override.
                    if (FindPass(material.Shader, drawing.PassTags) < 0)
                    {
                        continue;
                    }

                    drawn = drawing.OverrideMaterial;
                    pass = drawing.OverrideMaterialPass;
                }
                else
                {
                    pass = FindPass(material.Shader, drawing.PassTags);
                    if (pass < 0)
                    {
                        continue;
                    }
                }

                if (count == m_items.Length)
                {
                    Array.Resize(ref m_items, count * 2);
                }

                m_items[count++] = new DrawItem(renderer, drawn, mesh, pass, System.Math.Min(slot, subMeshes - 1), material.RenderQueue, distance, (r << 8) | System.Math.Min(slot, 255), r);
            }
        }

        return count;
    }

    private static Material ErrorMaterial => s_errorMaterial.Value;

    private static int FindPass(Shader shader, string[] tags)
    {
        for (var t = 0; t < tags.Length; t++)
        {
            var pass = shader.FindPassByLightMode(tags[t]);
            if (pass >= 0)
            {
                return pass;
            }
        }

        return -1;
    }
}
