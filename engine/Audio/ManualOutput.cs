namespace Engine.Audio;

/// <summary>An output with no device and no thread: its owner pulls each block, so time moves only when asked.</summary>
public sealed class ManualOutput(OutputType reportedType = OutputType.Manual, int driverRate = 48000) : AudioOutput
{
    private CoreSystem? m_system;

    public override OutputType Type => reportedType;

    public override IReadOnlyList<AudioDriverInfo> Drivers => [new AudioDriverInfo("manual", driverRate, SpeakerMode.Stereo, 2)];

    /// <summary>Mixes the next block into <paramref name="stereo"/> (interleaved left, right); silence before start or after stop.</summary>
    public void Pull(float[] stereo)
    {
        if (m_system is { } system)
        {
            system.Mix(stereo, stereo.Length / 2);
        }
        else
        {
            Array.Clear(stereo);
        }
    }

    /// <summary>Mixes <paramref name="milliseconds"/> of audio in blocks of the system's DSP buffer and returns it.</summary>
    public float[] PullMilliseconds(int milliseconds)
    {
        var system = m_system ?? throw new InvalidOperationException("the output has not started");
        var frames = (int)((long)system.SampleRate * milliseconds / 1000);
        var all = new float[frames * 2];
        var block = new float[system.DspBufferLength * 2];
        for (var done = 0; done < frames; done += system.DspBufferLength)
        {
            Pull(block);
            Array.Copy(block, 0, all, done * 2, System.Math.Min(block.Length, all.Length - done * 2));
        }

        return all;
    }

    internal override bool Start(CoreSystem system)
    {
        m_system = system;
        return true;
    }

    internal override void Stop() => m_system = null;
}
