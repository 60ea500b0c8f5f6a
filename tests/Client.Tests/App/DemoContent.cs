using Client.Tests.Resource;
using QK.Resource;

namespace Client.Tests.App;

/// <summary>The repository's demo content built with its game and content servers on other ports, so a test's stand-ins answer it.</summary>
public static class DemoContent
{
    public const string PortLine = "Game.serverPort = 7101";
    public const string ContentUrlLine = "DemoDownload.serverUrl = \"http://127.0.0.1:8080/\"";
    public const string GatewayLine = "local contentServer = \"http://127.0.0.1:8080/\"";

    /// <summary>Where <see cref="Build"/> puts the content server's files when given a content server port.</summary>
    public static string ServerFolder(string folder) => Path.Combine(folder, "server");

    /// <summary>
    /// Copies the content folder into <paramref name="folder"/>, points the game at <paramref name="port"/> and, when
    /// given, its download at <paramref name="contentPort"/> with the content server's files in <see cref="ServerFolder"/>
    /// (with <paramref name="newClient"/> also the app package as the new client the server offers under "client/");
    /// builds it and returns the app package's path.
    /// </summary>
    public static string Build(string folder, int port, int? contentPort = null, bool newClient = false)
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

        // The self-update asks the test's content server, or, without one, a port where nothing listens: never a
        // content server some other run has on the demo's port.
        var main = Path.Combine(copy, "Lua", "Install", "Lua", "GameMain.lua.bytes");
        var mainScript = File.ReadAllText(main);
        Assert.Contains(GatewayLine, mainScript);
        File.WriteAllText(main, mainScript.Replace(GatewayLine, $"local contentServer = \"http://127.0.0.1:{contentPort ?? 1}/\""));

        string[] arguments = ["--content", copy, "--out", Path.Combine(folder, "out")];
        if (contentPort != null)
        {
            var download = Path.Combine(copy, "Lua", "Install", "Lua", "DemoDownload.lua.bytes");
            var downloadScript = File.ReadAllText(download);
            Assert.Contains(ContentUrlLine, downloadScript);
            File.WriteAllText(download, downloadScript.Replace(ContentUrlLine, $"DemoDownload.serverUrl = \"http://127.0.0.1:{contentPort}/\""));
            arguments = [.. arguments, "--server", ServerFolder(folder)];
            if (newClient)
            {
                arguments = [.. arguments, "--client-package", Path.Combine(ServerFolder(folder), DevServers.ProfileFiles.ClientBase)];
            }
        }

        var output = new StringWriter();
        Assert.True(ContentBuild.ContentBuildCommand.Run(arguments, output) == 0, output.ToString());
        return Path.Combine(folder, "out", "app.zip");
    }

    /// <summary>
    /// Builds the next content (2.4.2) of the copy <see cref="Build"/> made in <paramref name="folder"/> into the content
    /// server's update files under <see cref="ServerFolder"/>; returns its catalogue as the client reads it.
    /// </summary>
    public static ResourcePackageContainer BuildUpdate(string folder)
    {
        var output = new StringWriter();
        var outFolder = Path.Combine(folder, "out-update");
        string[] arguments = ["--content", Path.Combine(folder, "content"), "--manifest", "Update/packages.json", "--out", outFolder,
            "--server", Path.Combine(ServerFolder(folder), DevServers.ProfileFiles.UpdateBase)];
        Assert.True(ContentBuild.ContentBuildCommand.Run(arguments, output) == 0, output.ToString());
        var catalogue = Directory.GetFiles(outFolder, Base.ResourceManager.k_resourceListFilename, SearchOption.AllDirectories).Single();
        using var stream = File.OpenRead(catalogue);
        return ResourcePackageContainer.LoadResourcePackages(stream, null);
    }

    /// <summary>
    /// Builds as <see cref="Build"/> does with a content server on 127.0.0.1, which it starts: it serves the build's
    /// server output, a gateway file and a "version.txt" that names the list the app package holds, so the demo's
    /// self-update finds the content current and ends without a download.
    /// </summary>
    public static (string AppPackage, DevServers.ContentServer Server) BuildCurrent(string folder, int port)
    {
        var served = Directory.CreateDirectory(ServerFolder(folder)).FullName;
        var server = new DevServers.ContentServer(served);
        var zip = Build(folder, port, server.Port);
        File.WriteAllText(Path.Combine(served, "gateway.txt"), "{\"2.4\":{\"resourceUrl\":\"" + server.BaseUrl + "\",\"resourceUrl2\":\"" + server.BaseUrl + "\"}}");
        using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
        using var list = new MemoryStream();
        using (var entry = archive.GetEntry("assets/GameResource/" + Base.ResourceManager.k_resourceListFilename)!.Open())
        {
            entry.CopyTo(list);
        }

        File.WriteAllText(Path.Combine(served, "Android", "version.txt"), "2.4 " + FileHelper.GetCrc(list.ToArray()) + " 2.4.2");
        return (zip, server);
    }
}
