using System.Security.Cryptography;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.SelfUpdate;

/// <summary>
/// The self-update's comparison passes on the parallel traversal, each against a floor doing the same work per item:
/// a pass over 20,000 packages that trusts the catalogue (the package's file name, two table lookups and whether its
/// file exists) against a plain one-thread loop, goal at most 1.5× the loop's time; and a repair pass taking the CRC-32
/// of 2,000 files of 64 KiB against <see cref="Parallel.ForEach{TSource}(IEnumerable{TSource}, ParallelOptions, Action{TSource})"/>
/// with 50 at a time, goal the floor's time ÷ ours at least 0.9. Each traversal's completion is swept from the
/// native timers as the game root does once a frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SelfUpdateBench
{
    private const int PackageCount = 20_000;
    private const int FileCount = 2_000;

    private readonly Dictionary<string, ResourcePackage> m_packages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_paths = new(StringComparer.Ordinal);
    private readonly List<string> m_files = [];
    private string m_folder = null!;
    private long m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "selfupdate-bench-" + Guid.NewGuid().ToString("N"));
        for (var i = 0; i < PackageCount; i++)
        {
            var key = i.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
            m_packages[key] = new ResourcePackage { Key = key, Crc = (uint)i, Size = 1000 };
            if (i % 2 == 0)
            {
                m_paths[key] = Local(key);
            }
        }

        var data = RandomNumberGenerator.GetBytes(64 * 1024);
        for (var i = 0; i < FileCount; i++)
        {
            var file = Path.Combine(m_folder, "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ab");
            Directory.CreateDirectory(m_folder);
            File.WriteAllBytes(file, data);
            m_files.Add(file);
        }

        for (var i = 0; i < PackageCount; i += 4)
        {
            var path = Local(i.ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [1]);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, true);

    [BenchmarkCategory("20,000 packages"), Benchmark(Baseline = true, Description = "floor: one-thread loop")]
    public long PassFloor()
    {
        foreach (var item in m_packages)
        {
            Trust(item);
        }

        return Interlocked.Exchange(ref m_sink, 0);
    }

    [BenchmarkCategory("20,000 packages"), Benchmark(Description = "TraverseInThread")]
    public long Pass()
    {
        Traverse(m_packages, m_packages.Count, Trust);
        return Interlocked.Exchange(ref m_sink, 0);
    }

    [BenchmarkCategory("repair CRC of 2,000 files"), Benchmark(Baseline = true, Description = "floor: Parallel.ForEach, 50 at a time")]
    public long RepairFloor()
    {
        Parallel.ForEach(m_files, new ParallelOptions { MaxDegreeOfParallelism = TraverseInThread<string>.MAX_THREAD },
            file => Interlocked.Add(ref m_sink, FileHelper.GetFileCrc(file)));
        return Interlocked.Exchange(ref m_sink, 0);
    }

    [BenchmarkCategory("repair CRC of 2,000 files"), Benchmark(Description = "TraverseInThread")]
    public long Repair()
    {
        Traverse(m_files, m_files.Count, file => Interlocked.Add(ref m_sink, FileHelper.GetFileCrc(file)));
        return Interlocked.Exchange(ref m_sink, 0);
    }

    private static void Traverse<T>(IEnumerable<T> items, int count, Action<T> action)
    {
        var done = false;
        _ = new TraverseInThread<T>(items, count, action, () => done = true);
        while (!done)
        {
            TimerManager.Instance.Update();
            Thread.Yield();
        }
    }

    private string Local(string key) => m_folder + "/" + key[..2] + "/" + key + ".ab";

    /// <summary>The pass's work for a package whose catalogue CRC is trusted: its file name, the recorded path, its file.</summary>
    private void Trust(KeyValuePair<string, ResourcePackage> item)
    {
        var local = Local(item.Key);
        if (m_packages.TryGetValue(item.Key, out var known) && m_paths.TryGetValue(item.Key, out var recorded) && recorded == local && File.Exists(local))
        {
            Interlocked.Add(ref m_sink, known.Crc);
        }
    }
}
