using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Builds a bundle file. The content build and the tests write bundles through this class, using the same
/// entry records as the reader.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<PendingAsset> m_assets = [];
    private readonly Dictionary<string, PendingAsset> m_byPath = new(StringComparer.Ordinal);

    public int Count => m_assets.Count;

    private int SceneCount => m_assets.Count(a => a.TypeName == BundleFormat.SceneType);

    /// <summary>Adds an asset; its name is taken from the path's file name. A path may be added once.</summary>
    public void Add(string path, string typeName, ReadOnlySpan<byte> payload, bool compress = false)
    {
        var normalized = AssetPath.Normalize(path);
        var asset = new PendingAsset(normalized, AssetPath.NameOf(path), typeName, Pack(payload, compress));
        if (!m_byPath.TryAdd(normalized, asset))
        {
            throw new ArgumentException($"asset {normalized} was added twice", nameof(path));
        }

        m_assets.Add(asset);
    }

    /// <summary>Adds a sub-asset, picked by its exact name, under an asset added before.</summary>
    public void AddSubAsset(string path, string name, string typeName, ReadOnlySpan<byte> payload)
    {
        if (!m_byPath.TryGetValue(AssetPath.Normalize(path), out var parent))
        {
            throw new ArgumentException($"sub-asset {name} names an unknown asset {path}", nameof(path));
        }

        parent.SubAssets.Add(new PendingSubAsset(name, typeName, Pack(payload, compress: false)));
    }

    /// <summary>Writes the bundle to a temporary file and renames it over <paramref name="path"/>.</summary>
    public void WriteFile(string path)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(stream);
        }

        File.Move(temp, path, overwrite: true);
    }

    public void Write(Stream stream)
    {
        // Payload records have a fixed width, so the index length does not depend on the offsets it holds.
        var indexLength = BuildIndex(0).Length;
        var payloadStart = BundleFormat.HeaderSize + (long)indexLength;
        var index = BuildIndex(payloadStart);
        var bundleLength = payloadStart + m_assets.Sum(a => a.Packed.Stored.Length + a.SubAssets.Sum(s => (long)s.Packed.Stored.Length));

        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        new BundleHeader(m_assets.Count, SceneCount, indexLength, bundleLength).Write(writer);
        writer.Write(index);
        foreach (var asset in m_assets)
        {
            writer.Write(asset.Packed.Stored);
            foreach (var sub in asset.SubAssets)
            {
                writer.Write(sub.Packed.Stored);
            }
        }
    }

    private byte[] BuildIndex(long payloadStart)
    {
        using var entries = new MemoryStream();
        using var entryWriter = new BinaryWriter(entries, System.Text.Encoding.UTF8);
        var tablesLength = SceneCount * BundleFormat.SceneRecordSize + m_assets.Count * BundleFormat.LookupRecordSize;
        var lookup = new List<(uint Hash, int Offset)>(m_assets.Count);
        var scenes = new List<int>();
        var offset = payloadStart;
        foreach (var asset in m_assets)
        {
            var payload = asset.Packed.At(offset);
            offset += payload.StoredLength;
            var subAssets = new BundleSubAsset[asset.SubAssets.Count];
            for (var i = 0; i < subAssets.Length; i++)
            {
                var sub = asset.SubAssets[i];
                subAssets[i] = new BundleSubAsset(sub.Name, sub.TypeName, sub.Packed.At(offset));
                offset += sub.Packed.Stored.Length;
            }

            entryWriter.Flush();
            var entryOffset = tablesLength + (int)entries.Length;
            lookup.Add((BundleLookup.Hash(asset.Path), entryOffset));
            if (asset.TypeName == BundleFormat.SceneType)
            {
                scenes.Add(entryOffset);
            }

            new BundleEntry(asset.Path, asset.Name, asset.TypeName, payload, subAssets).Write(entryWriter);
        }

        entryWriter.Flush();
        using var index = new MemoryStream();
        using var writer = new BinaryWriter(index, System.Text.Encoding.UTF8);
        foreach (var scene in scenes)
        {
            writer.Write(scene);
        }

        foreach (var (hash, entryOffset) in lookup.OrderBy(r => r.Hash))
        {
            BundleLookup.Write(writer, hash, entryOffset);
        }

        writer.Write(entries.GetBuffer(), 0, (int)entries.Length);
        writer.Flush();
        return index.ToArray();
    }

    private static PackedPayload Pack(ReadOnlySpan<byte> payload, bool compress)
    {
        if (!compress)
        {
            return new PackedPayload(payload.ToArray(), payload.Length, 0);
        }

        using var buffer = new MemoryStream();
        using (var deflater = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflater.Write(payload);
        }

        return new PackedPayload(buffer.ToArray(), payload.Length, BundleFormat.CompressedFlag);
    }

    private sealed record PackedPayload(byte[] Stored, int RawLength, byte Flags)
    {
        public BundlePayload At(long offset) => new(offset, Stored.Length, RawLength, Flags);
    }

    private sealed record PendingSubAsset(string Name, string TypeName, PackedPayload Packed);

    private sealed record PendingAsset(string Path, string Name, string TypeName, PackedPayload Packed)
    {
        public List<PendingSubAsset> SubAssets { get; } = [];
    }
}
