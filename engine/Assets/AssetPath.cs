namespace Engine.Assets;

/// <summary>Spelling rules of asset paths inside bundles: forward slashes and lower case.</summary>
public static class AssetPath
{
    /// <summary>The form a bundle's index stores and looks paths up by.</summary>
    public static string Normalize(string path) => path.Replace('\\', '/').ToLowerInvariant();

    /// <summary>An asset's name: its file name without the last extension ("Lua/GameMain.lua.bytes" → "GameMain.lua").</summary>
    public static string NameOf(string path)
    {
        var fileName = path[(path.Replace('\\', '/').LastIndexOf('/') + 1)..];
        var dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }
}
