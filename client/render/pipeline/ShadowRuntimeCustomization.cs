using Engine.Core;
using Engine.Math;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>
/// The shadow settings in effect: the most recently pushed overrider's, else the quality level's defaults taken from
/// the pipeline assets when first used.
/// </summary>
public static class ShadowRuntimeCustomization
{
#pragma warning disable IDE1006
    public static List<IRuntimeShadowOverrider> s_overrideStack => Here.Stack;
    public static ShadowRuntimeProfile s_defaultProfile => Here.Defaults;
#pragma warning restore IDE1006

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    public static ShadowRuntimeSetting? GetDefaultSetting(int qualityLevel)
    {
        var settings = s_defaultProfile.settings;
        return qualityLevel >= 0 && qualityLevel < settings.Length ? settings[qualityLevel] : null;
    }

    /// <summary>Applies <paramref name="setting"/>, or the level's default when it is null; nothing when both are missing.</summary>
    public static void ApplySetting(int qualityLevel, ShadowRuntimeSetting? setting) => (setting ?? GetDefaultSetting(qualityLevel))?.Apply();

    public static void Push(IRuntimeShadowOverrider overrider)
    {
        s_overrideStack.Add(overrider);
        overrider.Apply();
    }

    /// <summary>Removes the overrider: from the top, the next one (or the defaults) apply; from deeper, nothing changes.</summary>
    public static void Pop(IRuntimeShadowOverrider overrider)
    {
        var stack = s_overrideStack;
        if (stack.Count == 0)
        {
            return;
        }

        if (stack[^1] == overrider)
        {
            stack.RemoveAt(stack.Count - 1);
            Reapply();
            return;
        }

        stack.Remove(overrider);
    }

    /// <summary>Lua calls it after changing the quality level.</summary>
    public static void OnQualityLevelChanged() => Reapply();

    private static void Reapply()
    {
        var stack = s_overrideStack;
        if (stack.Count > 0)
        {
            stack[^1].Apply();
        }
        else
        {
            ApplySetting(QualitySettings.CurrentLevel, null);
        }
    }

    private static ShadowRuntimeProfile DefaultsFromAssets()
    {
        var levels = QualitySettings.Levels;
        var settings = new ShadowRuntimeSetting?[levels.Count];
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i].RenderPipeline is QKRenderPipelineAsset asset)
            {
                settings[i] = new ShadowRuntimeSetting
                {
                    name = levels[i].Name,
                    maxDistance = asset.ShadowDistance,
                    cascadeCount = asset.ShadowCascadeCount,
                    cascade2Split = asset.Cascade2Split,
                    cascade3Split = asset.Cascade3Split,
                    cascade4Split = asset.Cascade4Split,
                    cascadeBorder = asset.CascadeBorder,
                    depthBias = asset.ShadowDepthBias,
                    normalBias = asset.ShadowNormalBias,
                };
            }
        }

        return new ShadowRuntimeProfile { settings = settings };
    }

    private sealed class State
    {
        private ShadowRuntimeProfile? m_defaults;

        public List<IRuntimeShadowOverrider> Stack { get; } = [];

        public ShadowRuntimeProfile Defaults => m_defaults ??= DefaultsFromAssets();
    }
}
