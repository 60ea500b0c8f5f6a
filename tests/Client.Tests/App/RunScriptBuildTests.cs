using System.Globalization;
using System.Runtime.Versioning;

namespace Client.Tests.App;

/// <summary>
/// When run.sh builds the code and the demo content: a copy of it in a small tree of the folders it builds from, with a
/// stand-in `dotnet` first on the PATH that makes the build folders (bin and obj beside the sources, as a real build
/// does) and the app package, and notes each build of either; the client and the server stand-ins it starts do nothing.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class RunScriptBuildTests
{
    private static readonly string[] s_projects = ["engine", "protocol", "client", "app", "devservers", "content/Build"];

    /// <summary>
    /// Tells its calls apart by the first argument: "build" takes the root from the folder of the
    /// second, content-build.dll from the folder of the third, and devservers.dll by cutting its
    /// own path at /devservers/. For the last it shifts arguments until --voice-key-file comes
    /// first and notes the value after it. Other calls, such as the client's, match no case and
    /// exit with 0.
    /// </summary>
    private const string StandInDotnet = """
        #!/bin/sh
        case "$1" in
          build)
            root=$(dirname "$2")
            for project in engine protocol client app devservers content/Build; do mkdir -p "$root/$project/obj"; done
            mkdir -p "$root/app/bin/Release/net10.0" "$root/devservers/bin/Release/net10.0" "$root/content/Build/bin/Release/net10.0" \
              "$root/devservers/SingerBot/bin/Release/net10.0"
            touch "$root/app/bin/Release/net10.0/client.dll" "$root/devservers/bin/Release/net10.0/devservers.dll" \
              "$root/content/Build/bin/Release/net10.0/content-build.dll" "$root/devservers/SingerBot/bin/Release/net10.0/singer-bot.dll"
            echo build >>"$root/builds"
            ;;
          */content-build.dll)
            root=$(dirname "$3")
            mkdir -p "$root/out"
            touch "$root/out/app.zip"
            # One note per build of the demo content, which builds the next content with a second manifest too.
            case " $* " in *" --manifest "*) ;; *) echo content >>"$root/contents" ;; esac
            ;;
          */devservers.dll)
            root=${1%/devservers/*}
            while [ $# -gt 1 ] && [ "$1" != --voice-key-file ]; do shift; done
            echo "$2" >>"$root/keys"
            ;;
        esac
        """;

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a file outside the projects", false)]
    [InlineData("an edited source", true)]
    [InlineData("an edited source of the protocol library", true)]
    [InlineData("a new source", true)]
    [InlineData("a deleted source", true)]
    [InlineData("a source renamed, its time kept", true)]
    [InlineData("an edited package list", true)]
    public void BuildsOnceAndAgainOnlyWhenASourceChanged(string change, bool builds)
    {
        using var run = new ClientProcess();
        var root = MakeTree(run.Folder);

        Start(run, root);
        Start(run, root);
        // A count of exactly one covers both starts: 0 would mean the first never built, 2 that
        // the second did not recognise its own result.
        Assert.True(Builds(root) == 1, "a second start of an unchanged tree built again");

        Change(root, change);
        Start(run, root);

        Assert.Equal(builds ? 2 : 1, Builds(root));
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a file outside the projects", false)]
    [InlineData("an edited content file", true)]
    [InlineData("a new content file", true)]
    [InlineData("an edited source", true)]
    public void BuildsTheContentOnceAndAgainOnlyWhenItOrTheCodeChanged(string change, bool builds)
    {
        using var run = new ClientProcess();
        var root = MakeTree(run.Folder);

        // The empty array starts the script with no arguments at all; leaving it out would pass
        // --version instead.
        Start(run, root, []);
        Start(run, root, []);
        Assert.True(Count(root, "contents") == 1, "a second start of unchanged content built it again");

        Change(root, change);
        Start(run, root, []);

        Assert.Equal(builds ? 2 : 1, Count(root, "contents"));
    }

    /// <summary>
    /// The client's arguments name folders under {0}, the test's folder, which holds a file "a-file": a data folder that
    /// cannot be made is the client's to report, and the key then goes beside run.sh's own state.
    /// </summary>
    [Theory]
    [InlineData("", "", "home/com.game.client")]
    [InlineData("env", "", "env")]
    [InlineData("env", "--data-dir {0}/given", "given")]
    [InlineData("", "--data-dir={0}/given", "given")]
    [InlineData("", "--data-dir {0}/first --frames 1 --data-dir:{0}/given", "given")]
    [InlineData("", "--data-dir {0}/a-file", "repo/.run")]
    public void TheVoiceKeyGoesToTheDataFolderTheClientTakes(string variable, string arguments, string folder)
    {
        using var run = new ClientProcess();
        var root = MakeTree(run.Folder);
        File.WriteAllText(Path.Combine(run.Folder, "a-file"), "not a folder");
        // An empty name stays empty rather than becoming the test's folder, so the rows without a
        // variable pass CLIENT_DATA_DIR as an empty string.
        string At(string name) => name.Length == 0 ? string.Empty : Path.Combine(run.Folder, name);

        Start(run, root, string.Format(CultureInfo.InvariantCulture, arguments, run.Folder).Split(' ', StringSplitOptions.RemoveEmptyEntries),
            new() { ["CLIENT_DATA_DIR"] = At(variable), ["XDG_DATA_HOME"] = At("home") });

        Assert.Equal([Path.Combine(At(folder), "voice.key")], File.ReadAllLines(Path.Combine(root, "keys")));
        Assert.True(Directory.Exists(At(folder)));
    }

    private static string MakeTree(string folder)
    {
        var root = Path.Combine(folder, "repo");
        Directory.CreateDirectory(Path.Combine(root, "content", "Lua"));
        File.WriteAllText(Path.Combine(root, "content", "Lua", "GameMain.lua"), "print('main')");
        foreach (var project in s_projects)
        {
            Directory.CreateDirectory(Path.Combine(root, project));
            File.WriteAllText(Path.Combine(root, project, "Source.cs"), "class Source {}");
        }

        // README.md is here to be the file whose change must not cause a build; the others take
        // part in the build.
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "run.slnf", "README.md" })
        {
            File.WriteAllText(Path.Combine(root, file), "<Project />");
        }

        File.Copy(Path.Combine(ClientProcess.RepositoryRoot(), "run.sh"), Path.Combine(root, "run.sh"));
        Directory.CreateDirectory(Path.Combine(root, ".ci"));
        File.Copy(Path.Combine(ClientProcess.RepositoryRoot(), ".ci", "install-packages"), Path.Combine(root, ".ci", "install-packages"));
        var tools = Path.Combine(folder, "tools");
        Directory.CreateDirectory(tools);
        // The line endings are forced to a bare newline because a carriage return after #!/bin/sh
        // would become part of the interpreter's name.
        File.WriteAllText(Path.Combine(tools, "dotnet"), StandInDotnet.ReplaceLineEndings("\n") + "\n");
        // A new file is not executable, and the PATH search passes over such files, so without
        // this the script would find a real dotnet further along.
        File.SetUnixFileMode(Path.Combine(tools, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return root;
    }

    /// <summary>
    /// Makes the one change a test row names. "nothing" has no case and leaves the tree as it is,
    /// and so would a misspelt name, which a row expecting no build would not reveal.
    /// </summary>
    private static void Change(string root, string change)
    {
        var source = Path.Combine(root, "client", "Source.cs");
        switch (change)
        {
            case "a file outside the projects":
                File.AppendAllText(Path.Combine(root, "README.md"), "more");
                break;
            case "an edited source":
                File.AppendAllText(source, "// more");
                break;
            case "an edited source of the protocol library":
                File.AppendAllText(Path.Combine(root, "protocol", "Source.cs"), "// more");
                break;
            case "a new source":
                File.WriteAllText(Path.Combine(root, "engine", "Other.cs"), "class Other {}");
                break;
            case "a deleted source":
                File.Delete(source);
                break;
            case "a source renamed, its time kept":
                // A move keeps the file's time and the number of sources, so neither a newer file
                // nor a different count gives the change away; only the name does.
                File.Move(source, Path.Combine(root, "client", "Renamed.cs"));
                break;
            case "an edited content file":
                File.AppendAllText(Path.Combine(root, "content", "Lua", "GameMain.lua"), "-- more");
                break;
            case "a new content file":
                File.WriteAllText(Path.Combine(root, "content", "Lua", "Other.lua"), "print('other')");
                break;
            case "an edited package list":
                File.AppendAllText(Path.Combine(root, "Directory.Packages.props"), " ");
                break;
        }
    }

    private static void Start(ClientProcess run, string root, string[]? arguments = null, Dictionary<string, string?>? environment = null)
    {
        environment ??= [];
        // The tools folder goes first so that its dotnet wins, while the rest of the PATH still
        // supplies mkdir, touch and the other commands. This writes into the caller's dictionary.
        environment["PATH"] = Path.Combine(run.Folder, "tools") + ":" + Environment.GetEnvironmentVariable("PATH");
        var (exit, output) = run.Run("/bin/bash", [Path.Combine(root, "run.sh"), .. arguments ?? ["--version"]], environment);
        Assert.True(exit == 0, output);
    }

    private static int Builds(string root) => Count(root, "builds");

    /// <summary>
    /// Each build appends one line, so the number of lines is the number of builds; a file not yet
    /// there means none.
    /// </summary>
    private static int Count(string root, string notes) => File.Exists(Path.Combine(root, notes)) ? File.ReadAllLines(Path.Combine(root, notes)).Length : 0;
}
