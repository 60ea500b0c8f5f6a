using Client.Tests.LuaApi;
using ContentBuild;
using DevServers;
using Engine.Graphics;
using Engine.Ui;
using QK.Gui;
using Step = TextureLoaderManager.LoadStep;

namespace Client.Tests.Resource;

/// <summary>
/// Web images through the image cache and the game's own Lua download handler, which fetches them with DownFile from a
/// content server on 127.0.0.1.
/// </summary>
public sealed class WebImageTests : IDisposable
{
    private const string EntryModule = LuaApiWorld.Globals + "\n" + """
        local class = require "Lua.Base.Class"
        local WebImage = require "Lua.WebImage"
        require "Lua.QKGLoader"
        UrltoFileNameFix = WebImage.FileName
        LuaDownloadFileHandler = WebImage.Download
        local makeGame = NewLuaObject
        function NewLuaObject(name, pars) return makeGame(name) or class.New(name, pars) end
        """;

    private readonly string m_served = Directory.CreateTempSubdirectory("web-").FullName;
    private readonly ContentServer m_server;
    private readonly LuaApiWorld m_lua;
    private readonly List<string> m_heard = [];

    public WebImageTests()
    {
        Directory.CreateDirectory(Path.Combine(m_served, "web"));
        WritePng(Path.Combine(m_served, "web", "a.png"), 4);
        File.WriteAllText(Path.Combine(m_served, "web", "text.png"), "no image, only words in a file");
        File.WriteAllBytes(Path.Combine(m_served, "web", "turn.gif"), DemoGif.Bytes());
        m_server = new ContentServer(m_served);
        var content = Path.Combine(TestAppPackage.RepositoryContent(), "Lua", "Install");
        var modules = new[] { "Lua/WebImage", "Lua/Base/Class", "Lua/QKGLoader" }
            .ToDictionary(m => m, m => File.ReadAllText(Path.Combine(content, m + ".lua.bytes")));
        m_lua = new LuaApiWorld(EntryModule, modules);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_server.Dispose();
        Directory.Delete(m_served, true);
    }

    [Theory]
    [InlineData("a.png", null, "a Finish 4")]
    [InlineData("missing.png", null, "a Fail none")]
    [InlineData("a.png", 404, "a Fail none")]
    [InlineData("a.png", -10, "a Fail none")]
    [InlineData("text.png", null, "a Fail none")]
    [InlineData("turn.gif", null, "a Finish gif")]
    public void AnImageIsFetchedOnceAndEveryFailureIsFinal(string name, int? fault, string heard)
    {
        var path = "/web/" + name;
        if (fault != null)
        {
            m_server.SetFault(path, fault > 0 ? new ContentFault { Status = fault } : new ContentFault { AbortAfter = -fault });
        }

        Load(path, "a");
        m_lua.StepUntil(() => m_heard.Count > 0);

        Assert.Equal([heard], m_heard);
        Assert.Equal(heard.Contains("Fail") ? TextureLoaderManager.LoadState.Fail2 : TextureLoaderManager.LoadState.Finish2, TextureLoaderManager.textures[0].loadstate);
        if (name == "text.png")
        {
            Assert.Contains(m_lua.Errors, e => e.Contains("is not an image"));
        }

        // A finished or failed entry answers at once, without a second fetch, until the sweep takes it.
        Load(path, "b");
        Assert.Equal(heard.Replace("a ", "b "), m_heard[1]);
        TextureLoaderManager.CheckUnUseTexture(true);
        Assert.Empty(TextureLoaderManager.textures);
        Load(path, "c");
        m_lua.StepUntil(() => TextureLoaderManager.textures[0].FinishLoad());
        Assert.Equal(2, m_server.Requests.Count(r => r.Path == path));
    }

    [Fact]
    public void TwoRequestsDuringAStalledFetchShareOneGetAndHearInOrder()
    {
        m_server.SetFault("/web/a.png", new ContentFault { Stall = true });
        Load("/web/a.png", "first");
        Load("/web/a.png", "second");
        m_lua.StepUntil(() => m_server.IsStalled("/web/a.png"));
        m_lua.Step(5);
        Assert.Empty(m_heard);

        m_server.Release("/web/a.png");
        m_lua.StepUntil(() => m_heard.Count == 2);

        Assert.Equal(["first Finish 4", "second Finish 4"], m_heard);
        Assert.Single(m_server.Requests, r => r.Path == "/web/a.png");
    }

    [Theory]
    [InlineData(false, "a FinishLocal 2|a Finish 4", 4)]
    [InlineData(true, "a FinishLocal 2|a Fail none", 2)]
    public void ACopyOnDiskShowsFirstThenTheFetchReplacesItOrFails(bool cut, string heard, int onDisk)
    {
        var url = m_server.BaseUrl + "web/a.png";
        var file = m_lua.Run($"return UrltoFileNameFix('{url}')");
        WritePng(file, 2);
        if (cut)
        {
            m_server.SetFault("/web/a.png", new ContentFault { AbortAfter = 10 });
        }

        Load("/web/a.png", "a");
        Assert.Equal(["a FinishLocal 2"], m_heard);
        m_lua.StepUntil(() => m_heard.Count == 2);

        Assert.Equal(heard, string.Join("|", m_heard));
        var entry = TextureLoaderManager.textures[0];
        Assert.Equal(2, entry.tex!.nativeTexture!.Width);
        Assert.Equal(cut ? null : 4, entry.tex2?.nativeTexture!.Width);
        Assert.Equal(onDisk, Texture2DFromFile(file).Width);
    }

    [Fact]
    public void ALoaderPlaysAWebGifAndLetsItGoWhenDisposed()
    {
        var loader = new QKLuaGloader();
        loader.url = m_server.BaseUrl + "web/turn.gif";
        m_lua.StepUntil(() => loader.texture != null);
        var entry = TextureLoaderManager.textures[0];
        Assert.Equal(1, entry.refNum);

        var frames = entry.gifNTexture!.gifTextureList!.Select(f => (Texture?)f.texture).ToList();
        var shown = new HashSet<int>();
        m_lua.StepUntil(() =>
        {
            shown.Add(frames.IndexOf(loader.texture!.nativeTexture));
            return shown.Count == DemoGif.Frames;
        });

        loader.Dispose();
        Assert.Equal(0, entry.refNum);
        TextureLoaderManager.CheckUnUseTexture(true);
        Assert.Empty(TextureLoaderManager.textures);
        Assert.Empty(m_lua.Errors);
    }

    private void Load(string path, string name) => TextureLoaderManager.LoadTexture(m_server.BaseUrl + path.TrimStart('/'), (step, _, tex, gif) =>
    {
        m_heard.Add($"{name} {step} {(tex?.nativeTexture?.Width.ToString() ?? (gif != null ? "gif" : "none"))}");
        return true;
    });

    private static Texture2D Texture2DFromFile(string file)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(file)));
        return texture;
    }

    private static void WritePng(string file, int size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new Texture2D(size, size).EncodeToPng());
    }
}
