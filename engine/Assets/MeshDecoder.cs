using Engine.Graphics;

namespace Engine.Assets;

/// <summary>Meshes: the binary payload (<see cref="MeshData"/>) is checked and read on the loading thread, the mesh made on the main thread.</summary>
internal sealed class MeshDecoder : AssetDecoder
{
    public const string Type = "Mesh";

    public override string TypeName => Type;

    public override Type AssetType => typeof(Mesh);

    public override object? Prepare(AssetDecodeContext context, byte[] payload)
    {
        var data = MeshData.Read(payload, out var error);
        if (data == null)
        {
            context.Fail(error);
        }

        return data;
    }

    public override object? Complete(AssetDecodeContext context, object prepared) => ((MeshData)prepared).ToMesh(context.Name);
}
