using Engine.Math;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>One shadow configuration: distance, cascades and their splits, border, biases and the interleave pattern.</summary>
public sealed class ShadowRuntimeSetting
{
#pragma warning disable IDE1006
    public string name = string.Empty;
    public float maxDistance = 30f;
    public int cascadeCount = 1;
    public float cascade2Split = 0.25f;
    public Vector2 cascade3Split = new(0.1f, 0.3f);
    public Vector3 cascade4Split = new(0.067f, 0.2f, 0.467f);
    public float cascadeBorder = 0.2f;
    public float depthBias = 1f;
    public float normalBias = 1f;
    public int[]? skipPattern;
#pragma warning restore IDE1006

    /// <summary>
    /// Sets the active pipeline asset's shadows to this configuration and selects its pattern. A cascade count outside
    /// 1..4 or a non-finite value is refused as a whole, logged.
    /// </summary>
    public void Apply()
    {
        if (GraphicsSettings.CurrentRenderPipeline is not QKRenderPipelineAsset asset)
        {
            return;
        }

        if (cascadeCount is < 1 or > 4 || !AllFinite())
        {
            Base.Debugger.LogError($"Shadow setting '{name}': cascade count {cascadeCount} or a non-finite value refused; shadows unchanged");
            return;
        }

        asset.ShadowDistance = maxDistance;
        asset.CascadeBorder = cascadeBorder;
        asset.ShadowCascadeCount = cascadeCount;
        switch (cascadeCount)
        {
            case 4:
                asset.Cascade4Split = cascade4Split;
                break;
            case 3:
                asset.Cascade3Split = cascade3Split;
                break;
            case 2:
                asset.Cascade2Split = cascade2Split;
                break;
        }

        asset.ShadowDepthBias = depthBias;
        asset.ShadowNormalBias = normalBias;
        QKMainLightShadowCasterPass.SetInterleave(skipPattern);
    }

    private bool AllFinite() =>
        float.IsFinite(maxDistance) && float.IsFinite(cascade2Split) && float.IsFinite(cascade3Split.X) && float.IsFinite(cascade3Split.Y)
        && float.IsFinite(cascade4Split.X) && float.IsFinite(cascade4Split.Y) && float.IsFinite(cascade4Split.Z)
        && float.IsFinite(cascadeBorder) && float.IsFinite(depthBias) && float.IsFinite(normalBias);
}
