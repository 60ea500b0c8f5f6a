using System.Runtime.InteropServices;
using Base;
using Engine.Audio;

/// <summary>
/// An AAC or MP3 file written through an output plug-in of "aac_converter": interleaved float blocks in, the file
/// complete once closed. The first failure is logged and every later call fails.
/// </summary>
internal sealed unsafe class EncodedFileOutput : IDisposable
{
    private readonly AudioOutputPlugin* m_plugin;
    private readonly string m_path;
    private void* m_output;

    private EncodedFileOutput(AudioOutputPlugin* plugin, void* output, string path, int rate, int channels)
    {
        m_plugin = plugin;
        m_output = output;
        m_path = path;
        Rate = rate;
        Channels = channels;
    }

    public int Rate { get; }

    public int Channels { get; }

    /// <summary>The plug-in of this kind, opened on <paramref name="path"/>; null, logged, when it does not open.</summary>
    /// <param name="quality">The coder's own quality: AAC 0-100, MP3 0-9.</param>
    public static EncodedFileOutput? Open(bool mp3, string path, int rate, int channels, int quality)
    {
        if (path.Contains('\0') || !AacConverter.IsAvailable)
        {
            return null;
        }

        var plugin = mp3 ? AacConverter.Mp3OutputDescription() : AacConverter.AacOutputDescription();
        var pathBytes = Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            var info = new OutputInfo { frequency = rate, channels = channels, quality = quality, path = (byte*)pathBytes };
            int openedRate;
            int openedChannels;
            var output = plugin->Open(&info, &openedRate, &openedChannels);
            if (output == null)
            {
                Debugger.LogError("the " + (mp3 ? "MP3" : "AAC") + " output does not open " + path + " at " + rate + " Hz, " + channels + " channels");
                return null;
            }

            return new EncodedFileOutput(plugin, output, path, openedRate, openedChannels);
        }
        finally
        {
            Marshal.FreeCoTaskMem(pathBytes);
        }
    }

    /// <summary>Encodes whole sample frames of <paramref name="interleaved"/>; false, logged, when the output failed.</summary>
    public bool Write(ReadOnlySpan<float> interleaved)
    {
        if (m_output == null)
        {
            return false;
        }

        int result;
        fixed (float* samples = interleaved)
        {
            result = m_plugin->Write(m_output, samples, interleaved.Length / Channels);
        }

        if (result != 0)
        {
            Debugger.LogError("the encoded output cannot write " + m_path);
            m_plugin->Close(m_output);
            m_output = null;
            return false;
        }

        return true;
    }

    /// <summary>Encodes what is left and closes the file; false, logged, when it could not be completed.</summary>
    public bool Close()
    {
        if (m_output == null)
        {
            return false;
        }

        var result = m_plugin->Close(m_output);
        m_output = null;
        if (result != 0)
        {
            Debugger.LogError("the encoded output cannot complete " + m_path);
        }

        return result == 0;
    }

    public void Dispose() => Close();
}
