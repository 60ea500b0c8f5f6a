using Engine.Core;

namespace Engine.Pipeline;

/// <summary>
/// Applies a profile's settings to cameras. Global volumes reach every camera whose volume mask has the volume's
/// layer; volumes blend in ascending <see cref="Priority"/>, each by its <see cref="Weight"/>.
/// </summary>
public sealed class Volume : Behaviour
{
    public bool IsGlobal { get; set; } = true;
    public float Priority { get; set; }
    public float Weight { get; set; } = 1f;
    public VolumeProfile? Profile { get; set; }

    protected override void OnEnable() => VolumeManager.For(Context).Register(this);

    protected override void OnDisable() => VolumeManager.For(Context).Unregister(this);
}
