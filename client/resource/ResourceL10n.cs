using QK.Resource;

namespace Base;

/// <summary>
/// The language table of a catalogue: language i has the bit 1 &lt;&lt; i (0 is the base language); each affix is a
/// composite format text that takes the language name as argument 0.
/// </summary>
public sealed class ResourceL10n
{
    private string[] m_languages;
    private string[] m_affixes;
    private uint m_crc;

    public ResourceL10n()
    {
        m_languages = [];
        m_affixes = [];
    }

    public ResourceL10n(string[] languages, string[] affixes, uint crc)
    {
        m_languages = [.. languages];
        m_affixes = [.. affixes];
        m_crc = crc;
    }

    public string[] languages => m_languages;

    public string[] affixes => m_affixes;

    public uint crc => m_crc;

    /// <summary>Replaces both arrays and sets the checksum to the CRC-32 of all languages, then all affixes, joined.</summary>
    public void Set(IList<string> languages, IList<string> affixes)
    {
        m_languages = [.. languages];
        m_affixes = [.. affixes];
        m_crc = FileHelper.GetStringCRC(string.Concat(m_languages) + string.Concat(m_affixes));
    }

    public string GetLanguage(int index) => index >= 0 && index < m_languages.Length ? m_languages[index] : string.Empty;

    public string GetAffix(int index) => index >= 0 && index < m_affixes.Length ? m_affixes[index] : string.Empty;

    /// <summary>
    /// Reads the table for version −1; any other version has none and gives an empty table. An affix that
    /// would fail when formatted with one argument makes the table invalid, so lookups never meet it later.
    /// </summary>
    public static ResourceL10n Load(BinaryReader reader, int version)
    {
        if (version != ResourcePackageContainer.k_version)
        {
            return new ResourceL10n();
        }

        var languages = ReadStrings(reader, "language");
        var affixes = ReadStrings(reader, "affix");
        var table = new ResourceL10n { m_languages = languages, m_affixes = affixes };
        table.CheckAffixes();
        table.m_crc = reader.ReadUInt32();
        return table;
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(m_languages.Length);
        foreach (var language in m_languages)
        {
            writer.Write(language);
        }

        writer.Write(m_affixes.Length);
        foreach (var affix in m_affixes)
        {
            writer.Write(affix);
        }

        writer.Write(m_crc);
    }

    /// <summary>Fails when an affix would not format with the language name as its one argument.</summary>
    internal void CheckAffixes()
    {
        foreach (var affix in m_affixes)
        {
            if (!IsOneArgumentFormat(affix))
            {
                throw new InvalidDataException("language affix \"" + affix + "\" is not a format text of one argument");
            }
        }
    }

    private static string[] ReadStrings(BinaryReader reader, string what)
    {
        var count = RecordCounts.ReadNonNegative(reader, what);
        var strings = new List<string>(RecordCounts.Capacity(reader, count, 1));
        for (var i = 0; i < count; i++)
        {
            strings.Add(reader.ReadString());
        }

        return [.. strings];
    }

    private static bool IsOneArgumentFormat(string affix)
    {
        try
        {
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, affix, string.Empty);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
