/*
 * Streams a URL or a byte range to a callback in blocks, on a thread that the constructor starts.
 * Run opens the transfer, checks or learns the length and lets ReadBody loop until the range is
 * complete, the answer ends or a stop is asked for. The owner follows it through Finish, Error and
 * the progress properties, and steers it with Pause and Stop. Shared state is held in volatile
 * fields, in 64-bit counters accessed through Interlocked, and in an event that holds the loop
 * while paused.
 */
using Engine.Net;

namespace Base;

/// <summary>
/// Fetches one URL, or a byte range of it, on a thread of its own and hands every block read to a callback on that
/// thread. It cannot be restarted: a new range needs a new object. <see cref="Stop"/> ends a read in flight at once.
/// </summary>
public sealed class DownloadThread
{
    public const int StackSize = 102400;
    public const int BlockSize = 4096;

    /// <summary>How long a stopping caller waits for the transfer thread at most.</summary>
    public static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(5);

#pragma warning disable IDE1006, CA2211
    /// <summary>Milliseconds until the answer's headers.</summary>
    public static int TIMEOUT = 10000;

    /// <summary>Milliseconds one read may take.</summary>
    public static int READ_WRITE_TIMEOUT = 30000;

    private readonly string url;
    private readonly long from;
    /// <summary>
    /// Last byte wanted, itself included. When from and to are both 0 the whole file is meant, and
    /// Run fills this in from the answer's length.
    /// </summary>
    private long to;
    /// <summary>
    /// Position of the next byte to read; only the transfer thread moves it once started.
    /// </summary>
    private long pos;
    private readonly Action<byte[], int> callback;
    /// <summary>
    /// Set both by Stop, as a request to end, and by the thread when it is done.
    /// </summary>
    private volatile bool finish;
    private volatile string error = string.Empty;
    private readonly Thread m_thread;
#pragma warning restore IDE1006, CA2211

    private readonly HttpTransfer m_transfer;
    private readonly ManualResetEventSlim m_running = new(true);

    public DownloadThread(string url, Action<byte[], int> callback, long from, long to)
    {
        this.url = url ?? string.Empty;
        this.callback = callback ?? throw new ArgumentNullException(nameof(callback));
        this.from = from;
        this.to = to;
        pos = from;
        m_transfer = new HttpTransfer(TIMEOUT, READ_WRITE_TIMEOUT);
        m_thread = new Thread(Run, StackSize) { IsBackground = true, Name = "DownloadThread" };
        // Must stay the last step, because Run uses the fields set above. The callback may run
        // before the constructor returns.
        m_thread.Start();
    }

    public bool Finish => finish;

    public string Error => error;

    public float Progress
    {
        get
        {
            if (from == 0 && to == 0)
            {
                return 0f;
            }

            // Both ends are included, hence the 1: from 100 to 199 with pos at 150 gives 50 / 100
            // = 0.5.
            var done = (double)(Interlocked.Read(ref pos) - from) / (Interlocked.Read(ref to) - from + 1);
            return (float)Math.Clamp(done, 0, 1);
        }
    }

    /// <summary>
    /// Counts a block as soon as it is read, before the callback has dealt with it.
    /// </summary>
    public long CurSize => Interlocked.Read(ref pos) - from;

    public long Size => Interlocked.Read(ref to) - from + 1;

    /// <summary>While true nothing is read; the transfer waits and only watches for a stop.</summary>
    public bool Pause
    {
        get => !m_running.IsSet;
        set
        {
            if (value)
            {
                // A read already in flight is not interrupted; its block still reaches the
                // callback before the loop waits.
                m_running.Reset();
            }
            else
            {
                m_running.Set();
            }
        }
    }

    /// <summary>The thread blocks are read on.</summary>
#pragma warning disable IDE1006
    public Thread thread => m_thread;
#pragma warning restore IDE1006

    /// <summary>Ends the transfer; with <paramref name="blockStop"/> waits for its thread, at most <see cref="JoinTimeout"/>.</summary>
    public void Stop(bool blockStop)
    {
        // Set before the cancel, so the exception the cancel causes is not stored as an error, and
        // before the wake-up, so a paused loop sees it and leaves.
        finish = true;
        m_transfer.Cancel();
        m_running.Set();
        if (blockStop && Thread.CurrentThread != m_thread && !m_thread.Join(JoinTimeout))
        {
            Debugger.LogError("DownloadThread: the transfer of " + url + " did not end within " + JoinTimeout.TotalSeconds + " s of its stop");
        }
    }

    private void Run()
    {
        var buffer = new byte[BlockSize];
        try
        {
            var whole = from == 0 && to == 0;
            m_transfer.Open(url, !whole, from, to);
            if (m_transfer.FromCache)
            {
                Debugger.LogError("Download IsFromCache!!!");
            }

            if (whole)
            {
                // Without a length there would be no end to read up to, so a whole-file answer
                // must state one.
                if (m_transfer.ContentLength < 0)
                {
                    throw new IOException("the answer from " + url + " gave no length");
                }

                // A length of 5000 makes the last byte 4999.
                Interlocked.Exchange(ref to, m_transfer.ContentLength - 1);
            }
            else if (m_transfer.ContentLength >= 0 && m_transfer.ContentLength != to - from + 1)
            {
                // An answer of another size is refused before any byte reaches the callback; one
                // that states no length is let through and judged while reading.
                throw new IOException("the answer from " + url + " holds " + m_transfer.ContentLength + " bytes, not the " + (to - from + 1) + " asked for");
            }

            ReadBody(buffer);
        }
        catch (Exception ex)
        {
            if (!finish)
            {
                error = ex.Message;
            }
        }
        finally
        {
            // Set after the error, so a caller that sees Finish can rely on Error.
            finish = true;
            m_transfer.Dispose();
        }
    }

    private void ReadBody(byte[] buffer)
    {
        while (!finish)
        {
            if (!m_running.IsSet)
            {
                // Both resuming and Stop end this wait, so the loop goes back to test finish
                // before it reads.
                m_running.Wait();
                continue;
            }

            // For bytes 0 to 4999, a full first block of 4096 leaves 904, and the next read asks
            // for no more than that.
            var left = Interlocked.Read(ref to) + 1 - pos;
            if (left <= 0)
            {
                return;
            }

            int count;
            try
            {
                // Adds the position and size to the message. After a stop the filter lets the
                // exception pass unchanged to Run, which ignores it.
                count = m_transfer.Read(buffer, 0, (int)Math.Min(BlockSize, left));
            }
            catch (Exception ex) when (ex is IOException or TimeoutException && !finish)
            {
                throw new IOException("reading " + url + " failed after " + (pos - from) + " of " + (to - from + 1) + " bytes: " + ex.Message, ex);
            }

            if (count < 1)
            {
                // A read of no bytes while some are still due means the answer ended early, which
                // is an error unless a stop caused it.
                if (!finish)
                {
                    error = "the answer from " + url + " ended after " + (pos - from) + " of " + (to - from + 1) + " bytes";
                }

                return;
            }

            Interlocked.Add(ref pos, count);
            try
            {
                // The same buffer serves every block, so the callback must use or copy the first
                // count bytes before it returns.
                callback(buffer, count);
            }
            catch (IOException)
            {
                // An IOException from the callback, such as a failed write, ends the transfer and
                // becomes its error; other exceptions are logged and reading goes on.
                throw;
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }
        }
    }
}
