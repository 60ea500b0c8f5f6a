namespace Base;

/// <summary>
/// Fetches the bytes of one file inside a packed big file (from startpos up to, not including, endpos) into
/// "&lt;savePath&gt;.temp", resuming after the bytes a temporary file from an earlier attempt holds, and renames it into
/// place, or hands it to a callback, once the whole member is there. A failed attempt keeps its temporary file for the
/// next; one that already holds the whole member or more cannot be trusted and is started again.
/// </summary>
public sealed class SmallDownloader : WebDownloaderBase
{
#pragma warning disable IDE1006, CA2211
    public static int TIMEOUT = 10000;
    public static int READ_WRITE_TIMEOUT = 30000;

    private string _url = string.Empty;
    private string _savePath = string.Empty;
    private Action<object>? _callback;
    private readonly object[] _parms = new object[2];
    private volatile bool _finish;
    private volatile string _error = string.Empty;
    private long _totalSize = 1;
    private long _curpos;
    private long _endpos;
#pragma warning restore IDE1006, CA2211

    private readonly FileTransfer m_transfer = new();

    public override bool finish => _finish;

    public override string error => _error;

    public override float process => WebDownloader.Ratio(m_transfer.Received, Interlocked.Read(ref _totalSize));

    public override void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0) =>
        Begin(url, savePath, null, startpos, endpos);

    public override void DownloadData(string url, string savePath, Action<object> callback, int startpos = 0, int endpos = 0) =>
        Begin(url, savePath, callback, startpos, endpos);

    public override void Close(bool byself) => m_transfer.Cancel();

    private void Begin(string url, string savePath, Action<object>? callback, int startpos, int endpos)
    {
        (_url, _savePath, _callback) = (url ?? string.Empty, savePath ?? string.Empty, callback);
        (_curpos, _endpos) = (startpos, endpos);
        Interlocked.Exchange(ref _totalSize, 1);
        _error = string.Empty;
        _finish = false;
        m_transfer.Reset();
        new Thread(Run) { IsBackground = true, Name = "SmallDownloader" }.Start();
    }

    private void Run()
    {
        var temp = _savePath + ".temp";
        try
        {
            var member = _endpos - _curpos;
            if (_curpos < 0 || member <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(_endpos), "no valid byte range " + _curpos + "->" + _endpos + " for " + _savePath);
            }

            var kept = File.Exists(temp) ? new FileInfo(temp).Length : 0;
            if (kept >= member)
            {
                Debugger.LogWarning("SmallDownloader: " + temp + " holds " + kept + " bytes of a " + member + "-byte file; starting again");
                kept = 0;
            }

            using (var output = new FileStream(temp, kept > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                output.SetLength(kept);
                output.Position = kept;
                _curpos += kept;
                Interlocked.Exchange(ref _totalSize, _endpos - _curpos);
                Debugger.Log("SmallDownloader Start: " + _savePath, true);
                m_transfer.Copy(_url, true, _curpos, _endpos - 1, TIMEOUT, READ_WRITE_TIMEOUT, output, true, _ => { });
            }

            Deliver(temp);
        }
        catch (Exception ex)
        {
            _error = ex.Message;
        }
        finally
        {
            _finish = true;
            Ended?.Invoke();
        }
    }

    private void Deliver(string temp)
    {
        if (_callback == null)
        {
            File.Move(temp, _savePath, overwrite: true);
            return;
        }

        using (var received = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            _parms[0] = received;
            _parms[1] = _savePath;
            _callback(_parms);
        }

        File.Delete(temp);
    }
}
