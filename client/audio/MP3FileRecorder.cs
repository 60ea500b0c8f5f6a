using Base;

/// <summary>Records the microphone as an MP3 file, at the microphone's rate or at a rate of its own.</summary>
public sealed class MP3FileRecorder : FileRecorder<MP3FileRecorder>
{
#pragma warning disable IDE1006 // the game's scripts read this setting by its name
    public int _outsampleRate { get; private set; }
#pragma warning restore IDE1006

    /// <summary>True when this recording's encoder started; false while the permission is still asked, or when nothing starts.</summary>
    public bool StartRecord(string savename, float time, int outsamplerate)
    {
        if (_working)
        {
            return false;
        }

        if (outsamplerate != 0 && outsamplerate is < 8000 or > 48000)
        {
            Debugger.LogError(nameof(MP3FileRecorder) + ": the output rate " + outsamplerate + " Hz is neither 0 nor within 8,000 to 48,000");
            return false;
        }

        _outsampleRate = outsamplerate;
        var recording = Begin(savename, time, (file, ended) => new EncodedRecording(nameof(MP3FileRecorder), file, (rate, channels) => new MP3AudioEncoder(rate, outsamplerate == 0 ? rate : outsamplerate, channels, 70), ended));
        return recording is EncodedRecording { HasEncoder: true };
    }

    /// <summary>A recording still waiting for the permission runs until it is stopped.</summary>
    private protected override bool IsTimed(FileRecording recording) => recording is EncodedRecording { HasEncoder: true };
}
