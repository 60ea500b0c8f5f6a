using Base;
using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench.Resource;

/// <summary>
/// Loading all 1,000 text assets of a package whose bundle is not open yet through the loader, against the floor: the
/// engine opening the same bundle in place and loading each asset by the same path. Each side unloads the bundle with
/// its assets at the end. Goal: Ratio at most 1.3.
/// </summary>
[MemoryDiagnoser]
public class ResourceColdLoadBench
{
    private TextPackageFixture m_fixture = null!;

    [GlobalSetup]
    public void Setup() => m_fixture = new TextPackageFixture();

    [GlobalCleanup]
    public void Cleanup() => m_fixture.Dispose();

    [Benchmark(Baseline = true, Description = "floor: AssetBundle.LoadFromFile + LoadAsset of every asset")]
    public long EngineLoads()
    {
        var bundle = AssetBundle.LoadFromFile(m_fixture.BundlePath)!;
        long total = 0;
        foreach (var path in m_fixture.AssetPaths)
        {
            total += bundle.LoadAsset<TextAsset>(path)!.Bytes[0];
        }

        bundle.Unload(true);
        return total;
    }

    [Benchmark(Description = "ResourceLoader.Load<TextAsset> of every asset")]
    public long LoaderLoads()
    {
        long total = 0;
        foreach (var name in m_fixture.Names)
        {
            total += ResourceLoader.Load<TextAsset>(name)!.Bytes[0];
        }

        ResourceManager.Instance.ClearLoadedAssetBundles();
        return total;
    }
}
