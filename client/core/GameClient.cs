using Base;
using Engine.Core;

/// <summary>
/// The root component of the running game, bound to the Lua class "Game". Owns the connections to
/// the game server, ticks the native services once per frame before Lua's own update, and offers Lua
/// the restart, repair and quit questions. Also holds the connection data that the self-update
/// fills in from the gateway configuration.
/// </summary>
public sealed class GameClient : LuaBehaviour
{
    public const string LuaClassName = "Game";

    /// <summary>The quit question is on screen.</summary>
    public static bool isShowing
    {
        get => Here.isShowing;
        set => Here.isShowing = value;
    }

    public LuaPBChannel? _pbChannel;
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly TCPClient _tcpClient = new();
    private readonly UDPClient _udpClient = new();
#pragma warning restore IDE1006
    public string versionStr = string.Empty;
    public string bugUploadUrl = string.Empty;
    public string gonggaoUrl = string.Empty;
    public string gonggaoUrl2 = string.Empty;
    public List<string> ips = [];
    public List<int> ports = [];
    public bool isShenHe;
    public string accountProtocolUrl = string.Empty;
    public string accountPrivateUrl = string.Empty;

    public static GameClient? Instance => Here._instance;

    public TCPClient TcpClient => _tcpClient;

    public UDPClient UdpClient => _udpClient;

    /// <summary>The build settings, read on first use and kept as long as the engine.</summary>
    public static ClientBuildSettings BuildSettings => Here._buildSettings ??= ReadBuildSettings();

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    /// <summary>Closes the connections and relaunches; a failure is logged and the game stays where it is.</summary>
    public void RestartGame()
    {
        try
        {
            _tcpClient.Close();
            _udpClient.Stop();
            GameLaunch.Relaunch();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>Asks whether to repair; OK drops the downloaded server files, sets the repair flag and quits.</summary>
    public static void ShowFixClient()
    {
        Debugger.Log("ShowFixClient", true);
        NativeFunctions.ShowNativeDialog(LanguageText.Get("COMMON_TIP"), LanguageText.Get("SELFUPDATE_FIXCLIENT_TIP"), LanguageText.Get("COMMON_OK"), LanguageText.Get("COMMON_CANCEL"), ok =>
        {
            if (!ok)
            {
                return;
            }

            try
            {
                Directory.Delete(AppPaths.WritableFolder + "/serverfiles", true);
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }

            StoredSettings.SetInt(GameLaunch.RestartTimesKey, 0);
            StoredSettings.SetInt(GameLaunch.RepairKey, 1);
            StoredSettings.Save();
            NativeFunctions.QuiteGame();
        });
    }

    /// <summary>Asks whether to quit; a second call while the question is on screen does nothing.</summary>
    public static void ShowQuitGame()
    {
        if (isShowing)
        {
            return;
        }

        Debugger.Log("ShowQuitGame", true);
        isShowing = true;
        NativeFunctions.ShowNativeDialog(LanguageText.Get("COMMON_TIP"), LanguageText.Get("COMMON_QUIT_GAME"), LanguageText.Get("COMMON_OK"), LanguageText.Get("COMMON_CANCEL"), ok =>
        {
            isShowing = false;
            if (ok)
            {
                NativeFunctions.QuiteGame();
            }
        });
    }

    /// <summary>
    /// The frame's native services, then Lua's update. A failure ends the frame's remaining steps;
    /// the next frame runs them all again.
    /// </summary>
    public override void OnOrrelUpdate()
    {
        try
        {
            AudioManager.Instance.Update();
            TimerManager.Instance.Update();
            LuaTimerManager.Instance.Update();
            DownloadManager.Instance.Update();
            _tcpClient.Run();
            Debugger.frameCount++;
            base.OnOrrelUpdate();
        }
        catch (Exception ex)
        {
            Debugger.LogError("GameClient OnOrrelUpdate: " + ex.Message);
        }
    }

    protected override void Awake()
    {
        luaClassName = LuaClassName;
        base.Awake();
        Here._instance = this;
        AudioManager.Instance.Init();
        _pbChannel = new LuaPBChannel(_tcpClient);
        _tcpClient.SetPBChannel(_pbChannel);
        _udpClient.Start(UDPMsgHandle.Instance);
        _ = BuildSettings;
        RendererFeatureCenter.GetInstance();
    }

    /// <summary>Lua hears of the pause first, then the audio systems.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused)
        {
            AudioManager.Instance.SystemPause();
        }
        else
        {
            AudioManager.Instance.SystemResume();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AudioManager.Instance.Release();
        _tcpClient.Close();
        _udpClient.Stop();
        var here = Here;
        if (here._instance == this)
        {
            here._instance = null;
        }

        RendererFeatureCenter.Release();
    }

    /// <summary>
    /// Looks before it opens: a missing file is a warning, not an error, since an error while Lua
    /// starts would relaunch the client for a repair that cannot bring the file back.
    /// </summary>
    private static ClientBuildSettings ReadBuildSettings()
    {
        using var file = StreamingAssetLoad.ExistsFile(ClientBuildSettings.FileName)
            ? StreamingAssetLoad.GetFile(ClientBuildSettings.FileName)
            : null;
        return ClientBuildSettings.Load(file);
    }

    private sealed class State
    {
        public GameClient? _instance;
        public ClientBuildSettings? _buildSettings;
        public bool isShowing;
    }
}
