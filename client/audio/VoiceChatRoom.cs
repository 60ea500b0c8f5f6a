using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Voice;
using Protocol;

/// <summary>
/// One stay in a voice room: Lua enters it, reads who comes and goes and leaves again; listeners follow the
/// singer's timing from the room's custom data. Its handlers run inside the context's poll, on the main thread.
/// </summary>
public sealed class VoiceChatRoom
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly string _roomId;
    private readonly bool _isSinger;
    private readonly VoiceEngine _engine;
    private Action<int, string>? _onEndpointsUpdateInfo;
    private ulong _startTime;
    private int _totalTime;
#pragma warning restore IDE1006
    private bool m_subscribed;

    public VoiceChatRoom(string roomID, bool isSinger = false)
    {
        _engine = VoiceEngine.Default;
        _engine.EnterRoomComplete += OnEnterRoomComplete;
        _engine.ExitRoomComplete += OnExitRoomComplete;
        _engine.RoomDisconnect += OnRoomDisconnect;
        _engine.EndpointsUpdate += OnEndpointsUpdateInfo;
        _engine.Event += OnEventCallBack;
        m_subscribed = true;
        _roomId = roomID;
        _isSinger = isSinger;
        IsRoomEntered = false;
        Directory.CreateDirectory(AppPaths.WritableFolder + "/Temp/");
    }

    public bool IsRoomEntered { get; private set; }

    /// <summary>The room this engine entered last; rooms left subscribed by a failed enter ignore what belongs to a later one.</summary>
    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    private bool IsCurrent => Here.Current == this;

    /// <summary>
    /// Makes a room and starts entering it; the outcome comes to the room in a later poll. When no auth text can be
    /// made (no app id or key yet, or an app id that is not a number), the failure is logged as a failed join and the
    /// room is returned already done with.
    /// </summary>
    public static VoiceChatRoom EnterRoom(string roomID, int roomType = 1, bool isSinger = false)
    {
        string? auth = null;
        string? failure = null;
        try
        {
            auth = VoiceChatHelper.Instance.GetAuthBuffer(roomID);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            failure = ex.GetType().Name;
        }

        var room = new VoiceChatRoom(roomID, isSinger);
        Here.Current = room;
        if (auth == null)
        {
            room.Dispose();
            Log.Error(string.Format(CultureInfo.InvariantCulture, "join room failed, err:{0}, errInfo:{1}", (int)VoiceResult.AuthFailed, "no auth text: " + failure));
            return room;
        }

        VoiceEngine.Default.EnterRoom(roomID, roomType, auth);
        return room;
    }

    public static void LeaveRoom() => VoiceEngine.Default.ExitRoom();

    public void Dispose()
    {
        if (!m_subscribed)
        {
            return;
        }

        m_subscribed = false;
        _engine.EnterRoomComplete -= OnEnterRoomComplete;
        _engine.ExitRoomComplete -= OnExitRoomComplete;
        _engine.RoomDisconnect -= OnRoomDisconnect;
        _engine.EndpointsUpdate -= OnEndpointsUpdateInfo;
        _engine.Event -= OnEventCallBack;
    }

    public void ChangeRoomType(int roomType) => _engine.ChangeRoomType(roomType);

    public void SetEndpointsUpdateInfoCallback(Action<int, string>? callback) => _onEndpointsUpdateInfo = callback;

    public void Enable3D()
    {
    }

    public void Disable3D()
    {
    }

    /// <summary>Hands the context the object's position and its forward, right and up axes, each as (z, x, y).</summary>
    public void UpdateSelfPosition(SceneObject gameObject)
    {
        var transform = gameObject.Transform;
        static float[] Zxy(Engine.Math.Vector3 v) => [v.Z, v.X, v.Y];
        _engine.UpdateSelfPosition(Zxy(transform.Position), Zxy(transform.Forward), Zxy(transform.Right), Zxy(transform.Up));
    }

    public float GetSingerAccompanyLength(string userid) => _totalTime / 1000f;

    internal ulong StartTime => _startTime;

    internal void OnEnterRoomComplete(int err, string errInfo)
    {
        if (!IsCurrent)
        {
            return;
        }

        if (err == 0)
        {
            IsRoomEntered = true;
            Log.Info("join room success");
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "join room failed, err:{0}, errInfo:{1}", err, errInfo));
        }
    }

    internal void OnExitRoomComplete()
    {
        if (!IsCurrent)
        {
            return;
        }

        Dispose();
        Log.Info("exit room success");
        IsRoomEntered = false;
    }

    internal void OnRoomDisconnect(int err, string errInfo)
    {
        if (!IsCurrent)
        {
            return;
        }

        Dispose();
        Log.Info("room disconnected");
        IsRoomEntered = false;
    }

    internal void OnEndpointsUpdateInfo(int eventID, int count, string[] identifierList)
    {
        if (!IsCurrent || _onEndpointsUpdateInfo == null)
        {
            return;
        }

        foreach (var identifier in identifierList)
        {
            _onEndpointsUpdateInfo(eventID, identifier);
        }
    }

    /// <summary>Custom data "{start}|{length}" from the singer sets the listener's timing; anything else changes nothing.</summary>
    internal void OnEventCallBack(int eventType, int subEventType, string data)
    {
        if (eventType != VoiceEngine.CustomDataEvent || !IsCurrent)
        {
            return;
        }

        string? content;
        try
        {
            using var json = JsonDocument.Parse(data);
            content = json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("content", out var member) && member.ValueKind == JsonValueKind.String
                ? member.GetString()
                : null;
        }
        catch (JsonException)
        {
            Log.Warning("voice: ignored custom data that is not JSON");
            return;
        }

        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        var parts = content.Split('|');
        if (parts.Length >= 2
            && ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total))
        {
            _startTime = start;
            _totalTime = total;
        }
    }

    private sealed class Slot
    {
        public VoiceChatRoom? Current;
    }
}
