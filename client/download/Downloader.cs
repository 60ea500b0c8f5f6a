/*
 * Turns a list of files into saved copies: a background worker does the transfers while a
 * main-thread coroutine turns its results into callbacks. Create either starts a downloader or
 * parks it in a static waiting list, and StartDownload picks one of three passes for the worker
 * and starts both sides. The two sides meet only in shared state: the worker queues finished
 * files, adds up sizes and sets a finish flag, and UpdateProgress reads these each frame. When the
 * flag is seen, the coroutine calls the finish callback and then Dispose. Dispose gives back the
 * process-wide counts and registry entries and starts waiting downloaders, so a started downloader
 * must reach it.
 */
using System.Collections;
using System.Collections.Concurrent;
using Engine.Core;

namespace Base;

/// <summary>
/// Fetches a list of files over HTTP on a worker thread of its own and reports on the main thread: progress once per
/// frame, each finished file on its own, the end once. Files whose saved copy already has their CRC-32 are not fetched
/// again; a file is tried three times, the last from its second URL. A process-wide registry keeps two downloaders
/// from fetching one URL into one path at once; at most <see cref="downloaderTaskLimit"/> downloaders run before new
/// ones wait, audio and direct files excepted. Every callback runs on the main thread. Members of packed big files are fetched by range, one request per
/// member or, for patch lists, one per run of members.
/// </summary>
public sealed class Downloader
{
    /// <summary>
    /// The lower-case l belongs to the stored key; changing the spelling would stop values saved
    /// under it from being found.
    /// </summary>
    public const string DownloadTypeKey = "DOWNlOAD_TYPE";
    public const string RetriesNumKey = "RETRIES_NUM";
    public const string MaxDownloadCntKey = "MAX_DOWNLOAD_CNT";
    public const string MaxBreakSizeKey = "MAX_BREAK_SIZE";
    public const string SingleThreadDownloadSizeKey = "SINGLE_THREAD_DOWNLOAD_SIZE";
    public const string DownloaderTaskLimitKey = "DOWNLOADER_TASK_LIMIT";
    public const int MaxRetries = 5;
    /// <summary>
    /// Retries after the first try: a slot with Tries 0 or 1 begins again, one with 2 gives up.
    /// </summary>
    private const int MaxTries = 2;
    /// <summary>
    /// Milliseconds Nap waits at most before the worker looks at its slots again.
    /// </summary>
    private const int ProgressInterval = 10;

    private static readonly object s_tuning = new();
    private static int s_retriesNum;
    private static int s_maxDownloadCnt = 5;
    private static long s_maxBreakSize = 512000;
    private static long s_singleThreadDownloadSize = 10485760;
    private static int s_downloaderTaskLimit = 10;

#pragma warning disable IDE1006, CA2211
    public static int downloadType;
    /// <summary>
    /// Downloaders started and not yet disposed. Patch and direct ones count too, so it can exceed
    /// downloaderTaskLimit.
    /// </summary>
    public static int downloadingCnt;
    private static int taskid;
    /// <summary>
    /// Big-file run places taken across the process; raised by compare-and-swap in TryTakeRunPlace
    /// and lowered in StepRun or Dispose.
    /// </summary>
    private static int curThreadNum;
    private static readonly object threadLock = new();
    private static readonly object dicLock = new();
    private static readonly object bigdownloadLock = new();
    /// <summary>
    /// Transfers under way in the process, by KeyOf. Read and change it only under dicLock; a
    /// missing key tells waiting downloaders that the owner is through with the file.
    /// </summary>
    private static readonly Dictionary<string, WebDownloaderBase?> downloadingfiles = new(StringComparer.Ordinal);
    private static readonly List<Downloader> waiteDownloadFiles = [];

    private readonly int _id;
    private List<DownloadFile> _files;
    private readonly List<BigDownloader> _bigfiles = [];
    private readonly Action<object[]?> _onFinish;
    private readonly Action<object[]>? _onProgress;
    private readonly Action<DownloadFile>? _onSingleFinish;
    private readonly object[]? _tempArgs;
    /// <summary>
    /// One array reused for every report, so a callback that keeps it will see later values in it.
    /// </summary>
    private readonly object?[] _progressParam = new object?[3];
    private int _totalSize;
    private readonly bool _ispatch;
    /// <summary>
    /// KiB of files counted as done; bytes of big-file runs are kept apart in m_bigBytes.
    /// </summary>
    private long _downloadSize;
    private float _lastProgress;
    private volatile bool _downloading = true;
    /// <summary>
    /// Set by the worker after its last file is queued, also when the worker failed, so it marks
    /// the end and not success.
    /// </summary>
    private volatile bool downloadfinish;
    /// <summary>
    /// Share of the whole list that unfinished transfers have fetched; written by the worker and
    /// read by the coroutine.
    /// </summary>
    private float childProgress;
    private Thread? thread;
#pragma warning restore IDE1006, CA2211

