using System.Net;

namespace Engine.Net;

/// <summary>
/// One POST of a form that a per-frame routine waits for (yield it, or poll <see cref="IsDone"/>): encoded and sent
/// from a thread of the pool (the form must not change after it is handed over), its body written in blocks so that
/// <see cref="UploadProgress"/> follows what has gone out, its answer read whole up to <see cref="MaxAnswerBytes"/>. The body must be sent and the answer's headers come
/// within the time-out, and each block of the answer within it too. A network failure, an HTTP error status, an
/// answer over the limit or cut short and the time-out end it with an <see cref="Error"/>.
/// </summary>
public sealed class WebPost : Core.IAsyncOperation, IDisposable
{
    public const int MaxAnswerBytes = 1 << 20;
    private const int BlockSize = 64 * 1024;

    private readonly HttpTransfer m_transfer;
    private readonly WebForm m_form;
    private byte[] m_body = [];
    private long m_length = -1;
    private long m_sent;
    private volatile bool m_done;

    public WebPost(string url, WebForm form, TimeSpan? timeout = null)
    {
        Url = url;
        m_form = form;
        var ms = (int)System.Math.Clamp((timeout ?? DefaultTimeout).TotalMilliseconds, 1, int.MaxValue);
        m_transfer = new HttpTransfer(ms, ms);
        _ = Task.Run(Send);
    }

    public static TimeSpan DefaultTimeout { get; } = TimeSpan.FromSeconds(60);

    public string Url { get; }

    public bool IsDone => m_done;

    /// <summary>1 once done; until then the part of the body sent.</summary>
    public float Progress => m_done ? 1f : UploadProgress;

    /// <summary>The part of the body sent so far, 0 to 1; 0 while the body is being encoded.</summary>
    public float UploadProgress
    {
        get
        {
            var length = Interlocked.Read(ref m_length);
            return length < 0 ? 0f : length == 0 ? 1f : (float)System.Math.Min(1.0, (double)Interlocked.Read(ref m_sent) / length);
        }
    }

    /// <summary>What went wrong, null when the post succeeded; set before <see cref="IsDone"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body; empty until done and on failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Stops a post still under way; it ends with an error.</summary>
    public void Dispose() => m_transfer.Cancel();

    private void Send()
    {
        try
        {
            m_body = m_form.Encode();
            Interlocked.Exchange(ref m_length, m_body.Length);
            m_transfer.Post(Url, new BlockContent(this));
            if (m_transfer.ContentLength > MaxAnswerBytes)
            {
                throw new InvalidDataException("the answer of " + m_transfer.ContentLength + " bytes is longer than " + MaxAnswerBytes);
            }

            Bytes = ReadAnswer();
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TimeoutException or OperationCanceledException
            or InvalidDataException or ObjectDisposedException)
        {
            Error = m_transfer.Cancelled ? "the post to " + Url + " was stopped" : ex.Message;
        }
        finally
        {
            m_transfer.Dispose();
            m_done = true;
        }
    }

    private byte[] ReadAnswer()
    {
        using var kept = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = m_transfer.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (kept.Length + read > MaxAnswerBytes)
            {
                throw new InvalidDataException("the answer from " + Url + " is longer than " + MaxAnswerBytes + " bytes");
            }

            kept.Write(buffer, 0, read);
        }

        if (m_transfer.ContentLength >= 0 && kept.Length != m_transfer.ContentLength)
        {
            throw new IOException("the answer from " + Url + " ended after " + kept.Length + " of " + m_transfer.ContentLength + " bytes");
        }

        return kept.ToArray();
    }

    /// <summary>The encoded form, written block by block and counted as it goes.</summary>
    private sealed class BlockContent : HttpContent
    {
        private readonly WebPost m_post;

        public BlockContent(WebPost post)
        {
            m_post = post;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(WebForm.ContentType);
            Headers.ContentLength = post.m_body.Length;
        }

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (var at = 0; at < m_post.m_body.Length; at += BlockSize)
            {
                var count = System.Math.Min(BlockSize, m_post.m_body.Length - at);
                stream.Write(m_post.m_body, at, count);
                Interlocked.Add(ref m_post.m_sent, count);
            }
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (var at = 0; at < m_post.m_body.Length; at += BlockSize)
            {
                var count = System.Math.Min(BlockSize, m_post.m_body.Length - at);
                await stream.WriteAsync(m_post.m_body.AsMemory(at, count), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref m_post.m_sent, count);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = m_post.m_body.Length;
            return true;
        }
    }
}
