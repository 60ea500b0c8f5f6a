namespace Engine.Pipeline;

/// <summary>Settings from which a render pipeline is made; quality levels and the graphics settings refer to assets.</summary>
public abstract class RenderPipelineAsset
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Makes the pipeline these settings describe.</summary>
    public abstract RenderPipeline CreatePipeline();

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
