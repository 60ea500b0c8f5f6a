using System.Text.Json;
using Engine.Audio;

namespace ContentBuild;

/// <summary>
/// "Audio/audio.json": the mixer settings, the buses (all in the bank "Master"), the banks in load order with their
/// events, and the loose sounds. Samples and sounds are WAV, Ogg or MP3 files of the folder, or "*.score.json"
/// scores synthesised to WAV.
/// </summary>
public sealed class AudioManifest
{
    public const string FileName = "audio.json";

    public AudioSettings Settings { get; set; } = new();

    public List<string> Buses { get; set; } = [];

    public List<BankSource> Banks { get; set; } = [];

    public List<string> Sounds { get; set; } = [];

    public static AudioManifest Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<AudioManifest>(File.ReadAllText(path), ContentManifest.JsonOptions)
                ?? throw new ContentBuildException($"{path} is empty");
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new ContentBuildException($"{path}: {ex.Message}");
        }
    }

    public sealed class BankSource
    {
        public string Name { get; set; } = string.Empty;

        public List<EventSource> Events { get; set; } = [];
    }

    public sealed class EventSource
    {
        public string Path { get; set; } = string.Empty;

        public string Bus { get; set; } = string.Empty;

        /// <summary>The sample's file; none for a programmer event.</summary>
        public string? Sample { get; set; }

        public bool Is3D { get; set; }

        public bool Loop { get; set; }

        public float MinDistance { get; set; } = 1;

        public float MaxDistance { get; set; } = 20;

        public float Volume { get; set; } = 1;

        public List<BankParameter> Parameters { get; set; } = [];
    }
}
