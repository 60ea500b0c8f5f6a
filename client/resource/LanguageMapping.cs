using System.Text;
using QK.Resource;

namespace Base;

/// <summary>
/// The current language and the mapping of resource names to their localised variants: a record marked for the
/// current language gets the affix of its language table inserted into its name, and the pairs found are kept until
/// the language changes. Main thread only.
/// </summary>
internal sealed class LanguageMapping
{
    private readonly Dictionary<string, string> m_l10nCurrentMapping = new(StringComparer.Ordinal);
    private readonly StringBuilder m_l10nPathBuilder = new();
    private string? m_language;

    /// <summary>The bit of the current language; 1 is the base language.</summary>
    public uint Bit { get; private set; } = 1;

    public string? Language => m_language;

    /// <summary>
    /// Sets the language by its place in the catalogue's language list: unlisted gives the base language, with a
    /// warning. The kept mappings are forgotten.
    /// </summary>
    public void SetLanguage(string? value, ResourcePackageContainer? catalogue)
    {
        if (value == m_language)
        {
            return;
        }

        m_language = value;
        var index = string.IsNullOrEmpty(value) ? 0 : Array.IndexOf(catalogue?.l10n.languages ?? [], value);
        if (index < 0)
        {
            Debugger.LogWarning("invalid language: " + value);
            Bit = 1;
            m_language = BaseOf(catalogue);
        }
        else
        {
            Bit = 1u << (index % 32);
        }

        m_l10nCurrentMapping.Clear();
    }

    /// <summary>The first language of the catalogue, or "".</summary>
    public static string BaseOf(ResourcePackageContainer? catalogue) => catalogue?.l10n.GetLanguage(0) ?? string.Empty;

    /// <summary>True when the record has a variant for the current language, which is not the base one.</summary>
    public bool IsMarked(SingleResource record) => Bit != 1 && (record.l10nBits & Bit) != 0;

    /// <summary>
    /// The localised name of <paramref name="input"/>: the record's affix, formatted with the current language, put
    /// at the record's language position. The position counts in the record's path, of which the name is the end;
    /// null when it falls before the name.
    /// </summary>
    public string? DoL10nMapping(string input, SingleResource record, ResourceL10n table)
    {
        if (m_l10nCurrentMapping.TryGetValue(input, out var mapped))
        {
            return mapped;
        }

        var position = record.l10nPos - (record.Path.Length - input.Length);
        if (position < 0 || position > input.Length)
        {
            return null;
        }

        m_l10nPathBuilder.Clear().Append(input);
        m_l10nPathBuilder.Insert(position, string.Format(System.Globalization.CultureInfo.InvariantCulture, table.GetAffix(record.l10Affix), m_language));
        mapped = m_l10nPathBuilder.ToString();
        m_l10nCurrentMapping[input] = mapped;
        return mapped;
    }
}
