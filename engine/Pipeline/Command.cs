using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline;

/// <summary>One recorded command buffer entry; a plain struct so recording allocates nothing once the list has grown.</summary>
internal struct Command
{
    public CommandKind Kind;
    public int Id;
    public int A;
    public int B;
    public int C;
    public int D;
    public float F;
    public bool Flag;
    public Vector4 V;
    public Matrix4x4 M;
    public RenderTargetIdentifier T1;
    public RenderTargetIdentifier T2;
    public RenderTextureDescriptor Descriptor;
    public LoadAction Load;
    public StoreAction Store;
    public object? O1;
    public object? O2;
    public object? O3;
    public object? O4;
}
