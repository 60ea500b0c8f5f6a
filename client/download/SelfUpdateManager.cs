/*
 * Runs the update as a state machine: ChangeCurrentUpdateState fills the step record, tells the
 * step handler and may call RunState, which picks the state's routine. Steps that need a file go
 * through FetchFile, whose completion moves to the next state or calls Fail. Data flows from the
 * gateway configuration, which ApplyGateway turns into addresses, to version.txt, whose version
 * and checksum choose between a new client, a new resource list and finishing. Stop raises
 * m_generation, and callbacks holding an older number return without effect, so a new asynchronous
 * step must make the same check.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Native;
using QK.Lua;
using QK.Resource;

namespace Base;

/// <summary>
/// Brings the client up to date before play, step by step as Lua drives it: network, gateway, version comparison, a
/// new client when the whole-number version rose, else the resource list comparison and the update groups' downloads,
/// ending in a finish, a reload or a restart. Every step is shown to Lua through one shared step record; a failure is
/// reported by an integer code and changes nothing, so Lua retries through the record's callback. Main thread, but
/// for the comparison workers, the path-saving thread and <see cref="SafeGetResourcePath"/>. Its work stops when its
/// engine goes.
/// </summary>
public sealed partial class SelfUpdateManager : Singleton<SelfUpdateManager>, IDisposable
{
    public const int k_updateGroupCount = 3;
    public const string BugUploadUrlKey = "BUG_UPLOAD_URL";
    public const string MinMemKey = "MIN_MEM";
    public const string RepairKey = "FIX_GAME_CLIENT";
    public const string RepairTimesKey = "FIX_GAME_CLIENT_TIMES";
    public const string RestartTimesKey = "GAME_CLIENT_RESTART_TIMES";
    public const string GatewayFile = "gateway.txt";
    public const string VersionFile = "version.txt";

    /// <summary>Restarts a repair may ask for; the next request gives up.</summary>
    public const int MaxRepairRestarts = 3;

    /// <summary>The size a file download of the update is given, in KiB, where the server names none.</summary>
    private const int SmallFileSize = 100;

    /// <summary>
    /// System.Text.Json reads only properties by default; without this, values held in public
    /// fields would silently keep their defaults.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

#pragma warning disable IDE1006, CA2211 // these fields keep the names the game's interface gives them
    /// <summary>
    /// A single handler, replaced by each Start. The two events below it instead gather handlers,
    /// so one added twice is called twice until it is removed twice.
    /// </summary>
    private Action<UpdateStep>? _onShowUpdateStep;
    private event Action? _onShowUpdateProgress;
    private event Action<int>? _onShowUpdateStepFail;
    private Func<int, int, bool>? m_behaviourOverrider;
    private Action<bool>? m_onAdvanceEnteringEnabled;
    private bool m_isAdvanceEnteringEnabled;
    private Action? m_onAdvanceEntering;
    /// <summary>
    /// One object serves all steps. A handler that keeps the reference sees later states in it, not
    /// the one it was called for.
    /// </summary>
    private readonly UpdateStep _currentStep = new();
    private readonly UpdateProgress _currentProgress = new();
    private readonly InnerUpdateInfo[] m_updateInfos = new InnerUpdateInfo[2];
    private string _sdk = string.Empty;
    private string _platform = string.Empty;
    private string _source = string.Empty;
    private string _channelName = string.Empty;
    private bool _updateInGame;
    private string _versionUrl = string.Empty;
    private string _patchUrl = string.Empty;
    private string _patchUrl2 = string.Empty;
    /// <summary>
    /// The whole-number version of the client to fetch, or -1 when only resources are to be
    /// updated. DownloadNewVersionTip branches on that -1.
    /// </summary>
    private int _targetVersion = -1;
    /// <summary>
    /// The checksum from version.txt that the server's list must have; CompareVersion sets it
    /// before the list is downloaded.
    /// </summary>
    private uint _resourceCrc;
#pragma warning restore IDE1006, CA2211

    /// <summary>
    /// Reads the state when it is called, not when it is handed out, so a callback Lua kept from an
    /// earlier step runs the present one.
    /// </summary>
    private readonly Action m_runCurrentState;
    private int m_explicitGroupCount = 1;

    // Grows with every start and stop: a download or pass that completes for an earlier update changes nothing.
    private int m_generation;
    /// <summary>
    /// The file download in flight, held so that Stop or the next FetchFile can dispose of it.
    /// </summary>
    private Downloader? m_fileDownloader;

    public SelfUpdateManager()
    {
        m_runCurrentState = RunCurrentState;
        m_enableInGameUpdate = true;
        InitUpdateGroups();
    }

    /// <summary>Groups 0 to this − 1 must finish before play; Lua may change it. One per engine, as the manager is.</summary>
#pragma warning disable IDE1006
    public static int s_explicitGroupCount
    {
        get => Instance.m_explicitGroupCount;
        set => Instance.m_explicitGroupCount = value;
    }
#pragma warning restore IDE1006

    /// <summary>True while a group's download task runs, paused or not.</summary>
    public static bool IsDownloading => Instance._currentDownloader != null;

    /// <summary>The local wall clock of the path saving's 6-second spacing.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The writable folder of the update's own files.</summary>
    private static string WritablePath => AppPaths.WritableFolder + "/";

    /// <summary>
    /// Begins an update, stopping one that still runs: the single handlers are replaced and the event handlers added.
    /// A client installer of a newer version left by an earlier run is installed first.
    /// </summary>
    public void Start(Action<UpdateStep>? onShowUpdateStep, Action? onShowUpdateProgress, Action<int>? onShowUpdateStepFail,
        Action<bool>? onAdvanceEnteringEnabled, Action? onAdvanceEntering, Func<int, int, bool>? behaviourOverrider)
    {
        LuaManager.Instance?.StartUpdate();
        // Comes before the new handlers are stored, so work of the earlier update cannot report to
        // them.
        Stop();
        if (onShowUpdateProgress != null)
        {
            _onShowUpdateProgress += onShowUpdateProgress;
        }

        if (onShowUpdateStepFail != null)
        {
            _onShowUpdateStepFail += onShowUpdateStepFail;
        }

        _onShowUpdateStep = onShowUpdateStep;
        m_onAdvanceEnteringEnabled = onAdvanceEnteringEnabled;
        m_onAdvanceEntering = onAdvanceEntering;
        m_behaviourOverrider = behaviourOverrider;
        _needRestart = false;
        _needReload = false;
        // Values left from an earlier run could otherwise send this one to an old patch or let it
        // verify a package by the wrong MD5.
        _targetMd5 = string.Empty;
        _targetVersion = -1;
        _patchFileUrl = string.Empty;
        _patchFileUrl2 = string.Empty;
        // Runs after the handlers are set because it may already show the install step. True means
        // the state has been changed, and starting the network check as well would run two updates
        // at once.
        if (ScanInstaller())
        {
            return;
        }

        ChangeCurrentUpdateState(UpdateState.CheckNetWork, true, null);
    }

    /// <summary>Removes the two event handlers and each single handler that is the one given; stops nothing.</summary>
    public void Clear(Action<UpdateStep>? onShowUpdateStep, Action? onShowUpdateProgress, Action<int>? onShowUpdateStepFail,
        Action<bool>? onAdvanceEnteringEnabled, Action? onAdvanceEntering, Func<int, int, bool>? behaviourOverrider)
    {
        UnregisterEventHandler(onShowUpdateProgress, onShowUpdateStepFail);
        // Compared first, so an owner that clears late does not remove the handler of one that
        // started after it.
        if (onShowUpdateStep != null && _onShowUpdateStep == onShowUpdateStep)
        {
            _onShowUpdateStep = null;
        }

        if (onAdvanceEnteringEnabled != null && m_onAdvanceEnteringEnabled == onAdvanceEnteringEnabled)
        {
            m_onAdvanceEnteringEnabled = null;
        }

        if (onAdvanceEntering != null && m_onAdvanceEntering == onAdvanceEntering)
        {
            m_onAdvanceEntering = null;
        }

        if (behaviourOverrider != null && m_behaviourOverrider == behaviourOverrider)
        {
            m_behaviourOverrider = null;
        }

        m_isAdvanceEnteringEnabled = false;
    }

    public void RegisterEventHandler(Action? onUpdateProgress, Action<int>? onUpdateFailed)
    {
        if (onUpdateProgress != null)
        {
            _onShowUpdateProgress += onUpdateProgress;
        }

        if (onUpdateFailed != null)
        {
            _onShowUpdateStepFail += onUpdateFailed;
        }
    }

    public void UnregisterEventHandler(Action? onUpdateProgress, Action<int>? onUpdateFailed)
    {
        if (onUpdateProgress != null)
        {
            _onShowUpdateProgress -= onUpdateProgress;
        }

        if (onUpdateFailed != null)
        {
            _onShowUpdateStepFail -= onUpdateFailed;
        }
    }

    /// <summary>
    /// Ends the update's background work without a state change: the comparison pass (waiting for the actions in
    /// flight), the path-saving thread, the group download and any file download. Nothing of it reports afterwards.
    /// </summary>
    public void Stop()
    {
        // Raised before anything is stopped, so that a completion set off by the stopping itself
        // already counts as outdated.
        m_generation++;
        m_traverse?.Stop();
        m_traverse = null;
        StopIntermediumSaveThread();
        var task = _currentDownloader;
        // The field is emptied before the task is stopped, so code called during the stop sees no
        // running download. The file downloader below is handled in the same order.
        _currentDownloader = null;
        task?.Stop();
        var downloader = m_fileDownloader;
        m_fileDownloader = null;
        downloader?.Dispose();
    }

    /// <summary>The engine goes: nothing of the update may run on after it, nor hold a downloader's place.</summary>
    public void Dispose() => Stop();

    /// <summary>
    /// Sets the step record to <paramref name="state"/> with a callback that runs the routine of whatever state the
    /// record holds then, tells Lua, and runs the routine at once when <paramref name="autoexcute"/> is set.
    /// </summary>
    public void ChangeCurrentUpdateState(UpdateState state, bool autoexcute, object? arg)
    {
        // The record is complete before Lua hears of it, since the handler may read the fields or
        // run the callback straight away.
        _currentStep.State = state;
        _currentStep.CallBack = m_runCurrentState;
        _currentStep.arg = arg;
        // A step that does not run by itself needs someone to start it, and this flag tells Lua
        // so.
        _currentStep.showTip = !autoexcute;
        if (_onShowUpdateStep is { } show)
        {
            // A throwing handler is logged and the step still runs; otherwise an error in the
            // display would halt the update.
            Guard(() => show(_currentStep));
        }

        if (autoexcute)
        {
            // Uses the parameter, not the record, which the handler may have changed meanwhile.
            // Steps that follow one another directly nest here, each inside the call of the one
            // before.
            RunState(state);
        }
    }

    /// <summary>Sets the repair counters of start-up back: the restart count and the repair flag.</summary>
    public static void ClearFixGameClientRecord()
    {
        // The count of repair restarts is deliberately not among the values reset: RestartClient
        // relies on it surviving this call.
        StoredSettings.SetInt(RestartTimesKey, 0);
        StoredSettings.SetInt(RepairKey, 0);
        StoredSettings.Save();
    }

    private static bool IsRepair => StoredSettings.GetInt(RepairKey, 0) == 1;

    /// <summary>A Lua callback that fails is logged; the update carries on.</summary>
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>
    /// Makes the address differ from call to call, so that a cache keyed by address does not answer
    /// with an old file.
    /// </summary>
    private static string TimeSuffix() => "?t=" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null, empty and relative texts fail to parse as absolute addresses and give false, so
    /// callers need no null check of their own.
    /// </summary>
    private static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A decimal number in invariant form ("3.0", "-1") whose whole-number part fits an int32; "NaN" and exponents are none.</summary>
    private static bool TryParseVersion(string? text, out decimal value) =>
        decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && decimal.Truncate(value) is >= int.MinValue and <= int.MaxValue;

    /// <summary>
    /// The cast cuts the fraction off: 3.9 gives 3. A server version of 3.95 is thus no new client
    /// for it, while 4.0 is.
    /// </summary>
    private static int WholeCodeVersion => (int)ResourceManager.CodeVersion;

    private void RunCurrentState() => RunState(_currentStep.State);

    private void RunState(UpdateState state)
    {
        // Catches what a routine throws while it runs. Completions of downloads run later, outside
        // this block, and handle their own file errors.
        try
        {
            switch (state)
            {
                case UpdateState.CheckNetWork:
                    CheckNetWork();
                    break;
                case UpdateState.DownloadGateway:
                    DownloadGateway();
                    break;
                case UpdateState.SetResourceUrl:
                    SetResourceUrl();
                    break;
                case UpdateState.ComparServerVersion:
                    ComparServerVersion();
                    break;
                case UpdateState.DownloadNewVersionTip:
                    DownloadNewVersionTip();
                    break;
                case UpdateState.CheckLocalResource:
                    CheckLocalResource();
                    break;
                case UpdateState.DownloadResourceList:
                    DownloadResourceList();
                    break;
                case UpdateState.ComparServerResource:
                    CompareServerResource();
                    break;
                case UpdateState.DownloadServerResource:
                    DownloadServerResource();
                    break;
                case UpdateState.OpenNewClientUrl:
                    OpenNewClientUrl();
                    break;
                case UpdateState.DownloadPatchConfig:
                    DownloadPatchConfig();
                    break;
                case UpdateState.DownloadNewClientPatch:
                    DownloadNewClientPatch();
                    break;
                case UpdateState.GenerateNewClient:
                    GenerateNewClient();
                    break;
                case UpdateState.DownloadNewClient:
                    DownloadNewClient();
                    break;
                case UpdateState.InstallNewClient:
                    InstallNewClient();
                    break;
                case UpdateState.RestartClient:
                    RestartClient();
                    break;
                case UpdateState.ReloadConfigs:
                    // Has no work of its own and passes straight on to the finish.
                    ChangeCurrentUpdateState(UpdateState.UpdateFinish, true, null);
                    break;
                case UpdateState.UpdateFinish:
                    UpdateFinish();
                    break;
                // Reached by a number outside the handled states; it is reported like any other
                // failure, with code 0.
                default:
                    Fail(0, "there is no state " + (int)state);
                    break;
            }
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
            Fail(0, "state " + state + " failed: " + ex.Message);
        }
    }

    /// <summary>Tells every failure handler the code; the state stays, and Lua retries through the step's callback.</summary>
    private void Fail(int code, string reason)
    {
        Debugger.LogWarning("SelfUpdateManager: " + _currentStep.State + " failed with code " + code + ": " + reason);
        if (_onShowUpdateStepFail is not { } failed)
        {
            return;
        }

        // Handlers are called one by one, so an exception in one does not keep the rest from
        // hearing of the failure. The list is a snapshot, so a handler may unregister itself
        // during the loop.
        foreach (var handler in failed.GetInvocationList())
        {
            Guard(() => ((Action<int>)handler)(code));
        }
    }

    private void NotifyProgress()
    {
        if (_onShowUpdateProgress is not { } progress)
        {
            return;
        }

        foreach (var handler in progress.GetInvocationList())
        {
            Guard((Action)handler);
        }
    }

    /// <summary>
    /// Downloads one file of the update to <paramref name="savePath"/>, deleting a copy left from before first, so only
    /// a file this download delivered counts. <paramref name="done"/> runs on the main thread with whether it did,
    /// unless the update was stopped or started again meanwhile.
    /// </summary>
    private void FetchFile(string url, string url2, string savePath, uint crc, bool uncompress, int size, Action<bool> done, Action<float>? progress = null)
    {
        QuietFile.Delete(savePath);
        // Compared in the callbacks below. If a download starts at generation 5 and Stop raises it
        // to 6, neither progress nor completion gets through.
        var generation = m_generation;
        // Set by the per-file callback and read by the completion, which also runs when nothing
        // arrived.
        var delivered = false;
        var file = new DownloadFile(url, url2, savePath, size, crc, uncompress);
        Action<object[]>? onProgress = progress == null ? null : args =>
        {
            // Reports whose first value is no float are ignored, and the clamp keeps a figure such
            // as 1.02 from reaching the display.
            if (generation == m_generation && args is [float fraction, ..])
            {
                progress(Math.Clamp(fraction, 0f, 1f));
            }
        };
        // One file download at a time: a retry pressed during a running download replaces it.
        m_fileDownloader?.Dispose();
        // Declared apart from the call because the completion below refers to it and may run
        // before DownloadFiles has returned; it is still null then.
        Downloader? downloader = null;
        downloader = Downloader.DownloadFiles([file], _ =>
        {
            if (generation != m_generation)
            {
                return;
            }

            // Cleared before done is called, because done may start the next download, which
            // stores itself in this field.
            if (m_fileDownloader == downloader)
            {
                m_fileDownloader = null;
            }

            // Both are required: a report of delivery without a file on disk would make the next
            // step fail when reading it.
            done(delivered && File.Exists(savePath));
        }, onProgress, _ => delivered = true, null);
        // A download that is over by now is not stored, since its completion has already run and
        // would never clear the field.
        if (generation == m_generation && downloader is { IsDone: false })
        {
            m_fileDownloader = downloader;
        }
    }

    /// <summary>
    /// Offline, the state stays where it is, so the callback repeats this test once the player has
    /// a connection.
    /// </summary>
    private void CheckNetWork()
    {
        if (NetworkHelper.GetNetWorkType() != NetworkHelper.NetworkType.NT_NONE)
        {
            ChangeCurrentUpdateState(UpdateState.DownloadGateway, true, null);
        }
        else
        {
            Fail(0, "no network");
        }
    }

    private void DownloadGateway()
    {
        // ApplyGateway appends to these lists, so without clearing them a repeated gateway step
        // would enter every address twice.
        if (GameClient.Instance is { } client)
        {
            client.ips.Clear();
            client.ports.Clear();
        }

        var suffix = TimeSuffix();
        var url = AskLua(CoreCallLuaFunctions.GetGatewayUrl, "GetGatewayUrl");
        var url2 = AskLua(CoreCallLuaFunctions.GetGatewayUrl2, "GetGatewayUrl2");
        // Both addresses must be valid, though the second is a fallback. An unbound Lua function
        // gives null and ends up here too.
        if (!IsWebUrl(url) || !IsWebUrl(url2))
        {
            Fail(0, "the gateway addresses from Lua are no http or https addresses: " + url + " " + url2);
            return;
        }

        url += suffix;
        url2 += suffix;
        Debugger.Log("gateway url : " + url, true);
        Debugger.Log("gateway url2 : " + url2, true);
        FetchFile(url, url2, WritablePath + GatewayFile, 0, false, SmallFileSize, ok =>
        {
            if (ok)
            {
                // Does not run by itself: SetResourceUrl starts only when Lua calls the step's
                // callback.
                ChangeCurrentUpdateState(UpdateState.SetResourceUrl, false, null);
            }
            else
            {
                Fail(0, "the gateway file was not downloaded from " + url);
            }
        });
    }

    /// <summary>
    /// Null stands for an unbound function; the caller's address check turns it into a failure.
    /// </summary>
    private static string? AskLua(LuaStringFunction? function, string name)
    {
        if (function == null)
        {
            Debugger.LogWarning("SelfUpdateManager: the Lua global " + name + " is not bound");
            return null;
        }

        return function();
    }

    private void SetResourceUrl()
    {
        // One decimal with a point in any locale: version 3 is passed as "3.0", where a local
        // format might give "3,0".
        var version = ResourceManager.CodeVersion.ToString("F1", CultureInfo.InvariantCulture);
        if (CoreCallLuaFunctions.GetGatewayStr is not { } gatewayStr)
        {
            Fail(1, "the Lua global GetGatewayStr is not bound");
            return;
        }

        var config = ReadJson<GatewayConfig>(gatewayStr(version), "gateway configuration");
        if (config == null)
        {
            Fail(1, "no gateway configuration for client version " + version);
            return;
        }

        // The JSON may omit the lists or give them as null, and ApplyGateway enumerates both.
        config.ips ??= [];
        config.ports ??= [];
        // All five addresses are checked before any is applied, so a refused configuration leaves
        // the earlier settings untouched. An empty address passes as not given.
        foreach (var (name, url) in new[]
        {
            ("resourceUrl", config.resourceUrl), ("resourceUrl2", config.resourceUrl2), ("patchUrl", config.patchUrl),
            ("patchUrl2", config.patchUrl2), ("versionUrl", config.versionUrl),
        })
        {
            if (!string.IsNullOrEmpty(url) && !IsWebUrl(url))
            {
                Fail(1, "the gateway's " + name + " is no http or https address: " + url);
                return;
            }
        }

        ApplyGateway(config);
        if (CoreCallLuaFunctions.StartBGM is { } startBgm)
        {
            Guard(() => startBgm());
        }

        // Left until the configuration has been obtained and applied; a failure above keeps the
        // file for the retry.
        QuietFile.Delete(WritablePath + GatewayFile);
        // A mini build is left out and takes the ordinary update even when the flag is set.
        if (config.isShenHe && !GameClient.BuildSettings.MiniBuild)
        {
            ReviewMode();
            return;
        }

        // The comparison is strict: memory equal to the stored minimum is refused. With no minimum
        // stored, 0 is used and any positive size passes.
        if (DeviceInfo.SystemMemorySize > StoredSettings.GetInt(MinMemKey, 0))
        {
            ChangeCurrentUpdateState(UpdateState.ComparServerVersion, true, null);
            return;
        }

        // No state follows, so the update ends at this dialog, whose callback quits the game.
        NativeFunctions.ShowNativeDialog(LanguageText.Get("COMMON_TIP"), LanguageText.Get("SELFUPDATE_LOW_MEM"), LanguageText.Get("COMMON_OK"),
            _ => NativeFunctions.QuiteGame());
    }

    /// <summary>
    /// Null covers blank text, malformed JSON and the JSON literal null alike, so callers have one
    /// case to handle.
    /// </summary>
    private static T? ReadJson<T>(string? text, string what)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, s_json);
        }
        catch (JsonException ex)
        {
            Debugger.LogException("SelfUpdateManager: the " + what + " is no readable JSON: " + ex.Message);
            return null;
        }
    }

    private void ApplyGateway(GatewayConfig config)
    {
        _versionUrl = config.versionUrl ?? string.Empty;
        _patchUrl = config.patchUrl ?? string.Empty;
        _patchUrl2 = config.patchUrl2 ?? string.Empty;
        _sdk = config.sdk ?? string.Empty;
        _platform = config.platform ?? string.Empty;
        _source = config.source ?? string.Empty;
        _channelName = config.channelName ?? string.Empty;
        _updateInGame = config.updateInGame;
        StoredSettings.SetString(BugUploadUrlKey, config.bugUploadUrl ?? string.Empty);
        StoredSettings.Save();
        // Joined without a separator, as are the file names added later, so the configured address
        // has to end in a slash.
        ResourceManager.ResourceUrl = config.resourceUrl + "Android/";
        ResourceManager.ResourceUrl2 = config.resourceUrl2 + "Android/";
        Debugger.Log("ResourceUrl : " + ResourceManager.ResourceUrl, true);
        Debugger.Log("ResourceUrl2 : " + ResourceManager.ResourceUrl2, true);
        if (GameClient.Instance is { } client)
        {
            client.isShenHe = config.isShenHe;
            client.accountProtocolUrl = config.accountProtocolUrl ?? string.Empty;
            client.accountPrivateUrl = config.accountPrivateUrl ?? string.Empty;
            // Appends to lists that DownloadGateway emptied; null entries are dropped.
            client.ips.AddRange(config.ips.Where(ip => ip != null));
            client.ports.AddRange(config.ports);
        }

        Downloader.ApplyStoredSettings();
    }

    /// <summary>Review mode: no update is made; built-in paths are recorded when packages have none yet.</summary>
    private void ReviewMode()
    {
        var manager = ResourceManager.Instance;
        // Equal counts are taken to mean that each package has a path. Without a loaded container
        // the left side is null, which equals no number, so the copy is made.
        if (manager.resourceContainer?.Count == manager.packagePathProvider.Count)
        {
            Debugger.Log("SelfUpdateManager: ShenHe Skip", true);
        }
        else
        {
            CopyStreamingResourcePaths();
            // Called after the built-in paths have been written to the table file, so the order of
            // the two calls matters.
            manager.LoadResourceList();
            Debugger.Log("SelfUpdateManager: ShenHe Copy", true);
        }

        ChangeCurrentUpdateState(UpdateState.UpdateFinish, true, null);
    }

    private void ComparServerVersion()
    {
        var suffix = TimeSuffix();
        var url = ResourceManager.ResourceUrl + VersionFile + suffix;
        var url2 = ResourceManager.ResourceUrl2 + VersionFile + suffix;
        Debugger.Log("version url : " + url, true);
        Debugger.Log("version url2 : " + url2, true);
        var path = WritablePath + VersionFile;
        FetchFile(url, url2, path, 0, false, SmallFileSize, ok =>
        {
            if (!ok)
            {
                Fail(0, VersionFile + " was not downloaded from " + url);
                return;
            }

            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(0, VersionFile + " cannot be read: " + ex.Message);
                return;
            }
            finally
            {
                // Runs after a successful read and after a failed one, so no version file stays
                // behind in either case.
                QuietFile.Delete(path);
            }

            // A line end left on the text would become part of the third field and be refused
            // there as an unsafe character.
            CompareVersion(text.TrimEnd('\r', '\n'));
        });
    }

    private void CompareVersion(string text)
    {
        // Splits at every single space, so a doubled space yields an empty fourth part. "3.0
        // 123456 3.0.17" gives version 3.0, checksum 123456 and list version 3.0.17.
        var parts = text.Split(' ');
        if (parts.Length != 3)
        {
            Fail(1, VersionFile + " has " + parts.Length + " parts, not 3");
            return;
        }

        if (!TryParseVersion(parts[0], out var serverVersion))
        {
            Fail(2, VersionFile + "'s version is no number");
            return;
        }

        // NumberStyles.None admits digits only: "-1" and " 5" are refused, and so is 4294967296,
        // one above the largest value.
        if (!uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var crc))
        {
            Fail(3, VersionFile + "'s list checksum is no unsigned 32-bit number");
            return;
        }

        // This text becomes part of a file name and a download address, hence the check before it
        // is stored anywhere.
        if (!IsSafeVersionString(parts[2]))
        {
            Fail(1, VersionFile + "'s list version may hold only letters, digits, '.', '_' and '-'");
            return;
        }

        if (GameClient.Instance is { } client)
        {
            client.versionStr = parts[2];
        }

        m_versionStr = parts[2];
        var serverWhole = (int)decimal.Truncate(serverVersion);
        // Tested before the checksum, because resources listed for a newer client are of no use to
        // this one.
        if (serverWhole > WholeCodeVersion)
        {
            _targetVersion = serverWhole;
            ChangeCurrentUpdateState(UpdateState.DownloadNewVersionTip, true, null);
            return;
        }

        var manager = ResourceManager.Instance;
        // An equal checksum means the local list is already the server's. What remains is whether
        // each listed package has a path: equal counts finish the update, others lead to the local
        // check.
        if (FileHelper.GetFileCrc(ResourceManager.DataPath + ResourceFileNames.Catalogue) == crc)
        {
            var complete = manager.resourceContainer?.Count == manager.packagePathProvider.Count;
            ChangeCurrentUpdateState(complete ? UpdateState.UpdateFinish : UpdateState.CheckLocalResource, true, null);
            return;
        }

        _resourceCrc = crc;
        // Marks the update as one of resources only. Without it, a version left from before would
        // send the next step to the client download.
        _targetVersion = -1;
        ChangeCurrentUpdateState(UpdateState.DownloadNewVersionTip, true, null);
    }

    /// <summary>
    /// "3.0.17" passes. "a/b" fails on the slash, "1..2" on the double dot, and an empty or
    /// overlong text on its length.
    /// </summary>
    private static bool IsSafeVersionString(string text) =>
        text.Length is > 0 and <= PackageFileNames.MaxFileNameLength
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')
        && !text.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// Of the three ways on, only the browser page waits for the player; the other two run at once.
    /// </summary>
    private void DownloadNewVersionTip()
    {
        if (_targetVersion == -1)
        {
            ChangeCurrentUpdateState(UpdateState.DownloadResourceList, true, null);
        }
        else if (_updateInGame)
        {
            ChangeCurrentUpdateState(UpdateState.DownloadPatchConfig, true, null);
        }
        else
        {
            ChangeCurrentUpdateState(UpdateState.OpenNewClientUrl, false, null);
        }
    }

    private void DownloadResourceList()
    {
        // The client's copy is preferred and this object's own serves while no client exists;
        // CompareVersion sets both.
        var versionStr = GameClient.Instance?.versionStr ?? m_versionStr;
        if (!IsSafeVersionString(versionStr))
        {
            Fail(0, "no list version to name the server's list by");
            return;
        }

        var name = "ResourceList_" + versionStr + ".ab";
        var path = WritablePath + ResourceFileNames.Catalogue;
        // Held locally, so that the check on arrival uses the value the download was started with.
        var crc = _resourceCrc;
        FetchFile(ResourceManager.ResourceUrl + name, ResourceManager.ResourceUrl2 + name, path, crc, true, SmallFileSize, ok =>
        {
            // The checksum is handed to the downloader and also computed here from the saved file,
            // because this list decides which packages are fetched next.
            if (ok && FileHelper.GetFileCrc(path) == crc)
            {
                ChangeCurrentUpdateState(UpdateState.ComparServerResource, true, null);
            }
            else
            {
                Fail(0, "the server's list " + name + " is missing or its CRC-32 is not " + crc);
            }
        });
    }

    private void RestartClient()
    {
        Debugger.Log("SelfUpdateManager: restart the client", true);
        if (IsRepair)
        {
            var times = StoredSettings.GetInt(RepairTimesKey, 0);
            // With a limit of 3, stored counts of 0 and 1 lead to a restart and become 1 and 2; a
            // stored 2 ends in the dialog.
            if (times + 1 >= MaxRepairRestarts)
            {
                // Reset before giving up, so that a later repair counts from 0 again.
                StoredSettings.SetInt(RepairTimesKey, 0);
                StoredSettings.SetInt(RestartTimesKey, 0);
                StoredSettings.SetInt(RepairKey, 0);
                StoredSettings.Save();
                NativeFunctions.ShowNativeDialog(LanguageText.Get("COMMON_TIP"), LanguageText.Get("SELFUPDATE_CAN_NOT_FIXCLIENT"),
                    LanguageText.Get("COMMON_OK"), _ => NativeFunctions.QuiteGame());
                return;
            }

            StoredSettings.SetInt(RepairTimesKey, times + 1);
        }

        // Its Save also writes the count set just above, and it must come before the relaunch or
        // the count could be lost.
        ClearFixGameClientRecord();
        GameLaunch.Relaunch();
    }

    private void UpdateFinish()
    {
        // A finished update ends the series of repair restarts. The value is written to storage by
        // the Save inside the next call, so the order matters.
        StoredSettings.SetInt(RepairTimesKey, 0);
        ClearFixGameClientRecord();
        Debugger.Log("self update finish!", true);
    }
}
