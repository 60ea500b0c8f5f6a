using System.Globalization;

namespace Base;

/// <summary>
/// Fetches a set of resource packages as byte ranges of the packed big files they lie in, cutting each package out of
/// the stream into its own file, verified by CRC-32. Neighbouring packages of a big file share one range, gaps
/// included; a range is split only where far-apart packages of a large big file would make the gaps most of the
/// transfer. At most <see cref="MaxThread"/> ranges download at once. A task of the download queue: its operations
/// run on the main thread, the ranges' readers on their own threads.
/// </summary>
public partial class ResourceDownloadTask : DownloadTask
{
    public const int SplitSpan = 10485760;
    public const int SplitGap = 5242880;
    public const float SplitUsefulShare = 0.7f;
    private const double MiB = 1048576.0;

#pragma warning disable IDE1006, CA2211
    /// <summary>Ranges of one task downloading at once; at least 1.</summary>
    public static int MaxThread = 4;

    protected readonly List<PatchPackage> finishedpackages = [];
    protected readonly List<PatchPackage> waitingpackages = [];
    protected readonly List<PatchPackage> downloadingPackages = [];
    protected long size;
    protected readonly Action<float>? onProgress;
#pragma warning restore IDE1006, CA2211

    private readonly System.Collections.Concurrent.ConcurrentQueue<(Action<string> Callback, string Key)> m_reports = new();
    private int m_delivered;

    public ResourceDownloadTask(List<ResourcePackage> packages, Action onFinish, Action<float>? onProgress, Action<string>? onSingleFinish)
        : base(onFinish)
    {
        this.onProgress = onProgress;
        Plan(packages ?? [], onSingleFinish);
    }

    /// <summary>Packages delivered so far: written and verified, or awaited from another download that delivered them.</summary>
    public int DeliveredCount => Volatile.Read(ref m_delivered);

    public override bool Finish => waitingpackages.Count == 0 && downloadingPackages.Count == 0 && m_reports.IsEmpty;

    public override float Progress
    {
        get
        {
            if (size <= 0)
            {
                return Finish ? 1f : 0f;
            }

            double done = 0;
            foreach (var range in finishedpackages)
            {
                done += range.Size;
            }

            foreach (var range in downloadingPackages)
            {
                done += (double)range.Progress * range.Size;
            }

            return (float)Math.Clamp(done / size, 0, 1);
        }
    }

    public override void Start()
    {
        base.Start();
        DownloadPatchPackages();
    }

    /// <summary>
    /// Pausing stops the readers and gives up the files they were writing, so that the task that paused this one can
    /// fetch them; resuming starts each range again from the package it was at, without counting an attempt.
    /// </summary>
    public override void Pause(bool paused)
    {
        foreach (var range in downloadingPackages)
        {
            if (paused)
            {
                range.Suspend();
            }
            else
            {
                range.Resume();
            }
        }
    }

    public override void Stop()
    {
        base.Stop();
        m_reports.Clear();
        foreach (var range in downloadingPackages)
        {
            range.Stop();
        }

        downloadingPackages.Clear();
        waitingpackages.Clear();
        finishedpackages.Clear();
    }

    public override void Update()
    {
        while (m_reports.TryDequeue(out var report))
        {
            try
            {
                report.Callback(report.Key);
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }
        }

        for (var i = downloadingPackages.Count - 1; i >= 0; i--)
        {
            var range = downloadingPackages[i];
            if (range.Downloader is not { Finish: true } reader || range.IsPending())
            {
                continue;
            }

            var error = reader.Error;
            if (error.Length == 0 || !range.Start())
            {
                if (error.Length > 0)
                {
                    Debugger.LogError(error);
                }

                range.Finish();
                downloadingPackages.RemoveAt(i);
                finishedpackages.Add(range);
            }
        }

        DownloadPatchPackages();
        onProgress?.Invoke(Progress);
    }

    /// <summary>Marks every range as writing its files whatever the registry of files in download says.</summary>
    protected void MakeThreadSafe()
    {
        foreach (var range in waitingpackages)
        {
            range.threadSafe = true;
        }
    }

    /// <summary>A package arrived; its callback runs on the main thread, which Lua callbacks need, at the next update.</summary>
    private void Delivered(Action<string>? callback, string key)
    {
        Interlocked.Increment(ref m_delivered);
        if (callback != null)
        {
            m_reports.Enqueue((callback, key));
        }
    }

    /// <summary>A package another download was writing but did not deliver is fetched by this task after all.</summary>
    private void Refetch(PatchPackage from, ResourcePackage package)
    {
        var range = new PatchPackage(this, from.name, [package], from.onSingleFinish) { threadSafe = from.threadSafe };
        waitingpackages.Insert(0, range);
        size += range.Size;
    }

