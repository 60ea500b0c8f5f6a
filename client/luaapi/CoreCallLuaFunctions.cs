using Engine.Core;
using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// The Lua globals the core calls, each looked up once after the entry module has run and kept as a
/// typed callable; the rest of the core calls Lua only through these. A global the entry module does
/// not define leaves its field null. Each engine binds its own.
/// </summary>
public static class CoreCallLuaFunctions
{
    public static NewLuaObject? NewLuaObject { get => Here.NewLuaObject; set => Here.NewLuaObject = value; }

    public static DispatchServerMsg? DispatchServerMsg { get => Here.DispatchServerMsg; set => Here.DispatchServerMsg = value; }

    public static LuaStringFunction2? GetLanguage { get => Here.GetLanguage; set => Here.GetLanguage = value; }

    public static LuaStringFunction? GetGatewayUrl { get => Here.GetGatewayUrl; set => Here.GetGatewayUrl = value; }

    public static LuaStringFunction? GetGatewayUrl2 { get => Here.GetGatewayUrl2; set => Here.GetGatewayUrl2 = value; }

    public static LuaStringFunction2? GetGatewayStr { get => Here.GetGatewayStr; set => Here.GetGatewayStr = value; }

    public static LuaStringAction? NativeCallback { get => Here.NativeCallback; set => Here.NativeCallback = value; }

    public static LuaFunction? StartBGM { get => Here.StartBGM; set => Here.StartBGM = value; }

    public static LuaAction? LoadResourceFinished { get => Here.LoadResourceFinished; set => Here.LoadResourceFinished = value; }

    public static LuaAction? DownloadFileFinished { get => Here.DownloadFileFinished; set => Here.DownloadFileFinished = value; }

    public static LuaStringFunction2? GLoaderUrlLuaFix { get => Here.GLoaderUrlLuaFix; set => Here.GLoaderUrlLuaFix = value; }

    public static LuaStringFunction2? UrltoFileNameFix { get => Here.UrltoFileNameFix; set => Here.UrltoFileNameFix = value; }

    public static LuaAction4? LuaDownloadFileHandler { get => Here.LuaDownloadFileHandler; set => Here.LuaDownloadFileHandler = value; }

    public static LuaAction? CustomDestroyMethodHandler { get => Here.CustomDestroyMethodHandler; set => Here.CustomDestroyMethodHandler = value; }

    private static Globals Here => EngineContext.Current.GetOrAdd(static () => new Globals());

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
        LuaCallCoreFunctions.Init();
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
        LuaCallCoreFunctions.Tini();
    }

    private static T? Bind<T>(LuaEnv env, string global) where T : Delegate => env.GetGlobal<T>(global);

    private sealed class Globals
    {
        public NewLuaObject? NewLuaObject;
        public DispatchServerMsg? DispatchServerMsg;
        public LuaStringFunction2? GetLanguage;
        public LuaStringFunction? GetGatewayUrl;
        public LuaStringFunction? GetGatewayUrl2;
        public LuaStringFunction2? GetGatewayStr;
        public LuaStringAction? NativeCallback;
        public LuaFunction? StartBGM;
        public LuaAction? LoadResourceFinished;
        public LuaAction? DownloadFileFinished;
        public LuaStringFunction2? GLoaderUrlLuaFix;
        public LuaStringFunction2? UrltoFileNameFix;
        public LuaAction4? LuaDownloadFileHandler;
        public LuaAction? CustomDestroyMethodHandler;
    }
}
