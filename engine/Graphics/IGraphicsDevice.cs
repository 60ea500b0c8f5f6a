using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// The drawing commands the pipeline issues. The OpenGL device executes them; the recording device logs them,
/// so pass logic is tested without a GPU. A null render texture means the window's backbuffer.
/// </summary>
public interface IGraphicsDevice
{
    string Name { get; }
    bool SupportsCompute { get; }
    bool SupportsAsyncReadback { get; }
    int BackbufferWidth { get; }
    int BackbufferHeight { get; }

    bool SupportsFormat(TextureFormat format, FormatUsage usage);

    /// <summary>Called once per frame before rendering: completes read-backs whose GPU work has finished.</summary>
    void BeginFrame();

    void SetRenderTarget(RenderTexture? color, RenderTexture? depth, LoadAction load, StoreAction store, int mipLevel = 0);

    void SetViewport(int x, int y, int width, int height);

    void Clear(bool color, bool depth, Color background, float depthValue = 1f, int stencil = 0);

    /// <summary>Offsets the depth of later draws by a constant (<paramref name="bias"/>) and by the slope; (0, 0) is none.</summary>
    void SetDepthBias(float bias, float slopeBias);

    /// <summary>Opens a named group of commands for frame-capture tools; <see cref="PopMarker"/> closes it.</summary>
    void PushMarker(string name);

    void PopMarker();

    /// <summary>Flips which triangle winding is culled (for mirrored views).</summary>
    void SetInvertCulling(bool invert);

    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties);

    void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties);

    void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount, MaterialPropertyBlock? properties);

    /// <summary>
    /// Draws triangles streamed for this call alone (the interface's batches) with <paramref name="texture"/> as
    /// "_MainTex" and the target's size as "_ScreenSize", cut to <paramref name="scissor"/> when given.
    /// </summary>
    void DrawTransient2D(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<ushort> indices, Texture texture, Material material, ScissorRect? scissor);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> as "_MainTex"; pass −1 runs every pass.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);

    void CopyTexture(Texture source, Texture destination);

    /// <summary>
    /// Copies a region of <paramref name="source"/>'s level into <paramref name="destination"/>'s level, texel for
    /// texel; into a compressed destination each source texel is one 128-bit block, so the region is given in blocks.
    /// </summary>
    void CopyTexture(Texture source, int sourceMip, int sourceX, int sourceY, int width, int height, Texture destination, int destinationMip, int destinationX, int destinationY);

    void GenerateMips(RenderTexture texture);

    /// <summary>Frees the device's copy of a texture now; the texture is made again if it is used later.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>Frees the device's copy of a mesh now; the mesh is uploaded again if it is drawn later.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Frees the device's copy of a buffer now; the buffer is uploaded again if it is bound later.</summary>
    void ReleaseBuffer(GraphicsBuffer buffer);

    /// <summary>Frees the programs compiled from a shader's passes and variants; they are compiled again if drawn later.</summary>
    void ReleaseShader(Shader shader);

    /// <summary>Frees the programs compiled from a compute shader's kernels.</summary>
    void ReleaseComputeShader(ComputeShader shader);

    void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>Reads RGBA8 pixels (rows bottom first) now, waiting for the GPU.</summary>
    bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>Starts a read-back of the whole target that completes in a later <see cref="BeginFrame"/>.</summary>
    ReadbackRequest RequestReadback(RenderTexture? source, Action<ReadbackRequest>? completed);

    /// <summary>Copies a buffer's GPU contents back into its CPU copy, waiting for the GPU.</summary>
    bool ReadBuffer(GraphicsBuffer buffer);

    /// <summary>Hands everything issued so far to the GPU.</summary>
    void Submit();
}
