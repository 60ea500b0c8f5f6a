/*
 * Mixes playing sounds into stereo blocks for one output. Format, buffer size and output are
 * chosen first; Init then locks them and starts the output. PlaySound puts a Channel on a
 * ChannelGroup, and Mix renders each block: channels add into their group's buffer, then groups
 * fold into their parents up to Master, whose buffer is the output's own. Channels, groups and the
 * listener are shared with the mixing thread under Gate. Calls report an AudioResult instead of
 * throwing, and Release ends everything for good.
 */
using Engine.Core;
using Engine.Math;

namespace Engine.Audio;

/// <summary>
/// The mixer: sounds, channels on a tree of channel groups, effect units and one output. Everything it shares with
/// the mixing thread is guarded by <see cref="Gate"/>; a block is mixed under it in one go.
/// </summary>
public sealed class CoreSystem
{
    /// <summary>The mixer's interface version, as 0xMMMMmmpp.</summary>
    public const uint Version = 0x00010000;

    /// <summary>
    /// Oldest first: voices are added at the end, so index 0 is the one PlaySound steals.
    /// </summary>
    private readonly List<Channel> m_channels = [];
    /// <summary>
    /// A parent stands before its children, because a group is appended only after its parent
    /// exists. Mix depends on this order when it walks the list backwards.
    /// </summary>
    private readonly List<ChannelGroup> m_groups = [];
    private readonly List<Dsp> m_dsps = [];
    private readonly HashSet<Sound> m_sounds = [];
    /// <summary>
    /// Pointers to plug-in descriptions. A handle is the index plus 1, which leaves 0 as an invalid
    /// handle, and entries are not removed, so handles stay valid.
    /// </summary>
    private readonly List<nint> m_plugins = [];
    private AudioOutput m_output;
    private int m_sampleRate = 48000;
    private SpeakerMode m_speakerMode = SpeakerMode.Stereo;
    /// <summary>
    /// Stored and handed back only; the mix does not use it.
    /// </summary>
    private int m_rawSpeakers = 2;
    private int m_dspBufferLength = 512;
    private int m_dspBufferCount = 4;
    /// <summary>
    /// Set by Init and not cleared again, even when a plug-in fails to open, so a system starts at
    /// most once.
    /// </summary>
    private bool m_started;
    private bool m_closed;
    private bool m_released;
    private bool m_suspended;
    private SdlRecorder? m_recorder;
    private Vector3 m_listenerPosition;
    private Vector3 m_listenerRight = Vector3.Right;

    public CoreSystem(AudioOutput output, int maxVoices = 64)
    {
        m_output = output;
        // At least one voice, so when the limit is reached there is a channel at index 0 to steal.
        MaxVoices = System.Math.Clamp(maxVoices, 1, 4096);
        Master = new ChannelGroup(this, "master", null);
        m_groups.Add(Master);
        // Kept in a property so that Release counts on the same object, whichever engine context
        // is current by then.
        Counts = AudioRuntime.Counts;
        Counts.SystemMade();
    }

    /// <summary>A further system of the engine on an output of <paramref name="type"/> chosen before <see cref="Init()"/>: SDL's device (OpenSL plays through it), or no sound.</summary>
    public static CoreSystem Create(OutputType type = OutputType.AutoDetect, int maxVoices = 64) => new(OutputFor(type), maxVoices);

    /// <summary>
    /// C# locks are re-entrant, so code already holding this may call Channel and ChannelGroup
    /// methods that take it again.
    /// </summary>
    internal object Gate { get; } = new();

    internal AudioCounts Counts { get; }

    public ChannelGroup Master { get; }

    public int SampleRate => m_sampleRate;

    public int DspBufferLength => m_dspBufferLength;

    public int DspBufferCount => m_dspBufferCount;

    public int MaxVoices { get; }

    public bool IsStarted => m_started && !m_closed;

    /// <summary>Called on the mixer before each block with its length in seconds, under <see cref="Gate"/>.</summary>
    internal event Action<double>? BlockStarting;

