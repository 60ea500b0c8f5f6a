namespace Base;

/// <summary>
/// One job of a multi-file download: where to fetch it (a main and a second URL), where to save it, its size in KiB,
/// the CRC-32 of the final file (0: not checked by the whole-file and ranged passes), whether it arrives LZMA-packed,
/// and, for a file stored inside a packed big file, that big file's URLs and the file's bytes in it (from
/// <see cref="startpos"/> up to, not including, <see cref="endpos"/>). Plain data shared with the transfers.
/// </summary>
public sealed class DownloadFile
{
#pragma warning disable IDE1006
    public string url;
    public string url2;
    public int size;
    public string savePath;
    public bool uncompress;
    public uint crc;
    public string bigFileUrl = string.Empty;
    public string bigFileUrl2 = string.Empty;
    public int startpos;
    public int endpos;
    public bool bigfile;
#pragma warning restore IDE1006

    /// <summary>An empty <paramref name="url2"/> becomes <paramref name="url"/>; the save path's folder is made when missing.</summary>
    public DownloadFile(string url, string? url2, string savePath, int size, uint crc, bool uncompress)
    {
        this.url = url ?? string.Empty;
        this.url2 = string.IsNullOrEmpty(url2) ? this.url : url2;
        this.savePath = savePath ?? string.Empty;
        this.size = Math.Max(0, size);
        this.crc = crc;
        this.uncompress = uncompress;
        try
        {
            if (Path.GetDirectoryName(this.savePath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debugger.LogError("DownloadFile: cannot make the folder of " + this.savePath + ": " + ex.Message);
        }
    }

    public void SetBigDownloadParam(string url, string? url2, int startpos, int endpos, bool bigfile)
    {
        bigFileUrl = url ?? string.Empty;
        bigFileUrl2 = string.IsNullOrEmpty(url2) ? bigFileUrl : url2;
        this.startpos = startpos;
        this.endpos = endpos;
        this.bigfile = bigfile;
    }

    /// <summary>True when a file is at the save path and carries the expected, non-zero CRC-32.</summary>
    internal bool IsPresent() => crc != 0 && File.Exists(savePath) && FileHelper.GetFileCrc(savePath) == crc;

    /// <summary>The bytes of the file in its big file; 0 when the range is not valid.</summary>
    internal int RangeLength => bigfile && startpos >= 0 && endpos > startpos ? endpos - startpos : 0;
}
