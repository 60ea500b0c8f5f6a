using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace QK.Pipeline;

/// <summary>The game's pipeline asset: the stock forward settings, drawn by <see cref="QKRenderPipeline"/> with <see cref="QKRenderer"/>s.</summary>
public class QKRenderPipelineAsset : ForwardPipelineAsset
{
    public QKRenderPipelineAsset()
    {
        RendererDataList.Clear();
        RendererDataList.Add(new QKRendererData { Name = "QKRenderer" });
    }

    public override RenderPipeline CreatePipeline() => new QKRenderPipeline(this);

    public int GetRendererDataCount() => RendererDataList.Count;
}
