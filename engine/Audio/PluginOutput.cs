using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// An output through a registered plug-in. It runs in no real time: each <see cref="CoreSystem.Update"/> mixes one
/// block of <see cref="BlockFrames"/> frames and hands it to the plug-in. A plug-in that fails to open or write is
/// closed and takes no more blocks.
/// </summary>
internal sealed unsafe class PluginOutput(AudioOutputPlugin* plugin) : AudioOutput
{
    public const int BlockFrames = 1024;

    private readonly float[] m_mix = new float[BlockFrames * 2];
    private float[] m_block = [];
    private void* m_handle;
    private int m_channels;

    public override OutputType Type => OutputType.Unknown;

    public override IReadOnlyList<AudioDriverInfo> Drivers => [new AudioDriverInfo(Name, 48000, SpeakerMode.Stereo, 2)];

    /// <summary>What the plug-in opens with; null gives it the mix's rate and two channels.</summary>
    public OutputInfo* Info { get; set; }

    public bool IsOpen => m_handle != null;

    private string Name => plugin->Name == null ? "plug-in" : Marshal.PtrToStringUTF8((nint)plugin->Name) ?? "plug-in";

    /// <summary>Mixes and writes one block; false once the plug-in has failed or closed.</summary>
    public bool Pump(CoreSystem system)
    {
        if (m_handle == null)
        {
            return false;
        }

        system.Mix(m_mix, BlockFrames);
        var block = m_mix;
        if (m_channels == 1)
        {
            for (var i = 0; i < BlockFrames; i++)
            {
                m_block[i] = (m_mix[i * 2] + m_mix[i * 2 + 1]) * 0.5f;
            }

            block = m_block;
        }

        int result;
        fixed (float* data = block)
        {
            result = plugin->Write(m_handle, data, BlockFrames);
        }

        if (result != 0)
        {
            Log.Error("Audio: the output plug-in " + Name + " failed to write a block (" + result + "); the output stops");
            Stop();
            return false;
        }

        return true;
    }

    internal override bool Start(CoreSystem system)
    {
        var info = Info != null ? *Info : new OutputInfo { frequency = system.SampleRate, channels = 2 };
        int rate;
        int channels;
        m_handle = plugin->Open(&info, &rate, &channels);
        if (m_handle == null)
        {
            Log.Error("Audio: the output plug-in " + Name + " did not open");
            return false;
        }

        if (channels is not (1 or 2) || rate <= 0)
        {
            Log.Error("Audio: the output plug-in " + Name + " opened with " + rate + " Hz and " + channels + " channels, which the mixer cannot give it");
            Stop();
            return false;
        }

        m_channels = channels;
        m_block = channels == 1 ? new float[BlockFrames] : [];
        system.UseOutputRate(rate);
        return true;
    }

    internal override void Stop()
    {
        if (m_handle != null)
        {
            var handle = m_handle;
            m_handle = null;
            if (plugin->Close(handle) != 0)
            {
                Log.Error("Audio: the output plug-in " + Name + " failed to finish its output");
            }
        }
    }
}
