/*
 * Checks how the log of a previous run is moved aside, posted to an HTTP endpoint and deleted.
 * Most tests write the error and log files into the engine's writable folder, call MoveLogAside,
 * and then start the upload routine on a component. The routine advances only while frames are
 * stepped, so RunUntil and RunUntilRequest drive the host until a file is gone or a request has
 * arrived. The fixed clock, the reachability override and the counter of endpoint reads make the
 * outcome predictable.
 */
using System.Text;
using Base;
using Engine.Core;
using Engine.Native;

namespace Client.Tests.Core;

public sealed class ErrorLogUploadTests : IDisposable
{
    /// <summary>
    /// Six lines, three of them blank. WritePreviousRun joins them with line feeds and ends the
    /// file with one more.
    /// </summary>
    private static readonly string[] s_previousLog =
    [
        "12:00:00.000-00000001[ERROR]    first",
        string.Empty,
        "12:00:00.001-00000002[WARNING]  second",
        string.Empty,
        "12:00:00.002-00000003[LOG]      <b>third</b>",
        string.Empty,
    ];

    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// The time of day appears in the uploaded file's name as "07-08-09".
    /// </summary>
    private readonly FakeClock m_clock = new(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private readonly RoutineHost m_routines;
    /// <summary>
    /// Counts calls to the delegate that supplies the build's endpoint; it stays 0 when a stored
    /// address is used.
    /// </summary>
    private int m_buildEndpointReads;

    /// <summary>
    /// The host is made by a field initializer, so the engine already exists when this body creates
    /// a scene object. Tests start out online; the offline test replaces the override.
    /// </summary>
    public ErrorLogUploadTests()
    {
        Log.EchoToConsole = false;
        m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
        InternetReachability.Override = () => true;
    }

    private string Folder => AppPaths.WritableFolder;

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(true, true, 10, true)]
    [InlineData(true, true, 0, false)]
    [InlineData(false, true, 10, false)]
    [InlineData(true, false, 0, false)]
    public void OnlyANonEmptyLogBesideAnErrorFileIsMovedAside(bool errorFile, bool logFile, int logBytes, bool moved)
    {
        if (errorFile)
        {
            File.WriteAllText(Path.Combine(Folder, "error.txt"), "e");
        }

        if (logFile)
        {
            File.WriteAllBytes(Path.Combine(Folder, "log.txt"), new byte[logBytes]);
        }

        // The five bytes of "stale" show what happened: the file has the log's length after a move
        // and is still five bytes long when nothing was moved.
        File.WriteAllText(Path.Combine(Folder, "temp.txt"), "stale");

        Assert.Equal(moved, NewUpload().MoveLogAside());
        Assert.Equal(logFile && !moved, File.Exists(Path.Combine(Folder, "log.txt")));
        Assert.Equal(moved ? logBytes : 5, new FileInfo(Path.Combine(Folder, "temp.txt")).Length);
    }

