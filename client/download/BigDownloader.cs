/*
 * Downloads a run of packed files on a background thread and splits the byte stream into them. Add
 * fills two parallel lists, Start fixes the span and launches StartDownload, and the transfer
 * passes each block to Take, which drops gaps and gives member bytes to WriteFileStream. A
 * finished member is checked, renamed, reported and removed from the head of both lists, so the
 * lists hold what is still to do. OnFinish settles the error text and then raises the finish flag.
 * Close has to end a running transfer before the lists are changed or Start is called again.
 */
namespace Base;

/// <summary>
/// Fetches one run of files packed one after another in a big file with a single range request over the span from
/// the first member's start to the last member's end, cutting the bytes into the members' files as they arrive: gap
/// bytes are read and dropped, each member goes to "&lt;savePath&gt;.temp" and is renamed into place the moment its last
/// byte passed its CRC-32 check, and reported at once. A restarted run resumes with the first member not delivered.
/// </summary>
public sealed class BigDownloader
{
#pragma warning disable IDE1006, CA2211
    public static int TIMEOUT = 10000;
    public static int READ_WRITE_TIMEOUT = 30000;

    public int mIndex;
    /// <summary>
    /// Guards mDownloadSize. C# locks are re-entrant, so an owner holding this one can read
    /// downloadsize and set it to zero in one step without losing bytes added in between.
    /// </summary>
    public readonly object mLock = new();
    private long mDownloadSize;
    private long mTotalSize;
    public int mCurmRetriesNum;
    /// <summary>
    /// Runs parallel to mDownloadList: entry i is the number reported when member i is delivered,
    /// so both lists must change together.
    /// </summary>
    public List<int> mDownloadIndexList = [];
    public List<DownloadFile> mDownloadList = [];
    public string mUrl = string.Empty;
    public string mUrl2 = string.Empty;
    /// <summary>
    /// Position in the big file of the next byte Take will receive; it moves over gaps as well as
    /// member bytes.
    /// </summary>
    private long mStartPos;
    /// <summary>
    /// End of the span, not included in it.
    /// </summary>
    private long mEndPos;
    public int mLastEndPos;
    public int mBreakSize;
    private volatile bool mStart;
    private volatile bool mFinish;
    private volatile string mError = string.Empty;
    private Thread? mDownloadThread;
    private FileStream? mFileStream;
    /// <summary>
    /// Called on the download thread, without mLock held.
    /// </summary>
    private readonly Action<int> mOnSingleFinish;
#pragma warning restore IDE1006, CA2211

    private readonly FileTransfer m_transfer = new();

    public BigDownloader(Action<int> onSingleFinish)
    {
        mOnSingleFinish = onSingleFinish;
    }

#pragma warning disable IDE1006
    public bool finish => mFinish;

    public string error => mError;

    public float process => WebDownloader.Ratio(downloadsize, Interlocked.Read(ref mTotalSize));

    public bool start
    {
        get => mStart;
        set => mStart = value;
    }

    public long size => Interlocked.Read(ref mTotalSize);

    /// <summary>Member bytes received since the owner last collected them.</summary>
    public long downloadsize
    {
        get
        {
            lock (mLock)
            {
                return mDownloadSize;
            }
        }

        set
        {
            lock (mLock)
            {
                mDownloadSize = value;
            }
        }
    }
#pragma warning restore IDE1006

    /// <summary>Adds a member at the end of the run.</summary>
    internal void Add(DownloadFile file, int index)
    {
        // Members must be added in ascending order without overlap, because Take only moves
        // forward through the big file.
        mDownloadList.Add(file);
        mDownloadIndexList.Add(index);
        mLastEndPos = file.endpos;
    }

    public void Start()
    {
        if (mDownloadList.Count == 0)
        {
            Debugger.LogError("mDownloadList.Count == 0");
            return;
        }

        Debugger.Log("BigDownloader Start: " + mIndex, true);
        mError = string.Empty;
        mStart = true;
        mFinish = false;
        downloadsize = 0;
        // Delivered members have left the list, so a restart asks only for the rest. With members
        // 100 to 150 and 160 to 200, the first start spans 100 bytes; once the first member is
        // delivered, the next start spans 40.
        mStartPos = mDownloadList[0].startpos;
        mEndPos = mDownloadList[^1].endpos;
        Interlocked.Exchange(ref mTotalSize, mEndPos - mStartPos);
        m_transfer.Reset();
        mDownloadThread = new Thread(StartDownload) { IsBackground = true, Name = "BigDownloader" };
        // Started last, since the thread reads the span and may change the flags at once.
        mDownloadThread.Start();
    }

    /// <summary>Ends a transfer in flight, drops the member file being written and makes the run startable again.</summary>
    public void Close(bool byself)
    {
        // Cancelling comes first so that the wait below can end. The wait is skipped on the
        // download thread itself, which would otherwise wait for its own end.
        m_transfer.Cancel();
        if (mDownloadThread is { } thread && thread != Thread.CurrentThread && !thread.Join(DownloadThread.JoinTimeout))
        {
            Debugger.LogError("BigDownloader " + mIndex + ": the transfer did not end within " + DownloadThread.JoinTimeout.TotalSeconds + " s");
        }

        ClosFileStream();
        // The flags are reset after the wait because the ending thread sets mFinish in OnFinish.
        mStart = false;
        mFinish = false;
    }

