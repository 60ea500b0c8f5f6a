using System.Text;
using Engine.Core;

namespace Client.Tests.Core;

public sealed class ClientBuildSettingsTests
{
    [Fact]
    public void EncipheredFileIsReadFieldByField()
    {
        var json = "{\"MiniBuild\":true,\"SelectIp\":false,\"Debug\":true,\"UploadLogUrl\":\"http://127.0.0.1:9/up\",\"DownloadName\":\"game_\"}";
        var bytes = Encoding.ASCII.GetBytes(json);
        Rc4.CryptWithBuiltInKey(bytes, bytes.Length);
        Assert.NotEqual(json, Encoding.ASCII.GetString(bytes));

        var settings = ClientBuildSettings.Load(new MemoryStream(bytes));

        Assert.True(settings.MiniBuild);
        Assert.False(settings.SelectIp);
        Assert.True(settings.Debug);
        Assert.Equal("http://127.0.0.1:9/up", settings.UploadLogUrl);
        Assert.Equal("game_", settings.DownloadName);
    }

    [Fact]
    public void EncodeWritesTheFormLoadReads()
    {
        var written = new ClientBuildSettings { SelectIp = true, DownloadName = "x", UploadLogUrl = "u" };
        var read = ClientBuildSettings.Load(new MemoryStream(ClientBuildSettings.Encode(written)));
        Assert.Equal((false, true, false, "u", "x"), (read.MiniBuild, read.SelectIp, read.Debug, read.UploadLogUrl, read.DownloadName));
    }

    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "empty", [] },
        { "not enciphered", Encoding.ASCII.GetBytes("{\"Debug\":true}") },
        { "wrong types", Enciphered("{\"Debug\":\"yes\",\"UploadLogUrl\":3}") },
        { "not an object", Enciphered("[1,2]") },
        { "null", Enciphered("null") },
        { "too large", Enciphered("{\"DownloadName\":\"" + new string('a', 70_000) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MissingOrDamagedFileGivesDefaultsAndAWarning(string what, byte[]? file)
    {
        var warnings = new List<string>();
        LogMessageHandler listen = (text, _, kind) =>
        {
            if (kind == LogKind.Warning && text.Contains(ClientBuildSettings.FileName, StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(text);
                }
            }
        };
        Log.MessageReceived += listen;
        try
        {
            var settings = ClientBuildSettings.Load(file == null ? null : new MemoryStream(file));
            Assert.False(settings.MiniBuild || settings.SelectIp || settings.Debug, what);
            Assert.Equal(string.Empty, settings.UploadLogUrl);
            Assert.Equal(string.Empty, settings.DownloadName);
        }
        finally
        {
            Log.MessageReceived -= listen;
        }

        Assert.NotEmpty(warnings);
    }

    [Fact]
    public void NullTextsReadAsEmpty()
    {
        var settings = ClientBuildSettings.Load(new MemoryStream(Enciphered("{\"UploadLogUrl\":null,\"DownloadName\":null}")));
        Assert.Equal(string.Empty, settings.UploadLogUrl);
        Assert.Equal(string.Empty, settings.DownloadName);
    }

    private static byte[] Enciphered(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Rc4.CryptWithBuiltInKey(bytes, bytes.Length);
        return bytes;
    }
}
