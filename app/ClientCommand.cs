using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Core;

namespace App;

/// <summary>
/// The command line of `client`: the game's options on the root command, beside which subcommands can stand. Help and
/// the version go to standard output and end with <see cref="ExitCode.Done"/>; a command line that cannot be used
/// gets its reasons and the usage on standard error and <see cref="ExitCode.Usage"/>, and nothing starts.
/// </summary>
public sealed class ClientCommand : RootCommand
{
    private readonly Option<int?> m_frames;
    private readonly Option<string?> m_dataDir;
    private readonly Option<string?> m_appPackage;
    private readonly Option<bool> m_offscreen;
    private readonly Option<string?> m_screenshot;
    private readonly Option<string?> m_audioDriver;
    private readonly Option<string?> m_audioOut;
    private readonly Option<bool> m_assumeNetwork;

    public ClientCommand()
        : base("Starts the game client. Close its window or press Ctrl+C to quit.")
    {
        m_frames = new Option<int?>("--frames")
        {
            Description = "Run N frames, then quit (default: run until quit)",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        m_dataDir = PathOption("--data-dir", "DIR",
            $"The writable folder: stored settings, log.txt, error.txt (default: {FolderSet.FromEnvironment().WritableFolder})");
        m_appPackage = PathOption("--app-package", "FILE",
            $"The app package that content-build wrote, which holds the game's content (default: {FolderSet.FromEnvironment().AppPackage})",
            mustBeFile: true);
        m_offscreen = new Option<bool>("--offscreen") { Description = "Render without a window" };
        m_screenshot = PathOption("--screenshot", "FILE", "Save the last frame as PNG when the client stops");
        m_audioDriver = new Option<string?>("--audio-driver") { Description = "SDL's audio driver, such as disk or dummy (default: SDL's choice)", HelpName = "NAME" };
        m_audioOut = PathOption("--audio-out", "FILE", "Write the audio as raw samples to FILE through SDL's disk driver");
        m_assumeNetwork = new Option<bool>("--assume-network")
        {
            Description = "Take the network as up although no interface but loopback is (a host that reaches only local servers)",
        };

        Options.Add(m_frames);
        Options.Add(m_dataDir);
        Options.Add(m_appPackage);
        Options.Add(m_offscreen);
        Options.Add(m_screenshot);
        Options.Add(m_audioDriver);
        Options.Add(m_audioOut);
        Options.Add(m_assumeNetwork);
        foreach (var option in Options)
        {
            if (option is VersionOption version)
            {
                version.Description = "Print the version code";
                version.Action = new VersionCodeAction();
            }
        }

        SetAction(parse => (int)ClientRunner.Run(Read(parse)));
    }

    /// <summary>Parses and runs <paramref name="args"/>; the process's exit code.</summary>
    public int Run(IReadOnlyList<string> args)
    {
        var result = Parse(args);
        if (result.Action is not ParseErrorAction errors)
        {
            return result.Invoke();
        }

        // The reasons, then the usage: all of it on standard error, so that nothing of it passes for output. Guesses at
        // what a stray word meant would only stand between the reason and the usage.
        errors.ShowTypoCorrections = false;
        result.Invoke(new InvocationConfiguration { Output = Console.Error });
        return (int)ExitCode.Usage;
    }

    /// <summary>The options of a command line that parsed without errors.</summary>
    public ClientOptions Read(ParseResult parse) => new()
    {
        Frames = parse.GetValue(m_frames),
        DataDir = parse.GetValue(m_dataDir),
        AppPackage = parse.GetValue(m_appPackage),
        Offscreen = parse.GetValue(m_offscreen),
        Screenshot = parse.GetValue(m_screenshot),
        AudioDriver = parse.GetValue(m_audioDriver),
        AudioOut = parse.GetValue(m_audioOut),
        AssumeNetwork = parse.GetValue(m_assumeNetwork),
    };

    private int? ParseFrames(ArgumentResult result)
    {
        var text = Value(result);
        if (text == null)
        {
            return null;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            return frames;
        }

        result.AddError($"--frames needs a whole number of frames (0 or more), not \"{text}\"");
        return null;
    }

    private Option<string?> PathOption(string name, string helpName, string description, bool mustBeFile = false) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result => ParsePath(result, name, mustBeFile),
    };

    /// <summary>The value made absolute against the working folder; null (with the reason as the parse error) when it is no usable path.</summary>
    private string? ParsePath(ArgumentResult result, string option, bool mustBeFile)
    {
        var text = Value(result);
        if (text == null)
        {
            return null;
        }

        if (text.Length == 0)
        {
            result.AddError($"{option} needs a path, not an empty value");
            return null;
        }

        var path = Path.GetFullPath(text);
        if (mustBeFile && !File.Exists(path))
        {
            result.AddError($"{option} {path}: no such file");
            return null;
        }

        return path;
    }

    /// <summary>The option's value; null when there is none (the parser reports that), or, with an error, when the next option stands in its place.</summary>
    private string? Value(ArgumentResult result)
    {
        var option = ((OptionResult)result.Parent!).Option.Name;
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
        if (text != null && Options.Any(o => o.Name == text || o.Aliases.Contains(text)))
        {
            result.AddError($"{option} needs a value before the next option {text}");
            return null;
        }

        return text;
    }
}
