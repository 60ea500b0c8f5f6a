using Engine.Core;
using Engine.Graphics.Recording;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// A device without a GPU that records every command it is given, so render pass logic is tested by its command
/// stream. The log keeps its capacity across <see cref="Clear"/>, so steady-state frames allocate nothing.
/// </summary>
public sealed class RecordingDevice : IGraphicsDevice
{
    private readonly MixedList<IRecordedCommand> m_commands = new(1024);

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

    public IReadOnlyList<IRecordedCommand> Commands => m_commands;

    /// <summary>The readable form of every command so far.</summary>
    public IEnumerable<string> Lines => m_commands.Select(c => c.ToString());

    public void Clear() => m_commands.Clear();

    public bool SupportsFormat(TextureFormat format, FormatUsage usage) =>
        (usage & FormatUsage.RandomWrite) == 0 || (SupportsCompute && !TextureFormats.IsDepth(format));

    public void BeginFrame() => Add(new RecordedBeginFrame());

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth, LoadAction load, StoreAction store, int mipLevel = 0) =>
        Add(new RecordedSetRenderTarget(color, depth, load, store, mipLevel));

    public void SetViewport(int x, int y, int width, int height) => Add(new RecordedSetViewport(x, y, width, height));

    public void Clear(bool color, bool depth, Color background, float depthValue = 1f, int stencil = 0) =>
        Add(new RecordedClear(color, depth));

    public void SetInvertCulling(bool invert) => Add(new RecordedSetInvertCulling(invert));

    public void SetDepthBias(float bias, float slopeBias) => Add(new RecordedSetDepthBias(bias, slopeBias));

    public void PushMarker(string name) => Add(new RecordedMarker(name));

    public void PopMarker() => Add(new RecordedMarker(null));

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties) =>
        Add(new RecordedDrawMesh(mesh, subMesh, material, pass));

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties) =>
        Add(new RecordedDrawMeshInstanced(mesh, subMesh, material, pass, matrices.Length));

    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount, MaterialPropertyBlock? properties) =>
        Add(new RecordedDrawProcedural(material, pass, vertexCount));

    public void DrawTransient2D(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<ushort> indices, Texture texture, Material material, ScissorRect? scissor) =>
        Add(new RecordedDrawTransient2D(texture, material, vertices.Length, indices.Length, scissor));

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass) =>
        Add(new RecordedBlit(source, destination, material, pass));

    public void CopyTexture(Texture source, Texture destination) =>
        Add(new RecordedCopyTexture(source, destination));

    public void CopyTexture(Texture source, int sourceMip, int sourceX, int sourceY, int width, int height, Texture destination, int destinationMip, int destinationX, int destinationY) =>
        Add(new RecordedCopyTexture(source, destination) { SourceMip = sourceMip, DestinationMip = destinationMip, Width = width, Height = height });

    public void GenerateMips(RenderTexture texture) => Add(new RecordedGenerateMips(texture));

    public void ReleaseTexture(Texture texture) => Add(new RecordedReleaseTexture(texture));

    public void ReleaseMesh(Mesh mesh) => Add(new RecordedReleaseMesh(mesh));

    public void ReleaseBuffer(GraphicsBuffer buffer) => Add(new RecordedReleaseBuffer(buffer));

    public void ReleaseShader(Shader shader) => Add(new RecordedReleaseShader(shader.Name));

    public void ReleaseComputeShader(ComputeShader shader) => Add(new RecordedReleaseShader(shader.Name));

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        Add(new RecordedDispatch(shader, kernel, groupsX, groupsY, groupsZ));

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba)
    {
        Add(new RecordedReadPixels(source));
        return false;
    }

    public ReadbackRequest RequestReadback(RenderTexture? source, Action<ReadbackRequest>? completed)
    {
        Add(new RecordedRequestReadback(source));
        var request = new ReadbackRequest(source?.Width ?? BackbufferWidth, source?.Height ?? BackbufferHeight, completed);
        request.Fail();
        return request;
    }

    public bool ReadBuffer(GraphicsBuffer buffer)
    {
        Add(new RecordedReadBuffer(buffer));
        return false;
    }

    public void Submit() => Add(new RecordedSubmit());

    private void Add<T>(in T command)
        where T : struct, IRecordedCommand => m_commands.Add(command);
}
