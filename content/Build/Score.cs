using System.Text.Json;

namespace ContentBuild;

/// <summary>
/// A "*.score.json": notes on a beat grid, rendered as soft tones (a sine with two quiet overtones and a short
/// attack and release) into a mono WAV of the given length, so demo music is made by the build instead of stored.
/// </summary>
public sealed class Score
{
    public int Rate { get; set; } = 24000;

    public double Seconds { get; set; } = 1;

    public double Tempo { get; set; } = 120;

    public List<Note> Notes { get; set; } = [];

    public static Score Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Score>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                ?? throw new ContentBuildException($"{path} is empty");
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{path}: {ex.Message}");
        }
    }

    public float[] Render()
    {
        if (Rate is < 8000 or > 96000 || Seconds is <= 0 or > 600 || Tempo <= 0)
        {
            throw new ContentBuildException($"a score needs a rate of 8000..96000 Hz, 0..600 s and a tempo above 0, not {Rate} Hz, {Seconds} s, {Tempo}");
        }

        var samples = new float[(int)(Seconds * Rate)];
        var beat = 60 / Tempo;
        foreach (var note in Notes)
        {
            var hz = 440 * Math.Pow(2, (note.Midi - 69) / 12.0);
            var start = (int)(note.At * beat * Rate);
            var length = (int)(note.Beats * beat * Rate);
            var fade = Math.Min(Rate / 100, length / 2);
            for (var i = 0; i < length && start + i < samples.Length; i++)
            {
                var t = (double)i / Rate;
                var envelope = Math.Min(1, Math.Min((double)i / fade, (double)(length - i) / fade)) * Math.Exp(-1.5 * t);
                var tone = Math.Sin(2 * Math.PI * hz * t) + 0.2 * Math.Sin(4 * Math.PI * hz * t) + 0.1 * Math.Sin(6 * Math.PI * hz * t);
                samples[start + i] += (float)(note.Gain * envelope * tone / 1.3);
            }
        }

        return samples;
    }

    public sealed class Note
    {
        /// <summary>Start in beats.</summary>
        public double At { get; set; }

        public double Beats { get; set; } = 1;

        public int Midi { get; set; } = 69;

        public double Gain { get; set; } = 0.3;
    }
}
