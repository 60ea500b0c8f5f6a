using Engine.Core;

namespace App;

/// <summary>Starts the engine for the parsed command line and runs its frame loop until it quits.</summary>
public static class ClientRunner
{
    public static int Run(CommandLine options)
    {
        var folders = FolderSet.FromEnvironment();
        if (options.DataDir is { } dataDir)
        {
            folders = folders with { WritableFolder = dataDir };
        }

        using var host = HostSelector.Open(options, folders, new SystemClock());
        host.MakeProcessDefault();
        Rc4.ApplyStoredKey();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };

        var content = options.ContentDir ?? ClientStart.FindContent(AppContext.BaseDirectory);
        if (content == null)
        {
            Log.Error($"No content folder: pass --content DIR (the folder holding Install/), or run from the repository");
        }
        else
        {
            ClientStart.Begin(Path.GetFullPath(content));
        }

        DemoScene.Install();
        var frames = host.Run(options.Frames ?? -1);
        host.Shutdown();
        Log.Info($"client stopped after {frames} frames");
        return options.Screenshot == null || HostSelector.WriteScreenshot(host, options.Screenshot) ? 0 : 1;
    }
}
