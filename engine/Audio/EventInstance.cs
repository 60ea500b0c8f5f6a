/*
 * Plays one event. Start gets a sound from the event's sample or from the game's callback, plays
 * it on a mixer channel and gives that channel its gain, pitch and position. Advance then moves
 * seeking parameters and the fade on by the mixer's time, while Sweep notices on the main thread
 * that the channel has ended and sends the closing reports. Stop either ends the voice at once
 * through Halt or sets Stopping and leaves the rest to Advance and Sweep. Release only marks the
 * instance; Sweep destroys it when it is stopped.
 */
using Engine.Math;

namespace Engine.Audio;

/// <summary>
/// One playing copy of an event. Its state, parameters, fade and voice are shared with the mixer under the mixer's
/// gate; its callback runs on the main thread only, from the calls that cause it or the studio's update.
/// </summary>
public sealed class EventInstance
{
    private const double FadeOutSeconds = 0.2;

    private readonly StudioSystem m_studio;
    /// <summary>
    /// The values the mix uses now, indexed like Description.Parameters; a parameter's id is its
    /// index plus one.
    /// </summary>
    private readonly float[] m_values;
    /// <summary>
    /// Where each value is heading; it differs from m_values only while a parameter seeks.
    /// </summary>
    private readonly float[] m_targets;
    /// <summary>
    /// Kept after the voice has ended, until Halt drops it, so position code checks Ended as well
    /// as null.
    /// </summary>
    private Channel? m_channel;
    private ProgrammerSoundProperties? m_programmer;
    /// <summary>
    /// Set outright because the enum's zero value is Playing.
    /// </summary>
    private PlaybackState m_state = PlaybackState.Stopped;
    private EventCallback? m_callback;
    private EventCallbackType m_mask;
    private object? m_userData;
    private bool m_paused;
    private bool m_released;
    /// <summary>
    /// A position asked for while no voice plays; the next Start that gets a voice uses it once and
    /// zeroes it.
    /// </summary>
    private uint m_startMs;
    /// <summary>
    /// 1 is full volume, 0 silence; only Advance lowers it, while Stopping, and Start puts it back
    /// to 1.
    /// </summary>
    private double m_fade = 1;
    private Attributes3D? m_attributes;

    internal EventInstance(StudioSystem studio, EventDescription description)
    {
        m_studio = studio;
        Description = description;
        m_values = [.. description.Parameters.Select(p => p.Parameter.DefaultValue)];
        m_targets = [.. m_values];
    }

    public EventDescription Description { get; }

    internal bool Destroyed { get; private set; }

    /// <summary>
    /// Stop holds it while calling Halt, which takes it again; a monitor lets the same thread enter
    /// twice.
    /// </summary>
    private object Gate => m_studio.Core.Gate;

    public bool IsValid() => !Destroyed && m_studio.IsValid();

