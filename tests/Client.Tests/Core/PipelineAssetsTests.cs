/*
 * Installs and unloads packs of render pipelines and compares the quality levels, the default
 * pipeline and the log afterwards. The constructor redirects the log into m_log and sets four
 * levels with level 1 current, so a change of level shows up in either direction. Quality levels
 * and the default pipeline are static state that the client code changes directly.
 */
using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline;
using QK.Resource;

namespace Client.Tests.Core;

/// <summary>The pipeline assets per quality level, on an engine of four levels.</summary>
public sealed class PipelineAssetsTests : IDisposable
{
    private readonly List<string> m_log = [];
    private readonly HeadlessHost m_host = new();

    public PipelineAssetsTests()
    {
        Debugger.SetLogCallback((text, _, _) => m_log.Add(text));
        QualitySettings.SetLevels([new("Low"), new("Medium"), new("High"), new("Ultra")], 1);
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void EachLevelGetsItsPipelineTheLastStaysActiveAndPipelineTwoIsTheDefault()
    {
        var pack = Pack(4);

        GameLaunch.InstallPipelineAssets(pack);

        // Installing ends on the last level, index 3, while the default comes from pipeline index
        // 2.
        Assert.Equal(3, QualitySettings.CurrentLevel);
        Assert.Equal(pack.pipelines, QualitySettings.Levels.Select(l => l.RenderPipeline));
        Assert.Same(pack.pipelines[2], GraphicsSettings.DefaultRenderPipeline);
        Assert.Equal(["<b>Player includes no pipeline asset.</b>", "<b>Pipeline assets loaded.</b>"], m_log);

        GameLaunch.UnloadRenderPipelineAssets();

        // Unloading ends on level 2 and clears levels 0 to 2 and the default. Level 3 keeps its
        // pipeline.
        Assert.Equal(2, QualitySettings.CurrentLevel);
        Assert.All(QualitySettings.Levels.Take(3), l => Assert.Null(l.RenderPipeline));
        Assert.Same(pack.pipelines[3], QualitySettings.Levels[3].RenderPipeline);
        Assert.Null(GraphicsSettings.DefaultRenderPipeline);
        Assert.Equal("Pipeline assets unloaded.", m_log[^1]);
    }

    [Fact]
    public void APackWithTooFewPipelinesChangesNothing()
    {
        // Three pipelines cannot cover four levels, so the pack is refused before any level is
        // touched, and one log line gives the count.
        GameLaunch.InstallPipelineAssets(Pack(3));

        Assert.Equal(1, QualitySettings.CurrentLevel);
        Assert.All(QualitySettings.Levels, l => Assert.Null(l.RenderPipeline));
        Assert.Null(GraphicsSettings.DefaultRenderPipeline);
        Assert.Contains("holds 3 pipelines", Assert.Single(m_log), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAPackNothingChangesAndNothingIsSaid()
    {
        // Touching the resource manager first gets its creation over with. Clearing the log then
        // drops whatever that wrote, so the empty check covers the load call alone.
        _ = Base.ResourceManager.Instance;
        m_log.Clear();

        GameLaunch.LoadRenderPipelineAssets();

        Assert.Equal(1, QualitySettings.CurrentLevel);
        Assert.Empty(m_log);
    }

    private static PipelineAssetsPack Pack(int count) =>
        new() { pipelines = [.. Enumerable.Range(0, count).Select(i => new TestPipeline { Name = "pipeline " + i })] };

    private sealed class TestPipeline : RenderPipelineAsset
    {
        /// <summary>
        /// Installing only assigns the assets; a test in which a pipeline was actually built would
        /// fail here.
        /// </summary>
        public override RenderPipeline CreatePipeline() => throw new NotSupportedException();
    }
}
