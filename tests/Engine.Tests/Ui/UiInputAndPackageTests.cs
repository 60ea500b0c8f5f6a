/*
 * Drives the interface stage under a headless host: pointer events raised on InputEvents, points
 * mapped between spaces, glyphs drawn to a recording device, packages loaded through a loader
 * written in the test, and textures disposed. xUnit builds a new instance for each test, so the
 * constructor sets the screen size before the test body and Dispose runs after it. The stage, the
 * package registry and the glyph atlas are reached through static members, so tests share them.
 * Click, Press and Release take y from the top and flip it for the pointer events, which count
 * from the bottom.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Math;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class UiInputAndPackageTests : IDisposable
{
    /// <summary>
    /// Both the screen height and the value that Press and Release subtract from, so a y of 10 from
    /// the top is raised as 90 from the bottom.
    /// </summary>
    private const int Height = 100;
    private readonly HeadlessHost m_host = new();

    public UiInputAndPackageTests() => Screen.SetSize(100, Height);

    public void Dispose()
    {
        UiStage.inst.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void AClickGoesToTheTopmostVisibleTouchableObjectPressedAndReleased()
    {
        var clicks = new List<string>();
        var below = Box("below", 0, 0, 50, 50, clicks);
        var above = Box("above", 20, 20, 50, 50, clicks);
        var hidden = Box("hidden", 20, 20, 50, 50, clicks);
        hidden.visible = false;
        var untouchable = Box("untouchable", 20, 20, 50, 50, clicks);
        untouchable.touchable = false;
        // The last child added lies on top, so the hidden and the untouchable box cover "above"
        // and must be passed over for it to be clicked.
        foreach (var box in new[] { below, above, hidden, untouchable })
        {
            UiStage.inst.AddChild(box);
        }

        // (30, 30) lies in both "below" (0 to 50) and "above" (20 to 70), where the upper one
        // wins; (10, 10) lies in "below" alone.
        Click(0, 30, 30);
        Click(0, 10, 10);
        // Two pointers overlap: 2 presses and releases on "above" and clicks it, while 1 presses
        // on "below" but releases over "above", which clicks neither.
        Press(1, 10, 10);
        Press(2, 30, 30);
        Release(2, 30, 30);
        Release(1, 30, 30);

        Assert.Equal(["above", "below", "above"], clicks);
    }

    [Fact]
    public void AnObjectRemovedWhilePressedGetsNoClick()
    {
        var clicks = new List<string>();
        var button = new UiButton { name = "b", width = 40, height = 40 };
        button.onClick += o => clicks.Add(o.name);
        UiStage.inst.AddChild(button);

        Press(0, 10, 10);
        UiStage.inst.RemoveChild(button);
        Release(0, 10, 10);
        // Putting the button back makes the second round test disposal between press and release,
        // not the absence left by the first.
        UiStage.inst.AddChild(button);
        Press(0, 10, 10);
        button.Dispose();
        Release(0, 10, 10);

        Assert.Empty(clicks);
    }

    [Fact]
    public void ALinkInRichTextReportsItsHref()
    {
        var links = new List<string>();
        var rich = new UiRichText { text = "go <a href='event:open'>HERE</a> <b>x</b>", fontSize = 20, width = 100, height = 30 };
        rich.onClickLink += links.Add;
        UiStage.inst.AddChild(rich);
        UiStage.inst.Render(new RecordingDevice(100, Height));

        // x = 4 falls in the plain "go " and x = 40 in the link. HitTestScreen counts y from the
        // bottom, so Height - 10 is the same height that Click takes as 10.
        Click(0, 4, 10);
        Assert.Empty(links);
        Assert.Same(rich, UiStage.inst.HitTestScreen(40, Height - 10));
        Click(0, 40, 10);

        Assert.Equal(["event:open"], links);
    }

    [Fact]
    public void TheGlyphAtlasStaysWithinItsPagesHoweverManyGlyphsAreDrawn()
    {
        // 400 different characters at roughly 200 by 200 pixels each come to some 16 million
        // pixels, to strain the page limit.
        var text = new UiTextField { fontSize = 200, text = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c)) };
        UiStage.inst.AddChild(text);
        var device = new RecordingDevice(100, Height);
        UiStage.inst.Render(device);
        // The second render starts from the atlas as the first one left it.
        UiStage.inst.Render(device);

        Assert.True(UiFontAtlas.Here.Pages.Count <= UiFontAtlas.MaxPages);
        Assert.True(UiFontAtlas.Here.Generation > 0);
    }

    [Fact]
    public void LocalAndGlobalPointsAreInverse()
    {
        var outer = new UiComponent { x = 10, y = 20 };
        var inner = new UiImage { x = 3, y = 4 };
        outer.AddChild(inner);
        // The offsets add up through the parent: 10 + 3 + 1 = 14 and 20 + 4 + 2 = 26.
        Assert.Equal(new Vector2(14, 26), inner.LocalToGlobal(new Vector2(1, 2)));
        Assert.Equal(new Vector2(1, 2), inner.GlobalToLocal(new Vector2(14, 26)));
    }

    [Fact]
    public void APackageGivesItsImagesByUrlAndARemovalOfAnUnknownPackageThrows()
    {
        var atlas = new Texture2D(64, 32);
        // The image covers 32 by 16 of a 64 by 32 atlas, so a loader width of 32 shows that the
        // part is used and not the whole atlas.
        var description = UiPackageFormat.Write(new UiPackageFormat.Description("p1", "Main", ["atlas0"],
            [new UiPackageFormat.Image("i0", "banner", 0, new Rect(0, 0, 32, 16), false, new Rect(4, 4, 24, 8))]));
        var asked = new List<string>();
        // A request for a TextAsset gets the description and any other type the atlas. The
        // recorded names also prove the order: the description must come first, as it names the
        // atlas.
        object? Load(string name, string extension, Type type, out UiDestroyMethod method)
        {
            asked.Add(name + extension);
            method = UiDestroyMethod.Unload;
            return type == typeof(TextAsset) ? new TextAsset(name, description) : atlas;
        }

        var package = UiPackageRegistry.AddPackage("UIRes/Gui/Main", Load);

        Assert.NotNull(package);
        Assert.Equal(["UIRes/Gui/Main.ui.bytes", "UIRes/Gui/Main_atlas0.png"], asked);
        var loader = new UiLoader { url = "ui://Main/banner" };
        Assert.Equal(32, loader.texture!.width);
        Assert.Equal(new Rect(4, 4, 24, 8), loader.image.nineSlice);
        Assert.Throws<ArgumentException>(() => UiPackageRegistry.RemovePackage("Other"));
        UiPackageRegistry.RemovePackage("Main");
        Assert.Empty(UiPackageRegistry.packages);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("atlas index")]
    [InlineData("count")]
    [InlineData("string length")]
    public void ADamagedPackageDescriptionIsALoggedFailure(string damage)
    {
        // One-letter id and name fix the offsets patched below: id length at 8, id at 9, name
        // length at 10, name at 11, count at 12. Longer strings would move the count.
        var good = UiPackageFormat.Write(new UiPackageFormat.Description("p", "P", ["a"], [new UiPackageFormat.Image("i", "n", 0, new Rect(0, 0, 1, 1), false, null)]));
        // Atlas index 3 is out of range because the description lists a single atlas.
        var bytes = damage switch
        {
            "cut" => good[..^6],
            "atlas index" => UiPackageFormat.Write(new UiPackageFormat.Description("p", "P", ["a"], [new UiPackageFormat.Image("i", "n", 3, new Rect(0, 0, 1, 1), false, null)])),
            "count" => Patch(good, 12, int.MaxValue),
            _ => Patch(good, 8, 0x7FFFFFF),
        };
        using var log = new LogCapture();
        object? Load(string name, string extension, Type type, out UiDestroyMethod method)
        {
            method = UiDestroyMethod.Unload;
            return type == typeof(TextAsset) ? new TextAsset(name, bytes) : new Texture2D(4, 4);
        }

        // The damage must show as a null result and an error naming the package path, not as an
        // exception.
        Assert.Null(UiPackageRegistry.AddPackage("UIRes/Gui/P", Load));
        Assert.Contains(log.Errors, e => e.Contains("UIRes/Gui/P"));
    }

    [Fact]
    public void TexturesFollowTheirDestroyMethodOnceAndCustomOnesReachTheEvent()
    {
        var custom = new List<UiTexture>();
        UiTexture.CustomDestroyMethod += custom.Add;
        var texture = new UiTexture(new Texture2D(2, 2), UiDestroyMethod.Custom);
        // The second Dispose must not raise the event again, and the texture with None must not
        // reach it at all, so the list holds one entry.
        texture.Dispose();
        texture.Dispose();
        new UiTexture(new Texture2D(2, 2), UiDestroyMethod.None).Dispose();
        Assert.Equal([texture], custom);
        Assert.Null(texture.nativeTexture);
    }

    private static UiImage Box(string name, float x, float y, float w, float h, List<string> clicks)
    {
        var box = new UiImage { name = name, x = x, y = y, width = w, height = h };
        box.onClick += o => clicks.Add(o.name);
        return box;
    }

    private static byte[] Patch(byte[] bytes, int offset, int value)
    {
        var copy = (byte[])bytes.Clone();
        // One length byte gives way to five, so the result is four bytes longer. At seven bits a
        // byte, lowest first, they read as int.MaxValue.
        if (offset == 8)
        {
            // The id's 7-bit length: five bytes spell a length far past the end.
            copy = [.. copy[..8], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. copy[9..]];
            return copy;
        }

        BitConverter.GetBytes(value).CopyTo(copy, offset);
        return copy;
    }

    private static void Click(int id, float x, float yFromTop)
    {
        Press(id, x, yFromTop);
        Release(id, x, yFromTop);
    }

    private static void Press(int id, float x, float yFromTop) => InputEvents.RaisePointer(new PointerEvent(PointerPhase.Down, id, x, Height - yFromTop, 0));

    private static void Release(int id, float x, float yFromTop) => InputEvents.RaisePointer(new PointerEvent(PointerPhase.Up, id, x, Height - yFromTop, 0));
}
