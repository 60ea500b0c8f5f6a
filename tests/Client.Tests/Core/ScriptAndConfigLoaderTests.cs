using System.Text;
using Base;
using Engine.Core;

namespace Client.Tests.Core;

public sealed class ScriptAndConfigLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "loaders-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _asked = new();

    public ScriptAndConfigLoaderTests()
    {
        Directory.CreateDirectory(_root);
        TextAssets.Reader = path =>
        {
            _asked.Add(path);
            var file = Path.Combine(_root, path);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData(true, "en", true, "localized")]
    [InlineData(true, "en", false, "plain")]
    [InlineData(true, "", true, "plain")]
    [InlineData(false, "en", true, "plain")]
    public void ConfigPrefersTheLanguageTableOnlyWhenLocalizedAndPresent(bool localize, string language, bool localizedExists, string expected)
    {
        Write("Install/Data/items.bytes", "plain");
        if (localizedExists)
        {
            Write("Install/Data/Language_en/items.bytes", "localized");
        }

        BinaryConfig.CurrentLanguage = () => language;

        Assert.Equal(expected, Encoding.UTF8.GetString(BinaryConfig.LoadConfig("items", localize)!));
    }

    [Fact]
    public void MissingConfigAndThrowingReaderGiveNull()
    {
        Assert.Null(BinaryConfig.LoadConfig("absent", true));
        TextAssets.Reader = _ => throw new IOException("disk gone");
        Assert.Null(BinaryConfig.LoadConfig("absent", false));
    }

    [Fact]
    public void ProductionLoaderReadsTheInstallTextAsset()
    {
        Write("Install/Lua/proto/x.pb.bytes", "schema");

        Assert.Equal("schema", Encoding.UTF8.GetString(new ProdLuaLoader().Load("Lua/proto/x.pb")!));
        Assert.Null(new ProdLuaLoader().Load("Lua/none.lua"));
        Assert.Equal(["Install/Lua/proto/x.pb.bytes", "Install/Lua/none.lua.bytes"], _asked);
    }

    [Theory]
    [InlineData("a/b/c.lua", "ok")]
    [InlineData("missing.lua", null)]
    [InlineData("../../outside.lua", null)]
    [InlineData("/etc/passwd", null)]
    public void DevelopmentLoaderReadsInsideItsFolderOnly(string path, string? expected)
    {
        var content = Path.Combine(_root, "content");
        Write("content/Install/a/b/c.lua.bytes", "ok");
        Write("outside.lua.bytes", "secret");

        var bytes = new DevLuaLoader(content).Load(path);

        Assert.Equal(expected, bytes == null ? null : Encoding.UTF8.GetString(bytes));
    }

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
