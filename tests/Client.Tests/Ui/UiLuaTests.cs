/*
 * Runs the C# interface loaders, texture cache, gradient ring and package helper against a live
 * Lua environment. The constructor writes EntryModule, starts the Lua manager on it and registers
 * Note, through which the Lua hooks append to m_notes. Tests then act on C# objects or call Lua
 * globals, and compare the notes to see which hooks ran and in which order. LuaHostFixture owns
 * the environment and is disposed after each test.
 */
using Client.Tests.Core;
using Engine.Core;
using Engine.Graphics;
using Engine.Ui;
using QK.Gui;
using QK.Lua;
using QK.LuaHost;

namespace Client.Tests.Ui;

/// <summary>The interface loaders, the cache, the ring and the package helper driven from real Lua.</summary>
public sealed class UiLuaTests : IDisposable
{
    /// <summary>
    /// The C# side finds these globals by name. NewLuaObject gets the C# loader at pars[0], counted
    /// from zero as in C#, and returns nil for other class names. The flag useBare picks a table
    /// whose Dispose throws and which has no other hooks. LuaDownloadFileHandler reports a failure
    /// for addresses containing "fail" and gives no answer for others, so a test that needs an
    /// image has to put the file in place first.
    /// </summary>
    private const string EntryModule = """
        local loader = {}
        loader.__index = loader
        function loader:PrevUrlChanged() Note("prev:" .. self.target.url) end
        function loader:LoadExternal()
            local target = self.target
            Note("load:" .. target.url)
            TextureLoaderManager.LoadTexture(target.url, function(step, key, tex, gif)
                target:OnExternalLoadSuccess(tex)
                return true
            end)
        end
        function loader:FreeExternal(tex) Note("free:" .. tostring(tex.width)) end
        function loader:Dispose() Note("dispose") end
        function loader:OnAddedToStage() Note("added") end
        local bare = {}
        bare.__index = bare
        function bare:Dispose() error("dispose failed on purpose") end
        useBare = false
        function NewLuaObject(name, pars)
            if name ~= "QKGLoader" then return nil end
            return setmetatable({ target = pars[0] }, useBare and bare or loader)
        end
        function CustomDestroyMethodHandler(tex) Note("custom:" .. tostring(tex.width)) end
        function UrltoFileNameFix(url) return CacheFolder .. "/" .. string.match(url, "[^/]+$") end
        function LuaDownloadFileHandler(url, file, report)
            Note("download:" .. url)
            if string.find(url, "fail") then report(false, file, url, 1, false) end
        end
        function Ring()
            local shape = Engine.Ui.UiShape()
            shape:DrawEllipse(3, Engine.Ui.Color32(0, 0, 0, 255), Engine.Ui.Color32(255, 255, 255, 255))
            local ring = ColorGradientMesh.AddColorGradientMesh(shape)
            ring:AddConfig(0, Color(1, 0, 0, 1))
            ring:AddConfig(math.pi, Color(0, 0, 1, 1))
            ring:AddConfig(0 / 0, Color(0, 1, 0, 1))
            ring.colorCfgs:Sort(ColorGradientMesh.SortList)
            local c = ring:GetColor(math.pi / 2)
            return ring.lineWidth, ring.colorCfgs.Count, c.R, c.G, c.B, ColorGradientMesh.FormatAngle(-math.pi / 2)
        end
        function EndGame() Note("EndGame") end
        function DelUnknown() return pcall(GuiPkgUtil.Del, "NoSuchPackage") end
        """;

    private readonly LuaHostFixture m_lua = new();
    private readonly List<string> m_notes = [];

