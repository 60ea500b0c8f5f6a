using Base;
using Engine.Audio;
using Engine.Core;
using Engine.Native;

namespace App;

/// <summary>Starts the engine for the parsed command line and runs its frame loop until it quits.</summary>
public static class ClientRunner
{
    public static ExitCode Run(ClientOptions options)
    {
        var folders = FolderSet.FromEnvironment();
        if (options.DataDir is { } dataDir)
        {
            folders = folders with { WritableFolder = dataDir };
        }

        if (options.AppPackage is { } appPackage)
        {
            folders = folders with { AppPackage = appPackage };
        }

        if (!Prepare("Data folder", folders.WritableFolder) || !Prepare("Temporary folder", folders.TemporaryFolder))
        {
            return ExitCode.Failed;
        }

        if (!File.Exists(folders.AppPackage))
        {
            Log.Error($"No app package at {folders.AppPackage}: build one with content-build (run.sh does) and give it with --app-package");
            return ExitCode.Failed;
        }

        Log.Info($"data folder: {folders.WritableFolder}");
        if (options.AudioDriver != null || options.AudioOut != null)
        {
            SdlAudioOutput.UseDriver(options.AudioDriver ?? "disk", options.AudioOut);
        }

        using var host = HostSelector.Open(options, folders, new SystemClock());
        host.MakeProcessDefault();
        if (options.AssumeNetwork)
        {
            InternetReachability.Override = static () => true;
        }

        Rc4.ApplyStoredKey();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };

        ClientStart.Begin();
        var frames = host.Run(options.Frames ?? -1);
        host.Shutdown();
        Log.Info($"client stopped after {frames} frames");
        var shotWritten = options.Screenshot == null || host.WriteScreenshot(options.Screenshot);
        if (GameLaunch.StartFailed)
        {
            Log.Error($"The game could not start; {Path.Combine(folders.WritableFolder, Debugger.LogFileName)} tells why");
            return ExitCode.Failed;
        }

        return shotWritten ? ExitCode.Done : ExitCode.Failed;
    }

    private static bool Prepare(string what, string folder)
    {
        if (UsableFolder.Prepare(folder) is not { } reason)
        {
            return true;
        }

        Log.Error($"{what} {folder} cannot be used: {reason}");
        return false;
    }
}
