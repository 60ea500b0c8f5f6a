using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace DevServers;

/// <summary>
/// The local stand-ins the demo talks to; each listens on 127.0.0.1 until the process is stopped. With
/// "--content &lt;folder&gt;" the content server serves that folder (content-build's --server output) as well.
/// "--voice-key-file &lt;file&gt;" names where the voice service's key, new for each run, is written (readable by
/// the user only) for the demo to read. The media server takes uploads at "/upload" of the content server's port, or of
/// that port alone without a content folder. "--profile update|new-client" makes the content server offer the next
/// content or a new client (<see cref="ProfileFiles"/>).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var contentFolder = Option(args, "--content");
        var profile = ContentProfile.Plain;
        if (Option(args, "--profile") is { } profileName && !ProfileFiles.TryParse(profileName, out profile))
        {
            Console.Error.WriteLine("devservers: --profile is plain, update or new-client, not \"" + profileName + "\"");
            return 2;
        }

        var voiceKeyFile = Option(args, "--voice-key-file") ?? Path.Combine(Path.GetTempPath(), "voice.key");
        var voiceKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        if (!WriteKey(voiceKeyFile, voiceKey))
        {
            return 1;
        }

        GameServer game;
        DatagramServer datagrams;
        VoiceService voice;
        ContentServer? content = null;
        MediaServer media;
        try
        {
            game = new GameServer(GameServer.DemoPort);
            datagrams = new DatagramServer(DatagramServer.DemoPort);
            voice = new VoiceService(voiceKey, VoiceService.DemoPort);
            if (contentFolder != null)
            {
                media = new MediaServer();
                content = new ContentServer(contentFolder, ContentServer.DemoPort, media: media) { Profile = profile };
            }
            else
            {
                media = new MediaServer(ContentServer.DemoPort);
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            Console.Error.WriteLine("devservers: cannot listen on 127.0.0.1 (" + ex.Message + "); is another copy running?");
            return 1;
        }

        Console.WriteLine("devservers: game server (TCP) on 127.0.0.1:" + game.Port);
        Console.WriteLine("devservers: game server datagrams (UDP) on " + datagrams.EndPoint);
        Console.WriteLine("devservers: voice service (TCP) on " + voice.EndPoint + ", media (UDP) on " + voice.MediaEndPoint + ", its key in " + voiceKeyFile);
        if (content != null)
        {
            Console.WriteLine("devservers: content server (HTTP) on " + content.BaseUrl + ", uploads to " + content.BaseUrl.TrimEnd('/') + MediaServer.UploadPath
                + (profile == ContentProfile.Plain ? string.Empty : ", offering " + (profile == ContentProfile.Update ? "the next content" : "a new client")));
        }
        else
        {
            Console.WriteLine("devservers: media server (HTTP) on " + media.UploadUrl);
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        content?.Dispose();
        media.Dispose();
        voice.Dispose();
        datagrams.Dispose();
        game.Dispose();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static bool WriteKey(string file, string key)
    {
        try
        {
            File.Delete(file);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using var stream = new FileStream(file, options);
            stream.Write(Encoding.ASCII.GetBytes(key));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("devservers: cannot write the voice service's key to " + file + " (" + ex.Message + ")");
            return false;
        }
    }
}
