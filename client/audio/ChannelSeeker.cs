using Engine.Audio;

namespace Base;

/// <summary>
/// Seeks that wait for a sound still loading. One pending seek per channel, the newest winning; a seek ends when it is
/// done, when its channel ends, when its sound is released or fails to open, or after 10 seconds, and a failure is
/// logged once. One polling thread serves them all and runs only while seeks wait.
/// </summary>
internal sealed class ChannelSeeker(TimeProvider? clock = null)
{
    private const int PollMilliseconds = 5;
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(10);

    private readonly TimeProvider m_clock = clock ?? TimeProvider.System;
    private readonly object m_gate = new();
    private readonly Dictionary<Channel, Pending> m_pending = [];
    private bool m_polling;

    /// <summary>Seeks now when the sound can be positioned (ready or playing), else waits; the result goes to <paramref name="report"/>.</summary>
    public void Seek(Sound sound, Channel channel, uint position, TimeUnit unit, Action<int> report)
    {
        if (TrySeek(sound, channel, position, unit, report))
        {
            return;
        }

        lock (m_gate)
        {
            m_pending[channel] = new Pending(sound, position, unit, report, m_clock.GetUtcNow() + s_limit);
            if (!m_polling)
            {
                m_polling = true;
                new Thread(Poll) { IsBackground = true, Name = "audio seek" }.Start();
            }
        }
    }

    /// <summary>Seeks still waiting; tests read it.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_gate)
            {
                return m_pending.Count;
            }
        }
    }

    private static bool TrySeek(Sound sound, Channel channel, uint position, TimeUnit unit, Action<int> report)
    {
        var read = sound.GetOpenState(out var state);
        if (read != AudioResult.Ok || state == OpenState.Error)
        {
            return Finish(read != AudioResult.Ok ? read : AudioResult.Format, "its sound failed or was released", report);
        }

        if (state is not (OpenState.Ready or OpenState.Playing))
        {
            return false;
        }

        var result = channel.SetPosition(position, unit);
        report(result);
        if (result is not (AudioResult.Ok or AudioResult.ChannelStolen or AudioResult.InvalidHandle))
        {
            AudioManager.ERRCHECK(result);
        }

        return true;
    }

    private static bool Finish(int result, string why, Action<int> report)
    {
        report(result);
        Debugger.Log("Seek dropped: " + why, true);
        return true;
    }

    private void Poll()
    {
        while (true)
        {
            Thread.Sleep(PollMilliseconds);
            KeyValuePair<Channel, Pending>[] due;
            lock (m_gate)
            {
                if (m_pending.Count == 0)
                {
                    m_polling = false;
                    return;
                }

                due = [.. m_pending];
            }

            foreach (var (channel, pending) in due)
            {
                bool done;
                if (channel.IsPlaying(out _) != AudioResult.Ok)
                {
                    done = true;
                }
                else if (m_clock.GetUtcNow() > pending.Deadline)
                {
                    done = Finish(AudioResult.NotReady, "its sound was not ready within 10 s", pending.Report);
                }
                else
                {
                    done = TrySeek(pending.Sound, channel, pending.Position, pending.Unit, pending.Report);
                }

                if (done)
                {
                    lock (m_gate)
                    {
                        // A newer seek of the channel that came meanwhile stays.
                        if (m_pending.TryGetValue(channel, out var now) && now == pending)
                        {
                            m_pending.Remove(channel);
                        }
                    }
                }
            }
        }
    }

    private sealed record Pending(Sound Sound, uint Position, TimeUnit Unit, Action<int> Report, DateTimeOffset Deadline);
}
