namespace Engine.Core;

/// <summary>The application flags of one engine.</summary>
internal sealed class ApplicationState
{
    private volatile bool m_quitRequested;

    public bool QuitRequested => m_quitRequested;

    public bool HasQuit { get; set; }

    public bool IsPaused { get; set; }

    public bool IsFocused { get; set; } = true;

    public int TargetFrameRate { get; set; } = -1;

    public bool NeverSleep { get; set; }

    /// <summary>Set by a host that opened a window: there is a desktop to open addresses on.</summary>
    public volatile bool HasWindow;

    public volatile Action<string>? UrlOpener;

    public int? VersionCode { get; set; }

    public void RequestQuit() => m_quitRequested = true;
}
