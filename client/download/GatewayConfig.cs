/*
 * Holds plain public fields and no logic; every string and list starts non-null, so a key absent
 * from the JSON leaves an empty value instead of null, and a renamed field no longer matches its
 * key.
 */
namespace Base;

/// <summary>The gateway configuration, read from JSON by member name; a missing list reads as empty.</summary>
public sealed class GatewayConfig
{
#pragma warning disable IDE1006 // these fields keep the names the gateway's JSON gives them
    public string versionUrl = string.Empty;
    public string patchUrl = string.Empty;
    public string patchUrl2 = string.Empty;
    public string bugUploadUrl = string.Empty;
    public string sdk = string.Empty;
    public string platform = string.Empty;
    public string source = string.Empty;
    public string channelName = string.Empty;
    public bool isShenHe;
    public bool updateInGame;
    public string resourceUrl = string.Empty;
    public string resourceUrl2 = string.Empty;
    public string accountProtocolUrl = string.Empty;
    public string accountPrivateUrl = string.Empty;
    /// <summary>
    /// Nothing here ties this list's length to that of ports.
    /// </summary>
    public List<string> ips = [];
    public List<int> ports = [];
#pragma warning restore IDE1006
}
