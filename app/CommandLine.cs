using System.Globalization;
using Engine.Core;

namespace App;

/// <summary>
/// The client's command-line options. Unknown options and bad values are logged and ignored, so a mistyped
/// command line still starts the client with defaults.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Frames to run before exiting; null runs until the application quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>The writable folder; null keeps the default.</summary>
    public string? DataDir { get; private set; }

    /// <summary>The installed content folder; null looks for the development layout's.</summary>
    public string? ContentDir { get; private set; }

    /// <summary>Render without a window (SDL's offscreen driver) instead of opening one.</summary>
    public bool Offscreen { get; private set; }

    /// <summary>Where to write the last frame as PNG when the client stops; null writes none.</summary>
    public string? Screenshot { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            switch (option)
            {
                case "--frames":
                    if (TakeValue(args, ref i, option) is { } text)
                    {
                        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                        {
                            result.Frames = frames;
                        }
                        else
                        {
                            Log.Error($"--frames needs a whole number of frames, not \"{text}\"; running until quit");
                        }
                    }

                    break;
                case "--data-dir":
                    if (TakePath(args, ref i, option) is { } folder)
                    {
                        result.DataDir = folder;
                    }

                    break;
                case "--content":
                    if (TakePath(args, ref i, option) is { } content)
                    {
                        result.ContentDir = content;
                    }

                    break;
                case "--offscreen":
                    result.Offscreen = true;
                    break;
                case "--screenshot":
                    if (TakePath(args, ref i, option) is { } shot)
                    {
                        result.Screenshot = shot;
                    }

                    break;
                default:
                    Log.Error($"Unknown command-line option \"{option}\" ignored");
                    break;
            }
        }

        return result;
    }

    /// <summary>A path option's value made absolute; null (logged) when it is empty or not a usable path.</summary>
    private static string? TakePath(IReadOnlyList<string> args, ref int index, string option)
    {
        var text = TakeValue(args, ref index, option);
        if (string.IsNullOrEmpty(text))
        {
            if (text is not null)
            {
                Log.Error($"{option} needs a path, not an empty value; ignored");
            }

            return null;
        }

        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"{option} \"{text}\" is not a usable path ({exception.Message}); ignored");
            return null;
        }
    }

    private static string? TakeValue(IReadOnlyList<string> args, ref int index, string option)
    {
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Log.Error($"{option} needs a value; ignored");
            return null;
        }

        index++;
        return args[index];
    }
}
