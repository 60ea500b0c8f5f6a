using System.Net.Sockets;

namespace DevServers;

/// <summary>
/// The local stand-ins the demo talks to; each listens on 127.0.0.1 until the process is stopped. With
/// "--content &lt;folder&gt;" the content server serves that folder (content-build's --server output) as well.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        GameServer game;
        DatagramServer datagrams;
        ContentServer? content = null;
        try
        {
            game = new GameServer(GameServer.DemoPort);
            datagrams = new DatagramServer(DatagramServer.DemoPort);
            if (args is ["--content", var folder])
            {
                content = new ContentServer(folder, ContentServer.DemoPort);
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            Console.Error.WriteLine("devservers: cannot listen on 127.0.0.1 (" + ex.Message + "); is another copy running?");
            return 1;
        }

        Console.WriteLine("devservers: game server (TCP) on 127.0.0.1:" + game.Port);
        Console.WriteLine("devservers: game server datagrams (UDP) on " + datagrams.EndPoint);
        if (content != null)
        {
            Console.WriteLine("devservers: content server (HTTP) on " + content.BaseUrl);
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
        datagrams.Dispose();
        game.Dispose();
        return 0;
    }
}
