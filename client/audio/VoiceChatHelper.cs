using Engine.Core;
using Engine.Voice;
using Protocol;

/// <summary>
/// The client's front of the engine's voice context: <see cref="Init"/> binds it to an app and a user and keeps the
/// app's auth key for room texts; its component, on a persistent scene object, polls the context every frame so that
/// room events arrive on the main thread, and passes pause, resume and quit on. The app id, key and user come from
/// Lua; none is built in. Main thread only.
/// </summary>
public sealed class VoiceChatHelper : Behaviour
{
    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    /// <summary>The poller, created with its scene object on first use.</summary>
    public static VoiceChatHelper Instance
    {
        get
        {
            var here = Here;
            if (here._instance == null || !here._instance.IsAlive)
            {
                here._instance = new SceneObject("VoiceChatPollHelper").AddComponent<VoiceChatHelper>();
            }

            return here._instance;
        }
    }

    /// <summary>
    /// Brings the context up for the three values; the same values as the last successful call return true at once.
    /// A failure forgets them, so that a retry tries again.
    /// </summary>
    public static bool Init(string appID, string authkey, string userid)
    {
        var here = Here;
        if (string.Equals(appID, here._appid, StringComparison.Ordinal)
            && string.Equals(authkey, here._authkey, StringComparison.Ordinal)
            && string.Equals(userid, here._userid, StringComparison.Ordinal))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(here._appid) && !string.IsNullOrEmpty(here._authkey) && !string.IsNullOrEmpty(here._userid))
        {
            VoiceEngine.Default.Uninit();
        }

        here.Clear();
        if (VoiceEngine.Default.Init(appID, userid) != VoiceResult.Ok)
        {
            return false;
        }

        here._appid = appID;
        here._authkey = authkey;
        here._userid = userid;
        return true;
    }

    /// <summary>Removes the poller and forgets the values; the context stays up, and a later <see cref="Init"/> binds it anew.</summary>
    public static void Release()
    {
        var here = Here;
        if (here._instance != null && here._instance.IsAlive)
        {
            Destroy(here._instance.SceneObject);
        }

        here._instance = null;
        here.Clear();
    }

    /// <summary>The text that admits the user to the room; throws when the stored app id is absent or not a decimal 32-bit number.</summary>
    public string GetAuthBuffer(string roomID)
    {
        var here = Here;
        return VoiceEngine.Default.GenAuthBuffer(int.Parse(here._appid!, System.Globalization.CultureInfo.InvariantCulture), roomID, here._userid!, here._authkey!);
    }

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void Update() => VoiceEngine.Default.Poll();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            VoiceEngine.Default.Pause();
        }
        else
        {
            VoiceEngine.Default.Resume();
        }
    }

    /// <summary>Finishes the current room's recording before the context goes down.</summary>
    protected override void OnApplicationQuit()
    {
        VoiceChatRoom.QuitCurrent();
        VoiceEngine.Default.Uninit();
    }

    private sealed class Slot
    {
#pragma warning disable IDE1006
        public VoiceChatHelper? _instance;
        public string? _appid;
        public string? _authkey;
        public string? _userid;
#pragma warning restore IDE1006

        public void Clear()
        {
            _appid = null;
            _authkey = null;
            _userid = null;
        }
    }
}
