using Base;
using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench.Resource;

/// <summary>
/// Loading all 1,000 text assets of a package whose bundle is not open yet asynchronously through the loader, which
/// runs 32 loads at a time, against the floor: the engine opening the same bundle asynchronously and loading the assets
/// asynchronously 32 at a time. Both step frames until every asset has arrived, then unload the bundle with its
/// assets. Goal: Ratio at most 1.3.
/// </summary>
[MemoryDiagnoser]
public class ResourceAsyncLoadBench
{
    private const int InFlight = 32;

    private TextPackageFixture m_fixture = null!;

    [GlobalSetup]
    public void Setup() => m_fixture = new TextPackageFixture();

    [GlobalCleanup]
    public void Cleanup() => m_fixture.Dispose();

    [Benchmark(Baseline = true, Description = "floor: LoadFromFileAsync + LoadAssetAsync, 32 at a time")]
    public long EngineLoads()
    {
        var open = AssetBundle.LoadFromFileAsync(m_fixture.BundlePath);
        while (!open.IsDone)
        {
            m_fixture.Host.Step();
        }

        var bundle = open.AssetBundle!;
        var running = new List<AssetBundleRequest>(InFlight);
        var next = 0;
        long total = 0;
        while (next < m_fixture.AssetPaths.Length || running.Count > 0)
        {
            while (running.Count < InFlight && next < m_fixture.AssetPaths.Length)
            {
                running.Add(bundle.LoadAssetAsync(m_fixture.AssetPaths[next++], typeof(TextAsset)));
            }

            m_fixture.Host.Step();
            for (var i = running.Count - 1; i >= 0; i--)
            {
                if (running[i].IsDone)
                {
                    total += ((TextAsset)running[i].Asset!).Bytes[0];
                    running.RemoveAt(i);
                }
            }
        }

        bundle.Unload(true);
        return total;
    }

    [Benchmark(Description = "ResourceLoader.LoadAsync of every asset")]
    public long LoaderLoads()
    {
        long total = 0;
        var arrived = 0;
        Action<object?> arrive = asset =>
        {
            total += ((TextAsset)asset!).Bytes[0];
            arrived++;
        };
        foreach (var name in m_fixture.Names)
        {
            ResourceLoader.LoadAsync(name, typeof(TextAsset), arrive);
        }

        while (arrived < m_fixture.Names.Length)
        {
            m_fixture.Host.Step();
        }

        ResourceManager.Instance.ClearLoadedAssetBundles();
        return total;
    }
}
