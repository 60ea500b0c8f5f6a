using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench.Assets;

/// <summary>
/// Opening a bundle of 1,000 assets (header and index read, checked and parsed) against the reference: reading the
/// same header and index bytes with a plain FileStream. Goal: Ratio at most 2.
/// </summary>
[MemoryDiagnoser]
public class BundleIndexBench
{
    private BundleFixture m_fixture = null!;
    private byte[] m_buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        m_fixture = new BundleFixture();
        m_buffer = new byte[m_fixture.IndexEnd];
    }

    [GlobalCleanup]
    public void Cleanup() => m_fixture.Dispose();

    [Benchmark(Baseline = true, Description = "FileStream read of header and index bytes")]
    public int ReadIndexBytes()
    {
        using var stream = new FileStream(m_fixture.BundlePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        stream.ReadExactly(m_buffer);
        return m_buffer[^1];
    }

    [Benchmark(Description = "AssetBundle.LoadFromFile")]
    public int OpenBundle()
    {
        var bundle = AssetBundle.LoadFromFile(m_fixture.BundlePath)!;
        var found = bundle.Contains(m_fixture.Paths[^1]) ? 1 : 0;
        bundle.Unload(false);
        return found;
    }
}
