using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Text;
using Engine.Voice;
using Protocol;

namespace DevServers;

/// <summary>
/// A member of a voice room that sings: it publishes a 30 s song of its own making as a track, starts it again when
/// it ends, and tells the room twice a second when the song started and how long it is, as a singer does. It enters
/// again when the room is refused or lost. <see cref="Step"/> drives it from the caller's thread.
/// </summary>
public sealed class SingerBot : IDisposable
{
    public const int SongMs = 30000;

    /// <summary>The voice audio's frame: a track within one frame of its end has ended.</summary>
    private const int FrameMs = 20;

    private static readonly TimeSpan s_retry = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_tellEvery = TimeSpan.FromMilliseconds(500);
    private static readonly int[] s_tune = [60, 62, 64, 65, 67, 65, 64, 62, 60, 64, 67, 72, 67, 64, 62, 60];

    private readonly VoiceEngine m_engine;
    private readonly string m_key;
    private readonly string m_roomId;
    private readonly string m_song;
    private DateTime m_nextTry = DateTime.MinValue;
    private DateTime m_nextTell = DateTime.MinValue;
    private bool m_entering;
    private bool m_entered;
    private long m_started;

    public SingerBot(IPEndPoint service, string appId, string key, string roomId, string userId = "singer-bot")
    {
        m_engine = new VoiceEngine { ServiceEndPoint = service, UsePlaybackDevice = false };
        m_key = key;
        m_roomId = roomId;
        m_song = Path.Combine(Path.GetTempPath(), "singer-bot-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(m_song, Song());
        var result = m_engine.Init(appId, userId);
        if (result != VoiceResult.Ok)
        {
            throw new ArgumentException("the singer bot cannot start for app " + appId + " and user " + userId + ": " + result);
        }

        m_engine.EnterRoomComplete += (err, info) =>
        {
            m_entering = false;
            m_entered = err == 0;
            Say(m_entered ? "sings in room " + roomId : "was refused room " + roomId + " (" + err + "): " + info);
            if (m_entered)
            {
                StartSong();
            }
        };
        m_engine.RoomDisconnect += (err, info) =>
        {
            m_entered = false;
            Say("lost room " + roomId + ": " + info);
        };
    }

    /// <summary>Lines of what it does, for its console.</summary>
    public event Action<string>? Said;

    public bool IsSinging => m_entered;

    /// <summary>Delivers the room's events, enters when out of the room, and keeps the song and its timing going.</summary>
    public void Step()
    {
        m_engine.Poll();
        var now = DateTime.UtcNow;
        if (!m_entered && !m_entering && now >= m_nextTry)
        {
            m_nextTry = now + s_retry;
            m_entering = true;
            m_engine.EnterRoom(m_roomId, 3, m_engine.GenAuthBuffer(int.Parse(m_engine.AppId, CultureInfo.InvariantCulture), m_roomId, m_engine.UserId, m_key));
        }

        if (!m_entered)
        {
            return;
        }

        if (m_engine.GetTrackPosition(0) >= m_engine.GetTrackDuration(0) - FrameMs)
        {
            StartSong();
        }

        if (now >= m_nextTell)
        {
            m_nextTell = now + s_tellEvery;
            m_engine.SendCustomData(Encoding.UTF8.GetBytes(m_started.ToString(CultureInfo.InvariantCulture) + "|" + SongMs.ToString(CultureInfo.InvariantCulture)), 1);
        }
    }

    public void Dispose()
    {
        m_engine.Dispose();
        File.Delete(m_song);
    }

    private void StartSong()
    {
        m_engine.StartTrack(0, m_song, 1);
        m_engine.EnableTrackPlayout(0, false);
        m_engine.EnableTrackPublish(0, true);
        m_started = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    private void Say(string line) => Said?.Invoke("singer-bot: " + line);

    /// <summary>A tune of sung-sounding notes, a fundamental with two softer harmonics, as a mono 16-bit 48 kHz WAV.</summary>
    private static byte[] Song()
    {
        const int rate = 48000;
        var frames = rate / 1000 * SongMs;
        var wav = new byte[44 + (frames * 2)];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), frames * 2);
        var noteFrames = frames / (s_tune.Length * 2);
        var phase = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var note = s_tune[i / noteFrames % s_tune.Length];
            var hz = 440 * Math.Pow(2, (note - 69) / 12.0);
            phase += 2 * Math.PI * hz / rate;
            var inNote = (double)(i % noteFrames) / noteFrames;
            var envelope = Math.Min(1, Math.Min(inNote * 20, (1 - inNote) * 10));
            var sample = envelope * 0.3 * (Math.Sin(phase) + (0.4 * Math.Sin(2 * phase)) + (0.2 * Math.Sin(3 * phase)));
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + (i * 2)), (short)(sample * 24000));
        }

        return wav;
    }
}
