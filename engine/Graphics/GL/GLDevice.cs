using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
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
    private static readonly int s_objectToWorld = ShaderPropertyIds.ToId("_ObjectToWorld");
    private static readonly int s_worldToObject = ShaderPropertyIds.ToId("_WorldToObject");
    private readonly GLApi m_gl;
    private readonly Func<(int Width, int Height)> m_backbufferSize;
    private readonly Dictionary<(int Shader, int Pass, ulong Mask, bool Instanced), GLProgram?> m_programs = [];
    private readonly Dictionary<ComputeKernel, GLProgram?> m_kernels = [];
    private readonly Dictionary<(uint Color, uint Depth, int Mip, bool DepthOnly), uint> m_framebuffers = [];
    private readonly Dictionary<(TextureFormat, FormatUsage), bool> m_formatSupport = [];
    private readonly HashSet<string> m_reported = new(StringComparer.Ordinal);
    private readonly List<GLPendingReadback> m_pending = [];
    private readonly MaterialPropertyBlock m_blitBlock = new();
    private readonly Material m_blitMaterial = new(BuiltinShaders.Blit);
    private readonly float[] m_arrayScratch = new float[4 * 64];
    private readonly uint m_emptyVertexArray;
    private readonly uint m_readFramebuffer;
    private readonly uint m_drawFramebuffer;
    private readonly int m_maxSamples;
    private readonly int m_maxIntegerSamples;
    private readonly uint m_editUnit;
    private RenderTexture? m_color;
    private RenderTexture? m_depth;
    private int m_mip;
    private (int X, int Y, int Width, int Height) m_viewport;
    private bool m_invertCulling;
    private Material? m_drawing;

    public GLDevice(GLApi gl, int versionMajor, int versionMinor, Func<(int Width, int Height)> backbufferSize)
    {
        m_gl = gl;
        m_backbufferSize = backbufferSize;
        VersionMajor = versionMajor;
        VersionMinor = versionMinor;
        SupportsCompute = versionMajor > 4 || (versionMajor == 4 && versionMinor >= 3);
        m_emptyVertexArray = gl.GenVertexArray();
        m_readFramebuffer = gl.GenFramebuffer();
        m_drawFramebuffer = gl.GenFramebuffer();
        m_maxSamples = System.Math.Max(1, gl.GetInteger(GLEnum.MaxSamples));
        m_maxIntegerSamples = System.Math.Max(1, gl.GetInteger(GLEnum.MaxIntegerSamples));
        m_editUnit = (uint)System.Math.Max(1, gl.GetInteger(GLEnum.MaxCombinedTextureImageUnits)) - 1;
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

    public bool SupportsFormat(TextureFormat format, FormatUsage usage)
    {
        if (!m_formatSupport.TryGetValue((format, usage), out var supported))
        {
            supported = QueryFormat(format, usage);
            m_formatSupport[(format, usage)] = supported;
        }

        return supported;
    }

    public void BeginFrame()
    {
        for (var i = m_pending.Count - 1; i >= 0; i--)
        {
            var pending = m_pending[i];
            var status = m_gl.ClientWaitSync(pending.Fence, (SyncObjectMask)0, 0);
            if (status is GLEnum.TimeoutExpired)
            {
                continue;
            }

            m_pending.RemoveAt(i);
            if (status is GLEnum.WaitFailed)
            {
                pending.Request.Fail();
            }
            else
            {
                var data = new byte[pending.Size];
                m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, pending.PixelBuffer);
                fixed (byte* p = data)
                {
                    m_gl.GetBufferSubData(BufferTargetARB.PixelPackBuffer, 0, (nuint)pending.Size, p);
                }

                m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
                pending.Request.Complete(data);
            }

            m_gl.DeleteSync(pending.Fence);
            m_gl.DeleteBuffer(pending.PixelBuffer);
        }
    }

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth, LoadAction load, StoreAction store, int mipLevel = 0)
    {
        m_color = color;
        m_depth = depth;
        m_mip = mipLevel;
        var framebuffer = FramebufferFor(color, depth, mipLevel, out var width, out var height);
        m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        // The window's framebuffer is written as is; the present pass encodes sRGB itself.
        if (color == null)
        {
            m_gl.Disable(EnableCap.FramebufferSrgb);
        }
        else
        {
            m_gl.Enable(EnableCap.FramebufferSrgb);
        }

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
            m_gl.Clear(mask);
            MarkDrawn();
        }
    }

    public void SetInvertCulling(bool invert) => m_invertCulling = invert;

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties)
    {
        if (subMesh < 0 || subMesh >= mesh.SubMeshCount || !PrepareDraw(material, pass, properties, matrix, false))
        {
            return;
        }

        var range = mesh.GetSubMesh(subMesh);
        if (!BindMesh(mesh).Fits)
        {
            return;
        }

        DrawElements(mesh, range, 1);
        MarkDrawn();
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties)
    {
        if (matrices.IsEmpty || subMesh < 0 || subMesh >= mesh.SubMeshCount || !PrepareDraw(material, pass, properties, Matrix4x4.Identity, true))
        {
            return;
        }

        var data = BindMesh(mesh);
        if (!data.Fits)
        {
            return;
        }

        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, data.InstanceBuffer);
        fixed (Matrix4x4* p = matrices)
        {
            var size = (nuint)(matrices.Length * sizeof(Matrix4x4));
            if (matrices.Length > data.InstanceCapacity)
            {
                m_gl.BufferData(BufferTargetARB.ArrayBuffer, size, p, BufferUsageARB.StreamDraw);
                data.InstanceCapacity = matrices.Length;
            }
            else
            {
                m_gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, size, p);
            }
        }

        DrawElements(mesh, mesh.GetSubMesh(subMesh), matrices.Length);
        MarkDrawn();
    }

    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount, MaterialPropertyBlock? properties)
    {
        if (vertexCount <= 0 || instanceCount <= 0 || !PrepareDraw(material, pass, properties, matrix, false))
        {
            return;
        }

        m_gl.BindVertexArray(m_emptyVertexArray);
        m_gl.DrawArraysInstanced(Primitive(topology), 0, (uint)vertexCount, (uint)instanceCount);
        MarkDrawn();
    }

    /// <summary>Draws into <paramref name="destination"/>, then binds the target and viewport that were bound before.</summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var (color, depth, mip, viewport) = (m_color, m_depth, m_mip, m_viewport);
        SetRenderTarget(destination, null, LoadAction.Load, StoreAction.Store);
        FullScreenTriangle.Draw(this, m_blitBlock, source, material ?? m_blitMaterial, pass);
        SetRenderTarget(color, depth, LoadAction.Load, StoreAction.Store, mip);
        SetViewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    public void CopyTexture(Texture source, Texture destination)
    {
        if (source is not RenderTexture from || destination is not RenderTexture to)
        {
            Report($"copy:{source}->{destination}", $"Graphics: cannot copy {source} into {destination}: only render textures copy on the GPU");
            return;
        }

        var depth = to.IsDepthTexture;
        var read = FramebufferFor(from, null, 0, out var width, out var height);
        var draw = FramebufferFor(to, null, 0, out var toWidth, out var toHeight);
        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, read);
        m_gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, draw);
        m_gl.BlitFramebuffer(0, 0, width, height, 0, 0, toWidth, toHeight,
            depth ? ClearBufferMask.DepthBufferBit : ClearBufferMask.ColorBufferBit,
            depth || width == toWidth ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
        RestoreTarget();
    }

    public void GenerateMips(RenderTexture texture)
    {
        var data = EnsureTexture(texture);
        BindForEditing(data.Handle);
        m_gl.GenerateMipmap(TextureTarget.Texture2D);
    }

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!SupportsCompute)
        {
            Report("compute", $"Graphics: compute shader '{shader.Name}' cannot run: this device has no compute shaders");
            return;
        }

        var entry = shader.KernelAt(kernel);
        if (entry == null || groupsX <= 0 || groupsY <= 0 || groupsZ <= 0)
        {
            return;
        }

        if (!m_kernels.TryGetValue(entry, out var program))
        {
            program = Link(shader.Name + "/" + entry.Name, [(ShaderType.ComputeShader, "#version 430 core\n" + entry.Glsl)]);
            m_kernels[entry] = program;
        }

        if (program == null)
        {
            return;
        }

        m_gl.UseProgram(program.Handle);
        BindUniforms(program, entry.Bindings, shader.Values, null, Matrix4x4.Identity);
        foreach (var (id, binding) in program.StorageBlocks)
        {
            var buffer = entry.Bindings.TryGetBuffer(id, out var b) ? b : ShaderGlobals.Values.TryGetBuffer(id, out var g) ? g : null;
            if (buffer == null)
            {
                Report($"ssbo:{shader.Name}:{id}", $"Compute shader '{shader.Name}': no buffer bound to '{ShaderPropertyIds.NameOf(id)}'");
                return;
            }

            m_gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, binding, EnsureBuffer(buffer).Handle);
        }

        m_gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        m_gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
    }

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        if (!BindForReading(source, x, y, width, height, rgba.Length))
        {
            return false;
        }

        fixed (byte* p = rgba)
        {
            m_gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        RestoreTarget();
        return true;
    }

    public ReadbackRequest RequestReadback(RenderTexture? source, Action<ReadbackRequest>? completed)
    {
        var width = source?.Width ?? BackbufferWidth;
        var height = source?.Height ?? BackbufferHeight;
        var request = new ReadbackRequest(width, height, completed);
        var size = width * height * 4;
        if (!BindForReading(source, 0, 0, width, height, size))
        {
            request.Fail();
            return request;
        }

        var buffer = m_gl.GenBuffer();
        m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, buffer);
        m_gl.BufferData(BufferTargetARB.PixelPackBuffer, (nuint)size, null, BufferUsageARB.StreamRead);
        m_gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        m_gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        var fence = m_gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        m_pending.Add(new GLPendingReadback(request, buffer, fence, size));
        RestoreTarget();
        return request;
    }

    public bool ReadBuffer(GraphicsBuffer buffer)
    {
        var data = EnsureBuffer(buffer);
        var bytes = new byte[buffer.SizeInBytes];
        m_gl.BindBuffer(BufferTargetARB.CopyReadBuffer, data.Handle);
        fixed (byte* p = bytes)
        {
            m_gl.GetBufferSubData(BufferTargetARB.CopyReadBuffer, 0, (nuint)bytes.Length, p);
        }

        m_gl.BindBuffer(BufferTargetARB.CopyReadBuffer, 0);
        buffer.StoreReadBack(bytes);
        return true;
    }

    public void Submit() => m_gl.Flush();

    public void ReleaseTexture(Texture texture)
    {
        if (texture.DeviceData is GLTexture data && data.Owner == this)
        {
            DeleteTexture(data);
            texture.DeviceData = null;
        }
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceData is GLMesh data && data.Owner == this)
        {
            m_gl.BindVertexArray(0);
            m_gl.DeleteVertexArray(data.VertexArray);
            m_gl.DeleteBuffers(data.Buffers);
            m_gl.DeleteBuffer(data.IndexBuffer);
            m_gl.DeleteBuffer(data.InstanceBuffer);
            mesh.DeviceData = null;
        }
    }

    public void ReleaseBuffer(GraphicsBuffer buffer)
    {
        if (buffer.DeviceData is GLBuffer data && data.Owner == this)
        {
            m_gl.DeleteBuffer(data.Handle);
            buffer.DeviceData = null;
        }
    }

    public void ReleaseShader(Shader shader)
    {
        foreach (var (key, program) in m_programs)
        {
            if (key.Shader == shader.InstanceId)
            {
                DeleteProgram(program);
                m_programs.Remove(key);
            }
        }
    }

    public void ReleaseComputeShader(ComputeShader shader)
    {
        foreach (var kernel in shader.Kernels)
        {
            if (m_kernels.Remove(kernel, out var program))
            {
                DeleteProgram(program);
            }
        }
    }

    public void Dispose()
    {
        foreach (var pending in m_pending)
        {
            m_gl.DeleteSync(pending.Fence);
            m_gl.DeleteBuffer(pending.PixelBuffer);
            pending.Request.Fail();
        }

        m_pending.Clear();
        foreach (var program in m_programs.Values.Concat(m_kernels.Values))
        {
            DeleteProgram(program);
        }

        foreach (var framebuffer in m_framebuffers.Values)
        {
            m_gl.DeleteFramebuffer(framebuffer);
        }

        m_gl.DeleteFramebuffer(m_readFramebuffer);
        m_gl.DeleteFramebuffer(m_drawFramebuffer);
        m_gl.DeleteVertexArray(m_emptyVertexArray);
        m_programs.Clear();
        m_kernels.Clear();
        m_framebuffers.Clear();
    }

    private bool PrepareDraw(Material material, int pass, MaterialPropertyBlock? block, in Matrix4x4 matrix, bool instanced)
    {
        var shader = material.Shader;
        if (pass < 0 || pass >= shader.PassCount)
        {
            Report($"pass:{shader.Name}:{pass}", $"Shader '{shader.Name}' has no pass {pass} (material '{material.Name}')");
            return false;
        }

        var mask = material.KeywordMask | shader.GlobalKeywordMask;
        var program = ProgramFor(shader, pass, mask, instanced);
        var state = shader.Passes[pass].State;
        if (program == null)
        {
            var error = BuiltinShaders.Error;
            program = ProgramFor(error, 0, 0, instanced);
            state = error.Passes[0].State;
            if (program == null)
            {
                return false;
            }
        }

        m_gl.UseProgram(program.Handle);
        ApplyState(state);
        m_drawing = material;
        BindUniforms(program, block?.Values, material.Values, shader, matrix);
        m_drawing = null;
        return true;
    }

    private GLProgram? ProgramFor(Shader shader, int pass, ulong mask, bool instanced)
    {
        var key = (shader.InstanceId, pass, mask, instanced);
        if (m_programs.TryGetValue(key, out var program))
        {
            return program;
        }

        var defines = new StringBuilder();
        for (var bit = 0; bit < shader.Keywords.Count; bit++)
        {
            if ((mask & (1UL << bit)) != 0)
            {
                defines.Append("#define ").Append(shader.Keywords[bit]).Append('\n');
            }
        }

        if (instanced)
        {
            defines.Append("#define INSTANCING_ON\n");
        }

        var version = VersionMajor >= 4 && VersionMinor >= 5 || VersionMajor > 4 ? "#version 450 core\n" : "#version 330 core\n";
        var body = defines + BuiltinShaders.CommonGlsl + shader.Passes[pass].Glsl;
        program = Link($"{shader.Name} pass '{shader.Passes[pass].Name}'",
        [
            (ShaderType.VertexShader, version + "#define VERTEX\n" + body),
            (ShaderType.FragmentShader, version + "#define FRAGMENT\n" + body),
        ]);
        m_programs[key] = program;
        return program;
    }

    private GLProgram? Link(string what, (ShaderType Type, string Source)[] stages)
    {
        var program = m_gl.CreateProgram();
        var shaders = new List<uint>();
        try
        {
            foreach (var (type, source) in stages)
            {
                var shader = m_gl.CreateShader(type);
                shaders.Add(shader);
                m_gl.ShaderSource(shader, source);
                m_gl.CompileShader(shader);
                m_gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
                if (compiled == 0)
                {
                    Log.Error($"Shader {what}: {type} failed to compile: {m_gl.GetShaderInfoLog(shader).Trim()}");
                    m_gl.DeleteProgram(program);
                    return null;
                }

                m_gl.AttachShader(program, shader);
            }

            m_gl.LinkProgram(program);
            m_gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
            if (linked == 0)
            {
                Log.Error($"Shader {what}: link failed: {m_gl.GetProgramInfoLog(program).Trim()}");
                m_gl.DeleteProgram(program);
                return null;
            }

            return Introspect(program);
        }
        finally
        {
            foreach (var shader in shaders)
            {
                m_gl.DeleteShader(shader);
            }
        }
    }

    private GLProgram Introspect(uint program)
    {
        m_gl.UseProgram(program);
        m_gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        var uniforms = new List<GLUniform>();
        int samplerUnit = 0, imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            var name = m_gl.GetActiveUniform(program, i, out var size, out UniformType type);
            var bracket = name.IndexOf('[');
            if (bracket >= 0)
            {
                name = name[..bracket];
            }

            var location = m_gl.GetUniformLocation(program, name);
            if (location < 0)
            {
                continue;
            }

            var unit = -1;
            if (IsSampler(type))
            {
                unit = samplerUnit++;
                m_gl.Uniform1(location, unit);
            }
            else if (IsImage(type))
            {
                unit = imageUnit++;
                m_gl.Uniform1(location, unit);
            }

            uniforms.Add(new GLUniform(ShaderPropertyIds.ToId(name), location, type, size, unit));
        }

        var blocks = new List<(int, uint)>();
        if (SupportsCompute)
        {
            m_gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out var blockCount);
            for (uint b = 0; b < blockCount; b++)
            {
                m_gl.GetProgramResourceName(program, ProgramInterface.ShaderStorageBlock, b, 256, out _, out string name);
                m_gl.ShaderStorageBlockBinding(program, b, b);
                blocks.Add((ShaderPropertyIds.ToId(name), b));
            }
        }

        return new GLProgram(program, [.. uniforms], [.. blocks]);
    }

    private void BindUniforms(GLProgram program, PropertySet? block, PropertySet? own, Shader? shader, in Matrix4x4 matrix)
    {
        var globals = ShaderGlobals.Values;
        foreach (var u in program.Uniforms)
        {
            if (u.PropertyId == s_objectToWorld)
            {
                SetMatrix(u.Location, matrix);
                continue;
            }

            if (u.PropertyId == s_worldToObject)
            {
                SetMatrix(u.Location, matrix.Inverse);
                continue;
            }

            ShaderProperty? declared = null;
            if (shader != null && shader.TryGetProperty(u.PropertyId, out var p))
            {
                declared = p;
            }

            switch (u.Type)
            {
                case UniformType.Float:
                    m_gl.Uniform1(u.Location, LookupFloat(u.PropertyId, block, own, globals, declared));
                    break;
                case UniformType.Int or UniformType.Bool:
                    m_gl.Uniform1(u.Location, (int)LookupFloat(u.PropertyId, block, own, globals, declared));
                    break;
                case UniformType.FloatVec2 or UniformType.FloatVec3 or UniformType.FloatVec4 when u.Size > 1:
                    SetVectorArray(u, block, own, globals);
                    break;
                case UniformType.FloatVec2:
                    var v2 = LookupVector(u.PropertyId, block, own, globals, declared);
                    m_gl.Uniform2(u.Location, v2.X, v2.Y);
                    break;
                case UniformType.FloatVec3:
                    var v3 = LookupVector(u.PropertyId, block, own, globals, declared);
                    m_gl.Uniform3(u.Location, v3.X, v3.Y, v3.Z);
                    break;
                case UniformType.FloatVec4:
                    var v4 = LookupVector(u.PropertyId, block, own, globals, declared);
                    m_gl.Uniform4(u.Location, v4.X, v4.Y, v4.Z, v4.W);
                    break;
                case UniformType.FloatMat4:
                    SetMatrix(u.Location, LookupMatrix(u.PropertyId, block, own, globals));
                    break;
                default:
                    if (IsSampler(u.Type))
                    {
                        BindSampler(u, LookupTexture(u.PropertyId, block, own, globals, declared));
                    }
                    else if (IsImage(u.Type))
                    {
                        BindImage(u, LookupTexture(u.PropertyId, block, own, globals, declared));
                    }

                    break;
            }
        }
    }

    private delegate bool TryGet<T>(PropertySet set, int id, out T value);

    /// <summary>A draw's value of a property: the property block's, else the material's, else the global one.</summary>
    private static bool TryLookup<T>(int id, PropertySet? block, PropertySet? own, PropertySet globals, TryGet<T> get, out T value) =>
        (block != null && get(block, id, out value)) || (own != null && get(own, id, out value)) || get(globals, id, out value);

    private static float LookupFloat(int id, PropertySet? block, PropertySet? own, PropertySet globals, ShaderProperty? declared) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out float v) => s.TryGetFloat(i, out v), out var value)
            ? value
            : declared?.DefaultValue.X ?? 0f;

    private static Vector4 LookupVector(int id, PropertySet? block, PropertySet? own, PropertySet globals, ShaderProperty? declared) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out Vector4 v) => s.TryGetVector(i, out v), out var value)
            ? value
            : declared?.DefaultValue ?? Vector4.Zero;

    private static Matrix4x4 LookupMatrix(int id, PropertySet? block, PropertySet? own, PropertySet globals) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out Matrix4x4 m) => s.TryGetMatrix(i, out m), out var value)
            ? value
            : Matrix4x4.Identity;

    private static Texture? LookupTexture(int id, PropertySet? block, PropertySet? own, PropertySet globals, ShaderProperty? declared) =>
        TryLookup(id, block, own, globals, static (PropertySet s, int i, out Texture t) => s.TryGetTexture(i, out t), out var value)
            ? value
            : declared != null ? Texture2D.Default(declared.DefaultTexture) : null;

    private void SetVectorArray(GLUniform u, PropertySet? block, PropertySet? own, PropertySet globals)
    {
        var values = TryLookup(u.PropertyId, block, own, globals, static (PropertySet s, int i, out Vector4[] a) => s.TryGetVectorArray(i, out a), out var found)
            ? found
            : null;
        var count = System.Math.Min(System.Math.Min(u.Size, values?.Length ?? 0), m_arrayScratch.Length / 4);
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var v = values![i];
            m_arrayScratch[i * 4] = v.X;
            m_arrayScratch[i * 4 + 1] = v.Y;
            m_arrayScratch[i * 4 + 2] = v.Z;
            m_arrayScratch[i * 4 + 3] = v.W;
        }

        fixed (float* p = m_arrayScratch)
        {
            switch (u.Type)
            {
                case UniformType.FloatVec2:
                    for (var i = 0; i < count; i++) m_gl.Uniform2(u.Location + i, p[i * 4], p[i * 4 + 1]);
                    break;
                case UniformType.FloatVec3:
                    for (var i = 0; i < count; i++) m_gl.Uniform3(u.Location + i, p[i * 4], p[i * 4 + 1], p[i * 4 + 2]);
                    break;
                default:
                    m_gl.Uniform4(u.Location, (uint)count, p);
                    break;
            }
        }
    }

    private void SetMatrix(int location, Matrix4x4 matrix) =>
        // The engine stores matrices row by row; GL transposes on upload.
        m_gl.UniformMatrix4(location, 1, true, (float*)&matrix);

    private void BindSampler(GLUniform u, Texture? texture)
    {
        var shadow = u.Type == UniformType.Sampler2DShadow;
        if (texture == null)
        {
            var owner = m_drawing != null ? $"material '{m_drawing.Name}'" : "a compute shader";
            Report($"missing:{m_drawing?.InstanceId}:{u.PropertyId}", $"Graphics: {owner} has no texture '{ShaderPropertyIds.NameOf(u.PropertyId)}'; showing magenta");
        }

        var data = texture == null ? EnsureTexture(Texture2D.ErrorTexture) : EnsureTexture(texture);
        if (texture is RenderTexture rt)
        {
            Resolve(rt, data);
        }

        m_gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
        m_gl.BindTexture(TextureTarget.Texture2D, data.Handle);
        if (texture is RenderTexture { IsDepthTexture: true } && data.IsDepthCompare != shadow)
        {
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode,
                (int)(shadow ? GLEnum.CompareRefToTexture : GLEnum.None));
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
            data.IsDepthCompare = shadow;
        }
    }

    private void BindImage(GLUniform u, Texture? texture)
    {
        if (texture is not RenderTexture { EnableRandomWrite: true } rt)
        {
            Report($"image:{texture}", $"Graphics: texture {texture?.ToString() ?? "(none)"} is bound for random write but was not made with it");
            return;
        }

        var data = EnsureTexture(rt);
        m_gl.BindImageTexture((uint)u.Unit, data.Handle, 0, false, 0, BufferAccessARB.ReadWrite, (InternalFormat)GLFormats.Of(rt.Format).Internal);
    }

    private void ApplyState(RenderState state)
    {
        if (state.Cull == CullMode.Off)
        {
            m_gl.Disable(EnableCap.CullFace);
        }
        else
        {
            m_gl.Enable(EnableCap.CullFace);
            var back = state.Cull == CullMode.Back;
            m_gl.CullFace(back != m_invertCulling ? TriangleFace.Back : TriangleFace.Front);
        }

        m_gl.Enable(EnableCap.DepthTest);
        m_gl.DepthFunc(Compare(state.DepthTest));
        m_gl.DepthMask(state.DepthWrite);
        if (state.BlendEnabled)
        {
            m_gl.Enable(EnableCap.Blend);
            m_gl.BlendFunc(Factor(state.SourceBlend), Factor(state.DestinationBlend));
            m_gl.BlendEquation(state.BlendOperation switch
            {
                BlendOp.Subtract => BlendEquationModeEXT.FuncSubtract,
                BlendOp.ReverseSubtract => BlendEquationModeEXT.FuncReverseSubtract,
                BlendOp.Min => BlendEquationModeEXT.Min,
                BlendOp.Max => BlendEquationModeEXT.Max,
                _ => BlendEquationModeEXT.FuncAdd,
            });
        }
        else
        {
            m_gl.Disable(EnableCap.Blend);
        }

        var mask = state.ColorMask;
        m_gl.ColorMask((mask & ColorWriteMask.Red) != 0, (mask & ColorWriteMask.Green) != 0, (mask & ColorWriteMask.Blue) != 0, (mask & ColorWriteMask.Alpha) != 0);
        if (state.StencilEnabled)
        {
            m_gl.Enable(EnableCap.StencilTest);
            m_gl.StencilFunc((StencilFunction)Compare(state.StencilCompare), state.StencilReference, (uint)state.StencilReadMask);
            m_gl.StencilOp(Stencil(state.StencilFail), Stencil(state.StencilDepthFail), Stencil(state.StencilPass));
            m_gl.StencilMask((uint)state.StencilWriteMask);
        }
        else
        {
            m_gl.Disable(EnableCap.StencilTest);
        }
    }

    private GLMesh BindMesh(Mesh mesh)
    {
        if (mesh.DeviceData is not GLMesh data || data.Owner != this)
        {
            data = new GLMesh { Owner = this, VertexArray = m_gl.GenVertexArray(), Buffers = GenBuffers(8), IndexBuffer = m_gl.GenBuffer(), InstanceBuffer = m_gl.GenBuffer() };
            mesh.DeviceData = data;
        }

        m_gl.BindVertexArray(data.VertexArray);
        if (data.Version != mesh.Version)
        {
            Upload(mesh, data);
        }

        if (!data.HasNormals) m_gl.VertexAttrib3(1, 0f, 1f, 0f);
        if (!data.HasTangents) m_gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        if (!data.HasColors) m_gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        for (uint c = 0; c < 4; c++)
        {
            if (!data.HasUV[c]) m_gl.VertexAttrib4(4 + c, 0f, 0f, 0f, 0f);
        }

        return data;
    }

    private void Upload(Mesh mesh, GLMesh data)
    {
        data.Version = mesh.Version;
        data.Fits = Fits(mesh);
        if (!data.Fits)
        {
            Report($"mesh:{mesh.InstanceId}", $"Mesh {mesh}: its indices or vertex channels do not fit its {mesh.VertexCount} vertices; it is not drawn");
            return;
        }

        UploadChannel(data.Buffers[0], 0, 3, mesh.Vertices);
        data.HasNormals = UploadChannel(data.Buffers[1], 1, 3, mesh.Normals);
        data.HasTangents = UploadChannel(data.Buffers[2], 2, 4, mesh.Tangents);
        data.HasColors = UploadChannel(data.Buffers[3], 3, 4, mesh.Colors);
        for (var c = 0; c < 4; c++)
        {
            data.HasUV[c] = UploadChannel(data.Buffers[4 + c], (uint)(4 + c), 4, mesh.GetUVs(c));
        }

        m_gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, data.IndexBuffer);
        var indices = mesh.Indices;
        if (mesh.IndexFormat == IndexFormat.UInt16)
        {
            var shorts = new ushort[indices.Length];
            for (var i = 0; i < shorts.Length; i++)
            {
                shorts[i] = (ushort)indices[i];
            }

            fixed (ushort* p = shorts)
            {
                m_gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(shorts.Length * 2), p, BufferUsageARB.StaticDraw);
            }
        }
        else
        {
            fixed (int* p = indices)
            {
                m_gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * 4), p, BufferUsageARB.StaticDraw);
            }
        }

        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, data.InstanceBuffer);
        for (uint row = 0; row < 4; row++)
        {
            m_gl.EnableVertexAttribArray(8 + row);
            m_gl.VertexAttribPointer(8 + row, 4, VertexAttribPointerType.Float, false, 64, (void*)(row * 16));
            m_gl.VertexAttribDivisor(8 + row, 1);
        }
    }

    private static bool Fits(Mesh mesh)
    {
        var count = mesh.VertexCount;
        if ((mesh.Normals?.Length ?? count) != count || (mesh.Tangents?.Length ?? count) != count || (mesh.Colors?.Length ?? count) != count)
        {
            return false;
        }

        for (var c = 0; c < 4; c++)
        {
            if ((mesh.GetUVs(c)?.Length ?? count) != count)
            {
                return false;
            }
        }

        foreach (var index in mesh.Indices)
        {
            if ((uint)index >= (uint)count)
            {
                return false;
            }
        }

        return true;
    }

    private bool UploadChannel<T>(uint buffer, uint location, int components, T[]? values)
        where T : unmanaged
    {
        if (values == null || values.Length == 0)
        {
            m_gl.DisableVertexAttribArray(location);
            return false;
        }

        m_gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        fixed (byte* p = bytes)
        {
            m_gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)bytes.Length, p, BufferUsageARB.StaticDraw);
        }

        m_gl.EnableVertexAttribArray(location);
        m_gl.VertexAttribPointer(location, components, VertexAttribPointerType.Float, false, (uint)sizeof(T), null);
        return true;
    }

    private uint[] GenBuffers(int count)
    {
        var buffers = new uint[count];
        m_gl.GenBuffers(buffers);
        return buffers;
    }

    private void DrawElements(Mesh mesh, SubMesh range, int instances)
    {
        var wide = mesh.IndexFormat == IndexFormat.UInt32;
        var offset = (void*)(range.IndexStart * (wide ? 4 : 2));
        m_gl.DrawElementsInstanced(Primitive(range.Topology), (uint)range.IndexCount,
            wide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort, offset, (uint)instances);
    }

    private GLBuffer EnsureBuffer(GraphicsBuffer buffer)
    {
        if (buffer.DeviceData is not GLBuffer data || data.Owner != this)
        {
            data = new GLBuffer { Handle = m_gl.GenBuffer(), Owner = this };
            buffer.DeviceData = data;
        }

        if (data.Version != buffer.Version)
        {
            m_gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, data.Handle);
            fixed (byte* p = buffer.Data)
            {
                m_gl.BufferData(BufferTargetARB.CopyWriteBuffer, (nuint)buffer.SizeInBytes, p, BufferUsageARB.DynamicCopy);
            }

            m_gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
            data.Version = buffer.Version;
        }

        return data;
    }

    private GLTexture EnsureTexture(Texture texture)
    {
        if (texture.DeviceData is GLTexture current && current.Owner == this && current.Version == texture.Version)
        {
            if (current.SamplingVersion != texture.SamplingVersion)
            {
                BindForEditing(current.Handle);
                ApplySampling(texture, current);
            }

            return current;
        }

        if (texture is RenderTexture rt)
        {
            return CreateRenderTexture(rt);
        }

        if (!GraphicsCapabilities.SupportsFormat(this, texture.Format, FormatUsage.Sample))
        {
            Report($"format:{texture.InstanceId}", $"Texture {texture}: format {texture.Format} is not supported here; showing magenta");
            return EnsureTexture(Texture2D.ErrorTexture);
        }

        var data = texture.DeviceData is GLTexture { Owner: var owner } existing && owner == this ? existing : new GLTexture { Handle = m_gl.GenTexture(), Owner = this };
        texture.DeviceData = data;
        var (internalFormat, format, type) = GLFormats.Of(texture.Format);
        BindForEditing(data.Handle);
        if (texture is Texture2D t2d)
        {
            fixed (byte* p = t2d.PixelData)
            {
                m_gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)internalFormat, (uint)texture.Width, (uint)texture.Height, 0, format, type, p);
            }
        }

        ApplySampling(texture, data);
        if (texture.MipCount > 1)
        {
            m_gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        data.Version = texture.Version;
        return data;
    }

    private GLTexture CreateRenderTexture(RenderTexture rt)
    {
        rt.Create();
        rt.SettleFormat(this);

        if (rt.DeviceData is GLTexture old && old.Owner == this)
        {
            DeleteTexture(old);
        }

        var data = new GLTexture { Handle = m_gl.GenTexture(), Version = rt.Version, Owner = this };
        rt.DeviceData = data;
        var (internalFormat, format, type) = GLFormats.Of(rt.Format);
        BindForEditing(data.Handle);
        m_gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)internalFormat, (uint)rt.Width, (uint)rt.Height, 0, format, type, null);
        ApplySampling(rt, data);
        if (rt.MipCount > 1)
        {
            m_gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        if (rt.DepthFormat is { } depthFormat && !rt.IsDepthTexture)
        {
            var (depthInternal, depthPixels, depthType) = GLFormats.Of(depthFormat);
            data.DepthHandle = m_gl.GenTexture();
            BindForEditing(data.DepthHandle);
            m_gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)depthInternal, (uint)rt.Width, (uint)rt.Height, 0, depthPixels, depthType, null);
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
            m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        }

        var samples = (uint)SamplesFor(rt);
        if (samples > 1 && !rt.IsDepthTexture)
        {
            data.MsaaFramebuffer = m_gl.GenFramebuffer();
            data.MsaaColor = m_gl.GenRenderbuffer();
            m_gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, data.MsaaColor);
            m_gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, samples, (InternalFormat)internalFormat, (uint)rt.Width, (uint)rt.Height);
            m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, data.MsaaFramebuffer);
            m_gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, data.MsaaColor);
            if (rt.DepthFormat is { } msaaDepth)
            {
                data.MsaaDepth = m_gl.GenRenderbuffer();
                m_gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, data.MsaaDepth);
                m_gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, samples, (InternalFormat)GLFormats.Of(msaaDepth).Internal, (uint)rt.Width, (uint)rt.Height);
                m_gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, DepthAttachment(msaaDepth), RenderbufferTarget.Renderbuffer, data.MsaaDepth);
            }

            CheckFramebuffer(rt.ToString());
            RestoreTarget();
        }

        return data;
    }

    /// <summary>The MSAA sample count the device can give the texture: what it asks for, at most the driver's limit.</summary>
    private int SamplesFor(RenderTexture rt)
    {
        var limit = rt.Format == TextureFormat.R32_SInt ? m_maxIntegerSamples : m_maxSamples;
        if (rt.MsaaSamples <= limit)
        {
            return rt.MsaaSamples;
        }

        Report($"samples:{rt.Format}:{rt.MsaaSamples}", $"Render texture {rt}: {rt.MsaaSamples}x MSAA is beyond this device's {limit}x for {rt.Format}; using {limit}x");
        return limit;
    }

    /// <summary>
    /// Binds a texture for upload or settings on a unit no program samples from: textures are made in the middle of
    /// binding a draw's samplers, and binding on the active unit would take the texture of the sampler bound before.
    /// </summary>
    private void BindForEditing(uint handle)
    {
        m_gl.ActiveTexture(TextureUnit.Texture0 + (int)m_editUnit);
        m_gl.BindTexture(TextureTarget.Texture2D, handle);
    }

    private void ApplySampling(Texture texture, GLTexture data)
    {
        data.SamplingVersion = texture.SamplingVersion;
        var depth = TextureFormats.IsDepth(texture.Format) || texture.Format == TextureFormat.R32_SInt;
        var min = depth || texture.Filter == FilterMode.Point
            ? GLEnum.Nearest
            : texture.MipCount > 1 ? (texture.Filter == FilterMode.Trilinear ? GLEnum.LinearMipmapLinear : GLEnum.LinearMipmapNearest) : GLEnum.Linear;
        var mag = depth || texture.Filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        if (TextureFormats.IsDepth(texture.Format))
        {
            // Shadow comparison needs linear filtering to give smooth edges.
            min = mag = GLEnum.Linear;
        }

        var wrap = texture.Wrap switch
        {
            WrapMode.Clamp => GLEnum.ClampToEdge,
            WrapMode.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.Repeat,
        };
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
        m_gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, texture.MipCount - 1);
    }

    private uint FramebufferFor(RenderTexture? color, RenderTexture? depth, int mip, out int width, out int height)
    {
        if (color == null && depth == null)
        {
            (width, height) = m_backbufferSize();
            return 0;
        }

        var main = color ?? depth!;
        var data = EnsureTexture(main);
        width = System.Math.Max(1, main.Width >> mip);
        height = System.Math.Max(1, main.Height >> mip);
        if (color != null && data.MsaaFramebuffer != 0 && (depth == null || depth == color))
        {
            return data.MsaaFramebuffer;
        }

        uint colorHandle = 0, depthHandle = 0;
        TextureFormat? depthFormat = null;
        if (color != null && !color.IsDepthTexture)
        {
            colorHandle = data.Handle;
        }

        var depthSource = depth ?? (color != null && color.IsDepthTexture ? color : color);
        if (depthSource != null)
        {
            var depthData = EnsureTexture(depthSource);
            if (depthSource.IsDepthTexture)
            {
                depthHandle = depthData.Handle;
                depthFormat = depthSource.Format;
            }
            else if (depthData.DepthHandle != 0)
            {
                depthHandle = depthData.DepthHandle;
                depthFormat = depthSource.DepthFormat;
            }
        }

        var key = (colorHandle, depthHandle, mip, colorHandle == 0);
        if (m_framebuffers.TryGetValue(key, out var framebuffer))
        {
            return framebuffer;
        }

        framebuffer = m_gl.GenFramebuffer();
        m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        if (colorHandle != 0)
        {
            m_gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, colorHandle, mip);
        }
        else
        {
            m_gl.DrawBuffer(DrawBufferMode.None);
            m_gl.ReadBuffer(ReadBufferMode.None);
        }

        if (depthHandle != 0)
        {
            m_gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, DepthAttachment(depthFormat!.Value), TextureTarget.Texture2D, depthHandle, 0);
        }

        CheckFramebuffer(main.ToString());
        m_framebuffers[key] = framebuffer;
        return framebuffer;
    }

    private void CheckFramebuffer(string what)
    {
        var status = m_gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            Report($"fbo:{what}:{status}", $"Graphics: render target {what} is not usable ({status})");
        }
    }

    private static FramebufferAttachment DepthAttachment(TextureFormat format) =>
        format == TextureFormat.Depth24Stencil8 ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;

    private bool BindForReading(RenderTexture? source, int x, int y, int width, int height, int bytes)
    {
        var fullWidth = source?.Width ?? BackbufferWidth;
        var fullHeight = source?.Height ?? BackbufferHeight;
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > fullWidth || y + height > fullHeight || bytes < width * height * 4)
        {
            Log.Error($"Graphics: read-back of {width}x{height} at {x},{y} does not fit {source?.ToString() ?? "the backbuffer"} ({fullWidth}x{fullHeight}) or its buffer");
            return false;
        }

        if (source is { IsDepthTexture: true } or { Format: TextureFormat.R32_SInt })
        {
            // Neither converts to RGBA8: the driver would refuse the read and leave the caller's buffer untouched.
            Log.Error($"Graphics: read-back of {source.Format} texture {source} is not supported");
            return false;
        }

        if (source != null)
        {
            Resolve(source, EnsureTexture(source));
        }

        var framebuffer = source == null ? 0 : FramebufferFor(source, source, 0, out _, out _);
        if (source != null && source.MsaaSamples > 1)
        {
            // Read the resolved copy, not the multisampled buffer.
            m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, m_readFramebuffer);
            m_gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ((GLTexture)source.DeviceData!).Handle, 0);
            framebuffer = m_readFramebuffer;
        }

        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffer);
        return true;
    }

    private void Resolve(RenderTexture texture, GLTexture data)
    {
        if (!data.NeedsResolve || data.MsaaFramebuffer == 0)
        {
            return;
        }

        m_gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, data.MsaaFramebuffer);
        m_gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, m_drawFramebuffer);
        m_gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, data.Handle, 0);
        m_gl.BlitFramebuffer(0, 0, texture.Width, texture.Height, 0, 0, texture.Width, texture.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        data.NeedsResolve = false;
        RestoreTarget();
    }

    private void RestoreTarget()
    {
        var framebuffer = FramebufferFor(m_color, m_depth, m_mip, out _, out _);
        m_gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
    }

    private void MarkDrawn()
    {
        if (m_color?.DeviceData is GLTexture { MsaaFramebuffer: not 0 } data)
        {
            data.NeedsResolve = true;
        }
    }

    /// <summary>Deletes a compiled program; null stands for a variant that failed to compile and has nothing to free.</summary>
    private void DeleteProgram(GLProgram? program)
    {
        if (program != null)
        {
            m_gl.DeleteProgram(program.Handle);
        }
    }

    private void DeleteTexture(GLTexture data)
    {
        foreach (var key in m_framebuffers.Keys.Where(k => (k.Color != 0 && k.Color == data.Handle) || (k.Depth != 0 && (k.Depth == data.Handle || k.Depth == data.DepthHandle))).ToList())
        {
            m_gl.DeleteFramebuffer(m_framebuffers[key]);
            m_framebuffers.Remove(key);
        }

        m_gl.DeleteTexture(data.Handle);
        if (data.DepthHandle != 0) m_gl.DeleteTexture(data.DepthHandle);
        if (data.MsaaFramebuffer != 0) m_gl.DeleteFramebuffer(data.MsaaFramebuffer);
        if (data.MsaaColor != 0) m_gl.DeleteRenderbuffer(data.MsaaColor);
        if (data.MsaaDepth != 0) m_gl.DeleteRenderbuffer(data.MsaaDepth);
    }

    private bool QueryFormat(TextureFormat format, FormatUsage usage)
    {
        var depth = TextureFormats.IsDepth(format);
        if ((usage & FormatUsage.RandomWrite) != 0 && (depth || !SupportsCompute))
        {
            return false;
        }

        if (VersionMajor < 4 || (VersionMajor == 4 && VersionMinor < 3))
        {
            // Without the format query, trust the core profile's required formats; signed normalised ones are not renderable there.
            return (usage & FormatUsage.Render) == 0 || format != TextureFormat.RG16_SNorm;
        }

        var internalFormat = (InternalFormat)GLFormats.Of(format).Internal;
        bool Ask(InternalFormatPName what)
        {
            m_gl.GetInternalformat(TextureTarget.Texture2D, internalFormat, what, 1, out int answer);
            return answer != 0;
        }

        var ok = Ask(InternalFormatPName.InternalformatSupported);
        if ((usage & FormatUsage.Render) != 0)
        {
            ok &= Ask(depth ? InternalFormatPName.DepthRenderable : InternalFormatPName.ColorRenderable);
        }

        if ((usage & FormatUsage.RandomWrite) != 0)
        {
            ok &= Ask(InternalFormatPName.ShaderImageStore);
        }

        return ok;
    }

    private void Report(string key, string message)
    {
        if (m_reported.Add(key))
        {
            Log.Error(message);
        }
    }

    private static bool IsSampler(UniformType type) => type is UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D;

    private static bool IsImage(UniformType type) => (GLEnum)type is GLEnum.Image2D or GLEnum.IntImage2D or GLEnum.UnsignedIntImage2D;

    private static PrimitiveType Primitive(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => PrimitiveType.Lines,
        MeshTopology.LineStrip => PrimitiveType.LineStrip,
        MeshTopology.Points => PrimitiveType.Points,
        _ => PrimitiveType.Triangles,
    };

    private static DepthFunction Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.LessEqual => DepthFunction.Lequal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GreaterEqual => DepthFunction.Gequal,
        _ => DepthFunction.Always,
    };

    private static BlendingFactor Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        BlendFactor.OneMinusDstAlpha => BlendingFactor.OneMinusDstAlpha,
        _ => BlendingFactor.One,
    };

    private static Silk.NET.OpenGL.StencilOp Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => Silk.NET.OpenGL.StencilOp.Zero,
        StencilOp.Replace => Silk.NET.OpenGL.StencilOp.Replace,
        StencilOp.IncrementSaturate => Silk.NET.OpenGL.StencilOp.Incr,
        StencilOp.DecrementSaturate => Silk.NET.OpenGL.StencilOp.Decr,
        StencilOp.Invert => Silk.NET.OpenGL.StencilOp.Invert,
        StencilOp.IncrementWrap => Silk.NET.OpenGL.StencilOp.IncrWrap,
        StencilOp.DecrementWrap => Silk.NET.OpenGL.StencilOp.DecrWrap,
        _ => Silk.NET.OpenGL.StencilOp.Keep,
    };
}
