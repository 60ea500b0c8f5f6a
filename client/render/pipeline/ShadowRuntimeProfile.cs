using Engine.Assets;

namespace QK.Pipeline;

/// <summary>Shadow settings per quality level, indexed by level.</summary>
public sealed class ShadowRuntimeProfile : DataAsset
{
#pragma warning disable IDE1006
    public ShadowRuntimeSetting?[] settings = [];
#pragma warning restore IDE1006
}
