using Engine.Core;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>A component whose profile sets the shadows while it is enabled (and on top of the override stack).</summary>
public sealed class ShadowRuntimeOverriderBehaviour : Behaviour, IRuntimeShadowOverrider
{
#pragma warning disable IDE1006
    public ShadowRuntimeProfile? profile;
#pragma warning restore IDE1006

    public void Apply()
    {
        var level = QualitySettings.CurrentLevel;
        var settings = profile?.settings;
        ShadowRuntimeCustomization.ApplySetting(level, settings != null && level >= 0 && level < settings.Length ? settings[level] : null);
    }

    protected override void OnEnable() => ShadowRuntimeCustomization.Push(this);

    protected override void OnDisable() => ShadowRuntimeCustomization.Pop(this);
}