    [Fact]
    public void ThePreviousLogIsPostedAsAFormWithTheDeviceLinesInFront()
    {
        using var listener = new LoopbackHttpListener();
        // The stored address is used in preference to the build's, which the zero count of
        // endpoint reads at the end confirms.
        StoredSettings.SetString(ErrorLogUpload.UploadUrlKey, listener.Url);
        WritePreviousRun();
        var upload = NewUpload();
        Assert.True(upload.MoveLogAside());

        m_routines.StartRoutine(upload.ReadyFileDataAndCheckNetwork());
        var request = RunUntilRequest(listener);
        // The request arrives before the routine is finished, so frames are stepped on until the
        // temporary file has been deleted.
        RunUntil(() => !File.Exists(upload.TempPath));

        Assert.Equal("POST", request.Method);
        var parts = MultipartForm.Parse(request.ContentType, request.Body);
        Assert.Equal(2, parts.Count);
        Assert.Contains("name=country", parts[0].Header("Content-Disposition"), StringComparison.Ordinal);
        Assert.Equal("country_" + Application.PackageId.Split('.')[^1], parts[0].Content);

        var file = parts[1];
        var expectedName = "07-08-09 " + DeviceInfo.DeviceModel + " " + DeviceInfo.DeviceUniqueIdentifier + ".txt";
        Assert.Contains("name=upfile", file.Header("Content-Disposition"), StringComparison.Ordinal);
        Assert.Contains("filename=\"" + expectedName + "\"", file.Header("Content-Disposition"), StringComparison.Ordinal);
        Assert.Equal("text/plain", file.Header("Content-Type"));

        var lines = file.Content.Split('\n');
        // 31 device lines, 2 blank lines, the 6 log lines, and one empty piece after the final
        // line feed: 40 in all.
        Assert.Equal(31 + 2 + s_previousLog.Length + 1, lines.Length);
        Assert.StartsWith("deviceModel :\t", lines[0], StringComparison.Ordinal);
        Assert.Equal("systemMemorySize :\t" + DeviceInfo.SystemMemorySize, lines[30]);
        Assert.Equal(["", ""], lines[31..33]);
        Assert.Equal(s_previousLog, lines[33..^1]);
        Assert.Equal(string.Empty, lines[^1]);
        Assert.Equal(0, m_buildEndpointReads);
    }

    /// <summary>Lines of 64 bytes end exactly where the kept part begins; lines of 100 bytes are cut there.</summary>
    [Theory]
    [InlineData(64)]
    [InlineData(100)]
    public void AnOversizedLogIsSentFromItsFirstWholeLineInTheLastPart(int lineBytes)
    {
        using var listener = new LoopbackHttpListener();
        StoredSettings.SetString(ErrorLogUpload.UploadUrlKey, listener.Url);
        // Makes the log 500 lines longer than the number of whole lines that fit in the limit.
        var count = ErrorLogUpload.MaxLogBytes / lineBytes + 500;
        // Eight digits, the filler and the line feed added on writing make exactly lineBytes: 8 +
        // 55 + 1 = 64. The number in front makes each line unique, so a cut in the wrong place is
        // noticed.
        var written = Enumerable.Range(0, count).Select(i => i.ToString("D8") + new string('x', lineBytes - 9)).ToArray();
        File.WriteAllText(Path.Combine(Folder, "error.txt"), "e\n");
        // Written without a byte order mark, which would add three bytes and shift the place where
        // the log is cut.
        File.WriteAllText(Path.Combine(Folder, "log.txt"), string.Join("\n", written) + "\n", new UTF8Encoding(false));
        var upload = NewUpload();
        Assert.True(upload.MoveLogAside());

        m_routines.StartRoutine(upload.ReadyFileDataAndCheckNetwork());
        var request = RunUntilRequest(listener);

        var lines = MultipartForm.Parse(request.ContentType, request.Body)[1].Content.Split('\n');
        // The bytes over the limit divided by the line length, rounded up, because a line cut in
        // two is dropped whole. With 500 surplus lines this gives 500 for both line lengths,
        // whether or not the limit is a multiple of the length.
        var keptFrom = ((long)count * lineBytes - ErrorLogUpload.MaxLogBytes + lineBytes - 1) / lineBytes;
        Assert.Equal(written[(int)keptFrom..], lines[33..^1]);
    }

    [Fact]
    public void WithoutAStoredEndpointTheBuildsIsUsedAndAFailedPostStillDeletesTheFile()
    {
        WritePreviousRun();
        // The post to this endpoint is expected to fail; the wait below ends only when the
        // temporary file is deleted all the same.
        var upload = NewUpload("http://127.0.0.1:1/refused");
        Assert.True(upload.MoveLogAside());

        m_routines.StartRoutine(upload.ReadyFileDataAndCheckNetwork());
        RunUntil(() => !File.Exists(upload.TempPath));

        Assert.Equal(1, m_buildEndpointReads);
    }

