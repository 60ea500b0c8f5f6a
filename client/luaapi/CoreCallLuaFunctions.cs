using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// The Lua globals the core calls, each looked up once after the entry module has run and kept as a
/// typed callable; the rest of the core calls Lua only through these. A global the entry module does
/// not define leaves its field null.
/// </summary>
public static class CoreCallLuaFunctions
{
    public static NewLuaObject? NewLuaObject;
    public static DispatchServerMsg? DispatchServerMsg;
    public static LuaStringFunction2? GetLanguage;
    public static LuaStringFunction? GetGatewayUrl;
    public static LuaStringFunction? GetGatewayUrl2;
    public static LuaStringFunction2? GetGatewayStr;
    public static LuaStringAction? NativeCallback;
    public static LuaFunction? StartBGM;
    public static LuaAction? LoadResourceFinished;
    public static LuaAction? DownloadFileFinished;
    public static LuaStringFunction2? GLoaderUrlLuaFix;
    public static LuaStringFunction2? UrltoFileNameFix;
    public static LuaAction4? LuaDownloadFileHandler;
    public static LuaAction? CustomDestroyMethodHandler;

    /// <summary>Binds every field from the state's globals; a Lua error passes to the caller.</summary>
    public static void Init(LuaEnv luaenv)
    {
        NewLuaObject = Bind<NewLuaObject>(luaenv, "NewLuaObject");
        DispatchServerMsg = Bind<DispatchServerMsg>(luaenv, "DispatchServerMsg2");
        GetLanguage = Bind<LuaStringFunction2>(luaenv, "GetLanguage");
        GetGatewayUrl = Bind<LuaStringFunction>(luaenv, "GetGatewayUrl");
        GetGatewayUrl2 = Bind<LuaStringFunction>(luaenv, "GetGatewayUrl2");
        GetGatewayStr = Bind<LuaStringFunction2>(luaenv, "GetGatewayStr");
        NativeCallback = Bind<LuaStringAction>(luaenv, "NativeCallback");
        StartBGM = Bind<LuaFunction>(luaenv, "StartBGM");
        LoadResourceFinished = Bind<LuaAction>(luaenv, "LoadResourceFinished");
        DownloadFileFinished = Bind<LuaAction>(luaenv, "DownloadFileFinished");
        GLoaderUrlLuaFix = Bind<LuaStringFunction2>(luaenv, "GLoaderUrlLuaFix");
        UrltoFileNameFix = Bind<LuaStringFunction2>(luaenv, "UrltoFileNameFix");
        LuaDownloadFileHandler = Bind<LuaAction4>(luaenv, "LuaDownloadFileHandler");
        CustomDestroyMethodHandler = Bind<LuaAction>(luaenv, "CustomDestroyMethodHandler");
    }

    /// <summary>Empties every field, so nothing refers to a state that is about to go.</summary>
    public static void Tini()
    {
        NewLuaObject = null;
        DispatchServerMsg = null;
        GetLanguage = null;
        GetGatewayUrl = null;
        GetGatewayUrl2 = null;
        GetGatewayStr = null;
        NativeCallback = null;
        StartBGM = null;
        LoadResourceFinished = null;
        DownloadFileFinished = null;
        GLoaderUrlLuaFix = null;
        UrltoFileNameFix = null;
        LuaDownloadFileHandler = null;
        CustomDestroyMethodHandler = null;
    }

    private static T? Bind<T>(LuaEnv env, string global) where T : Delegate => env.GetGlobal<T>(global);
}
