using Engine.Assets;
using Engine.Graphics;
using Engine.Pipeline;

namespace QK.Resource;

/// <summary>
/// The render-pipeline assets of a build, packaged as "PipelineAssetsPack.asset": pipeline i belongs
/// to quality level i, and pipeline 2 is also the default.
/// </summary>
public sealed class PipelineAssetsPack : DataAsset
{
    public const string ResourcePath = "PipelineAssetsPack.asset";

    public RenderPipelineAsset?[] pipelines = [];
    public Shader?[] shaders = [];
}
