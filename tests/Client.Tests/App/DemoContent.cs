using Client.Tests.Resource;

namespace Client.Tests.App;

/// <summary>The repository's demo content built with its game server on another port, so a test's stand-in answers it.</summary>
public static class DemoContent
{
    public const string PortLine = "Game.serverPort = 7101";

    /// <summary>Copies the content folder into <paramref name="folder"/>, points the game at <paramref name="port"/>, builds it; the app package's path.</summary>
    public static string Build(string folder, int port)
    {
        var source = TestAppPackage.RepositoryContent();
        var copy = Path.Combine(folder, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj" or "Build"))
            {
                continue;
            }

            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var game = Path.Combine(copy, "Lua", "Install", "Lua", "Game.lua.bytes");
        var script = File.ReadAllText(game);
        Assert.Contains(PortLine, script);
        File.WriteAllText(game, script.Replace(PortLine, "Game.serverPort = " + port));

        var output = new StringWriter();
        Assert.True(ContentBuild.ContentBuildCommand.Run(["--content", copy, "--out", Path.Combine(folder, "out")], output) == 0, output.ToString());
        return Path.Combine(folder, "out", "app.zip");
    }
}
