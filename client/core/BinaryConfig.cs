namespace Base;

/// <summary>The configuration tables handed to Lua: "Install/Data/[Language_&lt;lang&gt;/]&lt;name&gt;.bytes".</summary>
public static class BinaryConfig
{
    private static Func<string> s_language = () => string.Empty;

    /// <summary>The current language of resource management; empty when none is set.</summary>
    public static Func<string> CurrentLanguage
    {
        get => s_language;
        set => s_language = value ?? (() => string.Empty);
    }

    /// <summary>The table's bytes, the language's own version first when localize is set; null when missing.</summary>
    public static byte[]? LoadConfig(string name, bool localize)
    {
        if (localize)
        {
            var language = s_language();
            if (!string.IsNullOrEmpty(language))
            {
                var localized = TextAssets.Load("Install/Data/Language_" + language + "/" + name + ".bytes");
                if (localized != null)
                {
                    return localized;
                }
            }
        }

        return TextAssets.Load("Install/Data/" + name + ".bytes");
    }

    /// <summary>Packed tables are read by Lua itself; the service table still calls this.</summary>
    public static void LoadPack(string path)
    {
    }
}
