using QK.Core;

namespace Base;

/// <summary>
/// Switches the on-demand renderer features per camera. The game root holds it from its creation to
/// its destruction; the per-camera switching arrives with the rendering features.
/// </summary>
public sealed class RendererFeatureCenter : OrrelSingleton<RendererFeatureCenter>
{
}
