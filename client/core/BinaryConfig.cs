using Engine.Assets;

namespace Base;

/// <summary>The configuration tables handed to Lua: "Install/Data/[Language_&lt;lang&gt;/]&lt;name&gt;.bytes".</summary>
public static class BinaryConfig
{
    /// <summary>The table's bytes, the current language's own version first when localize is set; null when missing.</summary>
    public static byte[]? LoadConfig(string name, bool localize)
    {
        if (localize && ResourceManager.Language is { Length: > 0 } language
            && ResourceLoader.Load<TextAsset>("Install/Data/Language_" + language + "/" + name + ".bytes") is { } localized)
        {
            return localized.Bytes;
        }

        return ResourceLoader.Load<TextAsset>("Install/Data/" + name + ".bytes")?.Bytes;
    }

    /// <summary>Packed tables are read by Lua itself; the service table still calls this.</summary>
    public static void LoadPack(string path)
    {
    }
}