    public int GetVersion(out uint version)
    {
        version = Version;
        return m_released ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    public int GetSoftwareFormat(out int sampleRate, out SpeakerMode mode, out int rawSpeakers)
    {
        sampleRate = m_sampleRate;
        mode = m_speakerMode;
        rawSpeakers = m_rawSpeakers;
        return m_released ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    /// <summary>Only before the mixer starts; the mix itself is always two channels.</summary>
    public int SetSoftwareFormat(int sampleRate, SpeakerMode mode, int rawSpeakers)
    {
        if (m_started)
        {
            return AudioResult.BadFormat;
        }

        // A refused value changes nothing; the previous format stays in force.
        if (sampleRate is < 8000 or > 192000)
        {
            return AudioResult.InvalidParam;
        }

        m_sampleRate = sampleRate;
        m_speakerMode = mode;
        m_rawSpeakers = rawSpeakers;
        return AudioResult.Ok;
    }

    public int GetDspBufferSize(out int length, out int count)
    {
        length = m_dspBufferLength;
        count = m_dspBufferCount;
        return m_released ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    public int SetDspBufferSize(int length, int count)
    {
        if (m_started)
        {
            return AudioResult.BadFormat;
        }

        if (length is < 64 or > 8192 || count is < 2 or > 16)
        {
            return AudioResult.InvalidParam;
        }

        m_dspBufferLength = length;
        m_dspBufferCount = count;
        return AudioResult.Ok;
    }

    public int GetOutput(out OutputType type)
    {
        type = m_output.Type;
        return AudioResult.Ok;
    }

    public int GetNumDrivers(out int count)
    {
        count = m_output.Drivers.Count;
        return AudioResult.Ok;
    }

    public int GetDriverInfo(int index, out AudioDriverInfo? info)
    {
        var drivers = m_output.Drivers;
        info = index >= 0 && index < drivers.Count ? drivers[index] : null;
        return info == null ? AudioResult.InvalidParam : AudioResult.Ok;
    }

    /// <summary>Chooses the output before <see cref="Init()"/>; the manual output is its owner's to give.</summary>
    public int SetOutput(OutputType type)
    {
        if (m_started || m_released)
        {
            return AudioResult.BadFormat;
        }

        if (type == OutputType.Manual)
        {
            return AudioResult.InvalidParam;
        }

        m_output = OutputFor(type);
        return AudioResult.Ok;
    }

    /// <summary>Keeps an output plug-in for <see cref="SetOutputByPlugin"/>; the description must outlive the system.</summary>
    public unsafe int RegisterOutputPlugin(AudioOutputPlugin* description, out uint handle)
    {
        handle = 0;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (description == null || description->Open == null || description->Write == null || description->Close == null)
        {
            return AudioResult.InvalidParam;
        }

        m_plugins.Add((nint)description);
        // The handle is the new count, so the first plug-in gets 1.
        handle = (uint)m_plugins.Count;
        return AudioResult.Ok;
    }

    /// <summary>Mixes into a registered plug-in, in no real time: each <see cref="Update"/> hands it one block.</summary>
    public unsafe int SetOutputByPlugin(uint handle)
    {
        if (m_started || m_released)
        {
            return AudioResult.BadFormat;
        }

        if (handle == 0 || handle > m_plugins.Count)
        {
            return AudioResult.InvalidParam;
        }

        m_output = new PluginOutput((AudioOutputPlugin*)m_plugins[(int)handle - 1]);
        return AudioResult.Ok;
    }

    /// <summary>Starts the output; a device that cannot be opened leaves the mixer running in real time without sound.</summary>
    public int Init() => Init(0);

    /// <summary>As <see cref="Init()"/>; <paramref name="extraDriverData"/> is the <see cref="OutputInfo"/> a plug-in opens with. A plug-in that does not open fails the start.</summary>
    public unsafe int Init(nint extraDriverData)
    {
        if (m_started || m_released)
        {
            return AudioResult.BadFormat;
        }

        // Set before the output starts, so the format can no longer change once the output has
        // seen it.
        m_started = true;
        if (m_output is PluginOutput plugin)
        {
            // Must be set before Start, which opens the plug-in with it.
            plugin.Info = (OutputInfo*)extraDriverData;
            if (!plugin.Start(this))
            {
                // With the system marked closed, IsStarted is false, Update does not pump the
                // plug-in and Close does not stop an output that never opened.
                m_closed = true;
                return AudioResult.Plugin;
            }

            return AudioResult.Ok;
        }

        if (!m_output.Start(this))
        {
            // The caller still gets Ok; GetOutput then shows the output that replaced the device.
            m_output = new NoSoundOutput();
            m_output.Start(this);
        }

        return AudioResult.Ok;
    }

    /// <summary>Opens a file ("archive!/entry" and app-asset paths too). Non-blocking opens decode on a worker.</summary>
    public int CreateSound(string? path, OpenMode mode, out Sound? sound)
    {
        sound = null;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (string.IsNullOrEmpty(path))
        {
            return AudioResult.InvalidParam;
        }

        if ((mode & OpenMode.NonBlocking) != 0)
        {
            var pending = new Sound(this, mode, null);
            // Ok here means only that the load is queued. The worker passes Finish the decoded
            // audio, or null when the file is missing or unreadable, and the result code of Open
            // is dropped.
            ThreadPool.QueueUserWorkItem(_ => pending.Finish(Open(path, out var _)));
            sound = pending;
            return AudioResult.Ok;
        }

        var audio = Open(path, out var result);
        if (audio != null)
        {
            sound = new Sound(this, mode, audio);
        }

        return result;
    }

    /// <summary>
    /// The data is still read and decoded whole; the flag only lets PlaySound start the sound
    /// before its data has arrived.
    /// </summary>
    public int CreateStream(string? path, OpenMode mode, out Sound? sound) => CreateSound(path, mode | OpenMode.CreateStream, out sound);

    public Sound CreateSound(DecodedAudio audio, OpenMode mode) => new(this, mode, audio);

    /// <summary>A silent sound of <paramref name="lengthBytes"/> bytes that its owner fills through <see cref="Sound.Lock"/> or a recording.</summary>
    public int CreateUserSound(int channels, int frequency, int bits, uint lengthBytes, OpenMode mode, out Sound? sound)
    {
        sound = null;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        // Unsupported bits or channels give 0 frames and fail the check below. Otherwise 96,000
        // bytes of 16-bit stereo at 4 bytes a frame make 24,000 frames, and bytes short of a whole
        // frame are dropped.
        var frames = bits is 8 or 16 or 24 or 32 && channels is >= 1 and <= 8 ? lengthBytes / (bits / 8 * channels) : 0;
        if (frames == 0 || frequency is < 1000 or > 192000 || !DecodedAudio.Fits(frames, channels))
        {
            return AudioResult.InvalidParam;
        }

        // Samples are held as floats whatever the bit depth, one float per channel and frame.
        sound = new Sound(this, mode, new DecodedAudio(new float[frames * channels], channels, frequency, bits));
        return AudioResult.Ok;
    }

    public ChannelGroup CreateChannelGroup(string name, ChannelGroup? parent)
    {
        lock (Gate)
        {
            // Falling back to Master means that Master is the only group here without a parent.
            var group = new ChannelGroup(this, name, parent ?? Master);
            m_groups.Add(group);
            return group;
        }
    }

    /// <summary>Plays on <paramref name="group"/> (the master when null); past the voice limit the oldest voice is stolen.</summary>
    public int PlaySound(Sound? sound, ChannelGroup? group, bool paused, out Channel? channel) => PlaySound(sound, group, paused, false, out channel);

    /// <summary>As <see cref="PlaySound(Sound?, ChannelGroup?, bool, out Channel?)"/>; with <paramref name="waitForData"/> a sound still loading plays silence until its data arrives, as the event system's sounds do.</summary>
    internal int PlaySound(Sound? sound, ChannelGroup? group, bool paused, bool waitForData, out Channel? channel)
    {
        channel = null;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (sound == null || sound.IsReleased)
        {
            return AudioResult.InvalidHandle;
        }

        // A stream may start before its data is there: it plays silence until the data arrives.
        if (sound.Audio == null && (sound.Mode & OpenMode.CreateStream) == 0 && !waitForData)
        {
            return AudioResult.NotReady;
        }

        lock (Gate)
        {
            if (m_channels.Count >= MaxVoices)
            {
                // Ending the voice also removes it from the list, which makes room for the new
                // one. Its owner sees ChannelStolen on later calls.
                EndChannel(m_channels[0], AudioResult.ChannelStolen);
            }

            channel = new Channel(this, sound, group ?? Master);
            // Done before the channel joins the list and under Gate, so a voice started paused
            // does not sound for even one block.
            channel.SetPaused(paused);
            m_channels.Add(channel);
            // Balanced by the decrement in EndChannel.
            sound.ActiveChannels++;
            return AudioResult.Ok;
        }
    }

    public int CreateDspFft(out Dsp? dsp)
    {
        dsp = null;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        lock (Gate)
        {
            // The unit hears nothing until ChannelGroup.AddDsp puts it in a group's chain.
            dsp = new Dsp(this);
            m_dsps.Add(dsp);
            return AudioResult.Ok;
        }
    }

    /// <summary>The mixer stops taking time: channels hold their places and the output gets silence.</summary>
    public int MixerSuspend() => SetSuspended(true);

    public int MixerResume() => SetSuspended(false);

    /// <summary>Stops the output; the objects stay but nothing plays.</summary>
    public int Close()
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (!m_closed)
        {
            m_closed = true;
            // Called without holding Gate: the mixing thread needs it in Mix, so an output that
            // waits for that thread to finish would otherwise deadlock. A block mixed after
            // m_closed is set is silent.
            m_output.Stop();
        }

        return AudioResult.Ok;
    }

    public int Release()
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        // Runs before m_released is set, because Close refuses to work on a released system.
        Close();
        RecordStop(0);
        Sound[] sounds;
        lock (Gate)
        {
            // Walks a copy, as EndChannel removes from the list.
            foreach (var channel in m_channels.ToArray())
            {
                EndChannel(channel, AudioResult.InvalidHandle);
            }

            // Copied so that the sounds can be released outside the lock while Untrack removes
            // them from the set.
            sounds = [.. m_sounds];
        }

        foreach (var sound in sounds)
        {
            sound.Release();
        }

        m_released = true;
        Counts.SystemReleased();
        return AudioResult.Ok;
    }

    /// <summary>A plug-in output takes its next block; a real-time output needs nothing.</summary>
    public int Update()
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (m_output is PluginOutput plugin && IsStarted && !plugin.Pump(this))
        {
            return AudioResult.Plugin;
        }

        return AudioResult.Ok;
    }

