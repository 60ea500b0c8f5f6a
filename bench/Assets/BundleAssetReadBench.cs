using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench.Assets;

/// <summary>
/// Loading all 1,000 assets of an open bundle against the reference: a plain FileStream read of each payload at its
/// offset into a new array. Each side opens the file once per run (a fresh bundle, so nothing comes from its cache).
/// Goal: Ratio at most 2.
/// </summary>
[MemoryDiagnoser]
public class BundleAssetReadBench
{
    private BundleFixture m_fixture = null!;

    [GlobalSetup]
    public void Setup() => m_fixture = new BundleFixture();

    [GlobalCleanup]
    public void Cleanup() => m_fixture.Dispose();

    [Benchmark(Baseline = true, Description = "FileStream read of every payload at its offset")]
    public long ReadPayloads()
    {
        using var stream = new FileStream(m_fixture.BundlePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        var index = new byte[m_fixture.IndexEnd];
        stream.ReadExactly(index);
        long total = 0;
        foreach (var (offset, length) in m_fixture.Payloads)
        {
            var payload = new byte[length];
            stream.Position = offset;
            stream.ReadExactly(payload);
            total += payload[0];
        }

        return total;
    }

    [Benchmark(Description = "AssetBundle.LoadFromFile + LoadAsset of every asset")]
    public long LoadAllAssets()
    {
        var bundle = AssetBundle.LoadFromFile(m_fixture.BundlePath)!;
        long total = 0;
        foreach (var path in m_fixture.Paths)
        {
            total += bundle.LoadAsset<TextAsset>(path)!.Bytes[0];
        }

        bundle.Unload(false);
        return total;
    }
}
