using System.Text.Json;

namespace DevServers;

/// <summary>
/// The files a profile makes for the address the server listens on. "gateway.txt" is a JSON object that maps the
/// client's code version ("2.4") to its gateway configuration: the resource base is "update/" for the update
/// profile (the content build's --server output for the next content lies there) and "newclient/" for the new-client
/// profile, whose "newclient/Android/version.txt" says the server is at 3.0; the client package and its patch list
/// lie under "client/" for both. The channel is the one the content build writes into the patch list.
/// </summary>
public static class ProfileFiles
{
    public const string GatewayPath = "/gateway.txt";
    public const string UpdateBase = "update/";
    public const string NewClientBase = "newclient/";
    public const string ClientBase = "client/";
    public const string CodeVersion = "2.4";
    public const string NewClientVersion = "3.0";

    public const string Sdk = "desktop";
    public const string Platform = "linux";
    public const string Source = "demo";

    public static string NewClientVersionPath => "/" + NewClientBase + "Android/version.txt";

    /// <summary>The text of a made file at <paramref name="path"/>, or null when the profile makes none there.</summary>
    public static string? Make(ContentProfile profile, string baseUrl, string path)
    {
        if (profile == ContentProfile.Plain)
        {
            return null;
        }

        if (path == GatewayPath)
        {
            return Gateway(baseUrl, profile == ContentProfile.Update ? UpdateBase : NewClientBase);
        }

        return profile == ContentProfile.NewClient && path == NewClientVersionPath ? NewClientVersion + " 0 " + NewClientVersion + ".0" : null;
    }

    /// <summary>"update" or "new-client" as the command line names them, or "plain".</summary>
    public static bool TryParse(string name, out ContentProfile profile)
    {
        profile = name switch
        {
            "plain" => ContentProfile.Plain,
            "update" => ContentProfile.Update,
            "new-client" => ContentProfile.NewClient,
            _ => (ContentProfile)(-1),
        };
        return Enum.IsDefined(profile);
    }

    private static string Gateway(string baseUrl, string resourceBase)
    {
        var config = new Dictionary<string, object>
        {
            ["versionUrl"] = baseUrl + ClientBase + "download.html",
            ["patchUrl"] = baseUrl + ClientBase,
            ["patchUrl2"] = baseUrl + ClientBase,
            ["bugUploadUrl"] = baseUrl.TrimEnd('/') + MediaServer.UploadPath,
            ["sdk"] = Sdk,
            ["platform"] = Platform,
            ["source"] = Source,
            ["channelName"] = "demo",
            ["isShenHe"] = false,
            ["updateInGame"] = true,
            ["resourceUrl"] = baseUrl + resourceBase,
            ["resourceUrl2"] = baseUrl + resourceBase,
            ["accountProtocolUrl"] = baseUrl + "protocol.html",
            ["accountPrivateUrl"] = baseUrl + "private.html",
            ["ips"] = new[] { "127.0.0.1" },
            ["ports"] = new[] { GameServer.DemoPort },
        };
        return JsonSerializer.Serialize(new Dictionary<string, object> { [CodeVersion] = config });
    }
}
