using System.Diagnostics;

namespace Client.Tests.App;

/// <summary>Runs the built client executable as its own process, with a temporary data folder and a time limit.</summary>
public sealed class ClientProcess : IDisposable
{
    public ClientProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "client-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The client.dll next to this test build (same configuration), in the repository's app/bin.</summary>
    public static string ClientDll()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var dll = Path.Combine(RepositoryRoot(), "app", "bin", configuration, "net10.0", "client.dll");
        Assert.True(File.Exists(dll), $"build the app first: {dll} is missing");
        return dll;
    }

    private static readonly Lazy<string> s_demoAppPackage = new(() =>
        Resource.TestAppPackage.BuildRepositoryContent(Path.Combine(Path.GetTempPath(), "client-demo-" + Guid.NewGuid().ToString("N"))));

    /// <summary>The repository's demo content built once for the test run; the path of its app package.</summary>
    public static string DemoAppPackage() => s_demoAppPackage.Value;

    /// <summary>The built client's folder copied into <paramref name="folder"/>; the copied client.dll.</summary>
    public static string CopyOfTheClient(string folder)
    {
        var built = Path.GetDirectoryName(ClientDll())!;
        var copy = Path.Combine(folder, "client");
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return Path.Combine(copy, "client.dll");
    }

    /// <summary>The folder of Client.slnx above this test build.</summary>
    public static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Client.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return root!.FullName;
    }

    /// <summary>Runs <paramref name="program"/> with arguments in <see cref="Folder"/>; returns the exit code and everything it printed.</summary>
    public (int ExitCode, string Output) Run(string program, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null)
    {
        var (exitCode, output, error) = RunSeparated(program, arguments, environment);
        return (exitCode, output + error);
    }

    /// <summary>Runs <paramref name="program"/> as <see cref="Run"/> does; returns the exit code, standard output and standard error apart.</summary>
    public (int ExitCode, string Output, string Error) RunSeparated(string program, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("SDL_VIDEO_DRIVER");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Only a hung client should fail here: a few hundred software-rendered frames on a busy machine take over a minute.
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish within 180 s");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The dotnet host that runs the tests, so the client runs on the same runtime.</summary>
    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