    /// <summary>SDL's recording devices; driver 0 is the default one.</summary>
    public int GetRecordNumDrivers(out int count)
    {
        count = m_released ? 0 : SdlRecorder.CountDevices();
        return m_released ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    /// <summary>The rate and channel count the default recording device gives.</summary>
    public int GetRecordDriverInfo(int driver, out int systemRate, out int channels)
    {
        systemRate = channels = 0;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (driver != 0)
        {
            return AudioResult.InvalidParam;
        }

        return SdlRecorder.DeviceFormat(out systemRate, out channels) ? AudioResult.Ok : AudioResult.RecordDisconnected;
    }

    /// <summary>Records device <paramref name="driver"/> into a one-channel sound made from data, from its start.</summary>
    public int RecordStart(int driver, Sound? sound, bool loop)
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (driver != 0 || sound?.Audio is not { } audio || sound.IsReleased)
        {
            return AudioResult.InvalidParam;
        }

        // There is one recorder per system, so an earlier recording ends before the new one
        // starts.
        RecordStop(driver);
        m_recorder = SdlRecorder.Start(audio, loop);
        return m_recorder == null ? AudioResult.OutputInit : AudioResult.Ok;
    }

    public int RecordStop(int driver)
    {
        m_recorder?.Stop();
        m_recorder = null;
        return driver == 0 ? AudioResult.Ok : AudioResult.InvalidParam;
    }

