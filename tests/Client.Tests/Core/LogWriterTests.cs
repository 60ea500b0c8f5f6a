/*
 * Checks that a log writer outlives a path it cannot write: the lines sent meanwhile are dropped
 * and counted, and the count comes before the next line that gets through.
 */
using Base;
using Engine.Core;

namespace Client.Tests.Core;

public sealed class LogWriterTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "logwriter-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_folder))
        {
            Directory.Delete(m_folder, true);
        }
    }

    [Fact]
    public void AFileThatCannotBeWrittenCostsItsLinesAndTheWriterRecoversWithACount()
    {
        var path = Path.Combine(m_folder, "log.txt");
        // A folder standing at the file's own path makes the write fail, and deleting it is enough
        // to let the writer recover.
        Directory.CreateDirectory(path);
        using var failed = new ManualResetEventSlim();
        LogMessageHandler watch = (text, _, _) =>
        {
            if (text.StartsWith("LogWriter cannot write " + path, StringComparison.Ordinal))
            {
                failed.Set();
            }
        };
        Engine.Core.Log.MessageReceived += watch;
        try
        {
            var writer = new LogWriter(path);
            writer.WriteLogToFile("lost\n");
            // The folder must stay until the failure is reported, or "lost" could still reach the
            // file.
            Assert.True(failed.Wait(TimeSpan.FromSeconds(30)), "the writer never reported the failure");
            Directory.Delete(path);

            writer.WriteLogToFile("kept\n");
            writer.Release();
            writer.WriteLogToFile("after release\n");

            // Text sent after Release is absent.
            Assert.Equal("1 log lines were lost\nkept\n\n", File.ReadAllText(path));
        }
        finally
        {
            Engine.Core.Log.MessageReceived -= watch;
        }
    }
}
