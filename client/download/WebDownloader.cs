namespace Base;

/// <summary>
/// Fetches a whole file into "&lt;savePath&gt;.temp" and renames it over the save path, or hands it to a callback, only
/// when every announced byte arrived; the temporary file is deleted in every case, and a failure leaves the save path
/// untouched.
/// </summary>
public sealed class WebDownloader : WebDownloaderBase
{
#pragma warning disable IDE1006, CA2211
    public static int TIMEOUT = 10000;
    public static int READ_WRITE_TIMEOUT = 30000;

    private string _url = string.Empty;
    private string _savePath = string.Empty;
    private Action<object>? _callback;
    private volatile bool _finish;
    private volatile string _error = string.Empty;
    private readonly object[] _parms = new object[2];
    private long _totalSize = 1;
#pragma warning restore IDE1006, CA2211

    private const int IdleMs = 1000;

    private readonly FileTransfer m_transfer = new();
    private readonly object m_runLock = new();
    private bool m_pending;
    private bool m_serving;

    public override bool finish => _finish;

    public override string error => _error;

    public override float process => Ratio(m_transfer.Received, Interlocked.Read(ref _totalSize));

    public override void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0) => Begin(url, savePath, null);

    public override void DownloadData(string url, string savePath, Action<object> callback, int startpos = 0, int endpos = 0) =>
        Begin(url, savePath, callback);

    public override void Close(bool byself) => m_transfer.Cancel();

    internal static float Ratio(long done, long total) => total <= 0 ? 1f : (float)Math.Clamp((double)done / total, 0, 1);

    private void Begin(string url, string savePath, Action<object>? callback)
    {
        (_url, _savePath, _callback) = (url ?? string.Empty, savePath ?? string.Empty, callback);
        Interlocked.Exchange(ref _totalSize, 1);
        _error = string.Empty;
        _finish = false;
        m_transfer.Reset();
        lock (m_runLock)
        {
            m_pending = true;
            if (m_serving)
            {
                Monitor.Pulse(m_runLock);
                return;
            }

            m_serving = true;
        }

        new Thread(Serve) { IsBackground = true, Name = "WebDownloader" }.Start();
    }

    /// <summary>
    /// Runs the attempts begun on this object, one after another; the thread stays for the next one a while, since
    /// starting a thread costs as much as fetching a small file, and ends once none comes.
    /// </summary>
    private void Serve()
    {
        while (true)
        {
            lock (m_runLock)
            {
                while (!m_pending)
                {
                    if (!Monitor.Wait(m_runLock, IdleMs) && !m_pending)
                    {
                        m_serving = false;
                        return;
                    }
                }

                m_pending = false;
            }

            Run();
        }
    }

    private void Run()
    {
        var temp = _savePath + ".temp";
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                m_transfer.Copy(_url, false, 0, 0, TIMEOUT, READ_WRITE_TIMEOUT, output, true, length => Interlocked.Exchange(ref _totalSize, length));
            }

            Deliver(temp);
        }
        catch (Exception ex)
        {
            _error = ex.Message;
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debugger.LogWarning("cannot delete " + temp + ": " + ex.Message);
            }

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

        using var received = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read);
        _parms[0] = received;
        _parms[1] = _savePath;
        _callback(_parms);
    }
}
