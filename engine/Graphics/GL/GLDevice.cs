using Engine.Math;
using Silk.NET.OpenGL;
using GLApi = Silk.NET.OpenGL.GL;

namespace Engine.Graphics.GL;

/// <summary>
/// Executes drawing commands with OpenGL 3.3 core or newer (compute needs 4.3). GPU copies of textures, meshes,
/// buffers and shader variants are made on first use and remade when their source changes. Shaders that fail to
/// compile and textures that cannot be used are logged once, naming the asset, and drawn magenta.
/// Must be used only on the thread that owns the GL context.
/// </summary>
public sealed unsafe class GLDevice : IGraphicsDevice, IDisposable
{
    private static readonly int s_mainTex = ShaderPropertyIds.ToId("_MainTex");
    private static readonly int s_screenSize = ShaderPropertyIds.ToId("_ScreenSize");
    private readonly GLApi m_gl;
    private readonly Func<(int Width, int Height)> m_backbufferSize;
    private readonly GLReports m_reports = new();
    private readonly GLFormatSupport m_formats;
    private readonly GLPrograms m_programs;
    private readonly GLRenderTargets m_targets;
    private readonly GLReadback m_readback;
    private readonly GLUniformBinder m_uniforms;
    private readonly GLMeshes m_meshes;
    private readonly GLBuffers m_buffers;
    private readonly MaterialPropertyBlock m_blitBlock = new();
    private readonly Material m_blitMaterial = new(BuiltinShaders.Blit);
    private readonly uint m_emptyVertexArray;
    private readonly GLTransient2D m_transient2D;
    private readonly MaterialPropertyBlock m_transientBlock = new();
    private (int X, int Y, int Width, int Height) m_viewport;
    private bool m_invertCulling;
    private readonly Dictionary<TextureFormat, bool> m_copyImageRefused = [];
    private readonly Dictionary<string, byte[]> m_markerNames = [];
    private readonly bool m_supportsMarkers;
    private int m_markerDepth;
    private uint m_packBuffer;
    private nuint m_packBufferBytes;

    public GLDevice(GLApi gl, int versionMajor, int versionMinor, Func<(int Width, int Height)> backbufferSize)
    {
        m_gl = gl;
        m_backbufferSize = backbufferSize;
        VersionMajor = versionMajor;
        VersionMinor = versionMinor;
        SupportsCompute = versionMajor > 4 || (versionMajor == 4 && versionMinor >= 3);
        m_supportsMarkers = SupportsCompute;
        m_emptyVertexArray = gl.GenVertexArray();
        m_transient2D = new GLTransient2D(gl);
        m_formats = new GLFormatSupport(gl, versionMajor, versionMinor, SupportsCompute);
        m_programs = new GLPrograms(gl, versionMajor, versionMinor, SupportsCompute);
        m_targets = new GLRenderTargets(gl, this, new GLTextures(gl, this, m_reports), m_reports, backbufferSize);
        m_readback = new GLReadback(gl, m_targets, backbufferSize);
        m_uniforms = new GLUniformBinder(gl, m_targets, m_reports);
        m_meshes = new GLMeshes(gl, this, m_reports);
        m_buffers = new GLBuffers(gl, this);
        gl.Enable(EnableCap.DepthTest);
        // Front faces wind clockwise on screen, as the engine's meshes are authored.
        gl.FrontFace(FrontFaceDirection.CW);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        m_viewport = (0, 0, backbufferSize().Width, backbufferSize().Height);
    }

    public string Name => "OpenGL";
    public int VersionMajor { get; }
    public int VersionMinor { get; }
    public bool SupportsCompute { get; }
    public bool SupportsAsyncReadback => true;
    public int BackbufferWidth => m_backbufferSize().Width;
    public int BackbufferHeight => m_backbufferSize().Height;

    public bool SupportsFormat(TextureFormat format, FormatUsage usage) => m_formats.Supports(format, usage);

