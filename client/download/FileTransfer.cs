using Engine.Net;

namespace Base;

/// <summary>
/// The transfer under a single-file downloader: one GET, its body copied in reads of at most 4096 bytes into an open
/// file. <see cref="Cancel"/> may come from any thread; it ends a send or read in flight and stops further writes.
/// </summary>
internal sealed class FileTransfer
{
    public const int BlockSize = 4096;

    private readonly byte[] m_buffer = new byte[BlockSize];
    private HttpTransfer? m_http;
    private volatile bool m_cancelled;
    private long m_received;

    public bool Cancelled => m_cancelled;

    /// <summary>Bytes written by the current copy.</summary>
    public long Received => Interlocked.Read(ref m_received);

    /// <summary>Allows a new copy after a cancel.</summary>
    public void Reset()
    {
        m_cancelled = false;
        Interlocked.Exchange(ref m_received, 0);
    }

    /// <summary>
    /// Requests <paramref name="url"/> (the bytes <paramref name="from"/> to <paramref name="to"/> inclusive when
    /// <paramref name="ranged"/>) and reports the announced length to <paramref name="announced"/>, then copies the body
    /// into <paramref name="output"/> and flushes each write. With <paramref name="exactLength"/> a range answer must hold
    /// exactly the bytes asked for. Throws with the reason when the answer is not what was
    /// asked for or ends short of its length.
    /// </summary>
    public void Copy(string url, bool ranged, long from, long to, int requestTimeoutMs, int readTimeoutMs, Stream output, bool exactLength, Action<long> announced)
    {
        using var http = new HttpTransfer(requestTimeoutMs, readTimeoutMs);
        Volatile.Write(ref m_http, http);
        try
        {
            if (m_cancelled)
            {
                throw new OperationCanceledException("the transfer of " + url + " was closed");
            }

            http.Open(url, ranged, from, to);
            if (http.FromCache)
            {
                Debugger.LogError("Download IsFromCache!!!");
            }

            var expected = http.ContentLength;
            if (expected < 0)
            {
                throw new IOException("the answer from " + url + " gave no length");
            }

            if (exactLength && ranged && expected != to - from + 1)
            {
                throw new IOException("the answer from " + url + " holds " + expected + " bytes, not the " + (to - from + 1) + " asked for");
            }

            announced(expected);
            while (Received < expected)
            {
                var count = http.Read(m_buffer, 0, (int)Math.Min(BlockSize, expected - Received));
                if (count < 1)
                {
                    throw new IOException("the answer from " + url + " ended after " + Received + " of " + expected + " bytes");
                }

                if (m_cancelled)
                {
                    throw new OperationCanceledException("the transfer of " + url + " was closed");
                }

                output.Write(m_buffer, 0, count);
                output.Flush();
                Interlocked.Add(ref m_received, count);
            }
        }
        catch (Exception ex) when (m_cancelled && ex is not OperationCanceledException)
        {
            throw new OperationCanceledException("the transfer of " + url + " was closed", ex);
        }
        finally
        {
            Volatile.Write(ref m_http, null);
        }
    }

    public void Cancel()
    {
        m_cancelled = true;
        Volatile.Read(ref m_http)?.Cancel();
    }
}
