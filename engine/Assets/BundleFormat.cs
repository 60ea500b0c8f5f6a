namespace Engine.Assets;

/// <summary>
/// Constants of the bundle file layout. A bundle is a header, an index and then the payloads. The index starts with
/// a scene table (the index offsets of the scene entries, which register when the bundle opens), then a lookup
/// table (one record per asset: hash of its path, offset of its entry in the index, sorted by hash) and then the
/// entries. Opening reads and checks only the header and the tables and parses the scene entries; any other entry
/// is parsed and checked when it is first asked for, so opening a bundle of many assets costs little more than
/// reading its index bytes.
/// <see cref="BundleHeader"/>, <see cref="BundleLookup"/>, <see cref="BundleEntry"/> and <see cref="BundlePayload"/>
/// hold the field order, which the writer and the reader both go through so they cannot drift apart.
/// </summary>
internal static class BundleFormat
{
    /// <summary>"OBUN": the first four bytes of every bundle file.</summary>
    public static ReadOnlySpan<byte> Magic => "OBUN"u8;

    public const int Version = 1;

    /// <summary>Magic, version, entry count, scene count, index length, bundle length.</summary>
    public const int HeaderSize = 4 + 4 + 4 + 4 + 4 + 8;

    /// <summary>A scene record: int32 entry offset within the index.</summary>
    public const int SceneRecordSize = 4;

    /// <summary>A lookup record: uint32 path hash, int32 entry offset within the index.</summary>
    public const int LookupRecordSize = 4 + 4;

    /// <summary>The smallest index entry: three one-byte strings, a payload and a sub-asset count.</summary>
    public const int MinEntrySize = 1 + 1 + 1 + BundlePayload.Size + 4;

    /// <summary>The smallest sub-asset record: two one-byte strings and a payload.</summary>
    public const int MinSubAssetSize = 1 + 1 + BundlePayload.Size;

    /// <summary>Payload flag: the stored bytes are deflate-compressed.</summary>
    public const byte CompressedFlag = 1;

    /// <summary>Type name of scene assets; their entries register with the scene manager when a bundle opens.</summary>
    public const string SceneType = "Scene";

    /// <summary>File suffix of scene assets; the scene's name is its file name without it.</summary>
    public const string SceneSuffix = ".orrel";
}
