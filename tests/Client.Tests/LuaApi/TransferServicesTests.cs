using System.Text;
using Engine.Core;

namespace Client.Tests.LuaApi;

public sealed class TransferServicesTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();
    private readonly TransferServer m_server = new();

    public void Dispose()
    {
        m_lua.Dispose();
        m_server.Dispose();
    }

    [Theory]
    [InlineData("/file", "new/folder/got.txt", "true", "downloaded")]
    [InlineData("/missing", "kept.txt", "false", "old")]
    [InlineData("/cut", "kept.txt", "false", "old")]
    [InlineData("/file", "../outside.txt", "false", null)]
    public void DownFileStoresTheWholeAnswerOrKeepsTheOldFile(string route, string path, string done, string? content)
    {
        File.WriteAllText(Path.Combine(AppPaths.WritableFolder, "kept.txt"), "old");
        var answer = Transfer($"QK.Lua.LuaCallCoreFunctions.DownFile('{m_server.Url}{route}', '{path}', Done)");

        Assert.Equal($"{done}|{path}|{m_server.Url}{route}", answer);
        var file = Path.Combine(AppPaths.WritableFolder, path);
        Assert.Equal(content, File.Exists(file) ? File.ReadAllText(file) : null);
        Assert.Empty(Directory.EnumerateFiles(AppPaths.WritableFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void UpLoadFilePostsTheFormWithFilesInTheWritableFolderInBase64()
    {
        var photo = Path.Combine(AppPaths.WritableFolder, "photo.jpg");
        File.WriteAllBytes(photo, [1, 2, 3, 250]);
        var answer = Transfer($"QK.Lua.LuaCallCoreFunctions.UpLoadFile('{m_server.Url}/form', {{ 'usersn', 'a b&c', 'image', '{photo}', 'other', '/etc/hostname' }}, Done)");

        Assert.Equal($"true|usersn=a b&c\nimage={Convert.ToBase64String([1, 2, 3, 250])}\nother=/etc/hostname\n|{m_server.Url}/form", answer);
    }

    [Theory]
    [InlineData("'', { 'a', 'b' }", "false|string.IsNullOrEmpty(url)|")]
    [InlineData("URL, { 'a' }", "false|data.Count < 2|URL")]
    [InlineData("URL, { 'a', 'b', 'c' }", "false|data.Count is odd: the last name has no value|URL")]
    public void UpLoadFileRefusesWhatIsNoFormAtOnce(string arguments, string expected)
    {
        var url = m_server.Url + "/form";
        m_lua.Expect("answer = nil function Done(ok, text, u) answer = tostring(ok) .. '|' .. text .. '|' .. u end "
            + $"QK.Lua.LuaCallCoreFunctions.UpLoadFile({arguments.Replace("URL", "'" + url + "'")}, Done) return answer", expected.Replace("URL", url));
    }

    [Fact]
    public void AFailedUploadSaysWhatFailed()
    {
        var answer = Transfer($"QK.Lua.LuaCallCoreFunctions.UpLoadFile('{m_server.Url}/missing', {{ 'a', 'b' }}, Done)");
        Assert.StartsWith("false|HTTP 40", answer);
    }

    /// <summary>Starts a transfer whose callback is the global Done, steps frames until it answered, and gives "ok|text|url".</summary>
    private string Transfer(string start)
    {
        m_lua.Expect("answer = nil function Done(ok, text, u) answer = tostring(ok) .. '|' .. text .. '|' .. u end " + start + " return 0", "0");
        m_lua.StepUntil(() => m_lua.Run("return answer") != string.Empty);
        return m_lua.Run("return answer");
    }
}
