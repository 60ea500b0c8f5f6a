/*
 * Checks the client's command line on two levels. ClientCommand is first parsed inside the test
 * process, which covers the values of good options cheaply. The built executable is then run
 * through ClientProcess with good and bad arguments, and its exit code, both output streams and
 * left files are compared with a table row. In that table 2 stands for a refused command line, 1
 * for a client that could not start, and 0 for success.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using App;
using Engine.Core;

namespace Client.Tests.App;

/// <summary>
/// The run.sh rows expect a game server on the fixed port 7101, so they must not run beside other
/// tests of this collection.
/// </summary>
[Collection(DemoPortsCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// A null in a row means that the option was not given, which differs from a given 0: "--frames
    /// 0" must come back as 0, not as null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--frames", "5" }, 5, null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--frames", "0" }, 0, "/tmp/x")]
    [InlineData(new[] { "--frames=7", "--offscreen" }, 7, null)]
    [InlineData(new[] { "--data-dir", "relative/data" }, null, "relative/data")]
    [InlineData(new[] { "--assume-network", "--offscreen" }, null, null, true)]
    public void ReadsTheValuesOfAGoodCommandLine(string[] args, int? frames, string? dataDir, bool assumeNetwork = false)
    {
        var command = new ClientCommand();
        var parse = command.Parse(args);

        // Errors are checked before Read, so a row with a parsing mistake fails here with the
        // parser's message instead of on some missing value.
        Assert.Empty(parse.Errors);
        var options = command.Read(parse);
        Assert.Equal(frames, options.Frames);
        // A relative folder is expected as a full path based on the current directory, so
        // "relative/data" becomes that directory plus "relative/data"; an option left out stays
        // null.
        Assert.Equal(dataDir == null ? null : Path.GetFullPath(dataDir), options.DataDir);
        Assert.Equal(assumeNetwork, options.AssumeNetwork);
    }

    /// <summary>
    /// The built executable (alone, through run.sh, which builds and gives it the demo content's app package, or a copy
    /// of it outside the repository, where no app package lies beside it; "{app}" is one the test built),
    /// in a fresh working folder ("{dir}" in a row) that holds a file "a-file": exit code,
    /// first line of standard error, a line of standard output (none at all where the row has none), and a file the run
    /// leaves there.
    /// </summary>
    [Theory]
    [InlineData("client", new[] { "--version" }, 0, "", "{version}", "")]
    [InlineData("client", new[] { "--bogus" }, 2, "Unrecognized command or argument '--bogus'.", "", "")]
    [InlineData("client", new[] { "--frames" }, 2, "Required argument missing for option: '--frames'.", "", "")]
    [InlineData("client", new[] { "--frames", "--offscreen" }, 2, "--frames needs a value before the next option --offscreen", "", "")]
    [InlineData("client", new[] { "--frames", "abc" }, 2, "--frames needs a whole number of frames (0 or more), not \"abc\"", "", "")]
    [InlineData("client", new[] { "--frames", "-5" }, 2, "--frames needs a whole number of frames (0 or more), not \"-5\"", "", "")]
    [InlineData("client", new[] { "--frames", "99999999999" }, 2, "--frames needs a whole number of frames (0 or more), not \"99999999999\"", "", "")]
    [InlineData("client", new[] { "--data-dir", "" }, 2, "--data-dir needs a path, not an empty value", "", "")]
    [InlineData("client", new[] { "--app-package", "missing.zip" }, 2, "--app-package {dir}/missing.zip: no such file", "", "")]
    [InlineData("client", new[] { "--offscreen", "--frames", "1", "--data-dir", "/proc/x" }, 1, "[Error] Data folder /proc/x cannot be used: it cannot be made (", "", "")]
    [InlineData("client", new[] { "--offscreen", "--frames", "1", "--data-dir", "a-file" }, 1, "[Error] Data folder {dir}/a-file cannot be used: a file is in its place", "", "")]
    [InlineData("client", new[] { "--offscreen", "--frames", "1", "--data-dir", "a-file/data" }, 1, "[Error] Data folder {dir}/a-file/data cannot be used: it cannot be made (", "", "")]
    [InlineData("client", new[] { "--offscreen", "--frames", "2", "--data-dir", "data", "--app-package", "{app}" }, 0, "data folder: {dir}/data", "", "data/log.txt")]
    [InlineData("client", new[] { "--offscreen", "--frames", "2", "--data-dir", "data", "--app-package", "a-file" }, 1, "data folder: {dir}/data", "", "data/error.txt")]
    [InlineData("copy", new[] { "--offscreen", "--frames", "2", "--data-dir", "data" }, 1, "[Error] No app package at {dir}/client/app-package.zip: build one with content-build", "", "")]
    [InlineData("copy", new[] { "--offscreen", "--frames", "2", "--data-dir", "data", "--app-package", "{app}" }, 0, "data folder: {dir}/data", "", "data/log.txt")]
    [InlineData("run.sh", new[] { "--offscreen", "--frames", "2", "--data-dir", "data", "--screenshot", "shot.png" }, 0, "data folder: {dir}/data", "devservers: game server (TCP) on 127.0.0.1:7101", "shot.png")]
    [InlineData("run.sh", new[] { "--app-package", "missing.zip" }, 2, "--app-package {dir}/missing.zip: no such file", "devservers: game server (TCP) on 127.0.0.1:7101", "")]
    [InlineData("run.sh", new[] { "--offscreen", "--frames", "1", "--data-dir", "a-file" }, 1, "[Error] Data folder {dir}/a-file cannot be used: a file is in its place", "devservers: game server (TCP) on 127.0.0.1:7101", "")]
    [InlineData("run.sh", new[] { "--version" }, 0, "", "{version}", "")]
    public void AnswersEveryCommandLineWithAnExitCodeAndOneClearLine(
        string launcher, string[] args, int exitCode, string errorStart, string outputStart, string leftFile)
    {
        using var run = new ClientProcess();
        // The file must exist before the client starts: rows use it as the data folder, as the
        // parent of the data folder and as an app package, and each use has its own error.
        File.WriteAllText(Path.Combine(run.Folder, "a-file"), "not a folder");
        // Replace evaluates its argument even when there is nothing to replace, so the check for
        // "{app}" keeps rows without it from building the demo package.
        string Fill(string text) => text.Replace("{dir}", run.Folder).Replace("{app}", text.Contains("{app}") ? ClientProcess.DemoAppPackage() : "")
            .Replace("{version}", Application.VersionCode.ToString(CultureInfo.InvariantCulture));
        // Gives the program to start and its first argument: bash gets the script, the dotnet host
        // gets a client.dll. The row's own arguments follow after Prepend.
        var (program, launch) = launcher switch
        {
            "run.sh" => ("/bin/bash", Path.Combine(ClientProcess.RepositoryRoot(), "run.sh")),
            "copy" => (ClientProcess.DotnetHost(), ClientProcess.CopyOfTheClient(run.Folder)),
            _ => (ClientProcess.DotnetHost(), ClientProcess.ClientDll()),
        };

        // The streams are kept apart because a row sets different demands on each. Relative paths
        // in the arguments resolve against the run's folder, which is how "data" becomes
        // "{dir}/data".
        var (exit, output, error) = run.RunSeparated(program, args.Select(Fill).Prepend(launch));

        var context = $"standard output:\n{output}\nstandard error:\n{error}";
        Assert.True(exit == exitCode, $"exit code {exit}, not {exitCode}\n{context}");
        // Only the start of the line is compared, so a row can stop before text that depends on
        // the system, as those ending in "cannot be made (" do. An empty errorStart matches any
        // first line.
        Assert.True(FirstLine(error).StartsWith(Fill(errorStart), StringComparison.Ordinal), context);
        // An empty outputStart demands that nothing at all was printed. Otherwise any line may
        // match, since run.sh and the client can print others before it.
        Assert.True(outputStart.Length == 0 ? output.Length == 0 : output.Split('\n').Any(line => line.StartsWith(Fill(outputStart), StringComparison.Ordinal)), context);
        // A refused command line must also show the usage text, on standard error.
        if (exitCode == 2)
        {
            Assert.Contains("Usage:", error);
        }

        if (leftFile.Length > 0)
        {
            Assert.True(File.Exists(Path.Combine(run.Folder, leftFile)), $"{leftFile} is missing\n{context}");
        }
    }

    [Fact]
    public void HelpGivesEveryOptionWithItsMeaning()
    {
        using var run = new ClientProcess();

        var (exit, output, error) = run.RunSeparated(ClientProcess.DotnetHost(), [ClientProcess.ClientDll(), "--help"]);

        Assert.Equal(0, exit);
        Assert.Empty(error);
        // The pattern allows aliases before the option and wants at least two spaces before the
        // meaning, so a line like "  -h, --help  Show help" matches, while an option without a
        // meaning does not. Multiline lets ^ match at each line.
        foreach (var option in new[] { "--frames <N>", "--data-dir <DIR>", "--app-package <FILE>", "--offscreen", "--screenshot <FILE>", "--assume-network", "--help", "--version" })
        {
            // The option, then its meaning in the second column.
            Assert.Matches(new Regex("^ +(-\\S+, )*" + Regex.Escape(option) + "  +\\w", RegexOptions.Multiline), output);
        }
    }

    /// <summary>
    /// Split gives at least one element, so empty text yields an empty line rather than an error; a
    /// carriage return before the newline is cut off.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n')[0].TrimEnd('\r');
}