    private void DownloadPatchPackages()
    {
        var limit = Math.Max(1, MaxThread);
        while (downloadingPackages.Count < limit && waitingpackages.Count > 0)
        {
            var range = waitingpackages[^1];
            waitingpackages.RemoveAt(waitingpackages.Count - 1);
            (range.Start() ? downloadingPackages : finishedpackages).Add(range);
        }
    }

    private void Plan(List<ResourcePackage> packages, Action<string>? onSingleFinish)
    {
        var order = new List<string>();
        var byBigFile = new Dictionary<string, List<ResourcePackage>>(StringComparer.Ordinal);
        var useful = new Dictionary<string, long>(StringComparer.Ordinal);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var package in packages)
        {
            if (package == null || !keys.Add(package.Key))
            {
                continue;
            }

            if (string.IsNullOrEmpty(package.Rootname))
            {
                Debugger.LogError("the resource : " + PackageFileNames.WithSuffix(package.Key, package.Suffix) + " not in bigFile, can't download!");
                continue;
            }

            if (!PackageFileNames.IsSafeRootname(package.Rootname) || package.Startpos < 0 || package.Endpos < package.Startpos)
            {
                Debugger.LogError("the resource : " + PackageFileNames.WithSuffix(package.Key, package.Suffix) + " has no valid place in its bigFile ("
                    + package.Rootname + " " + package.Startpos + "->" + package.Endpos + "), can't download!");
                continue;
            }

            if (!byBigFile.TryGetValue(package.Rootname, out var list))
            {
                byBigFile[package.Rootname] = list = [];
                useful[package.Rootname] = 0;
                order.Add(package.Rootname);
            }

            list.Add(package);
            useful[package.Rootname] += Length(package);
        }

        long allUseful = 0;
        foreach (var name in order)
        {
            var list = byBigFile[name];
            list.Sort(static (a, b) => a.Startpos.CompareTo(b.Startpos));
            DropOverlaps(list);
            allUseful += list.Sum(Length);
            var span = (long)list[^1].Endpos - list[0].Startpos + 1;
            if (span > SplitSpan && (float)list.Sum(Length) / span <= SplitUsefulShare)
            {
                Split(name, list, onSingleFinish);
            }
            else
            {
                AddRange(name, list, onSingleFinish);
            }
        }

        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M  {2}%", Mb(allUseful), Mb(size),
            size > 0 ? Math.Round(allUseful * 100.0 / size) : 100));
    }

    /// <summary>Packages of one big file must not share bytes; one that starts inside the previous one is left out.</summary>
    private static void DropOverlaps(List<ResourcePackage> sorted)
    {
        for (var i = sorted.Count - 1; i > 0; i--)
        {
            if (sorted[i].Startpos <= sorted[i - 1].Endpos)
            {
                Debugger.LogError("the resource : " + PackageFileNames.WithSuffix(sorted[i].Key, sorted[i].Suffix) + " overlaps "
                    + PackageFileNames.WithSuffix(sorted[i - 1].Key, sorted[i - 1].Suffix) + " in " + sorted[i].Rootname + ", can't download!");
                sorted.RemoveAt(i);
            }
        }
    }

    private void Split(string name, List<ResourcePackage> sorted, Action<string>? onSingleFinish)
    {
        var current = new List<ResourcePackage>();
        long start = sorted[0].Startpos;
        long previousEnd = sorted[0].Startpos;
        long usefulBytes = 0;
        foreach (var package in sorted)
        {
            var span = package.Endpos - start + 1;
            if (current.Count > 0 && span > SplitSpan && package.Startpos - previousEnd > SplitGap
                && (float)(usefulBytes + Length(package)) / span <= SplitUsefulShare)
            {
                AddRange(name, current, onSingleFinish);
                current = [];
                start = package.Startpos;
                usefulBytes = 0;
            }

            current.Add(package);
            previousEnd = package.Endpos;
            usefulBytes += Length(package);
        }

        AddRange(name, current, onSingleFinish);
    }

    private void AddRange(string name, List<ResourcePackage> packages, Action<string>? onSingleFinish)
    {
        var range = new PatchPackage(this, name, [.. packages], onSingleFinish);
        waitingpackages.Add(range);
        size += range.Size;
        long first = packages[0].Startpos;
        long last = packages[^1].Endpos;
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Patch : {0}  {1}->{2}  filecnt:{3}  {4}M  {5}%    {6}->{7}",
            name, first, last, packages.Count, Mb(range.Size), Math.Round(packages.Sum(Length) * 100.0 / range.Size), Mb(first), Mb(last)));
    }

    private static long Length(ResourcePackage package) => (long)package.Endpos - package.Startpos + 1;

    private static string Mb(long bytes) => (bytes / MiB).ToString("0.##", CultureInfo.InvariantCulture);
}
