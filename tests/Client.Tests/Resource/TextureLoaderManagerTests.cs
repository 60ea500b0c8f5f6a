using ContentBuild;
using Engine.Core;
using Engine.Graphics;
using Engine.Ui;
using QK.Lua;
using Step = TextureLoaderManager.LoadStep;

namespace Client.Tests.Resource;

/// <summary>The external-image cache over real image files in the writable folder, with the download reports Lua would give.</summary>
public sealed class TextureLoaderManagerTests : IDisposable
{
    private const string Url = "http://127.0.0.1:9/a.png";
    private readonly HeadlessHost m_host = new();
    private readonly List<(string Url, string File, DownCallback Report)> m_downloads = [];
    private readonly List<string> m_heard = [];
    private readonly string m_file;

    public TextureLoaderManagerTests()
    {
        Directory.CreateDirectory(AppPaths.WritableFolder);
        m_file = Path.Combine(AppPaths.WritableFolder, "web", "a.png");
        CoreCallLuaFunctions.UrltoFileNameFix = url => Path.Combine(AppPaths.WritableFolder, "web", Path.GetFileName(url));
        CoreCallLuaFunctions.LuaDownloadFileHandler = (url, file, report) => m_downloads.Add((url, file, report));
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TwoRequestsBeforeLuaAnswersShareOneDownloadAndHearInOrder()
    {
        WritePng(m_file, 4);
        TextureLoaderManager.LoadTexture(Url, Listener("first"));
        TextureLoaderManager.LoadTexture(Url, Listener("second"));

        Assert.Single(m_downloads);
        m_downloads[0].Report(true, m_file, Url, Step.Finish, true);

        Assert.Equal(["first Finish 4", "second Finish 4"], m_heard);
        Assert.Single(TextureLoaderManager.textures);
    }

    [Fact]
    public void ALocalCopyThenAFailedUpdateEndsFailedAndIsSweptOnceUnreferenced()
    {
        WritePng(m_file, 2);
        TextureLoaderManager.LoadTexture(Url, Listener("a"));
        m_downloads[0].Report(true, m_file, Url, Step.FinishLocal, false);
        var entry = TextureLoaderManager.textures[0];
        TextureLoaderManager.AddRefTexture(entry.tex);
        m_downloads[0].Report(false, m_file, Url, Step.Finish, false);

        Assert.Equal(["a FinishLocal 2", "a Fail none"], m_heard);
        Assert.Equal(TextureLoaderManager.LoadState.Fail2, entry.loadstate);
        TextureLoaderManager.CheckUnUseTexture(true);
        Assert.Single(TextureLoaderManager.textures);
        TextureLoaderManager.UnLoadTexture(entry.tex);
        TextureLoaderManager.CheckUnUseTexture(true);
        Assert.Empty(TextureLoaderManager.textures);
    }

    [Fact]
    public void AReloadAfterTheLocalCopyGoesIntoTheSecondTexture()
    {
        WritePng(m_file, 2);
        TextureLoaderManager.LoadTexture(Url, Listener("a"));
        m_downloads[0].Report(true, m_file, Url, Step.FinishLocal, false);
        WritePng(m_file, 8);
        m_downloads[0].Report(true, m_file, Url, Step.Finish, true);

        var entry = TextureLoaderManager.textures[0];
        Assert.Equal(["a FinishLocal 2", "a Finish 8"], m_heard);
        Assert.Equal(2, entry.tex!.nativeTexture!.Width);
        Assert.Same(entry.tex2, entry.ValidTex());
    }

    [Fact]
    public void LuasFailIsFinalAndLaterReportsAreIgnored()
    {
        TextureLoaderManager.LoadTexture(Url, Listener("a"));
        m_downloads[0].Report(false, m_file, Url, Step.Fail, false);
        m_downloads[0].Report(true, m_file, Url, Step.Finish, false);
        TextureLoaderManager.LoadTexture(Url, Listener("b"));

        Assert.Equal(["a Fail none", "b Fail none"], m_heard);
        Assert.Single(m_downloads);
        TextureLoaderManager.CheckUnUseTexture(true);
        Assert.Empty(TextureLoaderManager.textures);
    }

    [Fact]
    public void TheSweepTakesUnreferencedEntriesOnlyAfterTheirTime()
    {
        var file = Path.Combine(AppPaths.WritableFolder, "b.png");
        WritePng(file, 2);
        TextureLoaderManager.LoadTexture("file://" + file, Listener("b"));
        Assert.Equal(["b Finish 2"], m_heard);
        var entry = TextureLoaderManager.textures[0];
        TextureLoaderManager.AddRefTexture(entry.tex);
        TextureLoaderManager.UnLoadTexture(entry.tex);
        TextureLoaderManager.UnLoadTexture(entry.tex);
        Assert.Equal(0, entry.refNum);

        m_host.Step(10, 0.4);
        TextureLoaderManager.CheckUnUseTexture();
        Assert.Single(TextureLoaderManager.textures);
        m_host.Step(10, 0.2);
        TextureLoaderManager.CheckUnUseTexture();
        Assert.Empty(TextureLoaderManager.textures);
        Assert.True(entry.tex == null);
    }

    [Theory]
    [InlineData("not an image", 40)]
    [InlineData("too short", 3)]
    [InlineData("a broken gif", 0)]
    [InlineData("missing", -1)]
    public void BadFilesFailWithALoggedError(string what, int length)
    {
        var file = Path.Combine(AppPaths.WritableFolder, "bad.bin");
        if (length >= 0)
        {
            File.WriteAllBytes(file, length == 0 ? "GIF89a................"u8.ToArray() : Enumerable.Repeat((byte)7, length).ToArray());
        }

        using var log = new Net.LogCapture();
        TextureLoaderManager.LoadTexture(file, Listener("x"));

        Assert.True(m_heard is [var only] && only.EndsWith("Fail none"), what);
        Assert.True(log.Has(LogKind.Error, length == 0 ? "load gif fail:" : "TextureLoaderManager._LoadTexture:"), what);
        Assert.Equal(TextureLoaderManager.LoadState.Fail2, TextureLoaderManager.textures[0].loadstate);
    }

    [Fact]
    public void AGifBecomesAnAnimatedImageAndRequestsJoinIt()
    {
        var file = Path.Combine(AppPaths.WritableFolder, "c.gif");
        File.WriteAllBytes(file, new GifWriter(2, 2, 0).Frame(0, 0, 2, 2, 1, 10).Frame(0, 0, 2, 2, 2, 10).Bytes());
        GifNTexture? first = null;
        GifNTexture? second = null;
        TextureLoaderManager.LoadTexture(file, (_, _, _, gif) => (first = gif) != null);
        TextureLoaderManager.LoadTexture(file.Replace('/', '\\'), (_, _, _, gif) => (second = gif) != null);

        Assert.Equal(2, first!.gifTextureList!.Count);
        Assert.Same(first, second);
    }

    [Fact]
    public void WebRequestsWithoutLuaOrWithANameOutsideTheWritableFolderFail()
    {
        CoreCallLuaFunctions.UrltoFileNameFix = _ => "/etc/passwd";
        TextureLoaderManager.LoadTexture(Url, Listener("outside"));
        CoreCallLuaFunctions.LuaDownloadFileHandler = null;
        TextureLoaderManager.LoadTexture(Url, Listener("no lua"));
        TextureLoaderManager.LoadTexture(string.Empty, Listener("empty"));

        Assert.Equal(["outside Fail none", "no lua Fail none", "empty Fail none"], m_heard);
        Assert.Empty(TextureLoaderManager.textures);
        Assert.Empty(m_downloads);
    }

    [Fact]
    public void ACallbackRegisteredTwiceIsCalledOnceWithTheNewerKeyAndAThrowingOneHarmsNoOther()
    {
        TextureLoaderCallBack same = Listener("same");
        TextureLoaderManager.LoadTexture(Url, (_, _, _, _) => throw new InvalidOperationException("caller fault"));
        TextureLoaderManager.LoadTexture(Url, same);
        TextureLoaderManager.LoadTexture(Url + "?", same);
        TextureLoaderManager.LoadTexture(Url, same);
        m_downloads[0].Report(false, m_file, Url, Step.Finish, false);

        Assert.Equal(["same Fail none"], m_heard);
        Assert.Equal(2, m_downloads.Count);
    }

    private TextureLoaderCallBack Listener(string name) => (step, _, tex, gif) =>
    {
        m_heard.Add($"{name} {step} {(tex?.nativeTexture?.Width.ToString() ?? (gif != null ? "gif" : "none"))}");
        return true;
    };

    private static void WritePng(string file, int size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new Texture2D(size, size).EncodeToPng());
    }
}
