using System.Text;
using Engine.Core;

namespace Engine.Tests.Core;

public class StoredSettingsTests
{
    [Fact]
    public void ValuesSavedByOneInstanceAreReadByAFreshOneFromTheSameFolder()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetInt("GAME_CLIENT_RESTART_TIMES", 3);
        StoredSettings.SetFloat("volume", 0.75f);
        StoredSettings.SetFloat("odd", float.PositiveInfinity);
        StoredSettings.SetString("BUG_UPLOAD_URL", "http://127.0.0.1/上传?a=\"b\"");
        StoredSettings.SetString("gone", "x");
        StoredSettings.DeleteKey("gone");
        StoredSettings.SetInt("retyped", 1);
        StoredSettings.SetString("retyped", "now text");
        Assert.True(StoredSettings.Save());

        var fresh = new SettingsStore(AppPaths.WritableFolder);
        Assert.Equal(3, fresh.GetInt("GAME_CLIENT_RESTART_TIMES"));
        Assert.Equal(0.75f, fresh.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, fresh.GetFloat("odd"));
        Assert.Equal("http://127.0.0.1/上传?a=\"b\"", fresh.GetString("BUG_UPLOAD_URL"));
        Assert.False(fresh.HasKey("gone"));
        Assert.Equal("now text", fresh.GetString("retyped"));
        Assert.Equal(-1, fresh.GetInt("retyped", -1));
        Assert.Equal("fallback", fresh.GetString("missing", "fallback"));
        Assert.False(File.Exists(fresh.FilePath + ".tmp"));
    }

    [Fact]
    public void QuittingSavesUnsavedChanges()
    {
        var root = Path.Combine(Path.GetTempPath(), "settings-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folders = FolderSet.UnderRoot(root);
            using (new HeadlessHost(folders))
            {
                StoredSettings.SetInt("FIX_GAME_CLIENT", 1);
            }

            Assert.Equal(1, new SettingsStore(folders.WritableFolder).GetInt("FIX_GAME_CLIENT"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFileIsLoggedKeptAsideAndReadAsEmpty(string content)
    {
        using var host = new HeadlessHost();
        var good = new SettingsStore(AppPaths.WritableFolder);
        good.SetInt("kept", 7);
        good.SetString("name", "玩家");
        Assert.True(good.Save());
        var original = File.ReadAllBytes(good.FilePath);
        var damaged = content == "truncated" ? original[..(original.Length / 2)] : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(good.FilePath, damaged);

        using var log = new LogCapture();
        var reread = new SettingsStore(AppPaths.WritableFolder);

        Assert.False(reread.HasKey("kept"));
        Assert.Equal(5, reread.GetInt("kept", 5));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("damaged") && m.Text.Contains(reread.FilePath));
        Assert.Equal(damaged, File.ReadAllBytes(reread.FilePath + ".damaged"));
        reread.SetInt("new", 1);
        Assert.True(reread.Save());
        Assert.Equal(1, new SettingsStore(AppPaths.WritableFolder).GetInt("new"));
    }

    [Fact]
    public void AByteOrderMarkBeforeAValidFileIsAccepted()
    {
        using var host = new HeadlessHost();
        var good = new SettingsStore(AppPaths.WritableFolder);
        good.SetInt("kept", 7);
        good.SetString("name", "玩家");
        Assert.True(good.Save());
        File.WriteAllBytes(good.FilePath, [.. Encoding.UTF8.Preamble, .. File.ReadAllBytes(good.FilePath)]);

        using var log = new LogCapture();
        var reread = new SettingsStore(AppPaths.WritableFolder);

        Assert.Equal(7, reread.GetInt("kept"));
        Assert.Equal("玩家", reread.GetString("name"));
        Assert.DoesNotContain(log.Messages, m => m.Kind == LogKind.Error);
        Assert.False(File.Exists(reread.FilePath + ".damaged"));
    }

    [Theory]
    [InlineData("{\"int\":{\"kept\":7,\"bad\":99999999999},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7,\"bad\":-2147483649},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7,\"bad\":1.5},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7,\"bad\":\"not a number\"},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7},\"float\":{\"bad\":1e39},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7},\"float\":{\"bad\":\"loud\"},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7},\"float\":{\"bad\":true},\"string\":{\"name\":\"玩家\"}}")]
    [InlineData("{\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\",\"bad\":null}}")]
    [InlineData("{\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\",\"bad\":[1]}}")]
    [InlineData("{\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\"},\"bad\":{\"x\":1}}")]
    [InlineData("{\"int\":{\"kept\":7},\"bad\":3,\"string\":{\"name\":\"玩家\"}}")]
    public void ABadValueIsDroppedAloneLoggedAndTheFileKeptAside(string content)
    {
        using var host = new HeadlessHost();
        var (reread, errors) = ReadFileOf(content);

        Assert.Equal(7, reread.GetInt("kept"));
        Assert.Equal("玩家", reread.GetString("name"));
        Assert.False(reread.HasKey("bad"));
        Assert.Contains(errors, e => e.Contains("\"bad\"") && e.Contains(reread.FilePath));
        Assert.Equal(content, File.ReadAllText(reread.FilePath + ".damaged"));
        Assert.True(reread.Save());
        Assert.Equal(7, new SettingsStore(AppPaths.WritableFolder).GetInt("kept"));
    }

    /// <summary>JSON that parses but holds text that is none: a lone surrogate escaped, or "&lt;FF&gt;", a byte that is no UTF-8.</summary>
    [Theory]
    [InlineData("{\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\",\"bad\":\"\\uD800\"}}", "\"bad\"")]
    [InlineData("{\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\",\"bad\":\"<FF>\"}}", "\"bad\"")]
    [InlineData("{\"int\":{\"kept\":7},\"float\":{\"bad\":\"\\uDC00\"},\"string\":{\"name\":\"玩家\"}}", "\"bad\"")]
    [InlineData("{\"int\":{\"kept\":7,\"\\uD800\":1},\"string\":{\"name\":\"玩家\"}}", "\"\\uD800\"")]
    [InlineData("{\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\",\"b<FF>d\":\"x\"}}", "\"b\uFFFDd\"")]
    [InlineData("{\"\\uDC00\":{\"a\":1},\"int\":{\"kept\":7},\"string\":{\"name\":\"玩家\"}}", "\"\\uDC00\"")]
    public void ANameOrStringThatIsNoTextIsDroppedAloneAndNamedInTheLog(string content, string named)
    {
        using var host = new HeadlessHost();
        var bytes = content.Split("<FF>").Select(Encoding.UTF8.GetBytes).Aggregate((a, b) => [.. a, 0xFF, .. b]);
        var (reread, errors) = ReadFileOf(bytes);

        Assert.Equal(7, reread.GetInt("kept"));
        Assert.Equal("玩家", reread.GetString("name"));
        Assert.Contains(errors, e => e.Contains(named) && e.Contains(reread.FilePath));
        Assert.Equal(bytes, File.ReadAllBytes(reread.FilePath + ".damaged"));
        Assert.True(reread.Save());
        Assert.Equal("玩家", new SettingsStore(AppPaths.WritableFolder).GetString("name"));
    }

    [Theory]
    [InlineData("{\"int\":{\"both\":1},\"string\":{\"both\":\"text\"}}", "string")]
    [InlineData("{\"string\":{\"both\":\"text\"},\"float\":{\"both\":0.5},\"int\":{\"both\":1}}", "int")]
    [InlineData("{\"int\":{\"both\":2},\"float\":{\"both\":0.5}}", "float")]
    public void AKeyHeldUnderTwoTypesKeepsTheLaterOneLogged(string content, string kept)
    {
        using var host = new HeadlessHost();
        var (reread, errors) = ReadFileOf(content);

        Assert.Equal(kept == "int" ? 1 : -1, reread.GetInt("both", -1));
        Assert.Equal(kept == "float" ? 0.5f : -1f, reread.GetFloat("both", -1f));
        Assert.Equal(kept == "string" ? "text" : "none", reread.GetString("both", "none"));
        Assert.Contains(errors, e => e.Contains("\"both\"") && e.Contains(reread.FilePath));
    }

    [Fact]
    public void SaveIntoAnUnwritablePlaceReturnsFalseAndLogs()
    {
        using var host = new HeadlessHost();
        var blocker = Path.Combine(AppPaths.TemporaryFolder, "file-not-folder");
        File.WriteAllText(blocker, "x");
        var store = new SettingsStore(Path.Combine(blocker, "sub"));
        store.SetInt("a", 1);
        using var log = new LogCapture();
        Assert.False(store.Save());
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("could not be saved"));
        Assert.True(store.IsDirty);
    }

    /// <summary>A store read from a settings file holding the text (or the bytes), and the errors that reading it logged.</summary>
    private static (SettingsStore Store, string[] Errors) ReadFileOf(string content) => ReadFileOf(Encoding.UTF8.GetBytes(content));

    private static (SettingsStore Store, string[] Errors) ReadFileOf(byte[] content)
    {
        Directory.CreateDirectory(AppPaths.WritableFolder);
        File.WriteAllBytes(Path.Combine(AppPaths.WritableFolder, SettingsStore.FileName), content);
        using var log = new LogCapture();
        var store = new SettingsStore(AppPaths.WritableFolder);
        return (store, [.. log.Messages.Where(m => m.Kind == LogKind.Error).Select(m => m.Text)]);
    }
}
