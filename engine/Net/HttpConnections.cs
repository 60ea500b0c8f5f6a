using Engine.Core;

namespace Engine.Net;

/// <summary>
/// The engine's one HTTP client for file transfers: no proxy, no cookies, no decompression, at most 512 connections
/// per server, at most 5 redirects, standard certificate validation. Time-outs are set per transfer, so the client
/// itself never times out. Disposed with the engine.
/// </summary>
public sealed class HttpConnections : IDisposable
{
    public const int MaxConnectionsPerServer = 512;
    public const int MaxRedirects = 5;

    private HttpConnections()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The calling engine's client.</summary>
    public static HttpConnections Current => EngineContext.Current.GetOrAdd(static () => new HttpConnections());

    public HttpClient Client { get; }

    public void Dispose() => Client.Dispose();
}
