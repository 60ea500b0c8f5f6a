using System.Net.Sockets;
using DevServers;

// The local stand-ins the demo talks to; each listens on 127.0.0.1 until the process is stopped.
GameServer game;
DatagramServer datagrams;
try
{
    game = new GameServer(GameServer.DemoPort);
    datagrams = new DatagramServer(DatagramServer.DemoPort);
}
catch (SocketException ex)
{
    Console.Error.WriteLine("devservers: cannot listen on 127.0.0.1 (" + ex.Message + "); is another copy running?");
    return 1;
}

Console.WriteLine("devservers: game server (TCP) on 127.0.0.1:" + game.Port);
Console.WriteLine("devservers: game server datagrams (UDP) on " + datagrams.EndPoint);
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
datagrams.Dispose();
game.Dispose();
return 0;
