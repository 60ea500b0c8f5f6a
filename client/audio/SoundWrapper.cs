/*
 * Gives scripts one object for an opened sound and the channels playing it. Init reads the format
 * fields that GetData and the scale methods calculate with, so they give nothing useful before it
 * has run. Channel methods resolve their index through Choose and do nothing, or return 0 or
 * false, when there is no channel. Engine results pass through Set into _result, where the latest
 * one can be read after a call. Starting, seeking and unloading are handed to the audio manager.
 */
using Engine.Audio;

namespace Base;

/// <summary>
/// One sound opened through the audio manager: its name, how it was opened, its format once ready, and the channels
/// it plays on. Channel operations take an index: −1 or one past the end is the newest channel.
/// </summary>
#pragma warning disable IDE1006 // the fields keep the names Lua uses
public class SoundWrapper(string name, SoundType type, Sound? sound)
{
    public string name = name;
    public SoundType type = type;
    public Sound? sound = sound;
    /// <summary>
    /// Ordered oldest to newest, as Choose takes the last entry for the newest. Entries may be
    /// null, so each use checks for that.
    /// </summary>
    public List<Channel?> playingchannles = [];
    public bool autoRelease;
    public bool ready;
    public int frequency;
    public int channels;
    /// <summary>
    /// In seconds, whereas samples below counts PCM frames: one per moment in time, whatever the
    /// number of channels.
    /// </summary>
    public float length;
    public uint samples;
    public int samplebits;
    public int samplebytes;
    public int _result;

    /// <summary>Reads the format and length; each read's result is checked and the next read goes on regardless.</summary>
    public void Init()
    {
        var s = sound;
        if (s == null)
        {
            return;
        }

        Check(s.GetDefaults(out var rate));
        frequency = (int)rate;
        Check(s.GetFormat(out channels, out samplebits));
        samplebytes = samplebits / 8;
        Check(s.GetLength(out var ms, TimeUnit.Milliseconds));
        length = ms / 1000f;
        Check(s.GetLength(out samples, TimeUnit.PcmFrames));
        // Set even when one of the reads above failed; it says that Init has run on a sound, not
        // that each value is good.
        ready = true;
    }

    /// <summary>Copies up to <paramref name="len"/> frames from frame <paramref name="pos"/>, no more than <paramref name="data"/> holds; the bytes copied.</summary>
    public uint GetData(byte[]? data, uint pos, uint len)
    {
        // Bytes per frame, for example 2 channels of 2 bytes = 4. It is a long so that the byte
        // arithmetic below is not done in 32 bits.
        var frame = (long)channels * samplebytes;
        if (data == null || sound == null || pos >= samples || frame <= 0)
        {
            return 0;
        }

        // The smallest of three limits: with 4-byte frames, a request for 500, 300 left in the
        // sound and a 1000-byte array, 1000 / 4 = 250 frames are copied. The check above keeps
        // samples - pos from wrapping below zero.
        var frames = System.Math.Min(len, System.Math.Min(samples - pos, (uint)(data.Length / frame)));
        Set(sound.Lock((uint)(pos * frame), (uint)(frames * frame), out var first, out var second));
        if (AudioManager.ERRCHECK(_result))
        {
            return 0;
        }

        // The lock may return the range in two pieces; the second continues right where the first
        // ended.
        first.AsSpan().CopyTo(data);
        second.AsSpan().CopyTo(data.AsSpan(first.Count));
        var copied = (uint)(first.Count + second.Count);
        Check(sound.Unlock(first, second));
        return copied;
    }

    public void Play(string group, Action? onPlayFinish = null, uint pos = 0)
    {
        // The manager starts the sound by name; the sound held here only decides whether to ask.
        if (sound != null)
        {
            AudioManager.Instance.PlaySound(name, group, onPlayFinish, pos);
        }
    }

    public float GetTime(int index = -1) => Position(index, TimeUnit.Milliseconds) / 1000f;

    public void SetTime(float time, int index = -1)
    {
        if (Choose(index, out var i) != null)
        {
            // ToFrames serves here only as a saturating conversion, and the value is in
            // milliseconds: 1.5 s gives 1500, and a negative time gives 0.
            SetPlayingChannlePosition(i, ToFrames(time * 1000), (uint)TimeUnit.Milliseconds);
        }
    }

    public uint GetTimeSamples(int index = -1) => Position(index, TimeUnit.PcmFrames);

    public void SetTimeSamples(uint pos, int index = -1)
    {
        if (Choose(index, out var i) != null)
        {
            SetPlayingChannlePosition(i, pos, (uint)TimeUnit.PcmFrames);
        }
    }

    public float GetPlayScale(int index = -1) => samples == 0 ? 0 : (float)((double)Position(index, TimeUnit.PcmFrames) / samples);

