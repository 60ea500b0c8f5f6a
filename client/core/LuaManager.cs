using Stopwatch = System.Diagnostics.Stopwatch;
using Base;
using Engine.Core;
using Engine.Lua;
using LuaFunction = Engine.Lua.LuaFunction;
using QK.Lua;
using QK.LuaHost;

/// <summary>
/// Owns the one Lua state of the process: creates it with the built-in modules and the script loader,
/// runs the entry module, binds the globals the core calls, starts the game, forwards the engine's
/// per-frame events to the Lua registry and ticks the Lua environment at a fixed real-time interval.
/// While the game is starting, the first logged error relaunches the client with a repair pending.
/// </summary>
public sealed class LuaManager : QK.Core.OrrelSingleton<LuaManager>
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private LuaEnv? mLua;
    private ILuaLoader? mScriptLoader;
    private int _isLuaStarting;
    private float mLastGCTime;
#pragma warning restore IDE1006

    /// <summary>When set, scripts are read from this content folder on disk instead of the packages.</summary>
    public static string? DevScriptRoot
    {
        get => Here.DevScriptRoot;
        set => Here.DevScriptRoot = value;
    }

    /// <summary>Starts the relaunch of the client; the start-up binds it to its relaunch sequence.</summary>
    public static Action? Relaunch
    {
        get => Here.Relaunch;
        set => Here.Relaunch = value;
    }

    /// <summary>Seconds of real time between environment ticks; 0 or less switches the tick off.</summary>
    public float gcInterval { get; set; } = 1f;

    public LuaEnv? Env => mLua;

    public bool IsLuaStarting => Volatile.Read(ref _isLuaStarting) != 0;

    private static Setup Here => EngineContext.Current.GetOrAdd(static () => new Setup());

    /// <summary>Environment ticks run by the per-frame tick so far.</summary>
    internal int EnvironmentTicks { get; private set; }

    /// <summary>Creates a new Lua state and runs the entry module, a Lua expression such as "'Lua.GameMain'".</summary>
    public bool Init(string luamain)
    {
        Tini();
        Volatile.Write(ref _isLuaStarting, 0);
        var watch = Stopwatch.StartNew();
        try
        {
            mScriptLoader = DevScriptRoot != null ? new DevLuaLoader(DevScriptRoot) : new ProdLuaLoader();
            mLua = new LuaEnv();
            mLua.AddBuiltin("json", LuaJsonModule.Open);
            mLua.AddBuiltin("pb", LuaPbModule.Open);
            mLua.AddLoader(LuaLoader);
            LuaExports.Register(mLua);
            mLua.DoString("require " + luamain, "chunk");
            CoreCallLuaFunctions.Init(mLua);
        }
        catch (Exception ex)
        {
            CoreCallLuaFunctions.Tini();
            mLua?.Dispose();
            mLua = null;
            watch.Stop();
            Debugger.LogError("Init Lua fail! Use time : " + watch.ElapsedMilliseconds + " ms");
            Debugger.LogException(ex);
            StoredSettings.SetInt("FIX_GAME_CLIENT", 1);
            StoredSettings.Save();
            return false;
        }

        watch.Stop();
        Debugger.Log("Init Lua finish. Use time : " + watch.ElapsedMilliseconds + " ms", true);
        return true;
    }

    /// <summary>
    /// Calls the Lua global StartLuaGame. Not guarded: a Lua error or a missing StartLuaGame reaches
    /// the caller, which logs it.
    /// </summary>
    public void Ignite()
    {
        Volatile.Write(ref _isLuaStarting, 1);
        var lua = mLua ?? throw new InvalidOperationException("Ignite without a Lua state: Init did not succeed");
        var start = lua.GetGlobal<LuaFunction>("StartLuaGame")
            ?? throw new InvalidOperationException("the Lua global StartLuaGame is not defined");
        using (start)
        {
            start.Run();
        }
    }

    /// <summary>Disposes of the Lua state and everything that hangs on it; nothing when there is none.</summary>
    public void Tini()
    {
        if (mLua == null)
        {
            return;
        }

        LuaWrapperManager.Instance.OnLuaDispose();
        try
        {
            using var endGame = mLua.GetGlobal<LuaFunction>("EndGame");
            endGame?.Run();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }

        CoreCallLuaFunctions.Tini();
        DropLuaCallables();
        mScriptLoader?.Close();
        mLua.Dispose();
        mLua = null;
    }

    /// <summary>Called by the self-update when Lua starts it: errors no longer relaunch.</summary>
    public void StartUpdate() => Volatile.Write(ref _isLuaStarting, 0);

    /// <summary>
    /// The error callback of logging, called on the thread that logged. The first error while the game
    /// is starting wins the flag; the repair settings and the relaunch then run on the main thread.
    /// </summary>
    public void OnErrorLog()
    {
        if (Interlocked.Exchange(ref _isLuaStarting, 0) == 0)
        {
            return;
        }

        if (MainThreadQueue.IsMainThread)
        {
            RelaunchForRepair();
        }
        else
        {
            MainThreadQueue.Post(RelaunchForRepair);
        }
    }

    public void Collect(bool fullGC)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (mLua != null)
        {
            mLua.Tick();
            if (fullGC)
            {
                mLua.FullCollect();
            }
        }
    }

    /// <summary>The bytes of a file through the current script loader, the path taken as it is.</summary>
    public byte[]? LoadPbFile(string path) => mScriptLoader?.Load(path);

    /// <summary>
    /// The loader that require consults: module a.b.c is the script a/b/c.lua. A UTF-8 byte-order mark,
    /// which editors put in front of scripts and Lua cannot parse, is dropped.
    /// </summary>
    public byte[]? LuaLoader(ref string moduleName)
    {
        var bytes = mScriptLoader?.Load(moduleName.Replace('.', '/') + ".lua");
        return bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;
    }

    protected override void Start()
    {
        gcInterval = 1f;
        mLastGCTime = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        LuaWrapperManager.Instance.OnOrrelUpdate();
        TickLuaGC();
    }

    protected override void LateUpdate() => LuaWrapperManager.Instance.OnOrrelLateUpdate();

    protected override void FixedUpdate() => LuaWrapperManager.Instance.OnOrrelFixedUpdate();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        LuaWrapperManager.Instance.OnOrrelApplicationQuit();
    }

    protected override void OnDestroy() => Tini();

    /// <summary>The callables Lua handed to the core die with the state: the log callback, the Lua timers and a Lua datagram receiver; a Lua channel goes with the game root.</summary>
    private static void DropLuaCallables()
    {
        if (Debugger.logCallback?.Target is LuaFunction)
        {
            Debugger.SetLogCallback(null);
        }

        LuaTimerManager.Instance.RemoveAll();
        if (UDPMsgHandle.Instance.Receiver is ILuaTableAdapter)
        {
            UDPMsgHandle.Instance.ClearHangle();
        }
    }

    private void TickLuaGC()
    {
        if (mLua == null || gcInterval <= 0)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (now - mLastGCTime > gcInterval)
        {
            mLua.Tick();
            mLastGCTime = now;
            EnvironmentTicks++;
        }
    }

    private void RelaunchForRepair()
    {
        StoredSettings.SetInt("GAME_CLIENT_RESTART_TIMES", 0);
        StoredSettings.SetInt("FIX_GAME_CLIENT", 1);
        StoredSettings.Save();
        Relaunch?.Invoke();
    }

    /// <summary>What the start-up sets for the Lua host of one engine; it outlives the host across relaunches.</summary>
    private sealed class Setup
    {
        public string? DevScriptRoot;
        public Action? Relaunch;
    }
}
