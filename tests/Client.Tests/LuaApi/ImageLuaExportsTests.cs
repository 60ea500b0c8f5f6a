using Engine.Core;
using Engine.Graphics;
using Engine.Lua;
using Engine.Math;
using QK.Lua;

namespace Client.Tests.LuaApi;

public sealed class ImageLuaExportsTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("imagelua-").FullName;
    private readonly HeadlessHost m_host = new();
    private readonly LuaEnv m_lua = new();

    public ImageLuaExportsTests()
    {
        Engine.Core.Log.EchoToConsole = false;
        LuaExports.Register(m_lua);
        m_lua.SetGlobal("root", m_root);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_host.Dispose();
        Directory.Delete(m_root, true);
    }

    [Fact]
    public void LuaMakesReadsStoresAndCutsQRImages()
    {
        File.WriteAllBytes(Path.Combine(m_root, "code.png"), ImageHelper.GetQRCodeImg("来自 Lua", 300, null, 0)!.EncodeToPng());

        var result = m_lua.DoString("""
            local code = ImageHelper.GetQRCodeImg("来自 Lua", 300, nil, 0)
            local text = ImageHelper.GetQRCodeResult(code)
            local png = root .. "/code.png"
            local fromFile = ImageHelper.GetQRCodeResult(png, false)
            local bytes, out = ImageHelper.AdjustImageMaxSize(png, root .. "/small.jpg", 100, true)
            ImageHelper.CutOrCopyTexture(png, root .. "/cut.png", RectInt(0, 0, 50, 40), RectInt(0, 0, 50, 40))
            local cut = ImageHelper.GetTexture(root .. "/cut.png", true)
            local ok, err = pcall(ImageHelper.CutOrCopyTexture, root .. "/missing.png", root .. "/x.png", RectInt(0, 0, 1, 1), RectInt(0, 0, 1, 1))
            return text, fromFile, #bytes > 0, out, cut.Width, cut.Height, ok, ImageHelper.GetQRCodeImg("x", 5000, nil, 0) == nil
            """);

        Assert.Equal(["来自 Lua", "来自 Lua", true, Path.Combine(m_root, "small.jpg").Replace('\\', '/'), 50L, 40L, false, true], result);
    }

    [Fact]
    public void LuaAsksForCompressionAndGetsNoneWithoutComputeShaders()
    {
        m_lua.SetGlobal("texture", new Texture2D(64, 64));

        var result = m_lua.DoString("return QK.ComputerShader.TextureCompression.IsSupported, QK.ComputerShader.TextureCompression.Compress(texture, true, false), QK.ComputerShader.TextureCompression.Compress(texture, nil, false, false)");

        Assert.Equal([false, null, null], result);
    }

    [Fact]
    public void ResampledColoursAndBlendsCrossAsArrays()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixelData(Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(b => b).ToArray());
        m_lua.SetGlobal("texture", texture);

        var result = m_lua.DoString("""
            local bg = ImageHelper.GetResizePixels(texture, 3, 2)
            local front = ImageHelper.GetResizePixels(texture, 3, 2)
            ImageHelper.AlphaBlend(bg, front)
            return bg.Length, bg[0].R
            """);

        Assert.Equal([6L, 1.0], result);
    }
}
