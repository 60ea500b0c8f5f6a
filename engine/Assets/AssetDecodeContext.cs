using Engine.Core;

namespace Engine.Assets;

/// <summary>What a decoder knows about the asset it decodes, and how it reports failures and resolves references.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, string path, string name, string typeName, object? parent)
    {
        Bundle = bundle;
        Path = path;
        Name = name;
        TypeName = typeName;
        Parent = parent;
    }

    public AssetBundle Bundle { get; }

    /// <summary>The asset's lower-cased path in its bundle.</summary>
    public string Path { get; }

    /// <summary>The asset's name: the file name without extension, or the sub-asset's own name.</summary>
    public string Name { get; }

    public string TypeName { get; }

    /// <summary>
    /// For a sub-asset, the already loaded main asset of its path (a sprite's texture); otherwise null. Set when
    /// <see cref="AssetDecoder.Complete"/> runs, not yet in <see cref="AssetDecoder.Prepare"/>.
    /// </summary>
    public object? Parent { get; }

    /// <summary>Logs a decode failure naming the bundle and the asset; decoders return null after it.</summary>
    public void Fail(string reason) => Log.Error($"AssetBundle {Bundle.Name}: asset {Path} ({TypeName}): {reason}");

    /// <summary>What this decode has taken from the bundle's budget, so that a decode whose result is thrown away can give it back.</summary>
    internal long DecodeBudgetTaken { get; private set; }

    /// <summary>
    /// Takes <paramref name="bytes"/> from what the bundle may still decode, before they are allocated; false, with a
    /// logged failure, when the bundle has decoded all it may.
    /// </summary>
    internal bool TryTakeDecodeBudget(long bytes)
    {
        if (Bundle.DecodeBudget.TryTake(bytes, out var refusal))
        {
            DecodeBudgetTaken += bytes;
            return true;
        }

        Fail(refusal);
        return false;
    }

    /// <summary>
    /// An asset by path (and sub-asset name) from this bundle, or else from another open bundle; null with a logged
    /// error when none has it.
    /// </summary>
    public object? ResolveAsset(string path, string? subAssetName, Type type)
    {
        var found = Bundle.FindReferencedAsset(path, subAssetName, type);
        if (found == null)
        {
            Fail($"reference to {path}{(string.IsNullOrEmpty(subAssetName) ? "" : ":" + subAssetName)} ({type.Name}) cannot be resolved");
        }

        return found;
    }
}
