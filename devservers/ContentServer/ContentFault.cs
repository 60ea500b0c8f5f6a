namespace DevServers;

/// <summary>
/// What the content server does wrong for one path, as a test sets it: answer with a status, wait before answering,
/// stall the body after the headers until released, cut the connection after some bytes, flip one byte, ignore the
/// range, claim a shifted range, or redirect to itself for ever.
/// </summary>
public sealed class ContentFault
{
    /// <summary>Answer with this status and no body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Milliseconds to wait before the headers.</summary>
    public int DelayMs { get; init; }

    /// <summary>Send the headers, then no byte until <see cref="ContentServer.Release"/> or the client goes.</summary>
    public bool Stall { get; init; }

    /// <summary>Cut the connection after this many body bytes.</summary>
    public long? AbortAfter { get; init; }

    /// <summary>Flip the bits of the file's byte at this offset whenever it is sent.</summary>
    public long? CorruptAt { get; init; }

    /// <summary>Answer a range request with the whole file and 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Added to the first byte that Content-Range claims; the bytes sent are the ones asked for.</summary>
    public long ShiftRange { get; init; }

    /// <summary>Answer 302 to the same address.</summary>
    public bool RedirectLoop { get; init; }

    /// <summary>Applies to this many requests, then the path is served plainly again; null for every request.</summary>
    public int? Times { get; set; }
}
