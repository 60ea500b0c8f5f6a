using System.Net.NetworkInformation;
using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Whether the internet may be reachable: some network interface other than loopback is up. Like
/// the phone's check it says nothing about a particular server.
/// </summary>
public static class InternetReachability
{
    /// <summary>Replaces the interface probe in this engine (tests, or a host that knows better).</summary>
    public static Func<bool>? Override
    {
        get => Here.Override;
        set => Here.Override = value;
    }

    public static bool IsReachable => Override?.Invoke() ?? AnyInterfaceUp();

    private static Probe Here => EngineContext.Current.GetOrAdd(static () => new Probe());

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private sealed class Probe
    {
        public volatile Func<bool>? Override;
    }
}
