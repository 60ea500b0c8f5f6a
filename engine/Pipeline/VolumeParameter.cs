namespace Engine.Pipeline;

/// <summary>One setting of a volume component; only overridden parameters take part in blending.</summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }

    /// <summary>Moves this value towards <paramref name="target"/>'s by <paramref name="weight"/> (0–1).</summary>
    internal abstract void BlendTowards(VolumeParameter target, float weight);

    /// <summary>Takes <paramref name="source"/>'s value and override state.</summary>
    internal abstract void CopyFrom(VolumeParameter source);

    /// <summary>The type of the value stored data gives for this parameter.</summary>
    internal abstract Type ValueType { get; }

    /// <summary>Overrides the value with one read from stored data.</summary>
    internal abstract void OverrideStored(object? value);
}
