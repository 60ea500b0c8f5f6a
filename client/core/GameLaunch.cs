using System.Collections;
using System.Globalization;
using Base;
using Engine.Core;
using Engine.Pipeline;
using QK.Pipeline;
using QK.Resource;

/// <summary>
/// The launch component of the scene "Launch": brings the process up, guards against a client that
/// keeps failing shortly after its start, hands control to Lua, and owns the relaunch that tears the
/// game down and opens "Launch" again.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    public const string LaunchSceneName = "Launch";
    public const string EntryModule = "'Lua.GameMain'";
    public const string InstallTag = "install";
    public const string RepairKey = "FIX_GAME_CLIENT";
    public const string RestartTimesKey = "GAME_CLIENT_RESTART_TIMES";
    public const string LastStartTimeKey = "GAME_CLIENT_LAST_START_TIME";
    public const string InitFailedLog = "Game Init fail!!!";
    public const string InitFailedTitle = "提示";
    public const string InitFailedMessage = "Lua代码编译错误！！！";
    public const string InitFailedButton = "确认";
    public const int MaxAttempts = 5;

    /// <summary>
    /// Relaunches for an error while Lua starts, per process. Past this the error is one that a
    /// repair does not mend, and relaunching again would only loop.
    /// </summary>
    public const int MaxRepairRelaunches = 3;

    /// <summary>Starts counted from the third on ask whether to repair when they follow within this span.</summary>
    public static readonly TimeSpan CrashLoopWindow = TimeSpan.FromMinutes(5);

    /// <summary>True once a start has given up after <see cref="MaxAttempts"/> attempts, until a later start succeeds.</summary>
    public static bool StartFailed
    {
        get => Here.StartFailed;
        private set => Here.StartFailed = value;
    }

    /// <summary>The local wall clock of the start times.</summary>
    public static TimeProvider Clock
    {
        get => Here.Clock;
        set => Here.Clock = value;
    }

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    /// <summary>Tears the running game down and opens "Launch" again, across frames on the Lua host's holder.</summary>
    public static void Relaunch()
    {
        var host = LuaManager.Instance;
        if (host == null || !host.IsAlive)
        {
            return;
        }

        // One at a time: a second request while the game is being torn down would tear down the
        // new start as well.
        var here = Here;
        if (here.Relaunching)
        {
            Debugger.Log("Relaunch already under way.", true);
            return;
        }

        here.Relaunching = true;

        // A holder that cannot run routines just now ends the sequence before its first step, so its
        // finally never clears the mark; without this every later relaunch would be refused.
        if (host.StartRoutine(RelaunchSequence()).IsDone)
        {
            here.Relaunching = false;
        }
    }

    public static void OnClickRepair()
    {
        StoredSettings.SetInt(RepairKey, 1);
        StoredSettings.Save();
        NativeFunctions.QuiteGame();
    }

    /// <summary>Installs the build's pipeline assets: pipeline i on quality level i, pipeline 2 as the default.</summary>
    public static void LoadRenderPipelineAssets()
    {
        var pack = ResourceLoader.Load<PipelineAssetsPack>(PipelineAssetsPack.ResourcePath);
        if (pack != null)
        {
            InstallPipelineAssets(pack);
        }
    }

    /// <summary>Removes the pipeline assets from quality levels 0 to 2 and the default; level 2 stays active.</summary>
    public static void UnloadRenderPipelineAssets()
    {
        Here.Pack = null;
        for (var level = 0; level < 3 && level < QualitySettings.Count; level++)
        {
            QualitySettings.SetQualityLevel(level);
            QualitySettings.RenderPipeline = null;
        }

        GraphicsSettings.DefaultRenderPipeline = null;
        Debugger.Log("Pipeline assets unloaded.");
    }

    /// <summary>Every quality level gets its own pipeline; the last level stays active.</summary>
    internal static void InstallPipelineAssets(PipelineAssetsPack pack)
    {
        // The pipelines' features find their shaders by name when their renderers are made.
        PipelineShaders.Register();
        var levels = QualitySettings.Count;
        if (pack.pipelines.Length < System.Math.Max(levels, 3))
        {
            Debugger.LogError(PipelineAssetsPack.ResourcePath + " holds " + pack.pipelines.Length + " pipelines; "
                + levels + " quality levels and the default need " + System.Math.Max(levels, 3) + ". Pipelines left as they are.");
            return;
        }

        Here.Pack = pack;
        for (var level = 0; level < levels; level++)
        {
            QualitySettings.SetQualityLevel(level);
            QualitySettings.RenderPipeline = pack.pipelines[level];
        }

        if (GraphicsSettings.DefaultRenderPipeline == null)
        {
            Debugger.Log("Player includes no pipeline asset.", true);
        }

        GraphicsSettings.DefaultRenderPipeline = pack.pipelines[2];
        Debugger.Log("Pipeline assets loaded.", true);
    }

    /// <summary>Moves the previous run's log aside when that run logged an error, and starts its upload.</summary>
    public void CheckErrorLog()
    {
        var upload = new ErrorLogUpload(AppPaths.WritableFolder, Clock, () => GameClient.BuildSettings.UploadLogUrl);
        if (upload.MoveLogAside())
        {
            StartRoutine(upload.ReadyFileDataAndCheckNetwork());
        }
    }

    protected override void Start()
    {
        // The component singletons the start needs are not made any more once the application quits.
        if (Application.IsQuitting)
        {
            return;
        }

        Debugger.Log("QualitySettings.skinWeights: " + QualitySettings.SkinWeights, true);
        Application.NeverSleep = true;
        Application.TargetFrameRate = 60;
        if (!Here.HasInit)
        {
            InitProcess();
            Here.HasInit = true;
        }

        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            if (TryStart(attempt))
            {
                StartFailed = false;
                return;
            }
        }

        StartFailed = true;
        Debugger.LogError(InitFailedLog);
        NativeFunctions.ShowNativeDialog(InitFailedTitle, InitFailedMessage, InitFailedButton, _ => OnClickRepair());
    }

    protected override void Update() => Debugger.frameCount++;

    private static void MakeNumbersInvariant()
    {
        // Copies keep the device's date formats; only numbers always use "." from now on. The
        // default thread cultures follow, so worker threads format numbers the same way.
        var culture = WithInvariantNumbers(CultureInfo.CurrentCulture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        var uiCulture = WithInvariantNumbers(CultureInfo.CurrentUICulture);
        CultureInfo.CurrentUICulture = uiCulture;
        CultureInfo.DefaultThreadCurrentUICulture = uiCulture;
    }

    private static CultureInfo WithInvariantNumbers(CultureInfo culture)
    {
        var copy = (CultureInfo)culture.Clone();
        copy.NumberFormat = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        return copy;
    }

    private static IEnumerator RelaunchSequence()
    {
        try
        {
            yield return null;
            Engine.Ui.RichTextPageContext.Purge();
            LuaManager.Instance?.Tini();
            UnloadRenderPipelineAssets();
            var reset = ResourceManager.ResetCoroutine();
            while (reset.MoveNext())
            {
                yield return reset.Current;
            }

            SceneLoader.LoadScene(LaunchSceneName);
            ResourceManager.UnloadUnusedAssets();
        }
        finally
        {
            Here.Relaunching = false;
        }
    }

    private static void RelaunchForRepair()
    {
        var here = Here;
        if (here.RepairRelaunches >= MaxRepairRelaunches)
        {
            Debugger.LogError("Lua failed while the game started after " + MaxRepairRelaunches
                + " repair relaunches in this run; not relaunching again.");
            return;
        }

        here.RepairRelaunches++;
        Debugger.Log("Repair relaunch " + here.RepairRelaunches + " of at most " + MaxRepairRelaunches + ".", true);
        Relaunch();
    }

    private void InitProcess()
    {
        LuaManager.Relaunch = RelaunchForRepair;
        QK.HLOD.Streaming.LoadManager.Instance!.resourceAgent = new QK.HLOD.ResourceLoader();
        Engine.Ui.UiFactory.SetLoaderExtension(static () => new QK.Gui.QKLuaGloader());
        MakeNumbersInvariant();
        var receiver = new SceneObject(Engine.Native.NativeHelper.ReceiverName);
        receiver.AddComponent<NativeInterfaceHelper>();
        SceneObject.DontDestroyOnLoad(receiver);
        CheckErrorLog();
        Debugger.Init(AppPaths.WritableFolder, LuaManager.Instance!.OnErrorLog);
    }

    /// <summary>
    /// One attempt; true when Lua is up and the start went on to the crash-loop guard. A step that
    /// throws fails the attempt like one that returns false: the tag is popped and a Lua state it
    /// left half started is closed, so the next attempt begins from where this one did.
    /// </summary>
    private static bool TryStart(int attempt)
    {
        ResourceRunner? tagged = null;
        try
        {
            if (!ResourceManager.Instance.Init())
            {
                return false;
            }

            var runner = ResourceRunner.Instance;
            runner?.PushTag(InstallTag);
            tagged = runner;
            LoadRenderPipelineAssets();
            if (!LuaManager.Instance!.Init(EntryModule))
            {
                runner?.PopTag();
                return false;
            }

            new CrashLoopGuard(Clock).Run(Ignite);
            return true;
        }
        catch (Exception ex)
        {
            Debugger.LogError("Start attempt " + attempt + " of " + MaxAttempts + " failed: " + ex.Message);
            Debugger.LogException(ex);
            tagged?.PopTag();
            LuaManager.Instance?.Tini();
            return false;
        }
    }

    /// <summary>A Lua error or a missing "StartLuaGame" is logged here; it never stops the frame loop.</summary>
    private static void Ignite()
    {
        Debugger.Log("StartLuaGame", true);
        try
        {
            LuaManager.Instance?.Ignite();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>What the launch keeps for the run of one engine, across relaunches.</summary>
    private sealed class State
    {
        public bool HasInit;
        public int RepairRelaunches;
        public bool Relaunching;
        public bool StartFailed;

        // Held while installed, so the pack's pipelines and shaders stay loaded as long as they are in use.
        public PipelineAssetsPack? Pack;

        public TimeProvider Clock = TimeProvider.System;
    }
}
