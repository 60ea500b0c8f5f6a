namespace Engine.Net;

/// <summary>How one request of a <see cref="WebClient"/> is made: its address and time-outs, in milliseconds.</summary>
public sealed class WebClientRequest(Uri address)
{
    public Uri Address { get; } = address;

    /// <summary>Until the answer's headers.</summary>
    public int Timeout { get; set; } = 100000;

    /// <summary>For each read of the body.</summary>
    public int ReadWriteTimeout { get; set; } = 300000;
}
