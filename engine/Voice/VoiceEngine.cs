using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Engine.Core;
using Protocol;

namespace Engine.Voice;

/// <summary>
/// A voice context: initialised for an app and a user, it enters one room of the voice service at a time. What the
/// service reports is queued and delivered by <see cref="Poll"/> on the thread that polls. Each engine has a default
/// one; more can be made, each with its own connection. Its calls are made from the polling thread.
/// </summary>
public sealed class VoiceEngine : IDisposable
{
    /// <summary>The event type of the custom data another member sent, its data a JSON object with "content" and "sender_id".</summary>
    public const int CustomDataEvent = 1092;

    /// <summary>Events from outside beyond this many waiting for a poll are dropped, so a flood cannot grow the queue.</summary>
    internal const int MaxQueuedEvents = 1024;

    private readonly ConcurrentQueue<Action> m_events = new();
    private int m_queuedEvents;
    private VoiceRoomConnection? m_room;

    public static VoiceEngine Default => EngineContext.Current.GetOrAdd(static () => new VoiceEngine());

    /// <summary>Where the voice service listens; read when a room is entered.</summary>
    public IPEndPoint ServiceEndPoint { get; set; } = new(IPAddress.Loopback, 7103);

    /// <summary>How long connecting and the service's answer to an enter may take before the enter fails with <see cref="VoiceResult.Timeout"/>.</summary>
    public TimeSpan ResponseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public string AppId { get; private set; } = string.Empty;

    public string UserId { get; private set; } = string.Empty;

    public bool IsInitialized { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The room type of the room entered last, or set since: 1 to 3, higher carrying more of the voice.</summary>
    public int RoomType { get; private set; }

    /// <summary>The own position and forward, right and up axes, each three floats, as last given.</summary>
    public float[][] SelfPosition { get; private set; } = [[0, 0, 0], [0, 0, 0], [0, 0, 0], [0, 0, 0]];

    public event Action<int, string>? EnterRoomComplete;

    public event Action? ExitRoomComplete;

    public event Action<int, string>? RoomDisconnect;

    /// <summary>Member changes: the event id (1 joined, 2 left), the count and the ids.</summary>
    public event Action<int, int, string[]>? EndpointsUpdate;

    /// <summary>General events: the event type, the sub-type and the data.</summary>
    public event Action<int, int, string>? Event;

    /// <summary>Initialises the context for an app (decimal digits) and a user; a live context is bound to them anew, its room left without completion.</summary>
    public VoiceResult Init(string appId, string userId)
    {
        if (!int.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out _)
            || string.IsNullOrEmpty(userId) || userId.Length > VoiceWire.MaxIdLength)
        {
            return VoiceResult.InvalidArgument;
        }

        Uninit();
        AppId = appId;
        UserId = userId;
        IsInitialized = true;
        return VoiceResult.Ok;
    }

    /// <summary>Leaves the room without its completion, forgets queued events and the app and user.</summary>
    public void Uninit()
    {
        var room = m_room;
        m_room = null;
        room?.Abandon();
        m_events.Clear();
        Interlocked.Exchange(ref m_queuedEvents, 0);
        IsInitialized = false;
        IsPaused = false;
        AppId = string.Empty;
        UserId = string.Empty;
    }

    /// <summary>Delivers the queued events on the calling thread.</summary>
    public void Poll()
    {
        for (var left = m_events.Count; left > 0 && m_events.TryDequeue(out var deliver); left--)
        {
            Interlocked.Decrement(ref m_queuedEvents);
            deliver();
        }
    }

    public void Pause() => IsPaused = IsInitialized;

    public void Resume() => IsPaused = false;

