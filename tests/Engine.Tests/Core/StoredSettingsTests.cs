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
    [InlineData("{\"int\":{\"a\":\"not a number\"}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"int\":{\"a\":99999999999}}")]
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
}