    [Fact]
    public void TheRoutineWaitsWhileOfflineAndAnUnusableEndpointSendsNothing()
    {
        // Must be set before the routine starts, or it could go past its network check at once.
        InternetReachability.Override = () => false;
        WritePreviousRun();
        var upload = NewUpload("file:///etc/passwd");
        Assert.True(upload.MoveLogAside());
        m_routines.StartRoutine(upload.ReadyFileDataAndCheckNetwork());

        // After ten offline frames the moved log must still be there with all of its lines.
        m_host.Step(10, 0.02);
        Assert.Equal(s_previousLog.Length, File.ReadAllLines(upload.TempPath).Length);

        InternetReachability.Override = () => true;
        // Once online, the routine asks for the endpoint one time and deletes the file, although
        // the address is not an HTTP one.
        RunUntil(() => !File.Exists(upload.TempPath));
        Assert.Equal(1, m_buildEndpointReads);
    }

    [Theory]
    [InlineData("a.b.c", "country_c")]
    [InlineData("single", "country_single")]
    [InlineData("trailing.", "country_")]
    public void CountryIsTheLastPartOfThePackageId(string packageId, string country) =>
        Assert.Equal(country, ErrorLogUpload.Country(packageId));

    [Fact]
    public void DeviceLinesAreTheThirtyOneNamesInOrder()
    {
        // Cuts each line at its " :\t" separator and keeps the name; a line without the separator
        // would make the slice throw.
        var names = ErrorLogUpload.DeviceLines().Select(l => l[..l.IndexOf(" :\t", StringComparison.Ordinal)]).ToArray();
        Assert.Equal(31, names.Length);
        Assert.Equal(["deviceModel", "deviceName", "deviceType", "deviceUniqueIdentifier", "graphicsDeviceID"], names[..5]);
        Assert.Equal(["supportsSparseTextures", "supportsVibration", "systemMemorySize"], names[^3..]);
        Assert.Contains("graphicsMultiThreaded :\tFalse", ErrorLogUpload.DeviceLines());
    }

    /// <summary>
    /// Each call of the delegate is counted before the endpoint is returned. The default is an
    /// empty endpoint, for tests that store an address or never send.
    /// </summary>
    private ErrorLogUpload NewUpload(string buildEndpoint = "") =>
        new(Folder, m_clock, () =>
        {
            m_buildEndpointReads++;
            return buildEndpoint;
        });

    /// <summary>
    /// The error file is needed as well as the log, since MoveLogAside moves nothing without it.
    /// </summary>
    private void WritePreviousRun()
    {
        File.WriteAllText(Path.Combine(Folder, "error.txt"), "e\n");
        File.WriteAllText(Path.Combine(Folder, "log.txt"), string.Join("\n", s_previousLog) + "\n", new UTF8Encoding(false));
    }

    /// <summary>
    /// WaitForRequest blocks, so it runs on a task while this thread steps the frames that move the
    /// upload on. If it times out by throwing, the task still counts as completed and reading
    /// Result raises the error here.
    /// </summary>
    private LoopbackHttpListener.Received RunUntilRequest(LoopbackHttpListener listener)
    {
        var wait = Task.Run(() => listener.WaitForRequest(TimeSpan.FromSeconds(20)));
        RunUntil(() => wait.IsCompleted);
        return wait.Result;
    }

    /// <summary>Steps frames until the condition holds; bounded, so a broken routine fails instead of hanging.</summary>
    private void RunUntil(Func<bool> condition)
    {
        // The one millisecond sleep gives real network work time to proceed between frames; 20,000
        // frames allow at least 20 seconds of it.
        for (var frame = 0; frame < 20_000 && !condition(); frame++)
        {
            m_host.Step(0.02);
            Thread.Sleep(1);
        }

        Assert.True(condition());
    }

    /// <summary>
    /// Adds nothing to its base; it exists so that a test has a component to start routines on.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }
}