    public UiLuaTests()
    {
        // The script has to exist before Init loads it.
        m_lua.WriteScript("Lua.UiMain", EntryModule);
        Assert.True(m_lua.Manager.Init("'Lua.UiMain'"), string.Join("\n", m_lua.Logged));
        // Registering after Init is early enough, because the hooks look Note up when they run and
        // not when the module loads. The same goes for CacheFolder.
        m_lua.Manager.Env!.RegisterFunction("Note", (Action<string>)m_notes.Add);
        Directory.CreateDirectory(AppPaths.WritableFolder);
        m_lua.Manager.Env!.SetGlobal("CacheFolder", AppPaths.WritableFolder);
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void TheUrlSetterTellsLuaOfAChangeBeforeTheToolkitSeesIt()
    {
        var loader = new QKLuaGloader();
        Assert.NotNull(loader.luaObj);
        Assert.NotNull(loader.node);

        loader.url = "ui://none/a";
        loader.url = "ui://none/a";
        loader.url = "ui://none/b";

        // Setting the same address again is silent. Each note carries the old address, empty at
        // first, which shows that the hook runs before the value changes.
        Assert.Equal(["prev:", "prev:ui://none/a"], m_notes);
        Assert.Equal("ui://none/b", loader.url);
    }

    [Fact]
    public void AnExternalImageLoadsThroughLuaAndTheCacheAndIsFreedThroughLua()
    {
        // UrltoFileNameFix maps an address to its last part in this folder, so the file counts as
        // already cached and no download is noted.
        var file = Path.Combine(AppPaths.WritableFolder, "pic.png");
        File.WriteAllBytes(file, new Texture2D(6, 6).EncodeToPng());
        var loader = UiFactoryWithExtension();

        loader.url = file;
        // The load completes inside the setter, so the texture can be read at once.
        Assert.Equal(6, loader.texture!.width);
        loader.Dispose();
        // The second call must add no notes.
        loader.Dispose();

        // Lua hears of the disposal before it is asked to free the texture.
        Assert.Equal(["prev:", "load:" + file, "dispose", "free:6"], m_notes);
        Assert.Null(((QKLuaGloader)loader).luaObj);
    }

    [Fact]
    public void LoadersWithoutLuaOrAfterItDoNothingInLua()
    {
        var before = new QKLuaGloader();
        // NewLuaObject reads the flag when a loader is created, so the loader made above keeps the
        // full set of hooks.
        m_lua.Manager.Env!.SetGlobal("useBare", true);
        var bare = new QKLuaGloader();
        // The bare table has neither PrevUrlChanged nor LoadExternal, and setting an address must
        // cope with that.
        bare.url = "http://127.0.0.1:9/x.png";
        bare.Dispose();
        // An error thrown by the Lua hook is logged, and the C# disposal still completes.
        Assert.Contains(m_lua.Logged, l => l.Kind == LogKind.Exception && l.Text.Contains("dispose failed on purpose"));
        Assert.True(bare.isDisposed);

        var registered = new QKLuaGloader();
        // Shutting Lua down clears the references of loaders that are still alive. Setting an
        // address and disposing must then work without it.
        m_lua.Manager.Tini();
        Assert.Null(registered.luaObj);
        Assert.Null(registered.node);
        registered.url = "elsewhere";
        registered.Dispose();
        Assert.True(registered.isDisposed);
        _ = before;
    }

    [Fact]
    public void BothLoaderClassesShareOneCustomDestroyHandler()
    {
        _ = new QKLuaGloader();
        _ = new QKGLoader();
        new UiTexture(new Texture2D(5, 5), UiDestroyMethod.Custom).Dispose();

        // Creating both loader classes must not hook the handler up twice: one disposed texture
        // gives one note.
        Assert.Equal(["custom:5"], m_notes.Where(n => n.StartsWith("custom:")));
    }

    [Fact]
    public void AFailureReportedByLuaAnswersTheNextRequestAtOnce()
    {
        var heard = new List<string>();
        TextureLoaderCallBack cb = (step, key, _, _) =>
        {
            heard.Add(step + " " + key);
            return true;
        };
        TextureLoaderManager.LoadTexture("http://127.0.0.1:9/fail.png", cb);
        // The failure is remembered, so this request is answered without a second download, and
        // the callback has run before the call returns.
        TextureLoaderManager.LoadTexture("http://127.0.0.1:9/fail.png", cb);

        Assert.Equal(["Fail http://127.0.0.1:9/fail.png", "Fail http://127.0.0.1:9/fail.png"], heard);
        Assert.Single(m_notes, n => n.StartsWith("download:"));
    }

    [Fact]
    public void TheRingAndThePackageHelperWorkFromLua()
    {
        var ring = m_lua.Manager.Env!.GetGlobal<Engine.Lua.LuaFunction>("Ring")!.Call();
        // The width 3 comes from the ellipse. Three stops are added, but the one at 0 / 0 is NaN
        // and is refused, which leaves two.
        Assert.Equal((3.0, 2.0), (Convert.ToDouble(ring[0]), Convert.ToDouble(ring[1])));
        Assert.Equal((127.0, 0.0, 127.0), (Convert.ToDouble(ring[2]), Convert.ToDouble(ring[3]), Convert.ToDouble(ring[4])));
        Assert.Equal(3 * Math.PI / 2, Convert.ToDouble(ring[5]), 4);

        var del = m_lua.Manager.Env!.GetGlobal<Engine.Lua.LuaFunction>("DelUnknown")!.Call();
        // The helper throws for an unknown package, and pcall turns that into false and the
        // message.
        Assert.Equal(false, del[0]);
        Assert.Contains("NoSuchPackage", del[1]?.ToString());

        // While quitting, the same call succeeds and leaves a warning in the log instead.
        UiPackageRegistry.quitting = true;
        var quitting = m_lua.Manager.Env!.GetGlobal<Engine.Lua.LuaFunction>("DelUnknown")!.Call();
        Assert.Equal(true, quitting[0]);
        Assert.Contains(m_lua.Logged, l => l.Kind == LogKind.Warning && l.Text.StartsWith("Quitting: "));
    }

    [Fact]
    public void InlineImagesOfRichTextAreLuaLoadersDisposedByThePurgeBeforeEndGame()
    {
        // Must be set before the rich text creates loaders for its images.
        UiFactory.SetLoaderExtension(static () => new QKLuaGloader());
        var rich = new UiRichText { text = "a <img src='ui://none/x' width='10' height='10'/> b <i>c</i>", width = 200, height = 40 };
        UiStage.inst.AddChild(rich);
        // The inline loader is looked up after one render of the stage.
        UiStage.inst.Render(new Engine.Graphics.RecordingDevice());
        var inline = Assert.Single(rich.inlineLoaders);
        Assert.IsType<QKLuaGloader>(inline);

        // The purge goes before Tini because a loader loses its Lua object at shutdown, and its
        // dispose hook could no longer run. Tini then calls EndGame, the last note.
        RichTextPageContext.Purge();
        m_lua.Manager.Tini();

        Assert.True(inline.isDisposed);
        Assert.Equal(["prev:", "dispose", "EndGame"], m_notes);
        UiStage.inst.Dispose();
    }

    private static UiLoader UiFactoryWithExtension()
    {
        // The extension applies to the factory as a whole, so NewLoader returns a QKLuaGloader
        // typed as its base class.
        UiFactory.SetLoaderExtension(static () => new QKLuaGloader());
        return UiFactory.NewLoader();
    }
}