    private readonly string m_prefix;
    /// <summary>
    /// Used as a concurrent set; the byte values mean nothing. Dispose uses it to close transfers
    /// and to tell which registry entries belong to this downloader.
    /// </summary>
    private readonly ConcurrentDictionary<WebDownloaderBase, byte> m_transfers = new();
    /// <summary>
    /// Destinations whose unpacking failed, noted by DownloadDataCallBack and consumed by
    /// Succeeded, which turns the mark into a retry.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> m_unpackFailed = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<DownloadFile> m_delivered = new();
    private readonly object m_wakeLock = new();
    private bool m_woken;
    private long m_bigBytes;
    /// <summary>
    /// How many of the places in curThreadNum this downloader holds, so that Dispose can return
    /// those a stopped worker left taken.
    /// </summary>
    private int m_runsHeld;
    private volatile bool m_disposed;
    private bool m_started;

    private Downloader(List<DownloadFile> files, Action<object[]?> onFinish, Action<object[]>? onProgress,
        Action<DownloadFile>? onSingleFinish, object[]? tempParams, bool patch)
    {
        _id = Interlocked.Increment(ref taskid);
        m_prefix = "Downloader:" + _id + "    ";
        _files = files;
        _onFinish = onFinish;
        _onProgress = onProgress;
        _onSingleFinish = onSingleFinish;
        _tempArgs = tempParams;
        _ispatch = patch;
    }

#pragma warning disable IDE1006
    /// <summary>Restarts of a failed big-file run, 0 to 5.</summary>
    public static int retriesNum
    {
        get => Volatile.Read(ref s_retriesNum);
        set => Volatile.Write(ref s_retriesNum, Math.Clamp(value, 0, MaxRetries));
    }

    /// <summary>Transfers per downloader, and big-file runs going at once in the process; at least 1.</summary>
    public static int maxDownloadCnt
    {
        get => Volatile.Read(ref s_maxDownloadCnt);
        set => Volatile.Write(ref s_maxDownloadCnt, Math.Max(1, value));
    }

    /// <summary>Bytes of gaps allowed inside one big-file run.</summary>
    public static long maxBreakSize
    {
        get => Interlocked.Read(ref s_maxBreakSize);
        // Negative values become 0, which still lets members join a run when they follow each
        // other without a gap.
        set => Interlocked.Exchange(ref s_maxBreakSize, Math.Max(0, value));
    }

    /// <summary>Most bytes of files in one big-file run; at least 1.</summary>
    public static long singleThreadDownloadSize
    {
        get => Interlocked.Read(ref s_singleThreadDownloadSize);
        set => Interlocked.Exchange(ref s_singleThreadDownloadSize, Math.Max(1, value));
    }

    /// <summary>Downloaders running at once before new ones wait; at least 1.</summary>
    public static int downloaderTaskLimit
    {
        get => Volatile.Read(ref s_downloaderTaskLimit);
        set => Volatile.Write(ref s_downloaderTaskLimit, Math.Max(1, value));
    }

    /// <summary>
    /// In KiB: the sum of the files' size values, capped at int.MaxValue. It is 0 while the
    /// downloader is still waiting.
    /// </summary>
    public int TotoalSize => _totalSize;

    /// <summary>
    /// Does not fall while the downloader runs, since UpdateProgress keeps the larger of the old
    /// and new value.
    /// </summary>
    public float Progress => _lastProgress;

    /// <summary>
    /// Becomes true when the worker ends, which is before the last files and the finish callback
    /// are reported.
    /// </summary>
    public bool IsDone => downloadfinish;
#pragma warning restore IDE1006

    /// <summary>Sets the tuning values from the stored settings keys, each clamped to its range.</summary>
    public static void ApplyStoredSettings()
    {
        lock (s_tuning)
        {
            downloadType = StoredSettings.GetInt(DownloadTypeKey, 0);
            retriesNum = StoredSettings.GetInt(RetriesNumKey, 0);
            maxDownloadCnt = StoredSettings.GetInt(MaxDownloadCntKey, 5);
            // Stored in KiB: 500 gives 512000 bytes. The cast to long comes before the
            // multiplication, so a large setting cannot overflow int.
            maxBreakSize = (long)Math.Max(0, StoredSettings.GetInt(MaxBreakSizeKey, 500)) * 1024;
            // Stored in MiB: 100 gives 104857600 bytes. From 2048 upwards the product would no
            // longer fit an int, hence the cast first.
            singleThreadDownloadSize = (long)Math.Max(1, StoredSettings.GetInt(SingleThreadDownloadSizeKey, 100)) * 1048576;
            downloaderTaskLimit = StoredSettings.GetInt(DownloaderTaskLimitKey, 10);
        }
    }

