using Engine.Core;

namespace Base;

/// <summary>
/// Synchronous reads of text assets by resource path (such as "Install/Lua/GameMain.lua.bytes").
/// The script loader and the configuration tables read through here, so that the resource
/// management that owns the packages plugs in at one place; until it does, every asset is missing.
/// </summary>
public static class TextAssets
{
    /// <summary>The reader in use in this engine; a reader that throws reads as a missing asset.</summary>
    public static Func<string, byte[]?> Reader
    {
        get => Here.Reader;
        set => Here.Reader = value ?? Missing;
    }

    private static ReaderSlot Here => EngineContext.Current.GetOrAdd(static () => new ReaderSlot());

    public static byte[]? Load(string path)
    {
        try
        {
            return Reader(path);
        }
        catch (Exception ex)
        {
            Debugger.LogError("TextAssets.Load " + path + ": " + ex.Message);
            return null;
        }
    }

    private static byte[]? Missing(string path) => null;

    private sealed class ReaderSlot
    {
        public volatile Func<string, byte[]?> Reader = Missing;
    }
}
