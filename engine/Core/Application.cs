namespace Engine.Core;

/// <summary>The running application: quitting, pause and focus, frame rate, and build facts.</summary>
public static class Application
{
    private static ApplicationState State => EngineContext.Current.App;

    /// <summary>True from the moment quitting was asked for.</summary>
    public static bool IsQuitting => State.QuitRequested;

    public static bool IsPaused => State.IsPaused;

    public static bool IsFocused => State.IsFocused;

    /// <summary>Frames per second the host aims for; −1 (or 0) lets the host choose (60).</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    /// <summary>When set, the host keeps the screen from dimming or sleeping.</summary>
    public static bool NeverSleep
    {
        get => State.NeverSleep;
        set => State.NeverSleep = value;
    }

    /// <summary>"Android", "Linux", "Windows" or "macOS".</summary>
    public static string Platform =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Linux";

    /// <summary>The package id from the build configuration.</summary>
    public static string PackageId => BuildConfiguration.PackageId;

    /// <summary>The version code from the build configuration.</summary>
    public static int VersionCode => BuildConfiguration.VersionCode;

    /// <summary>
    /// Asks the application to quit: when the current frame ends, every behaviour gets OnApplicationQuit, then every
    /// object is destroyed, stored settings are saved and the frame loop ends. Safe from any thread.
    /// </summary>
    public static void Quit() => State.RequestQuit();
}
