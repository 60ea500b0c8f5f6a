/// <summary>Records the microphone as a 16-bit PCM WAV file.</summary>
public sealed class WaveFileRecorder : FileRecorder<WaveFileRecorder>
{
    public void StartRecord(string savename, float time) => Begin(savename, time, (file, ended) => new WaveRecording(file, ended));
}
