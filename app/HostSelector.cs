using Engine.Core;
using Engine.Hosting;

namespace App;

/// <summary>
/// Opens the host the command line asks for: a window by default, offscreen rendering with --offscreen. When a window
/// cannot be opened (no display) the client renders offscreen instead, and without any GL it runs headless.
/// </summary>
public static class HostSelector
{
    public static GameHost Open(ClientOptions options, FolderSet folders, IClock clock)
    {
        if (!options.Offscreen)
        {
            var window = WindowHost.Open(folders, clock);
            if (window != null)
            {
                window.KeepFrames = options.Screenshot != null;
                return window;
            }

            Log.Error("No window could be opened; rendering offscreen instead");
        }

        try
        {
            return new OffscreenHost(1280, 720, folders, clock);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"{ex.Message}; running without graphics");
            return new HeadlessHost(folders, clock);
        }
    }
}
