namespace Base;

/// <summary>
/// One file moved over HTTP on a thread of its own, written to "&lt;savePath&gt;.temp" first and only then renamed into
/// place or handed to a callback that unpacks it. An object may be started again once it has finished.
/// </summary>
public abstract class WebDownloaderBase
{
    public abstract void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0);

    /// <summary>
    /// Fetches, then hands the callback an array of two: a stream over the received file and <paramref name="savePath"/>,
    /// instead of moving the file; the callback writes <paramref name="savePath"/> itself.
    /// </summary>
    public abstract void DownloadData(string url, string savePath, Action<object> callback, int startpos = 0, int endpos = 0);

    /// <summary>Ends a transfer in flight and releases its temporary file; nothing is delivered afterwards.</summary>
    public abstract void Close(bool byself);

    /// <summary>Called on the transfer's thread once <see cref="finish"/> is set, so that its owner need not poll for it.</summary>
    internal Action? Ended { get; set; }

#pragma warning disable IDE1006
    /// <summary>The attempt has ended: its result is in place, or <see cref="error"/> says why not.</summary>
    public abstract bool finish { get; }

    public abstract string error { get; }

    /// <summary>Received ÷ expected bytes, in [0, 1].</summary>
    public abstract float process { get; }
#pragma warning restore IDE1006
}
