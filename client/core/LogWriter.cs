using System.Text;

namespace Base;

/// <summary>
/// Appends lines to one log file from a background thread, so that loggers never wait for storage:
/// a logger only adds a reference to a list under a short lock.
/// The queue is bounded by <see cref="MaxQueuedLines"/>: when it is full, further lines are dropped
/// and counted, and the next batch the thread writes begins with one line saying how many were lost.
/// A file that cannot be opened or written costs the batch in hand (counted the same way); the next
/// batch tries again, so a full or missing disk never makes the queue grow without end.
/// </summary>
public sealed class LogWriter
{
    public const int MaxQueuedLines = 65536;

    private static readonly TimeSpan s_joinTimeout = TimeSpan.FromSeconds(5);

    private readonly object m_lock = new();
    private List<string> m_writingList = new();
    private List<string> m_savingList = new();
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly string writeFile;
    private StreamWriter? writer;
    private readonly ManualResetEventSlim haveDataEvent = new(false);
    private readonly Thread writeThread;
#pragma warning restore IDE1006
    private int m_droppedLines;
    private bool m_releasing;
    private bool m_reportedFailure;

    public LogWriter(string path)
    {
        writeFile = path;
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportFailure("cannot reset", ex);
        }

        writeThread = new Thread(writeLog) { IsBackground = true, Name = "LogWriter " + Path.GetFileName(path) };
        writeThread.Start();
    }

    public string FilePath => writeFile;

    public void WriteLogToFile(string line)
    {
        lock (m_lock)
        {
            if (m_releasing)
            {
                return;
            }

            if (m_savingList.Count >= MaxQueuedLines)
            {
                m_droppedLines++;
                return;
            }

            m_savingList.Add(line);
        }

        haveDataEvent.Set();
    }

    /// <summary>Writes every line queued so far, then stops the thread and closes the file.</summary>
    public void Release()
    {
        lock (m_lock)
        {
            m_releasing = true;
        }

        haveDataEvent.Set();
        if (Thread.CurrentThread != writeThread)
        {
            writeThread.Join(s_joinTimeout);
        }
    }

    private void writeLog()
    {
        while (true)
        {
            haveDataEvent.Wait();
            haveDataEvent.Reset();

            int dropped;
            bool releasing;
            lock (m_lock)
            {
                (m_writingList, m_savingList) = (m_savingList, m_writingList);
                dropped = m_droppedLines;
                m_droppedLines = 0;
                releasing = m_releasing;
            }

            if (m_writingList.Count > 0 || dropped > 0)
            {
                WriteBatch(dropped);
                m_writingList.Clear();
            }

            if (releasing)
            {
                // No line is accepted once releasing is set, and the exchange above took every line
                // queued before it, so nothing is left behind.
                writer?.Dispose();
                writer = null;
                haveDataEvent.Dispose();
                return;
            }
        }
    }

    private void WriteBatch(int dropped)
    {
        try
        {
            writer ??= new StreamWriter(writeFile, append: true, new UTF8Encoding(false));
            if (dropped > 0)
            {
                writer.Write(dropped + " log lines were lost\n");
            }

            foreach (var line in m_writingList)
            {
                writer.Write(line);
                writer.Write('\n');
            }

            writer.Flush();
            m_reportedFailure = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            lock (m_lock)
            {
                m_droppedLines += dropped + m_writingList.Count;
            }

            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                // The stream is being thrown away; a second failure while closing it changes nothing.
            }

            writer = null;
            if (!m_reportedFailure)
            {
                m_reportedFailure = true;
                ReportFailure("cannot write", ex);
            }
        }
    }

    private void ReportFailure(string what, Exception ex) =>
        // A plain engine message without the keep mark never comes back to the file sink, so this
        // cannot loop through the writer that failed.
        Engine.Core.Log.Info("LogWriter " + what + " " + writeFile + ": " + ex.Message);
}
