using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline.Commands;

namespace Engine.Pipeline;

/// <summary>
/// A list of rendering commands recorded now and run later by <see cref="RenderContext.ExecuteCommandBuffer"/>,
/// in order. Recording keeps the list's capacity across <see cref="Clear"/>, so reused buffers allocate nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly MixedList<IRenderCommand> m_commands = new(16);

    public CommandBuffer(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }
    public int Count => m_commands.Count;
    internal MixedList<IRenderCommand> Commands => m_commands;

    /// <summary>Whether a command binds a target of its own, after which a pass's target must be bound again.</summary>
    internal bool BindsTargets { get; private set; }

    public void Clear()
    {
        m_commands.Clear();
        BindsTargets = false;
    }

    /// <summary>A temporary target known by <paramref name="nameId"/> for the rest of the camera, also set as the global texture of that name.</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor) =>
        Add(new GetTemporary(nameId, descriptor));

    public void GetTemporaryRT(int nameId, int width, int height, TextureFormat format = TextureFormat.RGBA8, TextureFormat? depth = null) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depth));

    public void ReleaseTemporaryRT(int nameId) => Add(new ReleaseTemporary(nameId));

    public void SetRenderTarget(RenderTargetIdentifier color, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store) =>
        SetRenderTarget(color, RenderTargetIdentifier.None, load, store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store)
    {
        BindsTargets = true;
        Add(new SetRenderTarget(color, depth, load, store));
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background, float depth = 1f) =>
        Add(new ClearRenderTarget(clearDepth, clearColor, background, depth));

    public void SetViewport(Rect pixelRect) =>
        Add(new SetViewport(pixelRect));

    /// <summary>Draws <paramref name="source"/> over <paramref name="destination"/> with the material (the built-in copy when null); pass −1 runs every pass.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1)
    {
        BindsTargets = true;
        Add(new Blit(source, destination, material, pass));
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0, MaterialPropertyBlock? properties = null) =>
        Add(new DrawMesh(mesh, matrix, material, subMesh, pass, properties));

    /// <summary>Draws <paramref name="count"/> instances; the matrices are read when the buffer runs.</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null) =>
        Add(new DrawMeshInstanced(mesh, subMesh, material, pass, matrices, System.Math.Min(count, matrices.Length), properties));

    public void DrawProcedural(Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount = 1, MaterialPropertyBlock? properties = null) =>
        Add(new DrawProcedural(matrix, material, pass, topology, vertexCount, instanceCount, properties));

    public void SetGlobalFloat(int nameId, float value) => Add(new SetGlobalFloat(nameId, value));
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalInt(string name, int value) => SetGlobalFloat(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalVector(int nameId, Vector4 value) => Add(new SetGlobalVector(nameId, value));
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalMatrix(int nameId, Matrix4x4 value) => Add(new SetGlobalMatrix(nameId, value));
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier texture) => Add(new SetGlobalTexture(nameId, texture));
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(ShaderPropertyIds.ToId(name), texture);

    public void EnableShaderKeyword(string keyword) => Add(new SetKeyword(keyword, true));
    public void DisableShaderKeyword(string keyword) => Add(new SetKeyword(keyword, false));

    public void SetComputeFloatParam(ComputeShader shader, string name, float value) =>
        Add(new SetComputeFloat(shader, ShaderPropertyIds.ToId(name), value));

    public void SetComputeVectorParam(ComputeShader shader, string name, Vector4 value) =>
        Add(new SetComputeVector(shader, ShaderPropertyIds.ToId(name), value));

    public void SetComputeMatrixParam(ComputeShader shader, string name, Matrix4x4 value) =>
        Add(new SetComputeMatrix(shader, ShaderPropertyIds.ToId(name), value));

    public void SetComputeTextureParam(ComputeShader shader, int kernel, string name, RenderTargetIdentifier texture) =>
        Add(new SetComputeTexture(shader, kernel, ShaderPropertyIds.ToId(name), texture));

    public void SetComputeBufferParam(ComputeShader shader, int kernel, string name, GraphicsBuffer buffer) =>
        Add(new SetComputeBuffer(shader, kernel, ShaderPropertyIds.ToId(name), buffer));

    public void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        Add(new DispatchCompute(shader, kernel, groupsX, groupsY, groupsZ));

    public void CopyTexture(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        Add(new CopyTexture(source, destination));

    public void GenerateMips(RenderTargetIdentifier texture) => Add(new GenerateMips(texture));

    /// <summary>Reads the target back without stalling; <paramref name="completed"/> runs in a later frame.</summary>
    public void RequestAsyncReadback(RenderTargetIdentifier source, Action<ReadbackRequest> completed) =>
        Add(new RequestReadback(source, completed));

    public void SetInvertCulling(bool invert) => Add(new SetInvertCulling(invert));

    /// <summary>Offsets the depth of what is drawn after, by a constant and by the slope; (0, 0) turns it off.</summary>
    public void SetGlobalDepthBias(float bias, float slopeBias) => Add(new SetDepthBias(bias, slopeBias));

    /// <summary>Opens a device debug group; <see cref="EndSample"/> closes it.</summary>
    public void BeginSample(string name) => Add(new Marker(name, true));

    public void EndSample(string name) => Add(new Marker(name, false));

    public override string ToString() => $"{Name} ({Count} commands)";

    private void Add<T>(in T command)
        where T : struct, IRenderCommand => m_commands.Add(command);
}
