using Base;
using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench.Resource;

/// <summary>
/// Loading all 1,000 text assets again while they are loaded and in use, through the loader, against the floor: the
/// engine's load of each from the same open bundle by the same path. Goal: Ratio at most 1.3, and the loader
/// allocating nothing beyond what the engine does.
/// </summary>
[MemoryDiagnoser]
public class ResourceWarmLoadBench
{
    private TextPackageFixture m_fixture = null!;
    private AssetBundle m_bundle = null!;
    private object[] m_inUse = [];

    [GlobalSetup]
    public void Setup()
    {
        m_fixture = new TextPackageFixture();
        m_inUse = [.. m_fixture.Names.Select(name => ResourceLoader.Load<TextAsset>(name)!)];
        var package = ResourceManager.Instance.GetResourceData(m_fixture.Names[0])!.Package;
        m_bundle = ResourceManager.Instance.LoadAssetBundle(package)!.bundle!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_fixture.Dispose();

    [Benchmark(Baseline = true, Description = "floor: LoadAsset of every asset from the open bundle")]
    public long EngineLoads()
    {
        long total = 0;
        foreach (var path in m_fixture.AssetPaths)
        {
            total += m_bundle.LoadAsset<TextAsset>(path)!.Bytes[0];
        }

        return total + m_inUse.Length;
    }

    [Benchmark(Description = "ResourceLoader.Load<TextAsset> of every loaded asset")]
    public long LoaderLoads()
    {
        long total = 0;
        foreach (var name in m_fixture.Names)
        {
            total += ResourceLoader.Load<TextAsset>(name)!.Bytes[0];
        }

        return total + m_inUse.Length;
    }
}
