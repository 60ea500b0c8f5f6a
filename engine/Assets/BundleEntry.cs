namespace Engine.Assets;

/// <summary>
/// One index entry: the lower-cased asset path, the asset's name in its original case (scenes register under it),
/// its type name, its payload and its sub-assets.
/// </summary>
internal sealed record BundleEntry(string Path, string Name, string TypeName, BundlePayload Payload, BundleSubAsset[] SubAssets)
{
    public void Write(BinaryWriter writer)
    {
        writer.Write(Path);
        writer.Write(Name);
        writer.Write(TypeName);
        Payload.Write(writer);
        writer.Write(SubAssets.Length);
        foreach (var sub in SubAssets)
        {
            sub.Write(writer);
        }
    }

    /// <summary>
    /// Reads an entry. <paramref name="knownPath"/>, when given, is the path the caller already matched against the
    /// stored bytes; type names come from <paramref name="typeNames"/>, as a bundle repeats a handful of them.
    /// </summary>
    public static BundleEntry Read(ref BundleSpanReader reader, long payloadStart, long bundleLength, string? knownPath, BundleTypeNames typeNames)
    {
        var pathBytes = reader.ReadStringBytes();
        var path = knownPath ?? BundleSpanReader.Decode(pathBytes);
        var name = reader.ReadString();
        var typeName = typeNames.Get(reader.ReadStringBytes());
        var payload = BundlePayload.Read(ref reader, payloadStart, bundleLength);
        var count = reader.ReadInt32();
        if (count < 0 || count > reader.Remaining / BundleFormat.MinSubAssetSize)
        {
            throw new BundleFormatException($"sub-asset count {count} of {path} does not fit the index");
        }

        var subAssets = count == 0 ? [] : new BundleSubAsset[count];
        for (var i = 0; i < count; i++)
        {
            subAssets[i] = BundleSubAsset.Read(ref reader, payloadStart, bundleLength, typeNames);
        }

        return new BundleEntry(path, name, typeName, payload, subAssets);
    }
}
