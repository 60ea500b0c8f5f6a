using Base;
using BenchmarkDotNet.Attributes;
using Client.Tests.Resource;
using QK.Resource;

namespace Bench.Resource;

/// <summary>
/// Reading a catalogue of 10,000 packages, against the floor: a plain loop that reads the same fields with
/// <see cref="BinaryReader"/> and keeps nothing. Goal: the catalogue reader within 2× of the floor. The second
/// reference keeps every string it reads, which shows how much of the gap is the cost of keeping a large object
/// graph alive through garbage collections rather than reading it.
/// The client reads a catalogue once per start on a heap without earlier catalogues, so every measured read starts
/// after a full collection (the leftovers of the previous read are not charged to the next one).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CatalogueReadBenchmark
{
    private byte[] m_bytes = [];
    private readonly Dictionary<string, SingleResource> m_names = [];

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(Path.GetTempPath(), "catalogue-bench-" + Guid.NewGuid().ToString("N"));
        GeneratedCatalogue.Make(10_000, seed: 11).Save(path);
        m_bytes = File.ReadAllBytes(path);
        File.Delete(path);
    }

    [IterationSetup]
    public void CollectLeftovers()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark(Baseline = true, Description = "floor: BinaryReader plain loop")]
    public long PlainLoop()
    {
        using var reader = new BinaryReader(new MemoryStream(m_bytes, writable: false));
        long sum = reader.ReadInt32();
        for (var i = reader.ReadInt32(); i > 0; i--)
        {
            sum += reader.ReadString().Length;
        }

        for (var i = reader.ReadInt32(); i > 0; i--)
        {
            sum += reader.ReadString().Length;
        }

        sum += reader.ReadUInt32();
        for (var p = reader.ReadInt32(); p > 0; p--)
        {
            sum += reader.ReadString().Length + reader.ReadUInt32() + reader.ReadUInt32() + reader.ReadUInt32() + reader.ReadInt32();
            sum += reader.ReadString().Length;
            if (reader.ReadByte() != 0)
            {
                sum += reader.ReadInt32() + reader.ReadInt32() + reader.ReadString().Length;
            }

            for (var r = reader.ReadInt32(); r > 0; r--)
            {
                sum += reader.ReadUInt16() + reader.ReadUInt16() + reader.ReadByte() + reader.ReadString().Length;
                for (var d = reader.ReadInt32(); d > 0; d--)
                {
                    sum += reader.ReadString().Length;
                }
            }

            for (var d = reader.ReadInt32(); d > 0; d--)
            {
                sum += reader.ReadInt32();
            }
        }

        return sum;
    }

    [Benchmark(Description = "reference: plain loop keeping its strings")]
    public int PlainLoopKeepingStrings()
    {
        var kept = new List<string>();
        using var reader = new BinaryReader(new MemoryStream(m_bytes, writable: false));
        reader.ReadInt32();
        for (var i = reader.ReadInt32(); i > 0; i--)
        {
            kept.Add(reader.ReadString());
        }

        for (var i = reader.ReadInt32(); i > 0; i--)
        {
            kept.Add(reader.ReadString());
        }

        reader.ReadUInt32();
        for (var p = reader.ReadInt32(); p > 0; p--)
        {
            kept.Add(reader.ReadString());
            reader.ReadUInt32(); reader.ReadUInt32(); reader.ReadUInt32(); reader.ReadInt32();
            kept.Add(reader.ReadString());
            if (reader.ReadByte() != 0)
            {
                reader.ReadInt32(); reader.ReadInt32();
                kept.Add(reader.ReadString());
            }

            for (var r = reader.ReadInt32(); r > 0; r--)
            {
                reader.ReadUInt16(); reader.ReadUInt16(); reader.ReadByte();
                kept.Add(reader.ReadString());
                for (var d = reader.ReadInt32(); d > 0; d--)
                {
                    kept.Add(reader.ReadString());
                }
            }

            for (var d = reader.ReadInt32(); d > 0; d--)
            {
                reader.ReadInt32();
            }
        }

        return kept.Count;
    }

    [Benchmark(Description = "catalogue reader")]
    public int Load() =>
        ResourcePackageContainer.LoadResourcePackages(new MemoryStream(m_bytes, writable: false), null).Count;

    [Benchmark(Description = "catalogue reader with name table")]
    public int LoadWithNames() =>
        ResourcePackageContainer.LoadResourcePackages(new MemoryStream(m_bytes, writable: false), m_names).Count;
}
