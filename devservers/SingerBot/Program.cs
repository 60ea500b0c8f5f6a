using System.Net;

namespace DevServers;

/// <summary>
/// Sings in a room of the local voice service until stopped: "--voice-key-file &lt;file&gt;" names the service's key
/// (written by devservers), "--room" the room ("demo") and "--port" the service's port (7103).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var keyFile = Option(args, "--voice-key-file") ?? Path.Combine(Path.GetTempPath(), "voice.key");
        var room = Option(args, "--room") ?? "demo";
        var port = int.TryParse(Option(args, "--port"), out var given) ? given : 7103;
        string key;
        try
        {
            key = File.ReadAllText(keyFile).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("singer-bot: cannot read the voice service's key from " + keyFile + ": " + ex.Message);
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        using var bot = new SingerBot(new IPEndPoint(IPAddress.Loopback, port), "1400", key, room);
        bot.Said += Console.WriteLine;
        while (!stop.Wait(20))
        {
            bot.Step();
        }

        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
