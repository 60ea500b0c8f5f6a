using System.Net.Sockets;
using Base;
using Engine.Native;

/// <summary>Address family for a server address, and the kind of network the device is on.</summary>
public static class NetworkHelper
{
    public enum NetworkType
    {
        NT_NONE = 0,
        NT_WIFI = 1,
        NT_WWAN = 2,
    }

    /// <summary>
    /// "host&amp;&amp;ipv6[&amp;&amp;…]" selects IPv6 for host; any other address is used unchanged with IPv4.
    /// </summary>
    public static void GetIPType(string serverIp, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            var parts = (serverIp + "&&ipv4").Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception ex)
        {
            Debugger.LogError("GetIPv6 error:" + ex.Message);
        }
    }

    public static NetworkType GetNetWorkType() =>
        InternetReachability.IsReachable ? (NetworkType)NativeHelper.GetNetworkType() : NetworkType.NT_NONE;
}
