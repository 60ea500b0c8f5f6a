namespace Engine.Core;

/// <summary>
/// A host without window or graphics. With a <see cref="FakeClock"/> (the default) time moves only when a test says
/// so. Without folders it works in a fresh temporary folder that is deleted on dispose. Create it in the test
/// method (or the test class constructor), not in an async set-up method, so its engine flows into the test.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly string? m_ownedRoot;

    public HeadlessHost()
        : this(null, null)
    {
    }

    public HeadlessHost(FolderSet? folders, IClock? clock = null)
        : this(folders ?? FolderSet.UnderRoot(NewTemporaryRoot()), clock ?? new FakeClock(), folders is null)
    {
    }

    private HeadlessHost(FolderSet folders, IClock clock, bool ownsFolders)
        : base(WithFoldersMade(folders), clock)
    {
        if (ownsFolders)
        {
            m_ownedRoot = Path.GetDirectoryName(folders.WritableFolder);
        }

        Clock = clock as FakeClock;
    }

    /// <summary>The fake clock, or null when the host runs on another clock.</summary>
    public FakeClock? Clock { get; }

    /// <summary>Moves the fake clock on by <paramref name="seconds"/>, then runs one frame.</summary>
    public void Step(double seconds)
    {
        RequireFakeClock().Advance(seconds);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames, moving the fake clock on by <paramref name="secondsPerFrame"/> before each.</summary>
    public void Step(int frames, double secondsPerFrame)
    {
        for (var i = 0; i < frames && IsRunning; i++)
        {
            Step(secondsPerFrame);
        }
    }

    protected override void WaitForNextFrame(double frameStartedSeconds)
    {
        if (Clock is not null)
        {
            Clock.Advance(FrameInterval());
        }
        else
        {
            base.WaitForNextFrame(frameStartedSeconds);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (m_ownedRoot is null)
        {
            return;
        }

        try
        {
            Directory.Delete(m_ownedRoot, recursive: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary folder {m_ownedRoot}: {exception.Message}");
        }
    }

    /// <summary>
    /// The folders are made before the new engine is entered, so a folder that cannot be made is logged to the code
    /// making the host, the only one listening yet; the engine still runs and each later write reports its own failure.
    /// </summary>
    private static FolderSet WithFoldersMade(FolderSet folders)
    {
        CreateFolder(folders.WritableFolder);
        CreateFolder(folders.TemporaryFolder);
        return folders;
    }

    private static void CreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Folder {folder} could not be created: {exception.Message}");
        }
    }

    private static string NewTemporaryRoot() => Path.Combine(Path.GetTempPath(), "engine-host-" + Guid.NewGuid().ToString("N"));

    private FakeClock RequireFakeClock() =>
        Clock ?? throw new InvalidOperationException("this host does not run on a fake clock");
}
