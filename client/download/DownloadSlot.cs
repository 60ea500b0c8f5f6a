namespace Base;

/// <summary>A busy transfer of a multi-file download, the index of the file it fetches and the retries made for it.</summary>
internal sealed class DownloadSlot(WebDownloaderBase transfer, int index)
{
    public WebDownloaderBase Transfer { get; } = transfer;

    public int Index { get; } = index;

    public int Tries { get; set; }
}
