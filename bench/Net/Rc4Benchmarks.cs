using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Net;

/// <summary>RC4 over 16 KiB blocks with a fresh key schedule per block, as every caller uses it; compared with OpenSSL.</summary>
[MemoryDiagnoser]
[Config(typeof(Rc4Config))]
public class Rc4Benchmarks
{
    public const int BlockSize = 16384;

    private readonly byte[] m_key = Rc4.key;
    private readonly byte[] m_data = new byte[BlockSize];

    [Benchmark]
    public bool Cipher16K()
    {
        var output = m_data;
        return Rc4.rc4_go(ref output, m_data, m_data.Length, m_key, m_key.Length, 0);
    }

    private sealed class Rc4Config : ManualConfig
    {
        public Rc4Config()
        {
            var runs = new OpenSslRuns();
            AddEventProcessor(runs);
            AddColumn(new OpenSslRatioColumn(runs));
        }
    }
}