    /// <summary>A scale outside 0..1 (or not a number) is held to the sound's start or end.</summary>
    public void SetPlayScale(float scale, int index = -1)
    {
        if (Choose(index, out var i) != null)
        {
            // 1.7 is held to 1, but NaN and both infinities go to 0, the start. With 48000 frames,
            // 0.25 seeks to frame 12000.
            var clamped = float.IsFinite(scale) ? System.Math.Clamp(scale, 0, 1) : 0;
            SetPlayingChannlePosition(i, ToFrames(samples * (double)clamped), (uint)TimeUnit.PcmFrames);
        }
    }

    /// <summary>Seeks a playing (or paused) channel; while the sound still loads, the seek waits for it without blocking.</summary>
    public void SetPlayingChannlePosition(int index, uint pos, uint timeunit)
    {
        // The index must be exact here: −1 or one past the end is refused, which is why the
        // setters pass the index that Choose resolved.
        if (index < 0 || index >= playingchannles.Count || playingchannles[index] is not { } channel || sound is not { } s)
        {
            return;
        }

        Set(channel.IsPlaying(out var playing));
        // A stolen or invalid channel is an expected end of playback, so it is sorted out before
        // ERRCHECK sees the result.
        if (_result is AudioResult.ChannelStolen or AudioResult.InvalidHandle || AudioManager.ERRCHECK(_result) || !playing)
        {
            return;
        }

        var unit = timeunit == (uint)TimeUnit.PcmFrames ? TimeUnit.PcmFrames : TimeUnit.Milliseconds;
        // Set goes along as the callback through which the seek's result reaches _result.
        AudioManager.Instance.Seeker.Seek(s, channel, pos, unit, Set);
    }

    public bool GetPaused(int index = -1) => Choose(index, out _) is { } c && CheckAll(c.GetPaused(out var paused)) && paused;

    public void SetPaused(bool paused, int index = -1)
    {
        if (Choose(index, out _) is { } c)
        {
            CheckAll(c.SetPaused(paused));
        }
    }

    public bool GetMute(int index = -1) => Choose(index, out _) is { } c && CheckAll(c.GetMute(out var mute)) && mute;

    public void SetMute(bool mute, int index = -1)
    {
        if (Choose(index, out _) is { } c)
        {
            CheckAll(c.SetMute(mute));
        }
    }

    public bool GetIsPlaying(int index = -1)
    {
        if (Choose(index, out _) is not { } c)
        {
            return false;
        }

        Set(c.IsPlaying(out var playing));
        if (_result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return false;
        }

        return !AudioManager.ERRCHECK(_result) && playing;
    }

    public void Stop(int index = -1)
    {
        if (Choose(index, out _) is { } c)
        {
            CheckAll(c.Stop());
        }
    }

    public void MusicSpeedUp() => Scale(2f);

    public void MusicSpeedDown() => Scale(0.5f);

    public virtual void Dispose() => AudioManager.Instance.UnloadSound(this);

    /// <summary>
    /// Converts without overflow: zero, negative and non-finite values give 0, and values past the
    /// uint range give its maximum.
    /// </summary>
    private static uint ToFrames(double value) => value <= 0 || !double.IsFinite(value) ? 0 : value >= uint.MaxValue ? uint.MaxValue : (uint)value;

    /// <summary>
    /// Works on the oldest channel, not the newest. It multiplies the current rate, so calls add
    /// up: 44100 doubled twice is 176400, and halving twice brings it back.
    /// </summary>
    private void Scale(float factor)
    {
        if (playingchannles.Count == 0 || playingchannles[0] is not { } first)
        {
            return;
        }

        Set(first.GetFrequency(out var current));
        if (_result == AudioResult.Ok)
        {
            CheckAll(first.SetFrequency(current * factor));
        }
    }

    private uint Position(int index, TimeUnit unit)
    {
        if (Choose(index, out _) is not { } c)
        {
            return 0;
        }

        Set(c.GetPosition(out var position, unit));
        if (_result is AudioResult.Ok)
        {
            return position;
        }

        if (_result is not (AudioResult.ChannelStolen or AudioResult.InvalidHandle))
        {
            AudioManager.ERRCHECK(_result);
        }

        return 0;
    }

    /// <summary>
    /// With three channels, −1 and 7 both give index 2, 1 gives 1, and −2 gives null with chosen at
    /// −1. The chosen slot may itself be null, so callers test the returned channel rather than the
    /// index.
    /// </summary>
    private Channel? Choose(int index, out int chosen)
    {
        chosen = -1;
        var count = playingchannles.Count;
        if (count == 0 || index < -1)
        {
            return null;
        }

        chosen = index == -1 || index >= count ? count - 1 : index;
        return playingchannles[chosen];
    }

    private bool CheckAll(int result)
    {
        Set(result);
        return !AudioManager.ERRCHECK(result);
    }

    private void Check(int result)
    {
        Set(result);
        AudioManager.ERRCHECK(result);
    }

    private void Set(int result) => Volatile.Write(ref _result, result);
}
#pragma warning restore IDE1006
