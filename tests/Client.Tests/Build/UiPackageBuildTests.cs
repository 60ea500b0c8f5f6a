using Client.Tests.Resource;
using ContentBuild;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Ui;

namespace Client.Tests.Build;

public sealed class UiPackageBuildTests
{
    [Fact]
    public void APackageFolderBecomesItsDescriptionAndOneAtlasPageTheRegistryReads()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("content/Ui/Main"));
        File.WriteAllText(folder.File("content/packages.json"), """
            { "packages": [ { "name": "ui/main", "type": "Install", "sources": [ { "folder": "Ui", "path": "UIRes/Gui" } ] } ] }
            """);
        File.WriteAllText(folder.File("content/Ui/Main/package.json"), """
            { "name": "Main", "images": [ { "name": "red", "file": "red.png" }, { "name": "frame", "file": "frame.png", "nineSlice": [2, 2, 4, 4] } ] }
            """);
        File.WriteAllBytes(folder.File("content/Ui/Main/red.png"), Solid(20, 10, new Color(1, 0, 0)).EncodeToPng());
        File.WriteAllBytes(folder.File("content/Ui/Main/frame.png"), Solid(8, 8, new Color(0, 0, 1)).EncodeToPng());
        var output = new StringWriter();

        Assert.True(ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output) == 0, output.ToString());

        var key = AppPackageLayout.KeyOf("ui/main");
        var bundle = AssetBundle.LoadFromFile($"{folder.File("out/app.zip")}!/assets/GameResource/{key[..2]}/{key}.ab")!;
        try
        {
            Assert.Equal(["assets/gameresource/uires/gui/main.ui.bytes", "assets/gameresource/uires/gui/main_atlas0.png"], bundle.GetAllAssetNames());
            object? Load(string name, string extension, Type type, out UiDestroyMethod method)
            {
                method = UiDestroyMethod.Unload;
                return bundle.LoadAsset("Assets/GameResource/" + name + extension, type);
            }

            var package = UiPackageRegistry.AddPackage("UIRes/Gui/Main", Load)!;
            var red = package.GetItemByName("red")!.texture;
            Assert.Equal((20, 10), (red.width, red.height));
            var atlas = (Texture2D)red.nativeTexture!;
            var corner = new Vector2(red.uvRect.X * atlas.Width, red.uvRect.Y * atlas.Height);
            Assert.Equal(new Color(1, 0, 0), atlas.GetPixel((int)corner.X + 1, atlas.Height - 1 - ((int)corner.Y + 1)));
            Assert.Equal(new Rect(2, 2, 4, 4), package.GetItemByName("frame")!.nineSlice);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void AMissingImageStopsTheBuild()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("content/Ui/P"));
        File.WriteAllText(folder.File("content/packages.json"), """
            { "packages": [ { "name": "ui/p", "type": "Install", "sources": [ { "folder": "Ui", "path": "UIRes/Gui" } ] } ] }
            """);
        File.WriteAllText(folder.File("content/Ui/P/package.json"), """{ "images": [ { "name": "x", "file": "gone.png" } ] }""");
        var output = new StringWriter();

        Assert.NotEqual(0, ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output));
        Assert.Contains("gone.png", output.ToString());
    }

    private static Texture2D Solid(int w, int h, Color color)
    {
        var texture = new Texture2D(w, h);
        for (var i = 0; i < w * h; i++)
        {
            texture.SetPixel(i % w, i / w, color);
        }

        return texture;
    }
}
