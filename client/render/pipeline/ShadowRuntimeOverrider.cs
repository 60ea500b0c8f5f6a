using Engine.Math;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Shadow settings per quality level that Lua fills and pushes.</summary>
public sealed class ShadowRuntimeOverrider : IRuntimeShadowOverrider
{
#pragma warning disable IDE1006
    public ShadowRuntimeSetting?[] m_settings = new ShadowRuntimeSetting?[QualitySettings.Count];
#pragma warning restore IDE1006

    /// <summary>Four cascades split at the three values.</summary>
    public void SetShadowSetting(int qualityLevel, float maxDistance, Vector3 splits, float cascadeBorder, float depthBias, float normalBias, int[]? skipping) =>
        Store(qualityLevel, new ShadowRuntimeSetting { cascadeCount = 4, cascade4Split = splits }, maxDistance, cascadeBorder, depthBias, normalBias, skipping);

    /// <summary>Three cascades split at the two values.</summary>
    public void SetShadowSetting(int qualityLevel, float maxDistance, Vector2 splits, float cascadeBorder, float depthBias, float normalBias, int[]? skipping) =>
        Store(qualityLevel, new ShadowRuntimeSetting { cascadeCount = 3, cascade3Split = splits }, maxDistance, cascadeBorder, depthBias, normalBias, skipping);

    /// <summary>Two cascades split at the value.</summary>
    public void SetShadowSetting(int qualityLevel, float maxDistance, float split, float cascadeBorder, float depthBias, float normalBias, int[]? skipping) =>
        Store(qualityLevel, new ShadowRuntimeSetting { cascadeCount = 2, cascade2Split = split }, maxDistance, cascadeBorder, depthBias, normalBias, skipping);

    /// <summary>One cascade.</summary>
    public void SetShadowSetting(int qualityLevel, float maxDistance, float cascadeBorder, float depthBias, float normalBias, int[]? skipping) =>
        Store(qualityLevel, new ShadowRuntimeSetting { cascadeCount = 1 }, maxDistance, cascadeBorder, depthBias, normalBias, skipping);

    public void Apply()
    {
        var level = QualitySettings.CurrentLevel;
        ShadowRuntimeCustomization.ApplySetting(level, level >= 0 && level < m_settings.Length ? m_settings[level] : null);
    }

    /// <summary>A level outside the array, negative ones too, is ignored.</summary>
    private void Store(int qualityLevel, ShadowRuntimeSetting setting, float maxDistance, float cascadeBorder, float depthBias, float normalBias, int[]? skipping)
    {
        if (qualityLevel < 0 || qualityLevel >= m_settings.Length)
        {
            return;
        }

        setting.name = "Level " + qualityLevel;
        setting.maxDistance = maxDistance;
        setting.cascadeBorder = cascadeBorder;
        setting.depthBias = depthBias;
        setting.normalBias = normalBias;
        setting.skipPattern = skipping;
        m_settings[qualityLevel] = setting;
    }
}