    public void ClosFileStream()
    {
        // Close and the download thread can both get here; the exchange lets just one of them take
        // the stream and dispose of it.
        var stream = Interlocked.Exchange(ref mFileStream, null);
        try
        {
            stream?.Dispose();
        }
        catch (IOException ex)
        {
            Debugger.LogWarning(ex.Message);
        }
    }

    private void StartDownload()
    {
        // With retriesNum at 3, retry counts 0 to 2 use mUrl and 3 or more use mUrl2; with
        // retriesNum at 0 it is always mUrl.
        var url = Downloader.retriesNum >= 1 && mCurmRetriesNum >= Downloader.retriesNum ? mUrl2 : mUrl;
        try
        {
            NewFileStream();
            var cutter = new WriteOnlyStream(Take);
            // The range names its last byte, so the exclusive end 200 is asked for as 199. A
            // differing length is only logged here; missing bytes show up in OnFinish as members
            // left over.
            m_transfer.Copy(url, true, mStartPos, mEndPos - 1, TIMEOUT, READ_WRITE_TIMEOUT, cutter, false, length =>
            {
                if (length != mEndPos - mStartPos)
                {
                    Debugger.Log("ContentLength Wrong", true);
                }
            });
        }
        catch (Exception ex)
        {
            // An error already set, such as a failed CRC, is kept, and a cancelled transfer is not
            // recorded as a failure.
            if (mError.Length == 0 && !m_transfer.Cancelled)
            {
                mError = ex.Message;
            }
        }
        finally
        {
            OnFinish();
        }
    }

    /// <summary>Takes the bytes of the span in order; throws once the run cannot take more (a member failed).</summary>
    private void Take(byte[] buffer, int offset, int count)
    {
        // One block may touch several members. With members 100 to 150 and 160 to 200, a first
        // block of 64 bytes gives 50 to the first member, drops 10 and gives 4 to the second.
        while (count > 0)
        {
            // After a failed CRC the stream is null, so the next bytes throw here and end the
            // transfer.
            if (mDownloadList.Count == 0 || mFileStream == null)
            {
                throw new IOException(mError.Length > 0 ? mError : "the run has no member left to write");
            }

            var member = mDownloadList[0];
            if (mStartPos < member.startpos)
            {
                var skip = (int)Math.Min(member.startpos - mStartPos, count);
                (mStartPos, offset, count) = (mStartPos + skip, offset + skip, count - skip);
                continue;
            }

            var take = (int)Math.Min(member.endpos - mStartPos, count);
            lock (mLock)
            {
                mDownloadSize += take;
            }

            WriteFileStream(buffer, offset, take);
            (mStartPos, offset, count) = (mStartPos + take, offset + take, count - take);
        }
    }

    private void WriteFileStream(byte[] buffer, int offset, int count)
    {
        var member = mDownloadList[0];
        mFileStream!.Write(buffer, offset, count);
        // The stream holds this member alone, so its position is the number of member bytes
        // written so far.
        if (mFileStream.Position < member.endpos - member.startpos)
        {
            return;
        }

        // The temp file was opened with FileShare.None, so it must be closed before it is read for
        // the CRC and renamed.
        ClosFileStream();
        var temp = member.savePath + ".temp";
        var crc = FileHelper.GetFileCrc(temp);
        // An expected CRC of 0 counts as a mismatch here, so each member needs a real one.
        if (member.crc == 0 || member.crc != crc)
        {
            mError = "CRC NOT MATCH: " + member.savePath;
            File.Delete(temp);
            return;
        }

        File.Move(temp, member.savePath, overwrite: true);
        try
        {
            // Runs after the rename, so the callback finds the file at its save path. If it
            // throws, the member still counts as delivered.
            mOnSingleFinish(mDownloadIndexList[0]);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }

        mDownloadList.RemoveAt(0);
        mDownloadIndexList.RemoveAt(0);
        if (mDownloadList.Count > 0)
        {
            NewFileStream();
        }
    }

    private void NewFileStream()
    {
        var member = mDownloadList[0];
        // Create empties any leftover temp file, so a member is always written from its first
        // byte. Buffer size 0 turns off the stream's own buffering.
        mFileStream = new FileStream(member.savePath + ".temp", FileMode.Create, FileAccess.Write, FileShare.None, 0);
    }

    private void OnFinish()
    {
        ClosFileStream();
        // With no member left the run has succeeded, even if the transfer threw afterwards.
        // Members left without an error or a cancel mean the data ended early.
        if (mDownloadList.Count == 0)
        {
            mError = string.Empty;
        }
        else if (mError.Length == 0 && !m_transfer.Cancelled)
        {
            mError = "Download progress error!";
        }

        if (mError.Length > 0)
        {
            Debugger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "BigDownloader {0} fail! retry download file: {1}, download pos: {2}-{3}, mCurmRetriesNum: {4}, Error: {5}",
                mIndex, mUrl, mStartPos, mEndPos, mCurmRetriesNum, mError));
        }
        else if (mDownloadList.Count == 0)
        {
            Debugger.Log("BigDownload Finish: " + mIndex, true);
        }

        // Set last, so whoever sees finish also sees the final error and lists.
        mFinish = true;
    }
}
