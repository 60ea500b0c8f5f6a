/*
 * Covers how configuration tables and Lua scripts are found and what comes back when they are not.
 * Configuration and production scripts are read from packages in a PackageWorld, while the
 * development loader reads files below a temporary folder. That folder is created for each test
 * and deleted after it.
 */
using System.Text;
using Base;
using Client.Tests.Resource;

namespace Client.Tests.Core;

public sealed class ScriptAndConfigLoaderTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "loaders-" + Guid.NewGuid().ToString("N"));

    public ScriptAndConfigLoaderTests() => Directory.CreateDirectory(m_root);

    public void Dispose() => Directory.Delete(m_root, true);

    [Theory]
    [InlineData(true, "en", true, "localized")]
    [InlineData(true, "en", false, "plain")]
    [InlineData(true, "", true, "plain")]
    [InlineData(true, "fr", true, "plain")]
    [InlineData(false, "en", true, "plain")]
    public void ConfigPrefersTheLanguageTableOnlyWhenLocalizedAndPresent(bool localize, string language, bool localizedExists, string expected)
    {
        string[] tables = localizedExists
            ? ["Install/Data/items.bytes", "Install/Data/Language_en/items.bytes"]
            : ["Install/Data/items.bytes"];
        using var world = new PackageWorld(PackageWorld.Texts("install/data", Base.ResourceType.Install, tables));
        world.SetLanguages(["zh", "en"], []);

        ResourceManager.Language = language;

        var bytes = BinaryConfig.LoadConfig("items", localize);
        // Each table's content is its own path, so the bytes tell which of the two tables was
        // loaded. "en" with localize picks Language_en only if that table exists; an empty
        // language, or "fr" which has no table, falls back to the plain one.
        Assert.Equal(expected == "localized" ? "Install/Data/Language_en/items.bytes" : "Install/Data/items.bytes", Encoding.UTF8.GetString(bytes!));
    }

    [Fact]
    public void MissingAndUnreadableConfigGiveNull()
    {
        using var world = new PackageWorld(PackageWorld.Corrupt("install/data", Base.ResourceType.Install, ["Install/Data/broken.bytes"]));

        Assert.Null(BinaryConfig.LoadConfig("absent", true));
        Assert.Null(BinaryConfig.LoadConfig("broken", false));
    }

    [Fact]
    public void ProductionLoaderReadsTheInstallTextAsset()
    {
        using var world = new PackageWorld(TestAppPackage.Lua(new Dictionary<string, string> { ["Lua/proto/x.pb"] = "schema" }));

        // The requested name ends in ".lua", yet the text registered under "Lua/proto/x.pb" is
        // returned.
        Assert.Equal("schema", Encoding.UTF8.GetString(new ProdLuaLoader().Load("Lua/proto/x.pb.lua")!));
        Assert.Null(new ProdLuaLoader().Load("Lua/none.lua"));
    }

    [Theory]
    [InlineData("a/b/c.lua", "ok")]
    [InlineData("missing.lua", null)]
    [InlineData("../../outside.lua", null)]
    [InlineData("/etc/passwd", null)]
    public void DevelopmentLoaderReadsInsideItsFolderOnly(string path, string? expected)
    {
        var content = Path.Combine(m_root, "content");
        // The loader puts "Install" before the requested path and ".bytes" after it, so
        // "a/b/c.lua" is read from this file.
        Write("content/Install/a/b/c.lua.bytes", "ok");
        // From content/Install, "../../outside.lua" leads exactly to this file. It exists, so a
        // null result shows that the path was refused and not merely missing.
        Write("outside.lua.bytes", "secret");

        var bytes = new DevLuaLoader(content).Load(path);

        Assert.Equal(expected, bytes == null ? null : Encoding.UTF8.GetString(bytes));
    }

    private void Write(string relative, string text)
    {
        var file = Path.Combine(m_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
