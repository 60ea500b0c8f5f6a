using QK.Resource;

namespace Base;

/// <summary>
/// The language table of a catalogue: language i has the bit 1 &lt;&lt; i (0 is the base language); each affix is a
/// composite format text that takes the language name as argument 0.
/// </summary>
public sealed class ResourceL10n
{
    /// <summary>Widest alignment an affix's format item may ask for: the longest file name.</summary>
    private const int MaxAffixAlignment = 255;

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

    /// <summary>Fails when an affix would not format with the language name as its one argument, or would pad it wider than a file name.</summary>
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

    // Checked by parsing, never by formatting: formatting pads each item to its alignment, so a test format of a short
    // affix could cost as much as the numbers inside it ask for. What this accepts formats with one argument; alignments
    // wider than a file name are refused, since an affix only ever becomes part of a resource path.
    private static bool IsOneArgumentFormat(string? affix)
    {
        if (affix is null)
        {
            return false;
        }

        var at = 0;
        while (at < affix.Length)
        {
            var c = affix[at++];
            if (c == '}')
            {
                if (!Take(affix, ref at, '}'))
                {
                    return false;
                }
            }
            else if (c == '{' && !Take(affix, ref at, '{') && !TakeFormatItem(affix, ref at))
            {
                return false;
            }
        }

        return true;
    }

    // The rest of "{index[,alignment][:format]}" after its brace; the only argument is 0.
    private static bool TakeFormatItem(string affix, ref int at)
    {
        if (TakeAll(affix, ref at, '0') == 0)
        {
            return false;
        }

        TakeAll(affix, ref at, ' ');
        if (Take(affix, ref at, ','))
        {
            TakeAll(affix, ref at, ' ');
            Take(affix, ref at, '-');
            var digits = 0;
            var width = 0;
            while (at < affix.Length && char.IsAsciiDigit(affix[at]))
            {
                width = System.Math.Min(width * 10 + (affix[at++] - '0'), MaxAffixAlignment + 1);
                digits++;
            }

            if (digits == 0 || width > MaxAffixAlignment)
            {
                return false;
            }

            TakeAll(affix, ref at, ' ');
        }

        if (Take(affix, ref at, ':'))
        {
            while (at < affix.Length && affix[at] is not ('{' or '}'))
            {
                at++;
            }
        }

        return Take(affix, ref at, '}');
    }

    private static bool Take(string text, ref int at, char expected)
    {
        if (at < text.Length && text[at] == expected)
        {
            at++;
            return true;
        }

        return false;
    }

    private static int TakeAll(string text, ref int at, char expected)
    {
        var start = at;
        while (at < text.Length && text[at] == expected)
        {
            at++;
        }

        return at - start;
    }
}
