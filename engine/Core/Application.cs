using SDL;

namespace Engine.Core;

/// <summary>The running application: quitting, pause and focus, frame rate, build facts, and opening addresses.</summary>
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

    /// <summary>The app package's entry that holds its version code, a positive decimal number.</summary>
    public const string VersionCodeEntry = "version-code.txt";

    /// <summary>
    /// The version code of the app package (its <see cref="VersionCodeEntry"/>, which every content build raises), or the
    /// one stamped into the build when the package has none that reads; read once per engine.
    /// </summary>
    public static int VersionCode => State.VersionCode ??= ReadVersionCode(AppPaths.AppPackage);

    /// <summary>Replaces the system's browser in this engine (tests); it gets every address opened.</summary>
    public static Action<string>? UrlOpener
    {
        get => State.UrlOpener;
        set => State.UrlOpener = value;
    }

    /// <summary>
    /// Opens an http or https address in the system's browser. Without a window (headless, offscreen) there is no
    /// desktop to show it on, and the address is only logged; so is any other kind of address, and a failure.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("OpenURL: not an http or https address, not opened: " + url);
            return;
        }

        if (State.UrlOpener is { } opener)
        {
            opener(uri.AbsoluteUri);
            return;
        }

        if (!State.HasWindow)
        {
            Log.Info("OpenURL: no window to open a browser from; the address is " + uri.AbsoluteUri);
            return;
        }

        if (!SDL3.SDL_OpenURL(uri.AbsoluteUri))
        {
            Log.Error("OpenURL: the system did not open " + uri.AbsoluteUri + ": " + SDL3.SDL_GetError());
        }
    }

    private static int ReadVersionCode(string appPackage)
    {
        try
        {
            if (File.Exists(appPackage))
            {
                using var zip = System.IO.Compression.ZipFile.OpenRead(appPackage);
                if (zip.GetEntry(VersionCodeEntry) is { Length: < 64 } entry)
                {
                    using var reader = new StreamReader(entry.Open());
                    if (int.TryParse(reader.ReadToEnd().Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code) && code > 0)
                    {
                        return code;
                    }

                    Log.Warning(appPackage + ": " + VersionCodeEntry + " holds no version code; the build's, " + BuildConfiguration.VersionCode + ", is used");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning(appPackage + ": its version code cannot be read (" + ex.Message + "); the build's, " + BuildConfiguration.VersionCode + ", is used");
        }

        return BuildConfiguration.VersionCode;
    }

    /// <summary>Called by a host that opened a window.</summary>
    internal static void UseWindow() => State.HasWindow = true;

    /// <summary>
    /// Asks the application to quit: when the current frame ends, every behaviour gets OnApplicationQuit, then every
    /// object is destroyed, stored settings are saved and the frame loop ends. Safe from any thread.
    /// </summary>
    public static void Quit() => State.RequestQuit();
}
