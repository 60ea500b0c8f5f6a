using Engine.Assets;
using Engine.Graphics;
using Engine.Pipeline;

namespace QK.Resource;

/// <summary>
/// The data asset "PipelineAssetsPack.asset": the render-pipeline assets (one per quality level) and the shaders
/// that start-up and Lua take from it. Filled when the asset is authored.
/// </summary>
public sealed class PipelineAssetsPack : DataAsset
{
    public RenderPipelineAsset?[] pipelines = [];
    public Shader?[] shaders = [];
}
