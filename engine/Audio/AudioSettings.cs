using System.Text.Json;

namespace Engine.Audio;

/// <summary>The runtime's configuration, "AudioSettings.json" among the app's assets: banks to load at start, mixer format and voices.</summary>
public sealed record AudioSettings
{
    public const string FileName = "AudioSettings.json";

    public List<string> Banks { get; init; } = [];

    public int SampleRate { get; init; } = 48000;

    public SpeakerMode SpeakerMode { get; init; } = SpeakerMode.Stereo;

    public int DspBufferLength { get; init; } = 512;

    public int DspBufferCount { get; init; } = 4;

    public int Voices { get; init; } = 64;

    public static AudioSettings Parse(byte[] json) =>
        JsonSerializer.Deserialize<AudioSettings>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } })
        ?? new AudioSettings();
}
