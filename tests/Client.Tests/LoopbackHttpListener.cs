using System.Net;
using System.Net.Sockets;

namespace Client.Tests;

/// <summary>
/// A real HTTP listener on 127.0.0.1 that answers every request with 200 and keeps what it got.
/// The port is one the system just handed out for 127.0.0.1:0.
/// </summary>
public sealed class LoopbackHttpListener : IDisposable
{
    private readonly HttpListener m_listener;
    private readonly TaskCompletionSource<Received> m_first = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpListener()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                m_listener = listener;
                Url = "http://127.0.0.1:" + port + "/upload";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }

        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>The first request, or a failure after <paramref name="limit"/>.</summary>
    public Received WaitForRequest(TimeSpan limit) =>
        m_first.Task.Wait(limit) ? m_first.Task.Result : throw new TimeoutException("no request reached the listener");

    public void Dispose() => m_listener.Close();

    private async Task ServeAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            m_first.TrySetResult(new Received(context.Request.HttpMethod, context.Request.ContentType ?? string.Empty, body.ToArray()));
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    public sealed record Received(string Method, string ContentType, byte[] Body);
}
