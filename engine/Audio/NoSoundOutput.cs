/*
 * Runs the mixer on a background thread paced by a stopwatch and drops what it mixes. Start
 * launches the loop; Stop clears the flag and waits up to a second for it to finish.
 */
using System.Diagnostics;
using Engine.Core;

namespace Engine.Audio;

/// <summary>Used when no device opens: the mixer still runs in real time, so positions and ends behave as with sound.</summary>
public sealed class NoSoundOutput : AudioOutput
{
    private Thread? m_thread;
    private volatile bool m_running;

    public override OutputType Type => OutputType.NoSound;

    internal override bool Start(CoreSystem system)
    {
        Log.Warning("Audio: no output device could be opened; mixing in real time without sound");
        m_running = true;
        m_thread = new Thread(() => Run(system)) { IsBackground = true, Name = "audio mixer (no sound)" };
        m_thread.Start();
        return true;
    }

    internal override void Stop()
    {
        m_running = false;
        m_thread?.Join(1000);
        m_thread = null;
    }

    private void Run(CoreSystem system)
    {
        var block = new float[system.DspBufferLength * 2];
        var clock = Stopwatch.StartNew();
        long mixed = 0;
        while (m_running)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * system.SampleRate);
            // A block is mixed only once its whole time has passed: 1024 frames at 48000 Hz wait
            // about 21 ms. A late loop catches up without sleeping, as due comes from the total
            // time.
            if (mixed + system.DspBufferLength > due)
            {
                Thread.Sleep(2);
                continue;
            }

            system.Mix(block, system.DspBufferLength);
            mixed += system.DspBufferLength;
        }
    }
}
