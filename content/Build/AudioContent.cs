using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Base;
using Engine.Audio;

namespace ContentBuild;

/// <summary>
/// Turns "Audio/" of the content into raw-file packages: one bank file per bank of the manifest under
/// "External/AudioBanks/Mobile/" and one sound per loose sound under "External/Sound/", plus the runtime's
/// "AudioSettings.json" naming the banks in their order.
/// </summary>
public static class AudioContent
{
    public const string Folder = "Audio";

    /// <summary>The packages and the settings file's text; nothing when the content has no audio manifest.</summary>
    public static (List<BuiltPackage> Packages, byte[]? Settings) Build(ContentRoot root)
    {
        var manifestPath = Path.Combine(root.Folder, Folder, AudioManifest.FileName);
        if (!File.Exists(manifestPath))
        {
            return ([], null);
        }

        var manifest = AudioManifest.Load(manifestPath);
        var folder = Path.Combine(root.Folder, Folder);
        var packages = new List<BuiltPackage>();
        foreach (var bank in manifest.Banks)
        {
            var content = Bank(bank, bank.Name == "Master" ? manifest.Buses : [], folder);
            packages.Add(Raw("audio/bank/" + bank.Name.ToLowerInvariant(), AudioManager.BankFolder + "/" + bank.Name + ".bank", BankFormat.Write(content)));
        }

        foreach (var sound in manifest.Sounds)
        {
            var name = Path.GetFileName(sound).Replace(".score.json", ".wav", StringComparison.OrdinalIgnoreCase);
            var (bytes, _) = SoundFile(Path.Combine(folder, sound));
            packages.Add(Raw("audio/sound/" + name.ToLowerInvariant(), AudioManager.SoundFolder + name, bytes));
        }

        var settings = manifest.Settings with { Banks = [.. manifest.Banks.Select(b => b.Name)] };
        return (packages, JsonSerializer.SerializeToUtf8Bytes(settings, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static BankContent Bank(AudioManifest.BankSource bank, List<string> buses, string folder)
    {
        var samples = new List<BankSample>();
        var events = new List<BankEvent>();
        foreach (var e in bank.Events)
        {
            var index = -1;
            if (e.Sample != null)
            {
                var (bytes, codec) = SoundFile(Path.Combine(folder, e.Sample));
                var audio = AudioDecoders.Decode(bytes);
                samples.Add(codec == BankCodec.Pcm16
                    ? new BankSample(BankCodec.Pcm16, audio.Channels, audio.SampleRate, [.. audio.Samples.SelectMany(s => BitConverter.GetBytes((short)Math.Clamp(s * 32767, -32768, 32767)))])
                    : new BankSample(codec, audio.Channels, audio.SampleRate, bytes));
                index = samples.Count - 1;
            }

            events.Add(new BankEvent(IdOf(e.Path), e.Path, e.Bus, e.Is3D, e.Loop, e.MinDistance, e.MaxDistance,
                index >= 0 ? BankInstrument.Sample : BankInstrument.Programmer, index, e.Volume, e.Parameters));
        }

        return new BankContent(bank.Name, [.. buses.Select(b => new BankBus(IdOf(b), b, string.Empty, 1))], samples, events);
    }

    /// <summary>A sound file's bytes and how a bank keeps it: WAV (and scores) as 16-bit PCM, Ogg and MP3 as they are.</summary>
    private static (byte[] Bytes, BankCodec Codec) SoundFile(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentBuildException($"sound {path} does not exist");
        }

        if (path.EndsWith(".score.json", StringComparison.OrdinalIgnoreCase))
        {
            var score = Score.Load(path);
            return (WavWriter.Write(score.Render(), 1, score.Rate), BankCodec.Pcm16);
        }

        return (File.ReadAllBytes(path), Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => BankCodec.Vorbis,
            ".mp3" => BankCodec.Mpeg,
            _ => BankCodec.Pcm16,
        });
    }

    /// <summary>Ids follow from paths, so the same content builds the same banks.</summary>
    private static Guid IdOf(string path) => new(MD5.HashData(Encoding.UTF8.GetBytes(path.ToLowerInvariant())));

    private static BuiltPackage Raw(string name, string path, byte[] data) =>
        new(name, ResourceType.Install | ResourceType.Unpackage, data, [PackageBuilder.ResourcePrefix + path], [], Path.GetExtension(path));
}
