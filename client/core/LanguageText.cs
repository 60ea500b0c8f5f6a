using Base;
using QK.Lua;

/// <summary>Texts of the native dialogs in the player's language, through Lua's "GetLanguage".</summary>
public static class LanguageText
{
    /// <summary>The key itself when Lua is not up or cannot say, so a dialog is never blank.</summary>
    public static string Get(string key)
    {
        try
        {
            return CoreCallLuaFunctions.GetLanguage?.Invoke(key) ?? key;
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
            return key;
        }
    }
}
