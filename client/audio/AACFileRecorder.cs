/// <summary>Records the microphone as an AAC file of ADTS frames.</summary>
public sealed class AACFileRecorder : FileRecorder<AACFileRecorder>
{
    public void StartRecord(string savename, float time) =>
        Begin(savename, time, (file, ended) => new EncodedRecording(nameof(AACFileRecorder), file, (rate, channels) => new AudioEncoder(rate, channels, 70, 65536), ended));
}
