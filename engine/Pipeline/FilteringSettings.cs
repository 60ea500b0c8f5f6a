namespace Engine.Pipeline;

/// <summary>Which visible renderers a draw takes: by render queue of each material, object layer and rendering layer.</summary>
public readonly record struct FilteringSettings(RenderQueueRange QueueRange, int LayerMask = -1, uint RenderingLayerMask = uint.MaxValue)
{
    public bool Accepts(int layer, uint renderingLayers) =>
        (LayerMask & (1 << layer)) != 0 && (RenderingLayerMask & renderingLayers) != 0;
}
