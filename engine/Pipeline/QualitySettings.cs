using Engine.Core;
using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>The quality levels and which one is in use. Each level may carry its own pipeline asset.</summary>
public static class QualitySettings
{
    private static QualityLevel[] s_levels = [new("Low"), new("Medium"), new("High")];
    private static int s_current = 2;

    public static int Count => s_levels.Length;
    public static IReadOnlyList<QualityLevel> Levels => s_levels;
    public static IEnumerable<string> Names => s_levels.Select(l => l.Name);
    public static int CurrentLevel => s_current;
    public static QualityLevel Current => s_levels[s_current];

    /// <summary>Replaces the levels (at least one) and selects <paramref name="current"/>.</summary>
    public static void SetLevels(IEnumerable<QualityLevel> levels, int current)
    {
        var list = levels.ToArray();
        if (list.Length == 0)
        {
            Log.Error("Quality settings need at least one level; kept the old ones");
            return;
        }

        s_levels = list;
        s_current = 0;
        SetQualityLevel(current);
    }

    /// <summary>Selects a level; an index out of range is logged and ignored.</summary>
    public static void SetQualityLevel(int level)
    {
        if (level < 0 || level >= s_levels.Length)
        {
            Log.Error($"Quality level {level} does not exist (0..{s_levels.Length - 1}); kept {s_current}");
            return;
        }

        s_current = level;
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
}
