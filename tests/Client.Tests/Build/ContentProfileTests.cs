/*
 * Follows the chain of addresses a client would follow, starting from gateway.txt on a local
 * ContentServer. The gateway's entry for 2.4 gives a resource address, which leads to version.txt,
 * and a patch address, which leads to the channel list and the client package. The server's
 * profile is switched between rounds on the same instance, so the gateway is fetched anew each
 * time.
 */
using System.Text.Json;
using ContentBuild;
using DevServers;

namespace Client.Tests.Build;

/// <summary>The content server's profiles over the content build's output, laid out as run.sh lays it.</summary>
public sealed class ContentProfileTests
{
    [Fact]
    public async Task EachProfileLeadsFromItsGatewayToItsVersionFileAndTheClientPackage()
    {
        using var content = new ContentServer(ServedContent.ServerRoot);
        using var http = new HttpClient();

        // GetAsync hands back the 404 of a server with no profile chosen; GetStringAsync, used
        // below, throws on a failed status and so checks success by itself.
        Assert.Equal(404, (int)(await http.GetAsync(content.BaseUrl + "gateway.txt")).StatusCode);
        foreach (var (profile, version) in new[] { (ContentProfile.Update, "2.4.2"), (ContentProfile.NewClient, "3.0") })
        {
            content.Profile = profile;
            using var gateway = JsonDocument.Parse(await http.GetStringAsync(content.BaseUrl + "gateway.txt"));
            var config = gateway.RootElement.GetProperty("2.4");
            // Addresses are joined as plain text, so resourceUrl has to bring its own trailing
            // slash.
            var resources = config.GetProperty("resourceUrl").GetString() + "Android/";
            var versionFile = (await http.GetStringAsync(resources + "version.txt")).Split(' ');
            // version.txt is split at spaces: the update profile shows in the third field, the new
            // client in the first.
            Assert.Equal(version, profile == ContentProfile.Update ? versionFile[2] : versionFile[0]);
            if (profile == ContentProfile.Update)
            {
                Assert.True((await http.GetAsync(resources + "ResourceList_" + versionFile[2] + ".ab")).IsSuccessStatusCode);
            }

            var patchUrl = config.GetProperty("patchUrl").GetString();
            using var patchList = JsonDocument.Parse(await http.GetStringAsync(patchUrl + "patchs.txt"));
            var channel = patchList.RootElement.GetProperty("channels")[0];
            // The channel must carry the same sdk, platform and source as the gateway's entry.
            Assert.Equal((config.GetProperty("sdk").GetString(), config.GetProperty("platform").GetString(), config.GetProperty("source").GetString()),
                (channel.GetProperty("sdk").GetString(), channel.GetProperty("platform").GetString(), channel.GetProperty("source").GetString()));
            var package = await http.GetByteArrayAsync(patchUrl + "_" + ClientPackageLayout.DownloadName + ".apk");
            // The listed hash has to match the bytes actually served, not just the presence of a
            // package.
            Assert.Equal(channel.GetProperty("md5_all").GetString(), FileHelper.GetMd5(package));
        }
    }
}
