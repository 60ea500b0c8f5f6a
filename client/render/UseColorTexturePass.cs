using Engine.Pipeline;

/// <summary>Draws the visible objects whose shaders have a pass of one of the grab feature's light modes.</summary>
public sealed class UseColorTexturePass : RenderPass
{
#pragma warning disable IDE1006
    private readonly ProfilingSampler _profilingSampler = new("UseColorTexturePass");
    private readonly string[] _shaderTagIds;
    private readonly SortingCriteria _sortingCriteria;
    private readonly FilteringSettings _filteringSettings = new(RenderQueueRange.All);
#pragma warning restore IDE1006

    public UseColorTexturePass(GrabTiming timing, IEnumerable<string> lightModes, SortingCriteria sortingCriteria)
        : base("UseColorTexturePass", GrabPassRendererFeature.EventOf(timing))
    {
        _shaderTagIds = [.. lightModes.Where(m => !string.IsNullOrEmpty(m))];
        _sortingCriteria = sortingCriteria;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, _profilingSampler))
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(data.Culling, new DrawingSettings(_shaderTagIds, _sortingCriteria), _filteringSettings);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