    /// <summary>Downloads <paramref name="files"/>; with none, <paramref name="onFinish"/> runs at once and null is returned.</summary>
    public static Downloader? DownloadFiles(List<DownloadFile>? files, Action<object[]?> onFinish, Action<object[]>? onProgress,
        Action<DownloadFile>? onSingleFinish, object[]? tempParams) => Create(files, onFinish, onProgress, onSingleFinish, tempParams, false);

    /// <summary>As <see cref="DownloadFiles"/> for a patch list, which may use the big-file pass.</summary>
    public static Downloader? DownloadPatchFiles(List<DownloadFile>? files, Action<object[]?> onFinish, Action<object[]>? onProgress,
        Action<DownloadFile>? onSingleFinish, object[]? tempParams) => Create(files, onFinish, onProgress, onSingleFinish, tempParams, true);

    /// <summary>Drops the waiting downloaders; they never start and never call back.</summary>
    public static void ClearDownloadingTask()
    {
        lock (waiteDownloadFiles)
        {
            waiteDownloadFiles.Clear();
        }
    }

    /// <summary>
    /// Runs the finish callback with the same arguments as a normal end, before anything is
    /// released and on the calling thread. The callback therefore cannot tell a stop from
    /// completion by its arguments.
    /// </summary>
    public void StopDownload()
    {
        Debugger.Log(m_prefix + "StopDownload : ");
        if (!m_disposed)
        {
            Call(_onFinish, _tempArgs);
        }

        Dispose();
    }

    /// <summary>
    /// Holds the worker before its next step and stops progress reports. Transfers already running
    /// are not touched here, and files already queued are still reported.
    /// </summary>
    public void PauseDownload(bool pause)
    {
        Debugger.Log(m_prefix + "PauseDownload : " + (pause ? "True" : "False"));
        _downloading = !pause;
    }

    /// <summary>
    /// Ends the worker and every transfer, frees this downloader's registry entries and big-file places, takes it out
    /// of the waiting list and starts waiting downloaders. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        // Set before anything is closed, so that the worker's loops end and StartNext begins no
        // further file while the transfers are being shut.
        m_disposed = true;
        bool waited;
        lock (waiteDownloadFiles)
        {
            waited = waiteDownloadFiles.Remove(this);
        }

        // A downloader that was never started holds no count, transfer or registry entry, so there
        // is nothing to give back.
        if (waited || !m_started)
        {
            return;
        }

        foreach (var transfer in m_transfers.Keys)
        {
            transfer.Close(true);
        }

        lock (dicLock)
        {
            // Only entries whose transfer is in m_transfers are removed; dropping another
            // downloader's entry would let its file be fetched twice at once.
            foreach (var key in downloadingfiles.Where(e => e.Value != null && m_transfers.ContainsKey(e.Value)).Select(e => e.Key).ToList())
            {
                downloadingfiles.Remove(key);
            }
        }

        // The worker must not join itself, as it would wait on its own end until the timeout.
        if (thread is { } worker && worker != Thread.CurrentThread && !worker.Join(DownloadThread.JoinTimeout))
        {
            Debugger.LogError(m_prefix + "the worker did not end within " + DownloadThread.JoinTimeout.TotalSeconds + " s");
        }

        lock (_bigfiles)
        {
            foreach (var run in _bigfiles)
            {
                run.Close(true);
            }

            _bigfiles.Clear();
        }

