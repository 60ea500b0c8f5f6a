using Base;
using Engine.Core;
using Engine.Lua;
using Engine.Ui;
using QK.Lua;

/// <summary>
/// The one handler of the toolkit's custom texture-destroy event that both Lua loader classes share: each texture
/// goes to the Lua global CustomDestroyMethodHandler when it is bound. One subscription per engine, however many
/// loader classes ask, so a texture is released once.
/// </summary>
internal static class GLoaderTextureRelease
{
    public static void EnsureSubscribed() => EngineContext.Current.GetOrAdd(static () =>
    {
        UiTexture.CustomDestroyMethod += OnCustomDestroy;
        return new Subscribed();
    });

    private static void OnCustomDestroy(UiTexture texture)
    {
        var handler = CoreCallLuaFunctions.CustomDestroyMethodHandler;
        if (handler == null)
        {
            return;
        }

        try
        {
            handler(texture);
        }
        catch (LuaException ex)
        {
            Debugger.LogException(ex);
        }
    }

    private sealed class Subscribed;
}
