using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// A device without a GPU that records every command it is given, so render pass logic is tested by its command
/// stream. The log keeps its capacity across <see cref="Clear"/>, so steady-state frames allocate nothing.
/// </summary>
public sealed class RecordingDevice : IGraphicsDevice
{
    private readonly List<RecordedCommand> m_commands = new(1024);

    public RecordingDevice(int backbufferWidth = 640, int backbufferHeight = 360, bool supportsCompute = true)
    {
        BackbufferWidth = backbufferWidth;
        BackbufferHeight = backbufferHeight;
        SupportsCompute = supportsCompute;
    }

    public string Name => "Recording";
    public bool SupportsCompute { get; }
    public bool SupportsAsyncReadback => true;
    public int BackbufferWidth { get; }
    public int BackbufferHeight { get; }

    public IReadOnlyList<RecordedCommand> Commands => m_commands;

    /// <summary>The readable form of every command so far.</summary>
    public IEnumerable<string> Lines => m_commands.Select(c => c.ToString());

    public void Clear() => m_commands.Clear();

    public bool SupportsFormat(TextureFormat format, FormatUsage usage) =>
        (usage & FormatUsage.RandomWrite) == 0 || (SupportsCompute && !TextureFormats.IsDepth(format));

    public void BeginFrame() => Add(new RecordedCommand(DeviceCommand.BeginFrame));

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth, LoadAction load, StoreAction store, int mipLevel = 0) =>
        Add(new RecordedCommand(DeviceCommand.SetRenderTarget, Target: color, Source: depth, Count: mipLevel, Detail: LoadStoreText(load, store)));

    public void SetViewport(int x, int y, int width, int height) => Add(new RecordedCommand(DeviceCommand.SetViewport, Count: width * height));

    public void Clear(bool color, bool depth, Color background, float depthValue = 1f, int stencil = 0) =>
        Add(new RecordedCommand(DeviceCommand.Clear, Detail: color ? (depth ? "color depth" : "color") : depth ? "depth" : "nothing"));

    public void SetInvertCulling(bool invert) => Add(new RecordedCommand(DeviceCommand.SetInvertCulling, Detail: invert ? "on" : "off"));

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties) =>
        Add(new RecordedCommand(DeviceCommand.DrawMesh, material, pass, mesh, subMesh, Count: 1));

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties) =>
        Add(new RecordedCommand(DeviceCommand.DrawMeshInstanced, material, pass, mesh, subMesh, Count: matrices.Length));

    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount, MaterialPropertyBlock? properties) =>
        Add(new RecordedCommand(DeviceCommand.DrawProcedural, material, pass, Count: vertexCount));

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass) =>
        Add(new RecordedCommand(DeviceCommand.Blit, material, pass, Source: source, Target: destination));

    public void CopyTexture(Texture source, Texture destination) =>
        Add(new RecordedCommand(DeviceCommand.CopyTexture, Source: source, Target: destination));

    public void GenerateMips(RenderTexture texture) => Add(new RecordedCommand(DeviceCommand.GenerateMips, Target: texture));

    public void ReleaseTexture(Texture texture) => Add(new RecordedCommand(DeviceCommand.ReleaseTexture, Target: texture));

    public void ReleaseMesh(Mesh mesh) => Add(new RecordedCommand(DeviceCommand.ReleaseMesh, Mesh: mesh));

    public void ReleaseBuffer(GraphicsBuffer buffer) => Add(new RecordedCommand(DeviceCommand.ReleaseBuffer, Detail: buffer.Name));

    public void ReleaseShader(Shader shader) => Add(new RecordedCommand(DeviceCommand.ReleaseShader, Detail: shader.Name));

    public void ReleaseComputeShader(ComputeShader shader) => Add(new RecordedCommand(DeviceCommand.ReleaseShader, Detail: shader.Name));

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        Add(new RecordedCommand(DeviceCommand.Dispatch, Count: groupsX * groupsY * groupsZ, Detail: shader.KernelAt(kernel)?.Name));

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        Add(new RecordedCommand(DeviceCommand.ReadPixels, Source: source));
        return false;
    }

    public ReadbackRequest RequestReadback(RenderTexture? source, Action<ReadbackRequest>? completed)
    {
        Add(new RecordedCommand(DeviceCommand.RequestReadback, Source: source));
        var request = new ReadbackRequest(source?.Width ?? BackbufferWidth, source?.Height ?? BackbufferHeight, completed);
        request.Fail();
        return request;
    }

    public bool ReadBuffer(GraphicsBuffer buffer)
    {
        Add(new RecordedCommand(DeviceCommand.ReadBuffer, Detail: buffer.Name));
        return false;
    }

    public void Submit() => Add(new RecordedCommand(DeviceCommand.Submit));

    private static string LoadStoreText(LoadAction load, StoreAction store) => (load, store) switch
    {
        (LoadAction.Load, StoreAction.Store) => "load/store",
        (LoadAction.Clear, StoreAction.Store) => "clear/store",
        (LoadAction.DontCare, StoreAction.Store) => "dontcare/store",
        _ => $"{load}/{store}",
    };

    private void Add(in RecordedCommand command) => m_commands.Add(command);
}
