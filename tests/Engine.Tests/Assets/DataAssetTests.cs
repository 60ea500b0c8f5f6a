using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public enum TestQuality
{
    Low,
    High,
}

public sealed class TestLevel
{
    public string name = "";
    public float scale;
}

public sealed class TestPack : DataAsset, IStoredObjectHooks
{
    public int count;
    public double ratio;
    public TestQuality quality;
    public int[] sizes = [];
    public List<string> tags = [];
    public TestLevel? level;
    public TestLevel[] levels = [];
    public TextAsset? script;
    public TextAsset? missing;
    [StoredField] private long m_hidden = -1;
    public int afterLoadCalls;

    public long Hidden => m_hidden;

    public void OnBeforeStore()
    {
    }

    public void OnAfterLoad() => afterLoadCalls++;
}

public class DataAssetTests
{
    [Fact]
    public void DataAssetFieldsRoundTripWithReferencesAcrossBundlesAndUnresolvedOnesLogged()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var scripts = new BundleWriter();
        scripts.Add("Install/Lua/Main.lua.bytes", TextAsset.TypeName, "return 1"u8);
        scripts.WriteFile(folder.File("scripts.ab"));
        var data = new BundleWriter();
        data.Add("PipelineAssetsPack.asset", DataAsset.TypeName, Encoding.UTF8.GetBytes("""
            {"type": "Engine.Tests.Assets.TestPack", "fields": {
              "count": 3, "ratio": 0.25, "quality": "High", "sizes": [1, 2, 3], "tags": ["a", "b"],
              "level": {"name": "one", "scale": 1.5}, "levels": [{"name": "x"}, null],
              "script": {"asset": "install/lua/main.lua.bytes"}, "missing": {"asset": "nowhere.bytes"},
              "m_hidden": 9007199254740993 }}
            """));
        data.WriteFile(folder.File("data.ab"));

        var scriptBundle = AssetBundle.LoadFromFile(folder.File("scripts.ab"))!;
        var dataBundle = AssetBundle.LoadFromFile(folder.File("data.ab"))!;
        try
        {
            var pack = dataBundle.LoadAsset<TestPack>("pipelineassetspack.asset");
            Assert.NotNull(pack);
            Assert.Equal("PipelineAssetsPack", pack.Name);
            Assert.Equal((3, 0.25, TestQuality.High), (pack.count, pack.ratio, pack.quality));
            Assert.Equal([1, 2, 3], pack.sizes);
            Assert.Equal(["a", "b"], pack.tags);
            Assert.Equal(("one", 1.5f), (pack.level!.name, pack.level.scale));
            Assert.Equal(2, pack.levels.Length);
            Assert.Equal("x", pack.levels[0].name);
            Assert.Null(pack.levels[1]);
            Assert.Same(scriptBundle.LoadAsset<TextAsset>("install/lua/main.lua.bytes"), pack.script);
            Assert.Null(pack.missing);
            Assert.Equal(9007199254740993L, pack.Hidden);
            Assert.Equal(1, pack.afterLoadCalls);
            Assert.Contains(log.Errors, e => e.Contains("data.ab") && e.Contains("pipelineassetspack.asset") && e.Contains("nowhere.bytes"));
            Assert.Same(pack, dataBundle.LoadAsset<DataAsset>("PipelineAssetsPack.asset"));
        }
        finally
        {
            dataBundle.Unload(true);
            scriptBundle.Unload(true);
        }
    }

    [Fact]
    public void ReferencesResolveOnlyInBundlesOpenedByTheSameEngine()
    {
        using var folder = new TempFolder();
        var scripts = new BundleWriter();
        scripts.Add("Lua/Main.lua.bytes", TextAsset.TypeName, "return 1"u8);
        scripts.WriteFile(folder.File("scripts.ab"));
        var data = new BundleWriter();
        data.Add("Pack.asset", DataAsset.TypeName, """{"type": "TestPack", "fields": {"script": {"asset": "lua/main.lua.bytes"}}}"""u8);
        data.WriteFile(folder.File("data.ab"));

        using var first = new HeadlessHost();
        var scriptBundle = AssetBundle.LoadFromFile(folder.File("scripts.ab"))!;
        using (new HeadlessHost())
        {
            // Another engine's main thread owns the script bundle; this engine must not load from it.
            using var log = new LogCapture(folder.Path);
            var dataBundle = AssetBundle.LoadFromFile(folder.File("data.ab"))!;
            Assert.Null(dataBundle.LoadAsset<TestPack>("pack.asset")!.script);
            Assert.Contains(log.Errors, e => e.Contains("data.ab") && e.Contains("lua/main.lua.bytes"));
            dataBundle.Unload(true);
        }

        scriptBundle.Unload(true);
    }

    [Theory]
    [InlineData("""{"type": "NoSuchClass"}""", "unknown data asset class")]
    [InlineData("""{"fields": {}}""", "needs a \"type\"")]
    [InlineData("""{"type": "TestPack", "fields": {"count": "three"}}""", "TestPack.count")]
    [InlineData("""{"type": "TestPack", "fields": {"nope": 1}}""", "no stored field nope")]
    [InlineData("""{"type": "TestPack", "fields": {"count": 1e40}}""", "TestPack.count")]
    [InlineData("""{"type": "TestPack", "fields": {"sizes": {"a": 1}}}""", "TestPack.sizes")]
    [InlineData("""{"type": "TestPack" """, "bad JSON")]
    public void BadDataFileGivesNullAndAnErrorNamingTheAsset(string json, string reason)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var writer = new BundleWriter();
        writer.Add("bad.asset", DataAsset.TypeName, Encoding.UTF8.GetBytes(json));
        writer.WriteFile(folder.File("bad.ab"));
        var bundle = AssetBundle.LoadFromFile(folder.File("bad.ab"))!;
        try
        {
            Assert.Null(bundle.LoadAsset<DataAsset>("bad.asset"));
            Assert.Contains(log.Errors, e => e.Contains("bad.ab") && e.Contains("bad.asset") && e.Contains(reason));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
