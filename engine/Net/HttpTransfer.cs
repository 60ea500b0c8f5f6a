using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// One GET of a file or a byte range, or one POST, its answer read block by block on the calling thread. The request asks no cache to answer
/// or keep it and closes its connection afterwards; the answer's headers must come within the request time-out and
/// each read within the read time-out. Only http and https addresses are fetched. A range is accepted only as a 206
/// answer whose Content-Range starts at the byte asked for; any other answer but a 2xx one for a whole file is an
/// error. <see cref="Cancel"/> may be called from any thread and ends a send or read in flight at once.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    private readonly CancellationTokenSource m_cancel = new();
    private readonly int m_readTimeoutMs;
    private CancellationTokenSource m_read;
    private HttpResponseMessage? m_response;
    private Stream? m_body;

    public HttpTransfer(int requestTimeoutMs, int readTimeoutMs)
    {
        RequestTimeoutMs = System.Math.Max(1, requestTimeoutMs);
        m_readTimeoutMs = System.Math.Max(1, readTimeoutMs);
        m_read = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
    }

    public int RequestTimeoutMs { get; }

    /// <summary>The announced body length, or -1 when the answer gave none.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>True when the answer says a cache served it.</summary>
    public bool FromCache { get; private set; }

    public bool Cancelled => m_cancel.IsCancellationRequested;

    /// <summary>
    /// Sends the request for <paramref name="url"/>: the whole file when <paramref name="ranged"/> is false, else the
    /// bytes <paramref name="from"/> to <paramref name="to"/>, both inclusive. Throws with the reason when the address,
    /// the answer or its range is not what was asked for, or the headers do not come in time.
    /// </summary>
    public void Open(string url, bool ranged, long from, long to)
    {
        var uri = CheckAddress(url);
        if (ranged && (from < 0 || to < from))
        {
            throw new ArgumentOutOfRangeException(nameof(from), "range " + from + "-" + to + " of " + url);
        }

        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (ranged)
        {
            request.Headers.Range = new RangeHeaderValue(from, to);
        }

        Send(request, url, ranged, from);
    }

    /// <summary>
    /// Sends <paramref name="body"/> to <paramref name="url"/> as a POST; the body must be sent and the answer's
    /// headers come within the request time-out. Throws with the reason like <see cref="Open"/>.
    /// </summary>
    public void Post(string url, HttpContent body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, CheckAddress(url)) { Content = body };
        Send(request, url, false, 0);
    }

    private static Uri CheckAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new HttpRequestException("not an http or https address: " + url);
        }

        return uri;
    }

    private void Send(HttpRequestMessage request, string url, bool ranged, long from)
    {
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
        request.Headers.ConnectionClose = true;
        using var send = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
        send.CancelAfter(RequestTimeoutMs);
        try
        {
            m_response = HttpConnections.Current.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, send.Token);
        }
        catch (OperationCanceledException) when (!m_cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no answer from " + url + " within " + RequestTimeoutMs + " ms");
        }

        var response = m_response;
        var status = (int)response.StatusCode;
        if (ranged ? response.StatusCode != HttpStatusCode.PartialContent : status is < 200 or > 299)
        {
            throw new HttpRequestException("HTTP " + status + " " + response.ReasonPhrase + " from " + url
                + (ranged && response.IsSuccessStatusCode ? " to a range request" : string.Empty));
        }

        if (ranged && response.Content.Headers.ContentRange?.From != from)
        {
            throw new HttpRequestException("answer from " + url + " starts at byte " + (response.Content.Headers.ContentRange?.From?.ToString() ?? "?")
                + ", not at the byte asked for, " + from);
        }

        ContentLength = response.Content.Headers.ContentLength ?? -1;
        FromCache = response.Headers.Age != null;
        m_body = response.Content.ReadAsStream(m_cancel.Token);
    }

    /// <summary>Reads up to <paramref name="count"/> bytes; 0 at the end of the body. Throws when a read takes too long.</summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        var body = m_body ?? throw new InvalidOperationException("the transfer was not opened");
        if (!m_read.TryReset())
        {
            m_read.Dispose();
            m_read = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
        }

        m_read.CancelAfter(m_readTimeoutMs);
        try
        {
            var read = body.ReadAsync(buffer.AsMemory(offset, count), m_read.Token);
            return read.IsCompletedSuccessfully ? read.Result : read.AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!m_cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no data within " + m_readTimeoutMs + " ms");
        }
    }

    /// <summary>Ends the transfer; a send or read in flight throws at once.</summary>
    public void Cancel()
    {
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Cancel();
        m_body?.Dispose();
        m_response?.Dispose();
        m_read.Dispose();
        m_cancel.Dispose();
    }
}
