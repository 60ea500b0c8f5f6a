namespace DevServers;

/// <summary>
/// What the media server does wrong with the uploads after a test sets it: answer with a status, hold the answer
/// back once the form is read until released, or answer with a body of the test's own instead of the JSON.
/// </summary>
public sealed class MediaFault
{
    /// <summary>Answer with this status and no body.</summary>
    public int? Status { get; init; }

    /// <summary>Read the whole form, then send nothing until <see cref="MediaServer.Release"/> or the client goes.</summary>
    public bool Stall { get; init; }

    /// <summary>Answer 200 with this text (not JSON, or JSON of the wrong shape).</summary>
    public string? Body { get; init; }
}
