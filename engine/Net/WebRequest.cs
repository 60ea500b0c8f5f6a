using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// One HTTP request that a per-frame routine waits for (yield it, or poll <see cref="IsDone"/>): sent on the
/// thread pool, its answer read whole into memory up to <see cref="MaxResponseBytes"/>. A network failure, an
/// HTTP error status, a body over the limit or one cut short, and the time-out all end it with an
/// <see cref="Error"/>. Secure addresses are checked against the platform's certificate store.
/// </summary>
public sealed class WebRequest : Core.IAsyncOperation, IDisposable
{
    public const int MaxResponseBytes = 64 << 20;

    private readonly CancellationTokenSource m_cancel;
    private volatile bool m_done;

    private WebRequest(HttpRequestMessage message, TimeSpan timeout)
    {
        Url = message.RequestUri?.ToString() ?? string.Empty;
        m_cancel = new CancellationTokenSource(timeout);
        var http = Core.EngineContext.Current.GetOrAdd(static () => new Transport()).Http;
        _ = Task.Run(() => SendAsync(http, message));
    }

    public static TimeSpan DefaultTimeout { get; } = TimeSpan.FromSeconds(30);

    public string Url { get; }

    public bool IsDone => m_done;

    public float Progress => m_done ? 1f : 0f;

    /// <summary>What went wrong, null when the request succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body of the answer; empty until done and on failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public static WebRequest Get(string url, TimeSpan? timeout = null) =>
        new(new HttpRequestMessage(HttpMethod.Get, url), timeout ?? DefaultTimeout);

    public static WebRequest Post(string url, byte[] body, string contentType, TimeSpan? timeout = null)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new(new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, timeout ?? DefaultTimeout);
    }

    /// <summary>Stops a request still under way; it ends with an error.</summary>
    public void Dispose()
    {
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already done.
        }
    }

    private async Task SendAsync(HttpClient http, HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, m_cancel.Token).ConfigureAwait(false))
            {
                ResponseCode = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    Error = "HTTP " + ResponseCode + " " + response.ReasonPhrase;
                    return;
                }

                if (response.Content.Headers.ContentLength is > MaxResponseBytes)
                {
                    Error = "the answer of " + response.Content.Headers.ContentLength + " bytes is longer than " + MaxResponseBytes;
                    return;
                }

                Bytes = await ReadBounded(response, m_cancel.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Error = "the request was stopped or timed out";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or InvalidDataException or UriFormatException)
        {
            Error = ex.Message;
        }
        finally
        {
            m_cancel.Dispose();
            m_done = true;
        }
    }

    private static async Task<byte[]> ReadBounded(HttpResponseMessage response, CancellationToken cancel)
    {
        using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > MaxResponseBytes)
            {
                throw new InvalidDataException("the answer is longer than " + MaxResponseBytes + " bytes");
            }

            kept.Write(buffer, 0, read);
        }

        if (response.Content.Headers.ContentLength is { } expected && expected != kept.Length)
        {
            throw new InvalidDataException("the answer ended after " + kept.Length + " of " + expected + " bytes");
        }

        return kept.ToArray();
    }

    /// <summary>The connections of one engine's requests.</summary>
    private sealed class Transport
    {
        public readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
