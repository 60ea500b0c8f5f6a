using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Base;
using Client.Tests.Resource;
using DevServers;
using Engine.Core;

namespace Client.Tests.Download;

public sealed class DownloadThreadTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly TempFolder m_folder = new();
    private readonly byte[] m_data = RandomNumberGenerator.GetBytes(10000);

    public DownloadThreadTests()
    {
        File.WriteAllBytes(m_folder.File("file.bin"), m_data);
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_folder.Dispose();
    }

    private static void WaitFor(DownloadThread reader)
    {
        Assert.True(reader.thread.Join(TimeSpan.FromSeconds(30)));
        Assert.True(reader.Finish);
    }

    [Theory]
    [InlineData(0, 0, 0, 10000)]
    [InlineData(100, 4195, 100, 4096)]
    public void AReaderHandsOverTheBodyOrRangeInBlocksOfAtMost4096Bytes(long from, long to, int first, int length)
    {
        using var server = new ContentServer(m_folder.Path);
        var received = new MemoryStream();
        var largest = 0;
        var reader = new DownloadThread(server.BaseUrl + "file.bin", (bytes, count) =>
        {
            received.Write(bytes, 0, count);
            largest = Math.Max(largest, count);
        }, from, to);

        WaitFor(reader);

        Assert.Equal(string.Empty, reader.Error);
        Assert.Equal(m_data.AsSpan(first, length).ToArray(), received.ToArray());
        Assert.Equal((length, length), (reader.Size, reader.CurSize));
        Assert.True(largest <= 4096);
    }

    [Fact]
    public void APausedReaderHandsOverNothingUntilResumedAndAStopOfAStallEndsItsThreadAtOnce()
    {
        using var server = new ContentServer(m_folder.Path);
        // The reader starts on its own thread as it is made; held headers keep its first block from coming before the pause.
        server.SetFault("/file.bin", new ContentFault { DelayMs = 1000, Times = 1 });
        var blocks = 0;
        var reader = new DownloadThread(server.BaseUrl + "file.bin", (_, _) => Interlocked.Increment(ref blocks), 0, 9999) { Pause = true };
        Thread.Sleep(1300);
        Assert.Equal(0, Volatile.Read(ref blocks));
        reader.Pause = false;
        WaitFor(reader);
        Assert.Equal(3, blocks);

        server.SetFault("/file.bin", new ContentFault { Stall = true });
        var stalled = new DownloadThread(server.BaseUrl + "file.bin", (_, _) => { }, 0, 9999);
        Thread.Sleep(200);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        stalled.Stop(true);
        // A stop that waited would last until the stalled read's 30 s time-out; the bound only has to tell the two apart.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
        Assert.False(stalled.thread.IsAlive);
        Assert.Equal(string.Empty, stalled.Error);
    }

    public static TheoryData<string, ContentFault?> Errors => new()
    {
        { "HTTP 404", new ContentFault { Status = 404 } },
        { "HTTP 416", null },
        { "not at the byte asked for", new ContentFault { ShiftRange = 1 } },
        { "HTTP 200 OK from", new ContentFault { IgnoreRange = true } },
        { "HTTP 302", new ContentFault { RedirectLoop = true } },
        { "failed after", new ContentFault { AbortAfter = 5000 } },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void AnAnswerThatIsNotTheRangeAskedForEndsTheReaderWithItsReason(string reason, ContentFault? fault)
    {
        using var server = new ContentServer(m_folder.Path);
        if (fault != null)
        {
            server.SetFault("/file.bin", fault);
        }

        var reader = new DownloadThread(server.BaseUrl + "file.bin", (_, _) => { }, fault == null ? 20000 : 100, fault == null ? 20001 : 9999);
        WaitFor(reader);

        Assert.Contains(reason, reader.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void AServerWithACertificateNobodyVouchesForIsRefused()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        using var server = new ContentServer(m_folder.Path, 0, certificate);
        var blocks = 0;

        var reader = new DownloadThread(server.BaseUrl + "file.bin", (_, _) => blocks++, 0, 0);
        WaitFor(reader);

        Assert.StartsWith("https://", server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(string.Empty, reader.Error);
        Assert.Equal(0, blocks);
    }
}
