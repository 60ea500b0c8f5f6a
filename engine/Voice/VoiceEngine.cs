using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Engine.Audio;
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
    private readonly Lock m_tracksLock = new();
    private readonly Dictionary<int, VoiceTrack> m_tracks = [];
    private VoiceRoomConnection? m_room;
    private volatile int m_micState;
    private volatile int m_speakerState = 1;
    private int m_micVolume = 100;
    private int m_speakerVolume = 100;
    private int m_voiceType;
    private int m_reverbType;
    private volatile bool m_loopBack;
    private volatile bool m_paused;
    private volatile int m_roomType;
    private volatile IVoiceAudioFrameCallback? m_frameCallback;

    public static VoiceEngine Default => EngineContext.Current.GetOrAdd(static () => new VoiceEngine());

    /// <summary>Where the voice service listens; read when a room is entered.</summary>
    public IPEndPoint ServiceEndPoint { get; set; } = new(IPAddress.Loopback, 7103);

    /// <summary>How long connecting and the service's answer to an enter may take before the enter fails with <see cref="VoiceResult.Timeout"/>.</summary>
    public TimeSpan ResponseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public string AppId { get; private set; } = string.Empty;

    public string UserId { get; private set; } = string.Empty;

    public bool IsInitialized { get; private set; }

    public bool IsPaused => m_paused;

    /// <summary>The room type of the room entered last, or set since: 1 to 3, higher carrying more of the voice.</summary>
    public int RoomType => m_roomType;

    /// <summary>Where the microphone's samples come from (mono, 48 kHz); none: SDL's default recording device.</summary>
    public IPcmInput? CaptureInput { get; set; }

    /// <summary>Whether what is heard plays on SDL's default playback device; frames reach the callback either way.</summary>
    public bool UsePlaybackDevice { get; set; } = true;

    /// <summary>1 while the microphone is on, 0 while off (the start).</summary>
    public int MicState => m_micState;

    /// <summary>1 while the speaker is on (the start), 0 while off.</summary>
    public int SpeakerState => m_speakerState;

    /// <summary>0 to 200, 100 leaving the level as captured.</summary>
    public int MicVolume => Volatile.Read(ref m_micVolume);

    /// <summary>0 to 200, 100 leaving the members' level as sent.</summary>
    public int SpeakerVolume => Volatile.Read(ref m_speakerVolume);

    public int VoiceType => Volatile.Read(ref m_voiceType);

    public int ReverbType => Volatile.Read(ref m_reverbType);

    /// <summary>Whether the own processed voice is heard here too.</summary>
    public bool LoopBack => m_loopBack;

    public IVoiceAudioFrameCallback? FrameCallback => m_frameCallback;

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
        m_paused = false;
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

    /// <summary>Stops sending and playing while the room stays entered; the service keeps the member.</summary>
    public void Pause() => m_paused = IsInitialized;

    public void Resume() => m_paused = false;

    public VoiceResult EnableMic(bool enabled)
    {
        m_micState = enabled ? 1 : 0;
        return VoiceResult.Ok;
    }

    public VoiceResult EnableSpeaker(bool enabled)
    {
        m_speakerState = enabled ? 1 : 0;
        return VoiceResult.Ok;
    }

    public VoiceResult SetMicVolume(int volume) => SetVolume(ref m_micVolume, volume, 200);

    public VoiceResult SetSpeakerVolume(int volume) => SetVolume(ref m_speakerVolume, volume, 200);

    public VoiceResult EnableLoopBack(bool enabled)
    {
        m_loopBack = enabled;
        return VoiceResult.Ok;
    }

    /// <summary>The voice changer: 0 off, 1 robot, 2 radio; another type is refused and changes nothing.</summary>
    public VoiceResult SetVoiceType(int voiceType) => SetType(ref m_voiceType, voiceType, VoiceEffects.VoiceTypes);

    /// <summary>The karaoke reverb: 0 off, 1 room, 2 hall; another type is refused and changes nothing.</summary>
    public VoiceResult SetKaraokeReverbType(int reverbType) => SetType(ref m_reverbType, reverbType, VoiceEffects.ReverbTypes);

    /// <summary>Sets the one callback that receives the audio frames; none clears it.</summary>
    public VoiceResult SetAudioFrameCallback(IVoiceAudioFrameCallback? callback)
    {
        m_frameCallback = callback;
        return VoiceResult.Ok;
    }

    /// <summary>
    /// Starts a track from a WAV, Ogg Vorbis or MP3 file, played <paramref name="loops"/> times (−1: for ever),
    /// heard here and not published; a track of the same id is replaced. An unreadable file is refused with a logged error.
    /// </summary>
    public VoiceResult StartTrack(int id, string path, int loops)
    {
        if (loops == 0 || loops < -1 || string.IsNullOrEmpty(path))
        {
            return VoiceResult.InvalidArgument;
        }

        VoiceTrack track;
        try
        {
            track = VoiceTrack.Load(path, loops);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Error("voice: track " + id + " cannot start from " + path + ": " + ex.Message);
            return VoiceResult.InvalidArgument;
        }

        lock (m_tracksLock)
        {
            m_tracks[id] = track;
        }

        return VoiceResult.Ok;
    }

    public VoiceResult StopTrack(int id)
    {
        lock (m_tracksLock)
        {
            return m_tracks.Remove(id) ? VoiceResult.Ok : VoiceResult.InvalidArgument;
        }
    }

    public VoiceResult EnableTrackPlayout(int id, bool enabled) => WithTrack(id, track => track.Playout = enabled);

    public VoiceResult EnableTrackPublish(int id, bool enabled) => WithTrack(id, track => track.Publish = enabled);

    public VoiceResult SeekTrack(int id, int milliseconds) => WithTrack(id, track => track.Seek(milliseconds));

    /// <summary>0 to 100.</summary>
    public VoiceResult SetTrackPlayoutVolume(int id, int volume) =>
        volume is < 0 or > 100 ? VoiceResult.InvalidArgument : WithTrack(id, track => track.Volume = volume);

    public VoiceResult SetAllTracksVolume(int volume)
    {
        if (volume is < 0 or > 100)
        {
            return VoiceResult.InvalidArgument;
        }

        lock (m_tracksLock)
        {
            foreach (var track in m_tracks.Values)
            {
                track.Volume = volume;
            }
        }

        return VoiceResult.Ok;
    }

    /// <summary>The track's position in ms; −1 for no such track.</summary>
    public int GetTrackPosition(int id) => ReadTrack(id, track => track.PositionMs);

    /// <summary>The track's length in ms; −1 for no such track.</summary>
    public int GetTrackDuration(int id) => ReadTrack(id, track => track.DurationMs);

    /// <summary>The track's playout volume; −1 for no such track.</summary>
    public int GetTrackPlayoutVolume(int id) => ReadTrack(id, track => track.Volume);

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

        m_roomType = roomType;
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

        m_roomType = roomType;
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

    /// <summary>
    /// Mixes this tick's frame of the playing tracks that are published (or played out locally) into
    /// <paramref name="into"/>, moving every playing track on once per tick; true when one of them is published.
    /// </summary>
    internal bool ReadTracks(float[] into, bool publish)
    {
        Array.Clear(into);
        var any = false;
        lock (m_tracksLock)
        {
            foreach (var track in m_tracks.Values)
            {
                if (!track.Playing)
                {
                    continue;
                }

                // The send side reads first in a tick and moves the track on; the local side hears the same frame.
                if (publish)
                {
                    track.Read(track.Frame);
                }

                if (publish ? track.Publish : track.Playout)
                {
                    any |= publish;
                    for (var i = 0; i < into.Length; i++)
                    {
                        into[i] += track.Frame[i];
                    }
                }
            }
        }

        return any;
    }

    private VoiceResult WithTrack(int id, Action<VoiceTrack> change)
    {
        lock (m_tracksLock)
        {
            if (!m_tracks.TryGetValue(id, out var track))
            {
                return VoiceResult.InvalidArgument;
            }

            change(track);
            return VoiceResult.Ok;
        }
    }

    private int ReadTrack(int id, Func<VoiceTrack, int> read)
    {
        lock (m_tracksLock)
        {
            return m_tracks.TryGetValue(id, out var track) ? read(track) : -1;
        }
    }

    private static VoiceResult SetVolume(ref int field, int volume, int max)
    {
        if (volume < 0 || volume > max)
        {
            return VoiceResult.InvalidArgument;
        }

        Volatile.Write(ref field, volume);
        return VoiceResult.Ok;
    }

    private static VoiceResult SetType(ref int field, int type, int count)
    {
        if (type < 0 || type >= count)
        {
            return VoiceResult.InvalidArgument;
        }

        Volatile.Write(ref field, type);
        return VoiceResult.Ok;
    }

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
