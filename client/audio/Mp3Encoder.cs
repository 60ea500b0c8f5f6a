/*
 * Turns one sound file into one encoded file per instance. The constructor runs Begin on the
 * caller's thread, which checks the paths, opens the mixer with the output plug-in and starts the
 * sound; a failure there is known before the constructor returns. Otherwise a background thread
 * enters Run, where Convert pumps the mixer until the channel stops and Release closes the output.
 * After the thread starts, it alone touches the mixer objects, and callers follow it through the
 * volatile progress, done and failed fields.
 */
using System.Runtime.InteropServices;
using Base;
using Engine.Audio;

/// <summary>
/// Converts a WAV file into an AAC or MP3 file, by the save path's extension: the file plays on a mixer system of
/// its own into an output plug-in of "aac_converter", as fast as it can be mixed, on a thread of its own. A
/// conversion that cannot run or fails deletes its output and reports <see cref="IsFailed"/>.
/// </summary>
public unsafe class Mp3Encoder
{
    private readonly string m_savePath;
    private CoreSystem? m_system;
    private Sound? m_sound;
    private Channel? m_channel;
    private volatile float m_progress;
    private volatile bool m_isdone;
    private volatile bool m_failed;
    /// <summary>
    /// Set once the mixer has opened its output. Until then Fail must not delete the save path,
    /// since a file there would not come from this conversion.
    /// </summary>
    private bool m_writing;

    public Mp3Encoder(string wavePath, string savePath, int quality)
    {
        m_savePath = savePath;
        if (!Begin(wavePath, savePath, Math.Clamp(quality, 0, 100)))
        {
            Fail();
            return;
        }

        new Thread(Run) { IsBackground = true, Name = "file transcoding" }.Start();
    }

    /// <summary>How much of the file is converted, 0 to 1.</summary>
    public float Progress => m_progress;

    public bool IsDone => m_isdone;

    public bool IsFailed => m_failed;

    private bool Begin(string wavePath, string savePath, int quality)
    {
        // The save path goes to native code as NUL-terminated UTF-8, where an embedded NUL would
        // cut it short.
        if (string.IsNullOrEmpty(wavePath) || string.IsNullOrEmpty(savePath) || wavePath.Contains('\0') || savePath.Contains('\0'))
        {
            Debugger.LogError("Mp3Encoder: no conversion of \"" + wavePath?.Replace("\0", "\\0") + "\" into \"" + savePath?.Replace("\0", "\\0") + "\"");
            return false;
        }

        var system = CoreSystem.Create(OutputType.NoSound, 32);
        // Stored at once, so that Fail can release the mixer whichever later step returns false.
        m_system = system;
        if (AudioManager.ERRCHECK(system.GetVersion(out var version)) || version < CoreSystem.Version)
        {
            Debugger.LogError($"Mp3Encoder: the mixer library is version {version:X8}; this client needs {CoreSystem.Version:X8}");
            return false;
        }

        var extension = Path.GetExtension(savePath).ToLowerInvariant();
        if (extension is not (".aac" or ".mp3"))
        {
            Debugger.LogError("Output file type is error!");
            return false;
        }

        if (!AacConverter.IsAvailable)
        {
            return false;
        }

        var mp3 = extension == ".mp3";
        var plugin = mp3 ? AacConverter.Mp3OutputDescription() : AacConverter.AacOutputDescription();
        if (AudioManager.ERRCHECK(system.RegisterOutputPlugin(plugin, out var handle)) || AudioManager.ERRCHECK(system.SetOutputByPlugin(handle)))
        {
            return false;
        }

        var path = Marshal.StringToCoTaskMemUTF8(savePath);
        try
        {
            // The two scales run opposite ways: AAC takes 0 to 100 as given, while MP3 gets 10
            // down to 0, so a quality of 75 becomes (100 - 75) / 10 = 2. Both the struct and the
            // path memory last only for the Init call.
            var info = new OutputInfo { frequency = 48000, channels = 2, quality = mp3 ? (100 - quality) / 10 : quality, path = (byte*)path };
            if (AudioManager.ERRCHECK(system.Init((nint)(&info))))
            {
                Debugger.LogError("Mp3Encoder: " + savePath + " cannot be written");
                return false;
            }

            m_writing = true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(path);
        }

        if (AudioManager.ERRCHECK(system.CreateSound(wavePath, OpenMode.CreateSample | OpenMode.LoopOff | OpenMode.AccurateTime, out m_sound)) ||
            AudioManager.ERRCHECK(system.PlaySound(m_sound, null, false, out m_channel)))
        {
            Debugger.LogError("Mp3Encoder: " + wavePath + " cannot be read as a sound");
            return false;
        }

        return true;
    }

    private void Run()
    {
        var ok = false;
        try
        {
            ok = Convert();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }

        if (!ok)
        {
            Fail();
            return;
        }

        // Progress is written before the done flag, so a reader that sees IsDone also sees a
        // progress of 1.
        m_progress = 1;
        m_isdone = true;
    }

    private bool Convert()
    {
        var system = m_system!;
        AudioManager.ERRCHECK(m_sound!.GetLength(out var length, TimeUnit.PcmFrames));
        m_progress = 0;
        while (true)
        {
            if (AudioManager.ERRCHECK(system.Update()))
            {
                Debugger.LogError("Mp3Encoder: the output of " + m_savePath + " failed");
                return false;
            }

            // A position that can't be read counts as the full length. With a length of 0,
            // progress stays at 0 until Run sets it to 1.
            if (m_channel!.GetPosition(out var position, TimeUnit.PcmFrames) != AudioResult.Ok)
            {
                position = length;
            }

            var playing = m_channel.IsPlaying(out var isPlaying) == AudioResult.Ok && isPlaying;
            m_progress = length == 0 ? 0 : Math.Min(1f, (float)position / length);
            if (!playing)
            {
                break;
            }
        }

        return Release();
    }

    /// <summary>Ends the system, which finishes the output file; false when it could not be finished.</summary>
    private bool Release()
    {
        if (m_system is not { } system)
        {
            return false;
        }

        // Cleared first, so a second call, such as Fail after a failed Convert, returns false
        // without touching the mixer again.
        m_system = null;
        m_sound?.Release();
        m_sound = null;
        var closed = system.Close() == AudioResult.Ok;
        system.Release();
        return closed && File.Exists(m_savePath) && new FileInfo(m_savePath).Length > 0;
    }

    private void Fail()
    {
        // The mixer is ended before the delete below, so that its output no longer has the file
        // open.
        Release();
        m_failed = true;
        if (!m_writing)
        {
            return;
        }

        try
        {
            File.Delete(m_savePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogWarning("Mp3Encoder: " + m_savePath + " could not be deleted: " + ex.Message);
        }
    }
}