    public int GetRecordPosition(int driver, out uint position)
    {
        position = m_recorder?.Position ?? 0;
        return driver == 0 ? AudioResult.Ok : AudioResult.InvalidParam;
    }

    public int IsRecording(int driver, out bool recording)
    {
        recording = m_recorder?.IsRecording ?? false;
        return driver == 0 ? AudioResult.Ok : AudioResult.InvalidParam;
    }

    /// <summary>Where listener 0 stands, for the pan and roll-off of 3D voices.</summary>
    public void SetListener(Vector3 position, Vector3 right)
    {
        lock (Gate)
        {
            m_listenerPosition = position;
            // Spatialise takes a dot product with this vector and needs it to be of unit length; a
            // zero vector has no direction, so the default is used.
            m_listenerRight = right.SqrMagnitude > 0 ? right.Normalized : Vector3.Right;
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames into <paramref name="stereo"/> (interleaved left, right). The master
    /// group mixes straight into it; a group that nothing reached this block is skipped, unless an effect unit listens.
    /// </summary>
    internal void Mix(float[] stereo, int frames)
    {
        // Floats, not frames: 512 frames are 1,024 floats.
        var length = frames * 2;
        lock (Gate)
        {
            // The output plays whatever the array holds, so it must be cleared. BlockStarting is
            // skipped too, so its handlers see no time pass.
            if (m_suspended || m_closed)
            {
                Array.Clear(stereo, 0, length);
                return;
            }

            // Comes before the voices are rendered, so gains, pitches and voices changed by a
            // handler count for this very block. Handlers run under Gate and delay the output
            // while they work.
            BlockStarting?.Invoke((double)frames / m_sampleRate);
            // The array must hold at least length floats; otherwise the size check below would
            // give Master a new buffer and the mix would not reach the caller.
            Master.Buffer = stereo;
            foreach (var group in m_groups)
            {
                group.Active = false;
                // Buffers only grow and still hold the last block here; Touch clears one when it
                // is first used.
                if (group.Buffer.Length < length)
                {
                    group.Buffer = new float[length];
                }
            }

            // Backwards, because Render may end the channel and remove it; the entries that shift
            // down were already visited.
            for (var i = m_channels.Count - 1; i >= 0; i--)
            {
                var channel = m_channels[i];
                // A paused or held voice is not rendered, so its cursor stands still. A muted one
                // is rendered with gain 0 and moves on.
                if (!channel.IsPaused && !channel.Group.IsHeld)
                {
                    Touch(channel.Group, length);
                    Render(channel, channel.Group.Buffer, frames);
                }
            }

            // Children come after their parents in the list, so going backwards finishes each
            // group before its parent is handled. With master, music and sfx, sfx is folded first,
            // then music, and master last.
            for (var g = m_groups.Count - 1; g >= 0; g--)
            {
                var group = m_groups[g];
                if (!group.Active && group.Dsps.Count == 0)
                {
                    continue;
                }

                // A group kept only for its effect units gets a cleared buffer, so the units
                // process silence and not the last block.
                Touch(group, length);
                var buffer = group.Buffer;
                // Applied before the effect units, which therefore see the mix after volume and
                // mute.
                var gain = group.IsMuted ? 0 : group.Volume;
                if (gain != 1)
                {
                    for (var i = 0; i < length; i++)
                    {
                        buffer[i] *= gain;
                    }
                }

                // From the tail to index 0, so the head of the chain works last, next to the
                // output.
                for (var d = group.Dsps.Count - 1; d >= 0; d--)
                {
                    group.Dsps[d].Process(buffer, frames);
                }

                if (group.Parent is { } parent)
                {
                    // The first child to arrive is copied over the parent's stale buffer, which
                    // saves clearing it; later ones are added. Marking the parent active also
                    // keeps the loop from skipping it.
                    if (parent.Active)
                    {
                        var into = parent.Buffer;
                        for (var i = 0; i < length; i++)
                        {
                            into[i] += buffer[i];
                        }
                    }
                    else
                    {
                        Array.Copy(buffer, parent.Buffer, length);
                        parent.Active = true;
                    }
                }
            }

            // Nothing reached the master, so the caller's array still holds old data.
            if (!Master.Active)
            {
                Array.Clear(stereo, 0, length);
            }
        }
    }

    /// <summary>
    /// Replaces the rate asked for in SetSoftwareFormat; resampling steps and the block length in
    /// seconds follow it from then on.
    /// </summary>
    internal void UseOutputRate(int rate) => m_sampleRate = rate;

    internal void Track(Sound sound)
    {
        lock (Gate)
        {
            m_sounds.Add(sound);
        }

        Counts.SoundMade();
    }

    internal void Untrack(Sound sound)
    {
        lock (Gate)
        {
            m_sounds.Remove(sound);
        }

        Counts.SoundReleased();
    }

    /// <summary>
    /// The caller must hold Gate. The result must not be 0, which means still playing; the check on
    /// Ended makes a second call do nothing, so the sound's channel count drops only once.
    /// </summary>
    internal void EndChannel(Channel channel, int result)
    {
        if (channel.Ended == 0)
        {
            channel.Ended = result;
            channel.Sound.ActiveChannels--;
            m_channels.Remove(channel);
        }
    }

    internal void StopChannelsOf(Sound sound)
    {
        lock (Gate)
        {
            foreach (var channel in m_channels.ToArray())
            {
                if (channel.Sound == sound)
                {
                    EndChannel(channel, AudioResult.InvalidHandle);
                }
            }
        }
    }

    /// <summary>
    /// Takes no lock itself. Mix walks these lists on the mixing thread, so the caller must hold
    /// Gate.
    /// </summary>
    internal void DetachDsp(Dsp dsp)
    {
        foreach (var group in m_groups)
        {
            group.Detach(dsp);
        }

        m_dsps.Remove(dsp);
    }

    /// <summary>
    /// Static and without mixer state, so it can run on a worker thread. Null goes with a failure
    /// code in result: the one from reading the file, or Format when the bytes cannot be decoded.
    /// </summary>
    private static DecodedAudio? Open(string path, out int result)
    {
        var bytes = AudioFile.ReadAll(path, out result);
        if (bytes == null)
        {
            return null;
        }

        try
        {
            return AudioDecoders.Decode(bytes);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning("Audio: " + path + " is not a sound that can be played: " + ex.Message);
            result = AudioResult.Format;
            return null;
        }
    }

    private static AudioOutput OutputFor(OutputType type) => type switch
    {
        OutputType.NoSound => new NoSoundOutput(),
        OutputType.OpenSL => new SdlAudioOutput(OutputType.OpenSL),
        _ => new SdlAudioOutput(),
    };

    /// <summary>A group's first use in a block starts it from silence.</summary>
    private static void Touch(ChannelGroup group, int length)
    {
        if (!group.Active)
        {
            Array.Clear(group.Buffer, 0, length);
            group.Active = true;
        }
    }

    private int SetSuspended(bool suspended)
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        lock (Gate)
        {
            // Taking Gate waits for a block that is being mixed, so no block is half suspended.
            m_suspended = suspended;
        }

        return AudioResult.Ok;
    }

    /// <summary>
    /// Adds one voice to its group's buffer and moves its cursor; runs under Gate, from Mix.
    /// </summary>
    private void Render(Channel channel, float[] into, int frames)
    {
        if (channel.Sound.Audio is not { } audio)
        {
            // A sound still loading leaves the voice silent at its place; one whose load failed
            // ends the voice.
            if (channel.Sound.IsFailed)
            {
                EndChannel(channel, AudioResult.InvalidHandle);
            }

            return;
        }

        if (channel.PendingStart is { } pending)
        {
            channel.PendingStart = null;
            // The cast to double keeps the product from overflowing: 100,000 ms at 48,000 Hz is
            // 4.8 billion before the division, more than a uint holds.
            var start = pending.Unit == TimeUnit.PcmFrames ? pending.Position : pending.Position * (double)audio.SampleRate / 1000;
            // SetPosition has already answered Ok, so a position past the end can no longer be
            // refused and starts at 0.
            channel.Cursor = start < audio.Frames ? start : 0;
        }

        var samples = audio.Samples;
        var sourceChannels = audio.Channels;
        var total = audio.Frames;
        // Source frames per output frame: a 24,000 Hz sound on a 48,000 Hz mixer at pitch 1
        // advances 0.5.
        var step = channel.Frequency * channel.EventPitch / m_sampleRate;
        var gain = channel.IsMuted ? 0 : channel.Volume * channel.EventGain;
        float left = gain, right = gain;
        if (channel.Is3D)
        {
            Spatialise(channel, ref left, ref right);
        }

        var cursor = channel.Cursor;
        var loops = channel.Sound.Loops;
        var f = 0;

        // At the sound's own rate on a whole frame, runs up to the sound's end are plain gain and sum.
        while (step == 1 && cursor == System.Math.Floor(cursor) && f < frames && cursor < total)
        {
            var index = (int)cursor;
            // Ends at the block or the sound, whichever comes first. A looping sound of 100 frames
            // fills a block of 512 with five runs of 100 and one of 12.
            var run = System.Math.Min(frames - f, total - index);
            var to = into.AsSpan(f * 2, run * 2);
            if (sourceChannels == 1)
            {
                var from = samples.AsSpan(index, run);
                for (var i = 0; i < from.Length; i++)
                {
                    to[i * 2] += from[i] * left;
                    to[i * 2 + 1] += from[i] * right;
                }
            }
            else
            {
                for (var i = 0; i < run; i++)
                {
                    // With more than two channels only the first two are heard.
                    to[i * 2] += samples[(index + i) * sourceChannels] * left;
                    to[i * 2 + 1] += samples[(index + i) * sourceChannels + 1] * right;
                }
            }

            f += run;
            cursor += run;
            if (cursor >= total && loops && total > 0)
            {
                cursor = 0;
            }
        }

        // Resamples frame by frame, and also ends a voice that ran out in the loop above. A sound
        // that ends exactly with the block is ended in the next one.
        for (; f < frames; f++)
        {
            if (cursor >= total)
            {
                if (!loops || total == 0)
                {
                    EndChannel(channel, AudioResult.InvalidHandle);
                    return;
                }

                // The remainder keeps the fraction, so a loop does not drift: 100.5 in a sound of
                // 100 frames goes on at 0.5. It also holds when one step is longer than the sound.
                cursor %= total;
            }

            var index = (int)cursor;
            // The last frame blends into the first when looping and into itself otherwise, so
            // nothing is read past the end.
            var next = index + 1 < total ? index + 1 : loops ? 0 : index;
            var fraction = (float)(cursor - index);
            var l = Lerp(samples, index, next, 0, sourceChannels, fraction);
            var r = sourceChannels > 1 ? Lerp(samples, index, next, 1, sourceChannels, fraction) : l;
            into[f * 2] += l * left;
            into[f * 2 + 1] += r * right;
            cursor += step;
        }

        channel.Cursor = cursor;
    }

    private static float Lerp(float[] samples, int index, int next, int offset, int channels, float fraction)
    {
        // Samples are interleaved, so a frame starts at index * channels. With a = 0.2, b = 0.6
        // and a fraction of 0.25 the result is 0.3.
        var a = samples[index * channels + offset];
        var b = samples[next * channels + offset];
        return a + (b - a) * fraction;
    }

    private void Spatialise(Channel channel, ref float left, ref float right)
    {
        var relative = channel.Position3D - m_listenerPosition;
        var distance = relative.Magnitude;
        // Kept above 0, so the roll-off does not drop to nothing for a minimum distance of 0.
        var min = MathF.Max(channel.MinDistance, 0.001f);
        // Full gain up to the minimum distance, then min / distance. With 1 and 20, distance 4
        // gives 0.25; beyond 20 the gain stays at 0.05 and does not fade to silence.
        var rolloff = distance <= min ? 1 : min / MathF.Min(distance, MathF.Max(channel.MaxDistance, min));
        // From -1 at the listener's left to 1 at the right. A voice at the listener's own place
        // has no direction and is centred.
        var pan = distance > 0.0001f ? System.Math.Clamp(Vector3.Dot(relative / distance, m_listenerRight), -1, 1) : 0;
        // Only the far side is turned down: pan 0.5 gives left 0.5 and right 1, and pan 0 leaves
        // both full.
        left *= rolloff * MathF.Min(1, 1 - pan);
        right *= rolloff * MathF.Min(1, 1 + pan);
    }
}
