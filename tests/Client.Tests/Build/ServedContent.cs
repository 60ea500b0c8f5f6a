using Client.Tests.Resource;
using ContentBuild;

namespace Client.Tests.Build;

/// <summary>
/// The repository's content built once per test run as run.sh lays it out: the app package "app.zip" of the demo
/// content (2.4.1) under <see cref="AppFolder"/>, and under <see cref="ServerRoot"/> its content server files
/// ("Android/"), the next content 2.4.2 ("update/Android/") and the new client 3.0 ("client/"). Read only: a test
/// that changes files copies them first.
/// </summary>
public static class ServedContent
{
    private static readonly Lazy<TempFolder> s_built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder a content server of the update and new-client profiles serves.</summary>
    public static string ServerRoot => Path.Combine(s_built.Value.Path, "server");

    /// <summary>The demo content's build output: "app.zip" and its unpacked "app/".</summary>
    public static string AppFolder => Path.Combine(s_built.Value.Path, "v1");

    public static string AppPackage => Path.Combine(AppFolder, "app.zip");

    /// <summary>The next content's build output, whose "app/" holds its catalogue as the client reads it.</summary>
    public static string UpdateFolder => Path.Combine(s_built.Value.Path, "v2");

    private static TempFolder Build()
    {
        var folder = new TempFolder();
        var server = folder.File("server");
        Run("--out", folder.File("v1"), "--server", server, "--client-package", Path.Combine(server, "client"));
        Run("--manifest", "Update/packages.json", "--out", folder.File("v2"), "--server", Path.Combine(server, "update"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        return folder;
    }

    private static void Run(params string[] args)
    {
        var output = new StringWriter();
        if (ContentBuildCommand.Run(["--content", TestAppPackage.RepositoryContent(), .. args], output) != 0)
        {
            throw new InvalidOperationException("the repository's content does not build: " + output);
        }
    }
}