        // Exchange reads and zeroes the count in one step, so a place is returned once: with 3
        // held, curThreadNum drops by 3 and m_runsHeld is 0.
        Interlocked.Add(ref curThreadNum, -Interlocked.Exchange(ref m_runsHeld, 0));
        Interlocked.Decrement(ref downloadingCnt);
        // Comes after the decrement, because the number of downloaders to start is worked out from
        // downloadingCnt.
        StartWaitingDownloads();
    }

    /// <summary>Unpacks a received packed file into its destination; handed to the transfers, runs on their threads.</summary>
    public void DownloadDataCallBack(object args)
    {
        // Expects an array of exactly a Stream and a destination path; anything else is ignored
        // without a message.
        if (args is not object[] { Length: 2 } pair || pair[0] is not Stream packed || pair[1] is not string path)
        {
            return;
        }

        if (!PackedFile.Unpack(packed, path, threadLock))
        {
            Debugger.LogError(m_prefix + "DecompressFile file : " + path + " fail!");
            // The mark is keyed by path, which has to equal the file's savePath for Succeeded to
            // find it.
            m_unpackFailed[path] = 0;
        }
    }

    private static Downloader? Create(List<DownloadFile>? files, Action<object[]?> onFinish, Action<object[]>? onProgress,
        Action<DownloadFile>? onSingleFinish, object[]? tempParams, bool patch)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        // Copies the list without its null entries, so later changes to the caller's list do not
        // reach the worker.
        var list = files?.Where(f => f != null).ToList();
        if (list is not { Count: > 0 })
        {
            Interlocked.Increment(ref taskid);
            Call(onFinish, tempParams);
            return null;
        }

        var downloader = new Downloader(list, onFinish, onProgress, onSingleFinish, tempParams, patch);
        // One direct file is enough to start the whole list at once, ordinary files included.
        if (patch || list.Any(IsDirect))
        {
            downloader.StartDownload();
            return downloader;
        }

        // The count is tested and the downloader added under the lock StartWaitingDownloads takes.
        // Otherwise the last running downloader could end and look at the list between the two
        // steps, and this one would be left waiting.
        lock (waiteDownloadFiles)
        {
            if (Volatile.Read(ref downloadingCnt) >= downloaderTaskLimit)
            {
                Debugger.Log(downloader.m_prefix + "Waite : " + list.Count);
                waiteDownloadFiles.Add(downloader);
                return downloader;
            }
        }

        downloader.StartDownload();
        return downloader;
    }

    /// <summary>Audio files and files the catalogue marks as direct are started whatever the limit.</summary>
    private static bool IsDirect(DownloadFile file)
    {
        var url = file.url.ToLowerInvariant();
        if (url.EndsWith(".mp3", StringComparison.Ordinal) || url.EndsWith(".aac", StringComparison.Ordinal) || url.EndsWith(".pcm", StringComparison.Ordinal))
        {
            return true;
        }

        try
        {
            // The query is cut off before the name is taken: "a/song.bundle?v=3" is looked up as
            // "song".
            var name = Path.GetFileNameWithoutExtension(url.Split('?')[0]);
            if (ResourceManager.Instance.GetResourceData(name) is { } record)
            {
                var path = record.Path;
                /// <summary>
                /// The extension is compared without regard to case, the two folder names with it.
                /// </summary>
                return path.ToLowerInvariant().EndsWith(".mp3", StringComparison.Ordinal)
                    || path.Contains("UI/Game/FindDiff/Optional/", StringComparison.Ordinal)
                    || path.Contains("DirectDowload", StringComparison.Ordinal);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NullReferenceException)
        {
            // A failed lookup makes the file an ordinary one, subject to the limit, instead of
            // failing the whole request.
            Debugger.LogWarning("Downloader: no catalogue to look " + file.url + " up in: " + ex.Message);
        }

        return false;
    }

    private static void StartWaitingDownloads()
    {
        List<Downloader> starting;
        lock (waiteDownloadFiles)
        {
            // Can be negative, as patch and direct downloaders ignore the limit: limit 10 with 12
            // running gives -2 and starts none. With 8 running and 3 waiting, the 2 that have
            // waited longest start.
            var n = Math.Min(downloaderTaskLimit - Volatile.Read(ref downloadingCnt), waiteDownloadFiles.Count);
            starting = n > 0 ? waiteDownloadFiles.GetRange(0, n) : [];
            waiteDownloadFiles.RemoveRange(0, starting.Count);
        }

        // Started outside the lock, since StartDownload runs the caller's progress callback.
        foreach (var downloader in starting)
        {
            downloader.StartDownload();
        }
    }

    /// <summary>
    /// An exception from a callback is logged and goes no further, so the coroutine carries on and
    /// Dispose still follows a failing finish callback.
    /// </summary>
    private static void Call<T>(Action<T>? callback, T argument)
    {
        try
        {
            callback?.Invoke(argument);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>
    /// The same URL saved to two paths gives two keys, so both may be fetched at once. The line
    /// break keeps URL and path from running together.
    /// </summary>
    private static string KeyOf(DownloadFile file) => file.url + "\n" + file.savePath;

    private void StartDownload()
    {
        m_started = true;
        Debugger.Log(m_prefix + "Start : " + _files.Count);
        // Summed as long and then capped, so a very large list cannot overflow the int.
        _totalSize = (int)Math.Min(int.MaxValue, _files.Sum(f => (long)f.size));
        _lastProgress = Fraction(0);
        Report(_lastProgress);
        // downloadType is read as bits: 1 selects the big-file pass for patch lists only, 2 the
        // ranged slot pass. With 3, a patch list takes the first and other lists the second; with
        // 1, a list that is no patch gets the plain pass.
        ThreadStart pass = (downloadType & 1) != 0 && _ispatch ? DownloadBigFiles
            : (downloadType & 2) != 0 ? NewDownloadFiles
            : DownloadFiles;
        Interlocked.Increment(ref downloadingCnt);
        thread = new Thread(() => RunWorker(pass)) { IsBackground = true, Name = "Downloader " + _id };
        thread.Start();
        var host = (Behaviour?)GameClient.Instance ?? DownloaderHost.Instance;
        host?.StartRoutine(UpdateProgress());
    }

    private void RunWorker(ThreadStart pass)
    {
        try
        {
            pass();
            if (!m_disposed)
            {
                Debugger.Log(m_prefix + " complete!");
                downloadfinish = true;
            }
        }
        catch (Exception ex)
        {
            // The failure ends here and the flag is still set, so the coroutine reports 1, calls
            // the finish callback and disposes.
            Debugger.LogError(m_prefix + "the worker failed: " + ex);
            downloadfinish = true;
        }
    }

    private IEnumerator UpdateProgress()
    {
        while (!m_disposed)
        {
            ReportDelivered();
            if (downloadfinish)
            {
                // The worker may queue its last files between the first drain and the read of the
                // flag. As the flag is set after them, draining again once it is seen misses none.
                ReportDelivered();
                _lastProgress = 1f;
                Report(1f);
                yield return null;
                // A frame passes between the report of 1 and the finish callback; if the
                // downloader is disposed in it, the callback must not run again from here.
                if (!m_disposed)
                {
                    Call(_onFinish, _tempArgs);
                    Dispose();
                }

                yield break;
            }

            if (_downloading)
            {
                // A retry can make the running share drop; with the larger value kept, 0.6
                // followed by 0.4 still shows 0.6.
                _lastProgress = Math.Max(_lastProgress, Fraction(Volatile.Read(ref childProgress)));
                Report(_lastProgress);
            }

            yield return null;
        }
    }

    /// <summary>The share of the list done: the KiB of finished files and run bytes, plus the share of running transfers.</summary>
    private float Fraction(float running)
    {
        // Files without sizes give no total to divide by, so progress stays 0 until the worker
        // ends.
        if (_totalSize <= 0)
        {
            return downloadfinish ? 1f : 0f;
        }

        // Run bytes are brought to KiB first. With a total of 2048, 512 finished and 524288 run
        // bytes (512 KiB), done is 0.5; a running share of 0.1 makes 0.6.
        var done = (Interlocked.Read(ref _downloadSize) + (Interlocked.Read(ref m_bigBytes) / 1024.0)) / _totalSize;
        var value = running + done;
        return double.IsNaN(value) ? 0f : (float)Math.Clamp(value, 0, 1);
    }

    private void Report(float progress)
    {
        if (_onProgress == null)
        {
            return;
        }

        _progressParam[0] = progress;
        _progressParam[1] = _totalSize;
        _progressParam[2] = _tempArgs;
        Call<object[]>(_onProgress, _progressParam!);
    }

    /// <summary>A file is done; it is reported on the main thread, which Lua callbacks need, at the next frame.</summary>
    private void Done(DownloadFile file)
    {
        m_delivered.Enqueue(file);
        Interlocked.Add(ref _downloadSize, file.size);
    }

    private void ReportDelivered()
    {
        // Disposal is checked after each file is taken, so when a callback disposes the
        // downloader, the files behind it are not reported.
        while (m_delivered.TryDequeue(out var file) && !m_disposed)
        {
            Call(_onSingleFinish, file);
        }
    }

    private void WaitWhilePaused()
    {
        // Also ends on disposal, or Dispose would wait for a paused worker until the join timed
        // out.
        while (!_downloading && !m_disposed)
        {
            Thread.Sleep(5);
        }
    }

    private void DownloadFiles() => RunSlots(_files, ranged: false);

    private void NewDownloadFiles()
    {
        var members = _files.Where(f => f.bigfile).ToList();
        var rest = _files.Where(f => !f.bigfile).ToList();
        RunSlots(members, ranged: true);
        if (rest.Count > 0 && !m_disposed)
        {
            _files = rest;
            RunSlots(rest, ranged: false);
        }
    }

    /// <summary>
    /// The slot passes over <paramref name="files"/>: whole files, or members by range from their big file. Files that
    /// another downloader fetches into the same path are awaited, then checked, and fetched here when they did not arrive.
    /// </summary>
    private void RunSlots(List<DownloadFile> files, bool ranged)
    {
        while (files.Count > 0 && !m_disposed)
        {
            var waiting = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
            RunSlotPass(files, ranged, waiting);
            // Only files that were left to another transfer and did not arrive come back for
            // another pass. A file that used up its tries here does not, so the loop ends.
            files = AwaitElsewhere(waiting);
        }
    }

    private void RunSlotPass(List<DownloadFile> files, bool ranged, Dictionary<string, DownloadFile> waiting)
    {
        var slots = new List<DownloadSlot>();
        var next = 0;
        var limit = Math.Min(maxDownloadCnt, files.Count);
        // Fills the slots first; StartNext moves next forward past present files and files fetched
        // elsewhere, so fewer slots than the limit may result.
        while (slots.Count < limit && StartNext(files, ref next, ranged, waiting, null) is { } slot)
        {
            slots.Add(slot);
        }

        while (slots.Count > 0 && !m_disposed)
        {
            var share = 0.0;
            for (var i = 0; i < slots.Count && !m_disposed; i++)
            {
                WaitWhilePaused();
                try
                {
                    var slot = slots[i];
                    var file = files[slot.Index];
                    if (!slot.Transfer.finish)
                    {
                        // The file's weight in the list times its own progress: 1024 of 4096 KiB
                        // at 0.5 adds 0.125.
                        share += (double)file.size / Math.Max(1, _totalSize) * slot.Transfer.process;
                        continue;
                    }

                    if (Succeeded(slot.Transfer, file))
                    {
                        Done(file);
                    }
                    else if (slot.Tries < MaxTries)
                    {
                        // After the first failure (Tries 0) the first URL is used again, after the
                        // second (Tries 1) the alternative one.
                        var url = ranged ? (slot.Tries == 0 ? file.bigFileUrl : file.bigFileUrl2) : (slot.Tries == 0 ? file.url : file.url2);
                        Debugger.LogError(m_prefix + "retry download file : " + url);
                        Begin(slot.Transfer, file, url, ranged);
                        slot.Tries++;
                        continue;
                    }
                    else
                    {
                        GiveUp(file, ranged);
                    }

                    // The key goes only after the file was checked or given up, because
                    // AwaitElsewhere takes its absence as the signal to look for the file.
                    lock (dicLock)
                    {
                        downloadingfiles.Remove(KeyOf(file));
                    }

                    // The ended transfer is reused for the next file, and the new slot takes the
                    // same position in the list.
                    if (StartNext(files, ref next, ranged, waiting, slot.Transfer) is { } refill)
                    {
                        slots[i] = refill;
                    }
                    else
                    {
                        slot.Transfer.Close(true);
                        m_transfers.TryRemove(slot.Transfer, out _);
                        // Stepping i back keeps the slot that moves into this position from being
                        // skipped in this sweep.
                        slots.RemoveAt(i--);
                        Debugger.Log(m_prefix + "downloaders.Count : " + slots.Count);
                    }
                }
                catch (Exception ex)
                {
                    // An exception in one slot is logged and the sweep goes on with the others.
                    Debugger.LogError("DownloadFiles" + ex);
                }
            }

            Volatile.Write(ref childProgress, (float)share);
            Nap();
        }
    }

    /// <summary>A transfer of this downloader has ended.</summary>
    private void Wake()
    {
        lock (m_wakeLock)
        {
            m_woken = true;
            Monitor.PulseAll(m_wakeLock);
        }
    }

    /// <summary>
    /// Waits until a transfer ends, or long enough for the running share to stay current for the frame's progress report.
    /// </summary>
    private void Nap()
    {
        lock (m_wakeLock)
        {
            // The flag remembers a transfer that ended while the worker was busy with its sweep; a
            // pulse alone would be lost, as nobody was waiting for it.
            if (!m_woken)
            {
                Monitor.Wait(m_wakeLock, ProgressInterval);
            }

            m_woken = false;
        }
    }

    private bool Succeeded(WebDownloaderBase transfer, DownloadFile file)
    {
        // Removed before the other checks, so that a mark from this try cannot fail the next one.
        var unpackFailed = m_unpackFailed.TryRemove(file.savePath, out _);
        if (transfer.error.Length > 0)
        {
            Debugger.LogError("Error:" + transfer.error);
            return false;
        }

        if (unpackFailed)
        {
            return false;
        }

        // A crc of 0 means there is none to check. For packed files the sum is taken of the
        // unpacked result at savePath.
        if (file.crc != 0 && FileHelper.GetFileCrc(file.savePath) != file.crc)
        {
            Debugger.LogError("the downloaded file's crc not match!");
            TryDelete(file.savePath);
            return false;
        }

        return true;
    }

    private void GiveUp(DownloadFile file, bool ranged)
    {
        Debugger.LogError(m_prefix + "download file : " + file.url + " fail!");
        TryDelete(file.savePath + ".temp");
        TryDelete(file.savePath + ".downloadcfg");
        // A ranged member's size is counted although it failed, so progress moves on, but the file
        // is not queued for the single-file callback.
        if (ranged)
        {
            Interlocked.Add(ref _downloadSize, file.size);
        }
    }

    /// <summary>Starts the next file that is neither present nor fetched elsewhere, on <paramref name="reuse"/> when given.</summary>
    private DownloadSlot? StartNext(List<DownloadFile> files, ref int next, bool ranged, Dictionary<string, DownloadFile> waiting, WebDownloaderBase? reuse)
    {
        while (next < files.Count && !m_disposed)
        {
            var index = next++;
            var file = files[index];
            if (file.IsPresent())
            {
                Done(file);
                continue;
            }

            var transfer = reuse ?? (ranged ? new SmallDownloader() : new WebDownloader());
            // Set before Begin, so that the end of a very short transfer also wakes the worker.
            transfer.Ended = Wake;
            var key = KeyOf(file);
            lock (dicLock)
            {
                // Looking up and claiming the key happen under one lock, so two downloaders cannot
                // both claim it. A repeat within the same list lands here as well and is checked
                // after the first copy.
                if (downloadingfiles.ContainsKey(key))
                {
                    waiting[key] = file;
                    continue;
                }

                downloadingfiles[key] = transfer;
            }

            // Recorded before the transfer begins, so Dispose can find and close it.
            m_transfers[transfer] = 0;
            Begin(transfer, file, ranged ? file.bigFileUrl : file.url, ranged);
            return new DownloadSlot(transfer, index);
        }

        return null;
    }

    private void Begin(WebDownloaderBase transfer, DownloadFile file, string url, bool ranged)
    {
        // Whole files pass 0 and 0 as their range.
        var (from, to) = ranged ? (file.startpos, file.endpos) : (0, 0);
        if (file.uncompress)
        {
            transfer.DownloadData(url, file.savePath, DownloadDataCallBack, from, to);
        }
        else
        {
            transfer.DownloadFile(url, file.savePath, from, to);
        }
    }

    /// <summary>Waits for the files other downloaders fetch; those that did not arrive with their CRC are returned to fetch here.</summary>
    private List<DownloadFile> AwaitElsewhere(Dictionary<string, DownloadFile> waiting)
    {
        var missing = new List<DownloadFile>();
        while (waiting.Count > 0 && !m_disposed)
        {
            WaitWhilePaused();
            var share = 0.0;
            foreach (var (key, file) in waiting.ToList())
            {
                float progress;
                lock (dicLock)
                {
                    // No entry means the owner is through with the file. A transfer at 1 that is
                    // still registered counts as 0.99, since its owner may yet be checking the CRC
                    // or about to retry.
                    progress = downloadingfiles.TryGetValue(key, out var transfer) ? transfer?.process ?? 0f : 1f;
                    if (progress >= 1f && downloadingfiles.ContainsKey(key))
                    {
                        progress = 0.99f;
                    }
                }

                if (progress < 1f)
                {
                    share += progress * file.size / Math.Max(1, _totalSize);
                    continue;
                }

                waiting.Remove(key);
                // Without a CRC the file's existence has to do; with one, IsPresent decides.
                if (file.crc == 0 ? File.Exists(file.savePath) : file.IsPresent())
                {
                    Done(file);
                }
                else
                {
                    missing.Add(file);
                }
            }

            Volatile.Write(ref childProgress, (float)share);
            Thread.Sleep(1);
        }

        return missing;
    }

    private void DownloadBigFiles()
    {
        // Splits the list evenly over the allowed runs, in bytes: 20480 KiB over 5 gives 4194304,
        // which is below the default limit of 10485760 and so applies.
        var runLimit = Math.Min(singleThreadDownloadSize, (long)_totalSize * 1024 / maxDownloadCnt);
        var finished = new List<int>();
        long sum = 0;
        BigDownloader? run = null;
        for (var i = 0; i < _files.Count; i++)
        {
            var file = _files[i];
            if (file.IsPresent())
            {
                Done(file);
                // Needs no lock yet, since runs are started only from RunBigFiles below.
                finished.Add(i);
                continue;
            }

            // A member without a range fits no run; left out of finished, it is fetched as a whole
            // file at the end.
            if (file.RangeLength == 0)
            {
                continue;
            }

            if (run is { mDownloadList.Count: > 0 })
            {
                var gap = (long)file.startpos - run.mLastEndPos;
                // A run goes on only forwards in the same big file and within both limits. With
                // 3000000 bytes taken and a limit of 4194304, a member of 1500000 opens a new run.
                // The first member is not tested, so one above the limit gets a run to itself.
                if (gap < 0 || sum + file.RangeLength > runLimit || run.mBreakSize + gap > maxBreakSize || file.bigFileUrl != run.mUrl)
                {
                    run = null;
                    sum = 0;
                }
                else
                {
                    run.mBreakSize += (int)gap;
                }
            }

            if (run == null)
            {
                run = new BigDownloader(index => RunDelivered(index, finished)) { mIndex = _bigfiles.Count, mUrl = file.bigFileUrl, mUrl2 = file.bigFileUrl2 };
                lock (_bigfiles)
                {
                    _bigfiles.Add(run);
                }
            }

            sum += file.RangeLength;
            run.Add(file, i);
        }

        RunBigFiles();
        List<DownloadFile> rest;
        lock (bigdownloadLock)
        {
            var done = finished.ToHashSet();
            // Indexes refer to _files as it was when the runs were built, so the list may be
            // replaced only after this step.
            rest = [.. _files.Where((_, i) => !done.Contains(i))];
            if (rest.Count > 0)
            {
                Debugger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "big download complete! Number of downloaded files: {0}, Number of remaining files: {1}", done.Count, rest.Count), true);
            }
        }

        if (rest.Count > 0 && !m_disposed)
        {
            _files = rest;
            // Members that no run delivered are fetched one by one as whole files from their own
            // URLs.
            RunSlots(rest, ranged: false);
        }
    }

    private void RunDelivered(int index, List<int> finished)
    {
        // Queued directly and not through Done: StepRun already counts the run's bytes, and adding
        // the file's size would count them twice.
        m_delivered.Enqueue(_files[index]);
        lock (bigdownloadLock)
        {
            finished.Add(index);
        }
    }

    private void RunBigFiles()
    {
        while (!m_disposed)
        {
            BigDownloader[] runs;
            lock (_bigfiles)
            {
                // A copy is walked because StepRun removes ended runs from the list.
                runs = [.. _bigfiles];
            }

            if (runs.Length == 0)
            {
                return;
            }

            foreach (var run in runs)
            {
                WaitWhilePaused();
                try
                {
                    StepRun(run);
                }
                catch (Exception ex)
                {
                    Debugger.LogError("Downloader.DownloadBigFiles: " + ex.Message);
                }
            }

            // Run bytes enter progress through m_bigBytes, so there is no running share to add.
            Volatile.Write(ref childProgress, 0f);
            Thread.Sleep(1);
        }
    }

    private void StepRun(BigDownloader run)
    {
        // An unstarted run asks for a place at each visit and stays in the list until it gets one.
        if (!run.start)
        {
            if (TryTakeRunPlace())
            {
                Interlocked.Increment(ref m_runsHeld);
                run.Start();
            }

            return;
        }

        lock (run.mLock)
        {
            // Taken and zeroed under the run's lock, so each received byte is added once. This
            // precedes the finish check so that the last bytes are counted too.
            Interlocked.Add(ref m_bigBytes, run.downloadsize);
            run.downloadsize = 0;
        }

        if (!run.finish)
        {
            return;
        }

        run.Close(true);
        Interlocked.Decrement(ref m_runsHeld);
        Interlocked.Decrement(ref curThreadNum);
        // The run stays in _bigfiles for another try after giving its place back. With retriesNum
        // 2 it gets three tries in all, with 0 just one.
        if (run.error.Length > 0 && run.mCurmRetriesNum < retriesNum)
        {
            run.mCurmRetriesNum++;
            return;
        }

        if (run.error.Length > 0)
        {
            Debugger.LogError("bigfile download fail, Error: " + run.error);
        }

        lock (_bigfiles)
        {
            _bigfiles.Remove(run);
        }
    }

    private static bool TryTakeRunPlace()
    {
        while (true)
        {
            var now = Volatile.Read(ref curThreadNum);
            if (now >= maxDownloadCnt)
            {
                return false;
            }

            // Succeeds only if the count is still the one read. With a limit of 5 and two threads
            // reading 4, one sets 5; the other fails, reads 5 and returns false.
            if (Interlocked.CompareExchange(ref curThreadNum, now + 1, now) == now)
            {
                return true;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            // A file that does not exist raises no error here; a locked one only leads to a
            // warning, so cleaning up does not stop the pass.
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("cannot delete " + path + ": " + ex.Message);
        }
    }
}
