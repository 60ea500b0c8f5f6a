using Engine.Math;

namespace Engine.Pipeline;

/// <summary>
/// The main light's cascade set-up for one camera render: how many cascades, where each after the first begins (as
/// shares of the shadow distance; the first <c>CascadeCount − 1</c> of <see cref="Splits"/> count), the fade border
/// and the biases.
/// </summary>
public readonly record struct ShadowSettings(int CascadeCount, Vector3 Splits, float Border, float DepthBias, float NormalBias);
