using Base;

/// <summary>
/// One recording into one file: the microphone's start and blocks arrive on its thread, the stop on the main thread.
/// The first failed write ends the recording once, with an error, and tells the recorder through its end callback.
/// </summary>
internal abstract class FileRecording
{
    private readonly object m_gate = new();
    private readonly string m_name;
    private FileStream? m_file;
    private Action? m_onEnded;

    protected FileRecording(string name, FileStream file, Action? onEnded)
    {
        m_name = name;
        m_file = file;
        m_onEnded = onEnded;
    }

    /// <summary>The file is closed: the recording was stopped, failed or discarded.</summary>
    public bool IsClosed
    {
        get
        {
            lock (m_gate)
            {
                return m_file == null;
            }
        }
    }

    public string Path => m_file?.Name ?? string.Empty;

    public abstract void OnMicStart(int rate, int channels);

    /// <summary>Takes one block; false when it was not taken (not started, closed, or the encoder's ring was full).</summary>
    public abstract bool OnData(byte[] data, int size);

    /// <summary>Ends the recording; the file is complete once <see cref="IsClosed"/>.</summary>
    public abstract void Stop();

    /// <summary>Closes and deletes the file of a recording that never started, with the reason logged; the recorder hears of the end.</summary>
    public void Discard(string reason)
    {
        string? path;
        Action? ended;
        lock (m_gate)
        {
            path = m_file?.Name;
            CloseQuietly();
            ended = m_onEnded;
            m_onEnded = null;
        }

        Debugger.LogError(m_name + " ended: " + reason + (path == null ? string.Empty : "; " + path + " is deleted"));
        ended?.Invoke();
        if (path != null)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError(m_name + " cannot delete " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Writes under the recording's lock; false once the file is closed or the write failed (which ends the recording).</summary>
    protected bool Write(byte[] bytes, int count, bool flush = false) => WithFile(file =>
    {
        file.Write(bytes, 0, count);
        if (flush)
        {
            file.Flush();
        }
    });

    /// <summary>Runs <paramref name="action"/> on the open file under the recording's lock; a failure ends the recording.</summary>
    protected bool WithFile(FileAction action)
    {
        Action? ended;
        lock (m_gate)
        {
            if (m_file == null)
            {
                return false;
            }

            try
            {
                action(m_file);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Debugger.LogError(m_name + " cannot write " + m_file.Name + ": " + e.Message + "; the recording ends");
                CloseQuietly();
                ended = m_onEnded;
                m_onEnded = null;
            }
        }

        ended?.Invoke();
        return false;
    }

    /// <summary>Closes the file after <paramref name="last"/> ran on it; nothing when it is closed already.</summary>
    protected void Close(FileAction? last = null)
    {
        if (last == null || WithFile(last))
        {
            lock (m_gate)
            {
                if (m_file != null)
                {
                    try
                    {
                        m_file.Dispose();
                    }
                    catch (IOException e)
                    {
                        Debugger.LogError(m_name + " cannot close " + m_file.Name + ": " + e.Message);
                    }

                    m_file = null;
                    m_onEnded = null;
                }
            }
        }
    }

    /// <summary>Ends the recording from its own side (a size limit) as a failed write would.</summary>
    protected void End(string reason)
    {
        Action? ended;
        lock (m_gate)
        {
            ended = m_onEnded;
            m_onEnded = null;
        }

        Debugger.LogError(m_name + ": " + reason + "; the recording ends");
        ended?.Invoke();
    }

    private void CloseQuietly()
    {
        try
        {
            m_file?.Dispose();
        }
        catch (IOException)
        {
            // The write already failed and was reported; the buffered rest cannot reach the file either.
        }

        m_file = null;
    }

    protected delegate void FileAction(FileStream file);
}
