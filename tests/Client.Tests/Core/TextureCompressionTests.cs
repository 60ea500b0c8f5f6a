/*
 * Compresses textures against a recording device and checks the commands it received instead of
 * any pixels. Compress issues compute dispatches and then copies the blocks into the result; the
 * helpers at the end turn the recorded commands into short texts and copy records. The constructor
 * sets the device before a test runs, since Compress asks the graphics capabilities what is
 * supported.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.Recording;
using QK.ComputerShader;
using QK.Utils;
using LogCapture = Client.Tests.Resource.LogCapture;

namespace Client.Tests.Core;

/// <summary>What the compression asks of the device, recorded: kernels, groups and block copies per level.</summary>
public sealed class TextureCompressionTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingDevice m_device = new();

    public TextureCompressionTests()
    {
        Engine.Core.Log.EchoToConsole = false;
        GraphicsCapabilities.SetDevice(m_device);
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void A512SquareWithAlphaRunsEightEtc2LevelsWithTheKernelOfEachWidth()
    {
        var source = new Texture2D(512, 512, TextureFormat.RGBA8, mipChain: true) { Name = "photo", AnisoLevel = 4 };

        // Passing true first selects ETC2, and false selects ASTC, as the resulting formats show.
        var compressed = TextureCompression.Compress(source, true, false)!;

        Assert.Equal((TextureFormat.ETC2_RGBA8, 8, "photo_compressed", 4, false), (compressed.Format, compressed.MipCount, compressed.Name, compressed.AnisoLevel, compressed.IsReadable));
        // A block is 4 x 4 texels, so level 0 is 128 blocks wide and the 8-wide kernel needs 128 /
        // 8 = 16 groups. Level 4 has 8 blocks and needs one group; levels 5 to 7 have 4, 2 and 1
        // blocks and use the kernel of that width. The full chain of 512 has ten levels, but the
        // last two are smaller than a block and are left out.
        Assert.Equal(
            ["CSMainETC2_8 16x16", "CSMainETC2_8 8x8", "CSMainETC2_8 4x4", "CSMainETC2_8 2x2", "CSMainETC2_8 1x1", "CSMainETC2_4 1x1", "CSMainETC2_2 1x1", "CSMainETC2_1 1x1"],
            Dispatches());
        Assert.Equal(Enumerable.Range(0, 8).Select(m => (m, 128 >> m, 128 >> m)), Copies().Select(c => (c.DestinationMip, c.Width, c.Height)));
    }

    [Theory]
    [InlineData(1024, 512, new[] { "CSMainASTC_8 32x16" })]
    [InlineData(512, 1024, new[] { "CSMainASTC_8 16x32" })]
    [InlineData(1000, 8, new[] { "CSMainASTC_8 32x1" })]
    [InlineData(1001, 6, new[] { "CSMainASTC_8 32x1" })]
    public void AstcLevelsGetEveryBlockWhateverTheShape(int width, int height, string[] firstDispatches)
    {
        var source = new Texture2D(width, height);

        var compressed = TextureCompression.Compress(source, false, false)!;

        Assert.Equal(TextureFormat.ASTC_4x4, compressed.Format);
        Assert.Equal(firstDispatches, Dispatches().Take(1));
        var copy = Copies().First();
        // Both divisions round up so that edge blocks are not lost. A width of 1001 gives (1001 +
        // 3) / 4 = 251 blocks and so 32 groups of 8; a height of 6 gives 2 blocks and one group.
        Assert.Equal(((width + 3) / 4, (height + 3) / 4), (copy.Width, copy.Height));
    }

    [Fact]
    public void RefusalsGiveNoneAndSayWhy()
    {
        using var log = new LogCapture("");
        Assert.Null(TextureCompression.Compress(new Texture2D(1024, 512), true, false));
        // This flag pair ends in the same square check as ETC2, hence the two equal errors counted
        // below.
        Assert.Null(TextureCompression.Compress(new Texture2D(512, 256), false, true));
        Assert.Null(TextureCompression.Compress(new Texture2D(3, 64), false, false));
        // Answers false for ASTC_4x4 and gives no verdict on other formats, so only this one
        // becomes unsupported.
        GraphicsCapabilities.OverrideFormatSupport((format, _) => format == TextureFormat.ASTC_4x4 ? false : null);
        Assert.Null(TextureCompression.Compress(new Texture2D(64, 64), false, false));
        GraphicsCapabilities.SetDevice(new RecordingDevice(supportsCompute: false));
        Assert.Null(TextureCompression.Compress(new Texture2D(64, 64), true, false));

        var errors = log.Texts(LogKind.Error).ToList();
        Assert.Equal(2, errors.Count(e => e == "only square textures are supported by ETC2"));
        Assert.Contains(errors, e => e.Contains("smaller than one 4 x 4 block"));
        Assert.Contains(errors, e => e.Contains("cannot sample ASTC_4x4"));
        // Five calls return null but only four write an error; the refusal on the device without
        // compute adds none.
        Assert.Equal(4, errors.Count);
    }

    [Fact]
    public void AMatchingDestinationIsFilledAndAnotherIsReplaced()
    {
        var source = new Texture2D(64, 64, TextureFormat.RGBA8, mipChain: true);
        var first = TextureCompression.Compress(source, false, false)!;

        // A destination is reused only if both format and size fit. The next two calls change the
        // format and then the size, and each gets a new texture.
        Assert.Same(first, TextureCompression.Compress(source, first, false, false));
        Assert.NotSame(first, TextureCompression.Compress(source, first, true, false));
        Assert.NotSame(first, TextureCompression.Compress(new Texture2D(32, 32, TextureFormat.RGBA8, mipChain: true), first, false, false));
    }

    [Fact]
    public void BoneDepthCountsParentSteps()
    {
        var root = new SceneObject("root").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(root);
        var grandchild = new SceneObject("grandchild").Transform;
        grandchild.SetParent(child);

        // A root has depth 0 and each parent step adds one; null gives -1, which keeps it apart
        // from a root.
        Assert.Equal((0, 1, 2, -1), (MeshUtils.GetBoneDepth(root), MeshUtils.GetBoneDepth(child), MeshUtils.GetBoneDepth(grandchild), MeshUtils.GetBoneDepth(null)));
    }

    /// <summary>
    /// Reads all commands recorded so far in the test, so a test that compresses more than once
    /// would see the earlier dispatches too. The kernel index is resolved to its name through the
    /// shader.
    /// </summary>
    private IEnumerable<string> Dispatches() =>
        m_device.Commands.OfType<RecordedDispatch>().Select(d => $"{d.Shader.KernelAt(d.Kernel)!.Name} {d.GroupsX}x{d.GroupsY}");

    private IEnumerable<RecordedCopyTexture> Copies() => m_device.Commands.OfType<RecordedCopyTexture>();
}
