using Base;
using Client.Tests.Resource;
using DevServers;
using Engine.Core;

namespace Client.Tests.Download;

[Collection(nameof(DownloadTuning))]
public sealed class DownloadTimeoutTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly TempFolder m_folder = new();
    private readonly (int Request, int Read) m_saved = (DownloadThread.TIMEOUT, DownloadThread.READ_WRITE_TIMEOUT);

    public DownloadTimeoutTests()
    {
        File.WriteAllBytes(m_folder.File("file.bin"), new byte[5000]);
        (DownloadThread.TIMEOUT, DownloadThread.READ_WRITE_TIMEOUT) = (300, 300);
    }

    public void Dispose()
    {
        (DownloadThread.TIMEOUT, DownloadThread.READ_WRITE_TIMEOUT) = m_saved;
        m_host.Dispose();
        m_folder.Dispose();
    }

    [Theory]
    [InlineData(false, "no answer from")]
    [InlineData(true, "no data within 300 ms")]
    public void AServerThatDoesNotAnswerOrStallsEndsTheReaderAfterItsTimeOut(bool stall, string reason)
    {
        using var server = new ContentServer(m_folder.Path);
        server.SetFault("/file.bin", stall ? new ContentFault { Stall = true } : new ContentFault { DelayMs = 5000 });

        var reader = new DownloadThread(server.BaseUrl + "file.bin", (_, _) => { }, 0, 4999);

        Assert.True(reader.thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Contains(reason, reader.Error, StringComparison.Ordinal);
    }
}
