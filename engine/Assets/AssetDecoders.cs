using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>The decoders by type name. The engine's own types are present from the start; other layers add theirs.</summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<string, AssetDecoder> s_decoders = new(StringComparer.Ordinal);

    static AssetDecoders()
    {
        Register(new TextAssetDecoder());
        Register(new DataAssetDecoder());
        Register(new PrefabDecoder());
        Register(new TextureDecoder());
        Register(new SpriteDecoder());
        Register(new ShaderDecoder());
        Register(new ComputeShaderDecoder());
        Register(new MaterialDecoder());
        Register(new MeshDecoder());
    }

    /// <summary>Adds or replaces the decoder of its type name.</summary>
    public static void Register(AssetDecoder decoder) => s_decoders[decoder.TypeName] = decoder;

    public static AssetDecoder? Find(string typeName) => s_decoders.GetValueOrDefault(typeName);
}
