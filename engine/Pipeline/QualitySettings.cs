using Engine.Core;
using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>The running engine's quality levels and which one is in use. Each level may carry its own pipeline asset.</summary>
public static class QualitySettings
{
    public static int Count => Here.Levels.Length;
    public static IReadOnlyList<QualityLevel> Levels => Here.Levels;
    public static IEnumerable<string> Names => Here.Levels.Select(l => l.Name);
    public static int CurrentLevel => Here.Current;
    public static QualityLevel Current => Here.Selected;

    /// <summary>Replaces the levels (at least one) and selects <paramref name="current"/>.</summary>
    public static void SetLevels(IEnumerable<QualityLevel> levels, int current)
    {
        var list = levels.ToArray();
        if (list.Length == 0)
        {
            Log.Error("Quality settings need at least one level; kept the old ones");
            return;
        }

        var settings = Here;
        settings.Levels = list;
        settings.Current = 0;
        SetQualityLevel(current);
    }

    /// <summary>Selects a level; an index out of range is logged and ignored.</summary>
    public static void SetQualityLevel(int level)
    {
        var settings = Here;
        if (level < 0 || level >= settings.Levels.Length)
        {
            Log.Error($"Quality level {level} does not exist (0..{settings.Levels.Length - 1}); kept {settings.Current}");
            return;
        }

        settings.Current = level;
    }

    /// <summary>The pipeline asset of the current level, or null when the level uses the default.</summary>
    public static RenderPipelineAsset? RenderPipeline
    {
        get => Current.RenderPipeline;
        set => Current.RenderPipeline = value;
    }

    public static int AntiAliasing
    {
        get => Current.AntiAliasing;
        set => Current.AntiAliasing = value is 2 or 4 or 8 ? value : 1;
    }

    public static int PixelLightCount
    {
        get => Current.PixelLightCount;
        set => Current.PixelLightCount = System.Math.Max(0, value);
    }

    public static SkinWeights SkinWeights
    {
        get => Current.SkinWeights;
        set => Current.SkinWeights = value;
    }

    private static Settings Here => EngineContext.Current.GetOrAdd(static () => new Settings());

    private sealed class Settings
    {
        public QualityLevel[] Levels { get; set; } = [new("Low"), new("Medium"), new("High")];

        public int Current { get; set; } = 2;

        public QualityLevel Selected => Levels[Current];
    }
}