    public int GetDescription(out EventDescription? description)
    {
        description = IsValid() ? Description : null;
        return description == null ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    public int Start()
    {
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        // A restart ends the old voice and reports the old programmer sound destroyed before a new
        // one is asked for.
        Halt();
        // Chosen before the gate is taken, so Start does not hold it while the callback supplies a
        // sound.
        var sound = Description.Record.Instrument switch
        {
            BankInstrument.Sample => Description.Sample(),
            BankInstrument.Programmer => AskProgrammerSound(),
            _ => null,
        };
        lock (Gate)
        {
            m_fade = 1;
            m_state = PlaybackState.Playing;
            if (sound == null)
            {
                // An event with no instrument has no channel whose end Sweep could notice, so it
                // stays Playing until Stop. For the other instruments a missing sound means
                // Stopped, yet the call still returns Ok.
                m_state = Description.Record.Instrument == BankInstrument.None ? PlaybackState.Playing : PlaybackState.Stopped;
                return AudioResult.Ok;
            }

            var result = m_studio.Core.PlaySound(sound, Description.Bus.Group, true, true, out m_channel);
            if (result != AudioResult.Ok)
            {
                m_state = PlaybackState.Stopped;
                return result;
            }

            m_channel!.Is3D = Description.Is3D;
            m_channel.MinDistance = Description.Record.MinDistance;
            m_channel.MaxDistance = Description.Record.MaxDistance;
            if (m_attributes is { } attributes)
            {
                m_channel.Position3D = attributes.Position;
            }

            if (m_startMs > 0)
            {
                m_channel.SetPosition(m_startMs, TimeUnit.Milliseconds);
                m_startMs = 0;
            }

            // Done under the same gate as PlaySound, so that the voice has its parameters' gain
            // and pitch before the gate is let go.
            ApplyToChannel();
            m_channel.SetPaused(m_paused);
        }

        return AudioResult.Ok;
    }

    public int Stop(StopMode mode)
    {
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        lock (Gate)
        {
            if (m_state == PlaybackState.Stopped)
            {
                return AudioResult.Ok;
            }

            // Without a channel there is nothing to fade, and Advance and Sweep would leave the
            // state at Stopping, so this halts whatever the mode.
            if (mode == StopMode.Immediate || m_channel == null)
            {
                Halt();
            }
            else
            {
                m_state = PlaybackState.Stopping;
            }
        }

        return AudioResult.Ok;
    }

    public int GetPlaybackState(out PlaybackState state)
    {
        lock (Gate)
        {
            state = m_state;
        }

        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int SetPaused(bool paused)
    {
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        lock (Gate)
        {
            // Remembered as well as passed on, so a pause set before Start holds for the voice it
            // starts.
            m_paused = paused;
            m_channel?.SetPaused(paused);
        }

        return AudioResult.Ok;
    }

    public int GetPaused(out bool paused)
    {
        paused = m_paused;
        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    /// <summary>Sets a parameter; unless told to ignore it, a seek speed makes the value travel there over time.</summary>
    public int SetParameterByID(uint id, float value, bool ignoreSeekSpeed = false)
    {
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        // Ids count from 1, so 0 fails here. NaN must be refused because Clamp would let it
        // through into the gain or pitch.
        if (id < 1 || id > m_values.Length || !float.IsFinite(value))
        {
            return AudioResult.InvalidParam;
        }

        var parameter = Description.Parameters[(int)id - 1].Parameter;
        // Clamp throws when its upper bound is below its lower one, so a range of 2 to 1 is
        // treated as 2 to 2.
        var clamped = System.Math.Clamp(value, parameter.Minimum, System.Math.Max(parameter.Minimum, parameter.Maximum));
        lock (Gate)
        {
            m_targets[id - 1] = clamped;
            // With a seek speed only the target changes here; Advance brings the value to it.
            if (ignoreSeekSpeed || parameter.SeekSpeed <= 0)
            {
                m_values[id - 1] = clamped;
            }

            ApplyToChannel();
        }

        return AudioResult.Ok;
    }

    public int SetParametersByIDs(uint[] ids, float[] values, int count, bool ignoreSeekSpeed = false)
    {
        if (count < 0 || count > ids.Length || count > values.Length)
        {
            return AudioResult.InvalidParam;
        }

        var result = AudioResult.Ok;
        for (var i = 0; i < count; i++)
        {
            var one = SetParameterByID(ids[i], values[i], ignoreSeekSpeed);
            // Keeps the first failure but goes on: ids 1, 99, 2 on an event with two parameters
            // set 1 and 2 and return InvalidParam.
            result = result == AudioResult.Ok ? one : result;
        }

        return result;
    }

    /// <summary>The value last set and the value the event uses now, which lags behind it while seeking.</summary>
    public int GetParameterByID(uint id, out float value, out float finalValue)
    {
        value = finalValue = 0;
        if (id < 1 || id > m_values.Length)
        {
            return AudioResult.InvalidParam;
        }

        lock (Gate)
        {
            value = m_targets[id - 1];
            finalValue = m_values[id - 1];
        }

        return AudioResult.Ok;
    }

    /// <summary>Moves to <paramref name="milliseconds"/>; before the start it is where the start begins.</summary>
    public int SetTimelinePosition(uint milliseconds)
    {
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        lock (Gate)
        {
            if (m_channel != null && m_channel.Ended == 0)
            {
                return m_channel.SetPosition(milliseconds, TimeUnit.Milliseconds);
            }

            m_startMs = milliseconds;
        }

        return AudioResult.Ok;
    }

    public int GetTimelinePosition(out uint milliseconds)
    {
        milliseconds = 0;
        lock (Gate)
        {
            // A start position still waiting in m_startMs is not reported; without a playing voice
            // the answer is 0.
            if (m_channel != null && m_channel.Ended == 0)
            {
                m_channel.GetPosition(out milliseconds, TimeUnit.Milliseconds);
            }
        }

        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int SetUserData(object? data)
    {
        m_userData = data;
        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int GetUserData(out object? data)
    {
        data = IsValid() ? m_userData : null;
        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int SetCallback(EventCallback? callback, EventCallbackType mask)
    {
        m_callback = callback;
        m_mask = mask;
        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int Set3DAttributes(Attributes3D attributes)
    {
        lock (Gate)
        {
            // Stored so that Start can place a later voice; of the attributes only the position
            // reaches the channel.
            m_attributes = attributes;
            if (m_channel is { Ended: 0 } channel)
            {
                channel.Position3D = attributes.Position;
            }
        }

        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int Get3DAttributes(out Attributes3D attributes)
    {
        attributes = m_attributes ?? new Attributes3D(Vector3.Zero, Vector3.Forward, Vector3.Up);
        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    /// <summary>The instance goes once it has stopped; the studio's update then reports it destroyed.</summary>
    public int Release()
    {
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        // A playing instance plays on; one that is already stopped goes at the next Sweep.
        m_released = true;
        return AudioResult.Ok;
    }

    /// <summary>On the mixer, under the gate: parameters travel, a fade-out runs down and ends the voice.</summary>
    internal void Advance(double seconds)
    {
        for (var i = 0; i < m_values.Length; i++)
        {
            var speed = Description.Parameters[i].Parameter.SeekSpeed;
            var gap = m_targets[i] - m_values[i];
            if (gap != 0 && speed > 0)
            {
                var move = (float)(speed * seconds);
                // Lands exactly on the target when the gap is within one move, so it cannot
                // overshoot. At speed 2, a step of 0.1 s moves 0.2, taking a value from 0 towards
                // 1 to 0.2.
                m_values[i] = System.Math.Abs(gap) <= move ? m_targets[i] : m_values[i] + System.Math.Sign(gap) * move;
            }
        }

        // A paused voice does not fade: it stays in Stopping until it is resumed or halted.
        if (m_state == PlaybackState.Stopping && m_channel is { Ended: 0 } channel && !channel.IsPaused)
        {
            // Steps of 0.05 s take off 0.25 each, so the fade is over after four.
            m_fade -= seconds / FadeOutSeconds;
            if (m_fade <= 0)
            {
                // The state stays Stopping here; Sweep turns it to Stopped on the main thread,
                // where callbacks may run.
                m_studio.Core.EndChannel(channel, AudioResult.InvalidHandle);
            }
        }

        ApplyToChannel();
    }

    /// <summary>On the main thread: notices the voice's end, reports the programmer sound's end and, once released, the instance's.</summary>
    internal void Sweep()
    {
        bool ended;
        lock (Gate)
        {
            ended = m_state != PlaybackState.Stopped && m_channel != null && m_channel.Ended != 0;
            if (ended)
            {
                m_state = PlaybackState.Stopped;
            }
        }

        // Also reached when Start found no sound or failed to play it, so the programmer slot is
        // closed then too.
        if (m_state == PlaybackState.Stopped)
        {
            EndProgrammerSound();
        }

        if (m_released && m_state == PlaybackState.Stopped)
        {
            // Reported before Destroyed is set, because from then on IsValid is false and
            // GetUserData gives null.
            Report(EventCallbackType.Destroyed, null);
            Destroyed = true;
            m_userData = null;
        }
    }

    /// <summary>
    /// Ends the voice without a fade and leaves the instance ready for Start; harmless when nothing
    /// plays.
    /// </summary>
    private void Halt()
    {
        lock (Gate)
        {
            if (m_channel is { Ended: 0 } channel)
            {
                m_studio.Core.EndChannel(channel, AudioResult.InvalidHandle);
            }

            m_channel = null;
            m_state = PlaybackState.Stopped;
        }

        EndProgrammerSound();
    }

    private Sound? AskProgrammerSound()
    {
        var properties = new ProgrammerSoundProperties { Name = Description.Path };
        Report(EventCallbackType.CreateProgrammerSound, properties);
        // Kept even if the callback set no sound, so each create report is matched by a destroy
        // report.
        m_programmer = properties;
        return properties.Sound;
    }

    private void EndProgrammerSound()
    {
        if (m_programmer is { } properties)
        {
            // Cleared before the report, so a callback that stops or restarts the instance does
            // not cause a second one.
            m_programmer = null;
            Report(EventCallbackType.DestroyProgrammerSound, properties);
        }
    }

    private void Report(EventCallbackType type, object? parameter)
    {
        if (m_callback != null && (m_mask & type) != 0)
        {
            m_studio.Report(m_callback, type, this, parameter);
        }
    }

    /// <summary>
    /// Works out gain and pitch afresh from the record, the fade and every parameter, so repeated
    /// calls do not build up. The caller holds the gate.
    /// </summary>
    private void ApplyToChannel()
    {
        if (m_channel == null)
        {
            return;
        }

        // The last fade step can fall below 0, which would turn the signal over instead of
        // silencing it.
        var gain = Description.Record.Volume * (float)System.Math.Max(m_fade, 0);
        var pitch = 1f;
        for (var i = 0; i < m_values.Length; i++)
        {
            var p = Description.Parameters[i].Parameter;
            if (p.Target == ParameterTarget.Volume)
            {
                // The value's place in its range: 5 in 0 to 10 halves the gain. An empty range
                // counts as 1, which avoids dividing by zero.
                gain *= p.Maximum > p.Minimum ? (m_values[i] - p.Minimum) / (p.Maximum - p.Minimum) : 1;
            }
            else if (p.Target == ParameterTarget.Pitch)
            {
                // Kept within four octaves either way, so a value of 0 gives 1/16 and not a voice
                // that stands still.
                pitch *= System.Math.Clamp(m_values[i], 1 / 16f, 16f);
            }
        }

        m_channel.EventGain = gain;
        m_channel.EventPitch = pitch;
    }
}
