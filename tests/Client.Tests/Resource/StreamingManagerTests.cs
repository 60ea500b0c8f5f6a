using Base;
using Engine.Core;
using Engine.Graphics;

namespace Client.Tests.Resource;

public sealed class StreamingManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Texture2D m_texture = new(64, 64, mipChain: true) { Name = "skin", streamingMips = true };

    public void Dispose() => m_host.Dispose();

    private StreamingManager Manager => StreamingManager.Instance!;

    [Fact]
    public void TheFinestRequestReachesTheTextureOnTheNextFrameAndTheLastReleaseRemovesTheEntry()
    {
        Manager.ChangeTextureStreamingLevel(m_texture, -1, 2);
        Manager.ChangeTextureStreamingLevel(m_texture, -1, 0);
        Assert.Equal(-1, m_texture.requestedMipmapLevel);
        m_host.Step(1, 0.02);
        Assert.Equal(0, m_texture.requestedMipmapLevel);

        Manager.ChangeTextureStreamingLevel(m_texture, 0, -1);
        m_host.Step(1, 0.02);
        Assert.Equal(2, m_texture.requestedMipmapLevel);

        Manager.ChangeTextureStreamingLevel(m_texture, 2, -1);
        Assert.Empty(Manager.mDict);
        m_host.Step(1, 0.02);
        Assert.Equal(2, m_texture.requestedMipmapLevel);
    }

    [Fact]
    public void LevelsAboveSevenAndReleasesOfNoLevelAreLimited()
    {
        Manager.ChangeTextureStreamingLevel(m_texture, -1, 9);
        Assert.Equal(1, Manager.mDict[m_texture.InstanceId].counters[7]);
        Manager.ChangeTextureStreamingLevel(m_texture, 7, -1);

        Manager.ChangeTextureStreamingLevel(m_texture, -1, 0);
        Manager.ChangeTextureStreamingLevel(m_texture, -1, -1);
        Assert.Empty(Manager.mDict);
        Manager.ChangeTextureStreamingLevel(null, -1, 3);
        Assert.Empty(Manager.mDict);
    }

    [Fact]
    public void AReleaseAboveTheLowestLevelKeepsTheLevel()
    {
        Manager.ChangeTextureStreamingLevel(m_texture, -1, 1);
        Manager.ChangeTextureStreamingLevel(m_texture, -1, 3);
        Manager.ChangeTextureStreamingLevel(m_texture, 3, -1);
        var entry = Manager.mDict[m_texture.InstanceId];
        Assert.Equal(0, entry.counters[3]);
        Assert.Equal(1, entry.level);
    }

    [Fact]
    public void UnbalancedRequestsAreWarnedAboutAndClamped()
    {
        using var log = new Net.LogCapture();
        Manager.ChangeTextureStreamingLevel(m_texture, -1, 2);
        Manager.ChangeTextureStreamingLevel(m_texture, 1, -1);
        Assert.True(log.Has(LogKind.Warning, "counter error: 1 2 skin"));
        Assert.Equal(1, Manager.mDict[m_texture.InstanceId].counters[2]);

        Manager.ChangeTextureStreamingLevel(m_texture, 4, 5);
        Assert.True(log.Has(LogKind.Warning, "counter error 2: 4 -1 skin"));
        var entry = Manager.mDict[m_texture.InstanceId];
        Assert.Equal((0, 1, 2), (entry.counters[4], entry.counters[5], entry.level));

        Manager.ChangeTextureStreamingLevel(m_texture, 3, -1);
        Assert.True(log.Has(LogKind.Warning, "counter error 1: 3 -1 skin"));
        Assert.Equal(0, entry.counters[3]);
    }
}
