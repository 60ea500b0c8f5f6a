using Engine.Core;

namespace Base;

/// <summary>The configuration tables handed to Lua: "Install/Data/[Language_&lt;lang&gt;/]&lt;name&gt;.bytes".</summary>
public static class BinaryConfig
{
    /// <summary>The current language of resource management in this engine; empty when none is set.</summary>
    public static Func<string> CurrentLanguage
    {
        get => Here.CurrentLanguage;
        set => Here.CurrentLanguage = value ?? NoLanguage;
    }

    private static LanguageSlot Here => EngineContext.Current.GetOrAdd(static () => new LanguageSlot());

    /// <summary>The table's bytes, the language's own version first when localize is set; null when missing.</summary>
    public static byte[]? LoadConfig(string name, bool localize)
    {
        if (localize)
        {
            var language = CurrentLanguage();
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

    private static string NoLanguage() => string.Empty;

    private sealed class LanguageSlot
    {
        public volatile Func<string> CurrentLanguage = NoLanguage;
    }
}