    public void BeginFrame() => m_readback.CompleteFinished();

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth, LoadAction load, StoreAction store, int mipLevel = 0)
    {
        var (width, height) = m_targets.Bind(color, depth, mipLevel);
        SetViewport(0, 0, width, height);
        if (load == LoadAction.Clear)
        {
            Clear(true, true, new Color(0, 0, 0, 0));
        }
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        m_viewport = (x, y, width, height);
        m_gl.Viewport(x, y, (uint)System.Math.Max(0, width), (uint)System.Math.Max(0, height));
    }

    public void Clear(bool color, bool depth, Color background, float depthValue = 1f, int stencil = 0)
    {
        ClearBufferMask mask = 0;
        if (color)
        {
            m_gl.ColorMask(true, true, true, true);
            m_gl.ClearColor(background.R, background.G, background.B, background.A);
            mask |= ClearBufferMask.ColorBufferBit;
        }

        if (depth)
        {
            m_gl.DepthMask(true);
            m_gl.StencilMask(0xFF);
            m_gl.ClearDepth(depthValue);
            m_gl.ClearStencil(stencil);
            mask |= ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        }

        if (mask != 0)
        {
            // Only the viewport is cleared, so one slice of an atlas can be cleared without the others.
            m_gl.Enable(EnableCap.ScissorTest);
            m_gl.Scissor(m_viewport.X, m_viewport.Y, (uint)System.Math.Max(0, m_viewport.Width), (uint)System.Math.Max(0, m_viewport.Height));
            m_gl.Clear(mask);
            m_gl.Disable(EnableCap.ScissorTest);
            m_targets.MarkDrawn();
        }
    }

    public void SetInvertCulling(bool invert) => m_invertCulling = invert;

    public void SetDepthBias(float bias, float slopeBias)
    {
        if (bias == 0f && slopeBias == 0f)
        {
            m_gl.Disable(EnableCap.PolygonOffsetFill);
            return;
        }

        m_gl.Enable(EnableCap.PolygonOffsetFill);
        m_gl.PolygonOffset(slopeBias, bias);
    }

    public void PushMarker(string name)
    {
        if (!m_supportsMarkers)
        {
            return;
        }

        if (!m_markerNames.TryGetValue(name, out var bytes))
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(name);
            m_markerNames[name] = bytes;
        }

        fixed (byte* text = bytes)
        {
            m_gl.PushDebugGroup(DebugSource.DebugSourceApplication, 0, (uint)bytes.Length, text);
        }

        m_markerDepth++;
    }

    public void PopMarker()
    {
        // A close without its open (a pass that failed between them) must not underflow the driver's stack.
        if (m_markerDepth > 0)
        {
            m_gl.PopDebugGroup();
            m_markerDepth--;
        }
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties)
    {
        if (subMesh < 0 || subMesh >= mesh.SubMeshCount || !PrepareDraw(material, pass, properties, matrix, false))
        {
            return;
        }

        var range = mesh.GetSubMesh(subMesh);
        if (!m_meshes.Bind(mesh).Fits)
        {
            return;
        }

        m_meshes.Draw(mesh, range, 1);
        m_targets.MarkDrawn();
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties)
    {
        if (matrices.IsEmpty || subMesh < 0 || subMesh >= mesh.SubMeshCount || !PrepareDraw(material, pass, properties, Matrix4x4.Identity, true))
        {
            return;
        }

        var data = m_meshes.Bind(mesh);
        if (!data.Fits)
        {
            return;
        }

        m_meshes.UploadInstances(data, matrices);
        m_meshes.Draw(mesh, mesh.GetSubMesh(subMesh), matrices.Length);
        m_targets.MarkDrawn();
    }

    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount, MaterialPropertyBlock? properties)
    {
        if (vertexCount <= 0 || instanceCount <= 0 || !PrepareDraw(material, pass, properties, matrix, false))
        {
            return;
        }

        m_gl.BindVertexArray(m_emptyVertexArray);
        m_gl.DrawArraysInstanced(GLEnums.Primitive(topology), 0, (uint)vertexCount, (uint)instanceCount);
        m_targets.MarkDrawn();
    }

    public void DrawTransient2D(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<ushort> indices, Texture texture, Material material, ScissorRect? scissor)
    {
        if (vertices.IsEmpty || indices.IsEmpty)
        {
            return;
        }

        m_transientBlock.SetTexture(s_mainTex, texture);
        m_transientBlock.SetVector(s_screenSize, new Vector4(m_viewport.Width, m_viewport.Height, 0, 0));
        if (!PrepareDraw(material, 0, m_transientBlock, Matrix4x4.Identity, false))
        {
            return;
        }

        if (scissor is { } clip)
        {
            m_gl.Enable(EnableCap.ScissorTest);
            m_gl.Scissor(m_viewport.X + clip.X, m_viewport.Y + m_viewport.Height - clip.Y - clip.Height, (uint)System.Math.Max(0, clip.Width), (uint)System.Math.Max(0, clip.Height));
        }

        m_transient2D.BindAndFill(vertices, indices);
        m_gl.DrawElements(PrimitiveType.Triangles, (uint)indices.Length, DrawElementsType.UnsignedShort, null);
        if (scissor != null)
        {
            m_gl.Disable(EnableCap.ScissorTest);
        }

        m_targets.MarkDrawn();
    }

    /// <summary>Draws into <paramref name="destination"/>, then binds the target and viewport that were bound before.</summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var (color, depth, mip, viewport) = (m_targets.Color, m_targets.Depth, m_targets.Mip, m_viewport);
        SetRenderTarget(destination, null, LoadAction.Load, StoreAction.Store);
        FullScreenTriangle.Draw(this, m_blitBlock, source, material ?? m_blitMaterial, pass);
        SetRenderTarget(color, depth, LoadAction.Load, StoreAction.Store, mip);
        SetViewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    public void CopyTexture(Texture source, Texture destination)
    {
        if (source is not RenderTexture from || destination is not RenderTexture to)
        {
            m_reports.Report($"copy:{source}->{destination}", $"Graphics: cannot copy {source} into {destination}: only render textures copy on the GPU");
            return;
        }

        var depth = to.IsDepthTexture;
        var read = m_targets.FramebufferFor(from, null, 0, out var width, out var height);
        var draw = m_targets.FramebufferFor(to, null, 0, out var toWidth, out var toHeight);
        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, read);
        m_gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, draw);
        m_gl.BlitFramebuffer(0, 0, width, height, 0, 0, toWidth, toHeight,
            depth ? ClearBufferMask.DepthBufferBit : ClearBufferMask.ColorBufferBit,
            depth || width == toWidth ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
        m_targets.Restore();
    }

    public void CopyTexture(Texture source, int sourceMip, int sourceX, int sourceY, int width, int height, Texture destination, int destinationMip, int destinationX, int destinationY)
    {
        if (width <= 0 || height <= 0 || sourceMip < 0 || sourceMip >= source.MipCount || destinationMip < 0 || destinationMip >= destination.MipCount)
        {
            m_reports.Report($"copyregion:{source}->{destination}", $"Graphics: region {width}x{height} of {source} level {sourceMip} does not fit {destination} level {destinationMip}");
            return;
        }

        var from = m_targets.Ensure(source);
        var to = m_targets.Ensure(destination);
        var blocks = TextureFormats.IsCompressed(destination.Format) ? 4 : 1;
        while (m_gl.GetError() != GLEnum.NoError)
        {
        }

        if (blocks == 1 || m_copyImageRefused.GetValueOrDefault(destination.Format) is false)
        {
            m_gl.CopyImageSubData(from.Handle, CopyImageSubDataTarget.Texture2D, sourceMip, sourceX, sourceY, 0,
                to.Handle, CopyImageSubDataTarget.Texture2D, destinationMip, destinationX * blocks, destinationY * blocks, 0, (uint)width, (uint)height, 1);
            if (blocks == 1 || m_gl.GetError() == GLEnum.NoError)
            {
                m_copyImageRefused[destination.Format] = false;
                return;
            }
        }

        if (!m_copyImageRefused.ContainsKey(destination.Format) || m_copyImageRefused[destination.Format] is false)
        {
            m_copyImageRefused[destination.Format] = true;
            Engine.Core.Log.Info($"Graphics: this driver does not copy images into {destination.Format}; blocks go through a pack buffer instead");
        }

        CopyBlocksThroughBuffer(source, sourceMip, sourceX, sourceY, width, height, destination, to, destinationMip, destinationX, destinationY);
    }

    public void GenerateMips(RenderTexture texture) => m_targets.GenerateMips(texture);

    /// <summary>The blocks of a compressed texture's level as the GPU holds them, for saving or checking; empty for other formats.</summary>
    public unsafe byte[] ReadCompressedLevel(Texture texture, int mip)
    {
        if (!TextureFormats.IsCompressed(texture.Format) || mip < 0 || mip >= texture.MipCount)
        {
            return [];
        }

        var data = m_targets.Ensure(texture);
        var bytes = new byte[TextureFormats.LevelBytes(texture.Format, texture.Width >> mip, texture.Height >> mip)];
        m_gl.ActiveTexture(TextureUnit.Texture0);
        m_gl.BindTexture(TextureTarget.Texture2D, data.Handle);
        fixed (byte* p = bytes)
        {
            m_gl.GetCompressedTexImage(TextureTarget.Texture2D, mip, p);
        }

        return bytes;
    }

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!SupportsCompute)
        {
            m_reports.Report("compute", $"Graphics: compute shader '{shader.Name}' cannot run: this device has no compute shaders");
            return;
        }

        var entry = shader.KernelAt(kernel);
        if (entry == null || groupsX <= 0 || groupsY <= 0 || groupsZ <= 0)
        {
            return;
        }

        var program = m_programs.ForKernel(shader, entry);
        if (program == null)
        {
            return;
        }

        m_gl.UseProgram(program.Handle);
        m_uniforms.Bind(program, entry.Bindings, shader.Values, null, Matrix4x4.Identity, null);
        foreach (var (id, binding) in program.StorageBlocks)
        {
            var buffer = entry.Bindings.TryGetBuffer(id, out var b) ? b : ShaderGlobals.Values.TryGetBuffer(id, out var g) ? g : null;
            if (buffer == null)
            {
                m_reports.Report($"ssbo:{shader.Name}:{id}", $"Compute shader '{shader.Name}': no buffer bound to '{ShaderPropertyIds.NameOf(id)}'");
                return;
            }

            m_gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, binding, m_buffers.Ensure(buffer).Handle);
        }

        m_gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        m_gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
    }

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba) =>
        m_readback.ReadPixels(source, x, y, width, height, rgba);

    public ReadbackRequest RequestReadback(RenderTexture? source, Action<ReadbackRequest>? completed) => m_readback.Request(source, completed);

    public bool ReadBuffer(GraphicsBuffer buffer)
    {
        m_buffers.ReadBack(buffer);
        return true;
    }

    public void Submit() => m_gl.Flush();

    public void ReleaseTexture(Texture texture) => m_targets.Release(texture);

    public void ReleaseMesh(Mesh mesh) => m_meshes.Release(mesh);

    public void ReleaseBuffer(GraphicsBuffer buffer) => m_buffers.Release(buffer);

    public void ReleaseShader(Shader shader) => m_programs.Release(shader);

    public void ReleaseComputeShader(ComputeShader shader) => m_programs.Release(shader);

    public void Dispose()
    {
        m_readback.Dispose();
        m_programs.Dispose();
        m_targets.Dispose();
        m_gl.DeleteVertexArray(m_emptyVertexArray);
        m_transient2D.Dispose();
        if (m_packBuffer != 0)
        {
            m_gl.DeleteBuffer(m_packBuffer);
        }
    }

    /// <summary>
    /// Reads the 128-bit texels of a render texture's region into a GPU buffer and hands that buffer to the compressed
    /// texture as its blocks: the copy stays on the GPU where the driver has no image copy into compressed formats.
    /// </summary>
    private unsafe void CopyBlocksThroughBuffer(Texture source, int sourceMip, int sourceX, int sourceY, int width, int height, Texture destination, GLTexture to, int destinationMip, int destinationX, int destinationY)
    {
        if (source is not RenderTexture rt)
        {
            m_reports.Report($"copyblocks:{source}", $"Graphics: blocks are copied from render textures only, not {source}");
            return;
        }

        var bytes = (nuint)width * (nuint)height * 16;
        if (m_packBuffer == 0)
        {
            m_packBuffer = m_gl.GenBuffer();
        }

        m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, m_packBuffer);
        if (bytes > m_packBufferBytes)
        {
            m_gl.BufferData(BufferTargetARB.PixelPackBuffer, bytes, null, BufferUsageARB.StreamCopy);
            m_packBufferBytes = bytes;
        }

        var framebuffer = m_targets.FramebufferFor(rt, null, sourceMip, out _, out _);
        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffer);
        m_gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        m_gl.ReadPixels(sourceX, sourceY, (uint)width, (uint)height, PixelFormat.RgbaInteger, PixelType.UnsignedInt, null);
        m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);

        var levelWidth = System.Math.Max(1, destination.Width >> destinationMip);
        var levelHeight = System.Math.Max(1, destination.Height >> destinationMip);
        var x = destinationX * 4;
        var y = destinationY * 4;
        m_gl.BindBuffer(BufferTargetARB.PixelUnpackBuffer, m_packBuffer);
        m_gl.ActiveTexture(TextureUnit.Texture0);
        m_gl.BindTexture(TextureTarget.Texture2D, to.Handle);
        m_gl.CompressedTexSubImage2D(TextureTarget.Texture2D, destinationMip, x, y,
            (uint)System.Math.Min(width * 4, levelWidth - x), (uint)System.Math.Min(height * 4, levelHeight - y),
            (InternalFormat)GLFormats.Of(destination.Format).Internal, (uint)bytes, null);
        m_gl.BindBuffer(BufferTargetARB.PixelUnpackBuffer, 0);
        m_targets.Restore();
    }

    /// <summary>Binds the pass's program, state and uniforms; a pass that does not compile draws with the error shader.</summary>
    private bool PrepareDraw(Material material, int pass, MaterialPropertyBlock? block, in Matrix4x4 matrix, bool instanced)
    {
        var shader = material.Shader;
        if (pass < 0 || pass >= shader.PassCount)
        {
            m_reports.Report($"pass:{shader.Name}:{pass}", $"Shader '{shader.Name}' has no pass {pass} (material '{material.Name}')");
            return false;
        }

        var mask = material.KeywordMask | shader.GlobalKeywordMask;
        var program = m_programs.For(shader, pass, mask, instanced);
        var state = shader.Passes[pass].State;
        if (program == null)
        {
            var error = BuiltinShaders.Error;
            program = m_programs.For(error, 0, 0, instanced);
            state = error.Passes[0].State;
            if (program == null)
            {
                return false;
            }
        }

        m_gl.UseProgram(program.Handle);
        GLRenderState.Apply(m_gl, state, m_invertCulling);
        m_uniforms.Bind(program, block?.Values, material.Values, shader, matrix, material);
        return true;
    }
}