    /// <summary>The text that admits the user to the room of the app, made under the app's key and the current time.</summary>
    public string GenAuthBuffer(int appId, string roomId, string userId, string authKey) =>
        VoiceAuth.Create(authKey, appId, roomId, userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>
    /// Starts entering a room. The outcome arrives as one <see cref="EnterRoomComplete"/> in a later poll, a refusal
    /// given here as well; the result says only whether the attempt started.
    /// </summary>
    public VoiceResult EnterRoom(string roomId, int roomType, string auth)
    {
        var refusal = !IsInitialized ? VoiceResult.NotInitialized
            : string.IsNullOrEmpty(roomId) || roomId.Length > VoiceWire.MaxIdLength || roomType is < 1 or > 3 || auth.Length > VoiceAuth.MaxLength
                ? VoiceResult.InvalidArgument
            : m_room is { Ended: false } ? VoiceResult.Busy
            : VoiceResult.Ok;
        if (refusal != VoiceResult.Ok)
        {
            Post(() => EnterRoomComplete?.Invoke((int)refusal, "cannot enter room: " + refusal), always: true);
            return refusal;
        }

        RoomType = roomType;
        m_room = new VoiceRoomConnection(this, roomId, roomType, auth);
        m_room.Start();
        return VoiceResult.Ok;
    }

    /// <summary>Leaves the room; <see cref="ExitRoomComplete"/> follows in a later poll, also when there was none to leave.</summary>
    public VoiceResult ExitRoom()
    {
        var room = m_room;
        m_room = null;
        if (room == null || !room.Exit())
        {
            Post(() => ExitRoomComplete?.Invoke(), always: true);
        }

        return VoiceResult.Ok;
    }

    public VoiceResult ChangeRoomType(int roomType)
    {
        if (roomType is < 1 or > 3)
        {
            return VoiceResult.InvalidArgument;
        }

        RoomType = roomType;
        m_room?.Send(VoiceMessageType.ChangeRoomType, BitConverter.GetBytes(roomType));
        return VoiceResult.Ok;
    }

    /// <summary>Sends data to the other members of the room, <paramref name="repeat"/> times (1 to 10).</summary>
    public VoiceResult SendCustomData(byte[] data, int repeat)
    {
        if (data.Length > VoiceWire.MaxCustomData || repeat is < 1 or > 10)
        {
            return VoiceResult.InvalidArgument;
        }

        if (m_room is not { IsEntered: true } room)
        {
            return VoiceResult.NotInitialized;
        }

        for (var i = 0; i < repeat; i++)
        {
            room.Send(VoiceMessageType.CustomData, data);
        }

        return VoiceResult.Ok;
    }

    public VoiceResult UpdateSelfPosition(float[] position, float[] forward, float[] right, float[] up)
    {
        float[][] given = [position, forward, right, up];
        if (given.Any(axis => axis.Length != 3))
        {
            return VoiceResult.InvalidArgument;
        }

        SelfPosition = [.. given.Select(axis => (float[])axis.Clone())];
        return VoiceResult.Ok;
    }

    public void Dispose() => Uninit();

    internal void OnEntered(VoiceRoomConnection room, VoiceResult result, string text) =>
        Post(() => EnterRoomComplete?.Invoke((int)result, text), always: true);

    internal void OnExited(VoiceRoomConnection room) => Post(() => ExitRoomComplete?.Invoke(), always: true);

    internal void OnDisconnected(VoiceRoomConnection room, VoiceResult result, string text) =>
        Post(
            () =>
            {
                if (m_room == room)
                {
                    m_room = null;
                }

                RoomDisconnect?.Invoke((int)result, text);
            },
            always: true);

    internal void OnMembers(int eventId, string[] ids) =>
        Post(() => EndpointsUpdate?.Invoke(eventId, ids.Length, ids), always: false);

    internal void OnEvent(int eventType, int subEventType, string data) =>
        Post(() => Event?.Invoke(eventType, subEventType, data), always: false);

    /// <summary>Completions always queue, so that every enter and exit gets one; what other members cause queues while there is room.</summary>
    private void Post(Action deliver, bool always)
    {
        if (Interlocked.Increment(ref m_queuedEvents) > MaxQueuedEvents && !always)
        {
            Interlocked.Decrement(ref m_queuedEvents);
            Log.Warning("voice: events are not polled, dropped one from the voice service");
            return;
        }

        m_events.Enqueue(deliver);
    }
}
