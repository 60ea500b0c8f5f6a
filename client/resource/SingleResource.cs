using QK.Resource;

namespace Base;

/// <summary>One resource (asset or raw file) of a catalogue package.</summary>
public sealed class SingleResource
{
    // Smallest record: one-byte path length and an int32 dependency count (plus five language bytes when versioned).
    internal const int MinRecordBytes = 5;
    internal const int MinVersionedRecordBytes = 10;

    private List<string>? m_depends;
    private ushort m_l10nBits;
    private ushort m_l10nPos;
    private byte m_l10nAffix;
    private string m_path = string.Empty;

    public ushort l10nBits { get => m_l10nBits; set => m_l10nBits = value; }

    public ushort l10nPos { get => m_l10nPos; set => m_l10nPos = value; }

    public byte l10Affix { get => m_l10nAffix; set => m_l10nAffix = value; }

    public string Path { get => m_path; set => m_path = value; }

    /// <summary>The owning package; set when the package is read, not stored in the file.</summary>
    public ResourcePackage? Package { get; set; }

    /// <summary>Paths of the resources this one depends on; made on first use, as most resources have none.</summary>
    public List<string> Depends => m_depends ??= [];

    public void Load(BinaryReader reader, int version)
    {
        m_depends?.Clear();
        if (version == ResourcePackageContainer.k_version)
        {
            m_l10nBits = reader.ReadUInt16();
            m_l10nPos = reader.ReadUInt16();
            m_l10nAffix = reader.ReadByte();
        }

        m_path = reader.ReadString();
        var count = RecordCounts.ReadNonNegative(reader, "resource dependency");
        if (count > 0)
        {
            var depends = Depends;
            depends.EnsureCapacity(RecordCounts.Capacity(reader, count, 1));
            for (var i = 0; i < count; i++)
            {
                depends.Add(reader.ReadString());
            }
        }

        CheckPaths();
    }

    /// <summary>Fails when the path or a dependency path could name a file outside its content folder.</summary>
    internal void CheckPaths()
    {
        CheckPath(m_path);
        m_depends?.ForEach(CheckPath);
    }

    private static void CheckPath(string? path)
    {
        if (!ResourcePaths.IsSafe(path))
        {
            throw new InvalidDataException("unsafe resource path \"" + path?.Replace("\0", "\\0") + "\"");
        }
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(m_l10nBits);
        writer.Write(m_l10nPos);
        writer.Write(m_l10nAffix);
        writer.Write(m_path);
        writer.Write(m_depends?.Count ?? 0);
        foreach (var depend in m_depends ?? [])
        {
            writer.Write(depend);
        }
    }
}
