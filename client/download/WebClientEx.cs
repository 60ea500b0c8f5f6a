using Engine.Net;

namespace Base;

/// <summary>A web client for Lua whose requests bypass caches and carry the time-outs it was made with, in seconds.</summary>
public sealed class WebClientEx : WebClient
{
#pragma warning disable IDE1006
    private readonly int _timeout;
    private readonly int _readWriteTimeout;
#pragma warning restore IDE1006

    public WebClientEx(int timeout, int readWriteTimeout)
    {
        _timeout = Math.Max(1, timeout);
        _readWriteTimeout = Math.Max(1, readWriteTimeout);
    }

    /// <summary>The request for <paramref name="address"/> with this client's time-outs.</summary>
    public override WebClientRequest GetWebRequest(Uri address) =>
        new(address) { Timeout = (int)Math.Min(int.MaxValue, _timeout * 1000L), ReadWriteTimeout = (int)Math.Min(int.MaxValue, _readWriteTimeout * 1000L) };
}
