using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline;

/// <summary>
/// A list of rendering commands recorded now and run later by <see cref="RenderContext.ExecuteCommandBuffer"/>,
/// in order. Recording keeps the list's capacity across <see cref="Clear"/>, so reused buffers allocate nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Command> m_commands = new(16);

    public CommandBuffer(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }
    public int Count => m_commands.Count;
    internal List<Command> Commands => m_commands;

    public void Clear() => m_commands.Clear();

    /// <summary>A temporary target known by <paramref name="nameId"/> for the rest of the camera, also set as the global texture of that name.</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor) =>
        Add(new Command { Kind = CommandKind.GetTemporary, Id = nameId, Descriptor = descriptor });

    public void GetTemporaryRT(int nameId, int width, int height, TextureFormat format = TextureFormat.RGBA8, TextureFormat? depth = null) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depth));

    public void ReleaseTemporaryRT(int nameId) => Add(new Command { Kind = CommandKind.ReleaseTemporary, Id = nameId });

    public void SetRenderTarget(RenderTargetIdentifier color, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store) =>
        SetRenderTarget(color, RenderTargetIdentifier.None, load, store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth, LoadAction load = LoadAction.Load, StoreAction store = StoreAction.Store) =>
        Add(new Command { Kind = CommandKind.SetRenderTarget, T1 = color, T2 = depth, Load = load, Store = store });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background, float depth = 1f) =>
        Add(new Command { Kind = CommandKind.ClearRenderTarget, Flag = clearDepth, A = clearColor ? 1 : 0, V = background, F = depth });

    public void SetViewport(Rect pixelRect) =>
        Add(new Command { Kind = CommandKind.SetViewport, V = new Vector4(pixelRect.X, pixelRect.Y, pixelRect.Width, pixelRect.Height) });

    /// <summary>Draws <paramref name="source"/> over <paramref name="destination"/> with the material (the built-in copy when null); pass −1 runs every pass.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Add(new Command { Kind = CommandKind.Blit, T1 = source, T2 = destination, O1 = material, A = pass });

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0, MaterialPropertyBlock? properties = null) =>
        Add(new Command { Kind = CommandKind.DrawMesh, O1 = mesh, M = matrix, O2 = material, A = subMesh, B = pass, O3 = properties });

    /// <summary>Draws <paramref name="count"/> instances; the matrices are read when the buffer runs.</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null) =>
        Add(new Command { Kind = CommandKind.DrawMeshInstanced, O1 = mesh, A = subMesh, O2 = material, B = pass, O3 = matrices, O4 = properties, C = System.Math.Min(count, matrices.Length) });

    public void DrawProcedural(Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount = 1, MaterialPropertyBlock? properties = null) =>
        Add(new Command { Kind = CommandKind.DrawProcedural, M = matrix, O2 = material, B = pass, A = (int)topology, C = vertexCount, D = instanceCount, O3 = properties });

    public void SetGlobalFloat(int nameId, float value) => Add(new Command { Kind = CommandKind.SetGlobalFloat, Id = nameId, F = value });
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalInt(string name, int value) => SetGlobalFloat(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalVector(int nameId, Vector4 value) => Add(new Command { Kind = CommandKind.SetGlobalVector, Id = nameId, V = value });
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalMatrix(int nameId, Matrix4x4 value) => Add(new Command { Kind = CommandKind.SetGlobalMatrix, Id = nameId, M = value });
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(ShaderPropertyIds.ToId(name), value);
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier texture) => Add(new Command { Kind = CommandKind.SetGlobalTexture, Id = nameId, T1 = texture });
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(ShaderPropertyIds.ToId(name), texture);

    public void EnableShaderKeyword(string keyword) => Add(new Command { Kind = CommandKind.SetKeyword, O1 = keyword, Flag = true });
    public void DisableShaderKeyword(string keyword) => Add(new Command { Kind = CommandKind.SetKeyword, O1 = keyword, Flag = false });

    public void SetComputeFloatParam(ComputeShader shader, string name, float value) =>
        Add(new Command { Kind = CommandKind.SetComputeFloat, O1 = shader, Id = ShaderPropertyIds.ToId(name), F = value });

    public void SetComputeVectorParam(ComputeShader shader, string name, Vector4 value) =>
        Add(new Command { Kind = CommandKind.SetComputeVector, O1 = shader, Id = ShaderPropertyIds.ToId(name), V = value });

    public void SetComputeTextureParam(ComputeShader shader, int kernel, string name, RenderTargetIdentifier texture) =>
        Add(new Command { Kind = CommandKind.SetComputeTexture, O1 = shader, A = kernel, Id = ShaderPropertyIds.ToId(name), T1 = texture });

    public void SetComputeBufferParam(ComputeShader shader, int kernel, string name, GraphicsBuffer buffer) =>
        Add(new Command { Kind = CommandKind.SetComputeBuffer, O1 = shader, A = kernel, Id = ShaderPropertyIds.ToId(name), O2 = buffer });

    public void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        Add(new Command { Kind = CommandKind.DispatchCompute, O1 = shader, A = kernel, B = groupsX, C = groupsY, D = groupsZ });

    public void CopyTexture(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        Add(new Command { Kind = CommandKind.CopyTexture, T1 = source, T2 = destination });

    public void GenerateMips(RenderTargetIdentifier texture) => Add(new Command { Kind = CommandKind.GenerateMips, T1 = texture });

    /// <summary>Reads the target back without stalling; <paramref name="completed"/> runs in a later frame.</summary>
    public void RequestAsyncReadback(RenderTargetIdentifier source, Action<ReadbackRequest> completed) =>
        Add(new Command { Kind = CommandKind.RequestReadback, T1 = source, O1 = completed });

    public void SetInvertCulling(bool invert) => Add(new Command { Kind = CommandKind.SetInvertCulling, Flag = invert });

    public override string ToString() => $"{Name} ({Count} commands)";

    private void Add(in Command command) => m_commands.Add(command);
}
