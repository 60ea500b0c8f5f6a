namespace Base;

/// <summary>
/// Synchronous reads of text assets by resource path (such as "Install/Lua/GameMain.lua.bytes").
/// The script loader and the configuration tables read through here, so that the resource
/// management that owns the packages plugs in at one place; until it does, every asset is missing.
/// </summary>
public static class TextAssets
{
    private static Func<string, byte[]?> s_load = _ => null;

    /// <summary>The reader in use; a reader that throws reads as a missing asset.</summary>
    public static Func<string, byte[]?> Reader
    {
        get => s_load;
        set => s_load = value ?? (_ => null);
    }

    public static byte[]? Load(string path)
    {
        try
        {
            return s_load(path);
        }
        catch (Exception ex)
        {
            Debugger.LogError("TextAssets.Load " + path + ": " + ex.Message);
            return null;
        }
    }
}
