/*
 * Checks the GL graphics device end to end: a test clears, draws or dispatches into a small render
 * texture, reads bytes back and compares them with colours worked out by hand. GPU work goes
 * through `GLThread.Run`, which hands the callback a device and returns plain values, so the
 * assertions on pixels mostly run after it. `DrawQuad` makes a throwaway target, draws one mesh
 * and returns the pixel that `ReadCentre` fetches. Failure cases also look in a `LogCapture` for
 * the name of the faulty asset. Tests that register a device or a format override in
 * `GraphicsCapabilities` undo that in a `finally` block.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Math;

namespace Engine.Tests.Graphics;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here, because they share
/// the GL thread and work through static classes such as `ShaderGlobals` and
/// `GraphicsCapabilities`.
/// </summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class GLDeviceTests : IDisposable
{
    /// <summary>The vertex stage of the test shaders: the mesh through the object and view-projection matrices.</summary>
    private const string QuadVertexStage = """
        #ifdef VERTEX
        void main() { gl_Position = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0)); }
        #endif
        """;

    /// <summary>
    /// Without a keyword the quad takes `_Color`, blue by default; with TINT_RED it is red whatever
    /// `_Color` holds. Several tests derive their shader by replacing the exact text `o_Color =
    /// _Color;` or `uniform vec4 _Color;`. If either line is reworded here, those replacements
    /// match nothing and the tests draw the unmodified shader. The `$$` prefix keeps single braces
    /// as GLSL and makes only double braces interpolate.
    /// </summary>
    private const string TintShader = $$"""
        shader Test/Tint
        keywords TINT_RED
        property _Color color 0 0 1 1
        pass Main
        lightmode Forward
        cull off
        glsl
        {{QuadVertexStage}}
        #ifdef FRAGMENT
        uniform vec4 _Color;
        out vec4 o_Color;
        void main()
        {
        #ifdef TINT_RED
            o_Color = vec4(1.0, 0.0, 0.0, 1.0);
        #else
            o_Color = _Color;
        #endif
        }
        #endif
        endglsl
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so an engine already exists when the
    /// constructor sets a shader global. xUnit builds a new instance of the class per test case, so
    /// global keywords and colours left on by one test go away with its host.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// Injected by xUnit rather than created here, so it is not disposed with the test instance;
    /// only the host is.
    /// </summary>
    private readonly GLThread m_gl;

    public GLDeviceTests(GLThread gl)
    {
        m_gl = gl;
        // With an identity view-projection, and the identity object matrix used by most draws,
        // mesh positions are clip-space positions. The pixel a quad covers can then be worked out
        // from the target size alone.
        ShaderGlobals.SetMatrix("_MatrixVP", Matrix4x4.Identity);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Expected bytes are the stored value times 255: 0.5 gives 127.5, read as 128, and 0.25 gives
    /// 64. The sRGB row differs because the target encodes the linear value on write: 0.5 becomes
    /// about 0.735, which is 188.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA8, 0.5f, 128)]
    [InlineData(TextureFormat.RGBA8_SRGB, 0.5f, 188)]
    [InlineData(TextureFormat.RGBA16F, 0.25f, 64)]
    [InlineData(TextureFormat.R11G11B10F, 0.5f, 128)]
    [InlineData(TextureFormat.R32F, 1f, 255)]
    [InlineData(TextureFormat.R8, 0.5f, 128)]
    public void ClearedTargetReadsBackTheColourInItsFormat(TextureFormat format, float value, int expectedRed)
    {
        var pixel = m_gl.Run(device =>
        {
            Assert.True(device.SupportsFormat(format, FormatUsage.Render | FormatUsage.Sample));
            var target = new RenderTexture(8, 8, format) { Name = $"clear-{format}" };
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, false, new Color(value, 0, 0, 1));
            return ReadCentre(device, target);
        });

        // Only red is compared, since R8 and R32F store no other channel. The margin of 2 absorbs
        // rounding in the conversion to bytes.
        Assert.InRange(pixel[0], expectedRed - 2, expectedRed + 2);
    }

    /// <summary>
    /// Draws the same material three times: no keyword, material keyword, global keyword. The
    /// material keyword is switched off before the global one goes on, so the third red can only
    /// come from the global set.
    /// </summary>
    [Fact]
    public void MaterialKeywordSelectsTheShaderVariant()
    {
        var shader = ShaderParser.Parse("tint.shader", TintShader);
        var material = new Material(shader);
        var (without, with, globally) = m_gl.Run(device =>
        {
            var a = DrawQuad(device, material);
            material.EnableKeyword("TINT_RED");
            var b = DrawQuad(device, material);
            material.DisableKeyword("TINT_RED");
            ShaderGlobals.EnableKeyword("TINT_RED");
            var c = DrawQuad(device, material);
            return (a, b, c);
        });

        Assert.Equal([0, 0, 255, 255], without);
        Assert.Equal([255, 0, 0, 255], with);
        Assert.Equal([255, 0, 0, 255], globally);
    }

    /// <summary>
    /// The same material, and so the same shader, is drawn under two engines. A variant remembered
    /// from the first engine must not be reused in the second, where TINT_RED was never enabled.
    /// </summary>
    [Fact]
    public void GlobalKeywordSelectsTheVariantOnlyInTheEngineThatSwitchedIt()
    {
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));
        var (switched, other) = m_gl.Run(device =>
        {
            ShaderGlobals.EnableKeyword("TINT_RED");
            var a = DrawQuad(device, material);
            // From here on `ShaderGlobals` refers to the second engine, which starts without the
            // matrix set in the constructor, so it has to be set again. The return expression is
            // evaluated before `second` is disposed, so the last draw still runs under its
            // globals.
            using var second = new HeadlessHost();
            ShaderGlobals.SetMatrix("_MatrixVP", Matrix4x4.Identity);
            // Each engine now has exactly one global keyword on. The two sets have the same size
            // and differ only in the name, so a lookup that compared just a count would wrongly
            // pick the red variant here.
            ShaderGlobals.EnableKeyword("UNRELATED");
            return (a, DrawQuad(device, material));
        });

        Assert.Equal([255, 0, 0, 255], switched);
        Assert.Equal([0, 0, 255, 255], other);
    }

    /// <summary>
    /// Each source supplies a different blue, so the byte read back tells which one won: 255 is the
    /// shader default, 64 the global, 128 the material, 192 the property block. In the fourth row
    /// all three are set and the block's 192 must win; the last row shows the block also beats the
    /// bare default.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 255)]
    [InlineData(true, false, false, 64)]
    [InlineData(true, true, false, 128)]
    [InlineData(true, true, true, 192)]
    [InlineData(false, false, true, 192)]
    public void ValueComesFromBlockThenMaterialThenGlobalThenDefault(bool global, bool own, bool block, int expectedBlue)
    {
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));
        // Writing the colour as n / 255 makes it land exactly on byte n, which is why the result
        // can be compared without a margin.
        if (global) ShaderGlobals.SetColor("_Color", new Color(0, 0, 64 / 255f, 1));
        if (own) material.SetColor("_Color", new Color(0, 0, 128 / 255f, 1));
        MaterialPropertyBlock? properties = null;
        if (block)
        {
            properties = new MaterialPropertyBlock();
            properties.SetColor("_Color", new Color(0, 0, 192 / 255f, 1));
        }

        var pixel = m_gl.Run(device => DrawQuad(device, material, properties));

        Assert.Equal(expectedBlue, pixel[2]);
    }

    /// <summary>
    /// The undefined name sits in the branch used without TINT_RED, which is the variant this
    /// material selects. Parsing accepts it, because the GLSL is compiled only when the draw needs
    /// the program; the error must then carry the shader's own name, Test/Tint.
    /// </summary>
    [Fact]
    public void ShaderThatFailsToCompileDrawsMagentaAndNamesItself()
    {
        var broken = ShaderParser.Parse("broken.shader", TintShader.Replace("o_Color = _Color;", "o_Color = undefined_thing;"));
        using var log = new LogCapture();

        var pixel = m_gl.Run(device => DrawQuad(device, new Material(broken)));

        Assert.Equal([255, 0, 255, 255], pixel);
        Assert.Contains(log.Errors, e => e.Contains("Test/Tint") && e.Contains("compile"));
    }

    /// <summary>
    /// Counts compile errors to see when programs are built. The two broken draws before the
    /// disposal must log one error between them, so the failure is remembered across materials; the
    /// draw after it logs the second. A total of 3 would mean no caching, 1 that disposal kept the
    /// failed program.
    /// </summary>
    [Fact]
    public void DisposedShaderDropsItsProgramsAndCompilesAgainWhenDrawn()
    {
        var good = new Material(ShaderParser.Parse("tint.shader", TintShader));
        var broken = ShaderParser.Parse("broken.shader", TintShader.Replace("o_Color = _Color;", "o_Color = disposal_probe;"));
        using var log = new LogCapture();

        var (before, after) = m_gl.Run(device =>
        {
            // `Dispose` on a shader takes no device argument, so the device is registered first
            // for the disposal to find.
            GraphicsCapabilities.SetDevice(device);
            try
            {
                var a = DrawQuad(device, good);
                DrawQuad(device, new Material(broken));
                DrawQuad(device, new Material(broken));
                good.Shader.Dispose();
                broken.Dispose();
                DrawQuad(device, new Material(broken));
                return (a, DrawQuad(device, good));
            }
            finally
            {
                GraphicsCapabilities.SetDevice(null);
            }
        });

        Assert.Equal([0, 0, 255, 255], before);
        // The working shader must come back too: drawn after its disposal, it gives the same blue
        // as before.
        Assert.Equal(before, after);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("disposal_probe")));
    }

    /// <summary>
    /// The override has to be in place before the draw, as that is when the texture is first
    /// uploaded. The draw then shows magenta instead of the texture, and the error names the
    /// texture so the asset can be found.
    /// </summary>
    [Fact]
    public void UnsupportedTextureFormatShowsMagentaAndIsLogged()
    {
        var texture = new Texture2D(2, 2, TextureFormat.R8) { Name = "grass_mask" };
        var material = new Material(BuiltinShaders.Unlit);
        material.SetTexture("_MainTex", texture);
        using var log = new LogCapture();
        // Answers false for R8 only. Null means no opinion, which leaves other formats, such as
        // the RGBA8 target drawn into, to the device's own answer.
        GraphicsCapabilities.OverrideFormatSupport((format, _) => format == TextureFormat.R8 ? false : null);
        try
        {
            var pixel = m_gl.Run(device =>
            {
                GraphicsCapabilities.SetDevice(device);
                return DrawQuad(device, material);
            });

            Assert.Equal([255, 0, 255, 255], pixel);
            Assert.Contains(log.Errors, e => e.Contains("grass_mask"));
        }
        finally
        {
            GraphicsCapabilities.OverrideFormatSupport(null);
            GraphicsCapabilities.SetDevice(null);
        }
    }

    /// <summary>
    /// Adds a sampler that the shader does not declare as a property and the material never sets,
    /// so there is no default texture to fall back on. The log must name both the material and the
    /// sampler, since either alone would not locate the mistake.
    /// </summary>
    [Fact]
    public void MissingTextureShowsMagentaAndNamesTheMaterial()
    {
        var shader = ShaderParser.Parse("detail.shader", TintShader
            .Replace("uniform vec4 _Color;", "uniform vec4 _Color;\nuniform sampler2D _Detail;")
            .Replace("o_Color = _Color;", "o_Color = texture(_Detail, vec2(0.5));"));
        var material = new Material(shader) { Name = "rock_detail" };
        using var log = new LogCapture();

        var pixel = m_gl.Run(device => DrawQuad(device, material));

        Assert.Equal([255, 0, 255, 255], pixel);
        Assert.Contains(log.Errors, e => e.Contains("rock_detail") && e.Contains("_Detail"));
    }

    /// <summary>
    /// Denies R11G11B10F for rendering only. Binding the target makes the device create its
    /// storage, and at that point the target itself changes to RGBA8, so `target.Format` is checked
    /// after the run. Drawing must still work: the green clear reads back intact.
    /// </summary>
    [Fact]
    public void RenderTargetInAFormatTheDeviceCannotRenderFallsBackToRgba8AndIsLogged()
    {
        var target = new RenderTexture(4, 4, TextureFormat.R11G11B10F) { Name = "__MirrorReflectionLeft7" };
        using var log = new LogCapture();
        GraphicsCapabilities.OverrideFormatSupport((format, usage) => format == TextureFormat.R11G11B10F && usage.HasFlag(FormatUsage.Render) ? false : null);
        try
        {
            var (supported, pixel) = m_gl.Run(device =>
            {
                GraphicsCapabilities.SetDevice(device);
                // Asks through `GraphicsCapabilities` rather than the device, since the override
                // lives there.
                var answer = GraphicsCapabilities.SupportsFormat(TextureFormat.R11G11B10F, FormatUsage.Render);
                device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
                device.Clear(true, false, new Color(0, 1, 0, 1));
                return (answer, ReadCentre(device, target));
            });

            Assert.False(supported);
            Assert.Equal(TextureFormat.RGBA8, target.Format);
            Assert.Equal([0, 255, 0, 255], pixel);
            Assert.Contains(log.Errors, e => e.Contains("__MirrorReflectionLeft7") && e.Contains("R11G11B10F"));
        }
        finally
        {
            GraphicsCapabilities.OverrideFormatSupport(null);
            GraphicsCapabilities.SetDevice(null);
        }
    }

    /// <summary>
    /// The first draw has already put the green texel on the GPU, so yellow in the second draw
    /// shows that the changed pixel was uploaded again and the old copy was not reused.
    /// </summary>
    [Fact]
    public void TextureIsSampledAndReuploadedWhenChanged()
    {
        var texture = Swatch(new Color(0, 1, 0, 1));
        var material = new Material(BuiltinShaders.Unlit);
        material.SetTexture("_MainTex", texture);

        var (first, second) = m_gl.Run(device =>
        {
            var a = DrawQuad(device, material);
            texture.SetPixel(0, 0, new Color(1, 1, 0, 1));
            texture.Apply();
            return (a, DrawQuad(device, material));
        });

        Assert.Equal([0, 255, 0, 255], first);
        Assert.Equal([255, 255, 0, 255], second);
    }

    [Fact]
    public void BlitOutsideACameraCopiesThroughTheMaterialsPasses()
    {
        var source = Swatch(new Color(0, 1, 0, 1));
        var destination = new RenderTexture(4, 4) { Name = "copy" };
        // Called on the test thread before a device is registered. It must return false and do
        // nothing harmful; the identical call inside the run, with a device registered, returns
        // true and copies the green.
        var headless = Blitter.Blit(source, destination);

        var pixel = m_gl.Run(device =>
        {
            GraphicsCapabilities.SetDevice(device);
            try
            {
                Assert.True(Blitter.Blit(source, destination));
                return ReadCentre(device, destination);
            }
            finally
            {
                GraphicsCapabilities.SetDevice(null);
            }
        });

        Assert.False(headless);
        Assert.Equal([0, 255, 0, 255], pixel);
    }

    /// <summary>
    /// Both textures are new, so they are uploaded while the draw is binding its samplers. An
    /// upload has to bind the texture as well, and could displace the one already bound. Red comes
    /// from `_First` and green from `_Second`: yellow needs both in place, while green alone would
    /// mean `_First` had been replaced by `_Second`.
    /// </summary>
    [Fact]
    public void TexturesUploadedDuringADrawDoNotTakeAnotherSamplersUnit()
    {
        var shader = ShaderParser.Parse("pair.shader", TintShader
            .Replace("uniform vec4 _Color;", "uniform sampler2D _First;\nuniform sampler2D _Second;")
            .Replace("o_Color = _Color;", "o_Color = vec4(texture(_First, vec2(0.5)).r, texture(_Second, vec2(0.5)).g, 0.0, 1.0);"));
        var material = new Material(shader);
        material.SetTexture("_First", Swatch(new Color(1, 0, 0, 1)));
        material.SetTexture("_Second", Swatch(new Color(0, 1, 0, 1)));

        var pixel = m_gl.Run(device => DrawQuad(device, material));

        Assert.Equal([255, 255, 0, 255], pixel);
    }

    /// <summary>
    /// Filter and wrap change after the target was cleared to green. The device must update the
    /// sampling settings on the existing storage; creating it anew would lose the green, both when
    /// sampled in a draw and when read back directly.
    /// </summary>
    [Fact]
    public void ChangingARenderTexturesSamplingKeepsWhatWasDrawnIntoIt()
    {
        var target = new RenderTexture(4, 4) { Name = "resampled" };
        var material = new Material(BuiltinShaders.Unlit);
        material.SetTexture("_MainTex", target);

        var (kept, sampled) = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, false, new Color(0, 1, 0, 1));
            target.Filter = FilterMode.Point;
            target.Wrap = WrapMode.Repeat;
            var drawn = DrawQuad(device, material);
            var centre = ReadCentre(device, target);
            device.ReleaseTexture(target);
            return (centre, drawn);
        });

        Assert.Equal([0, 255, 0, 255], kept);
        Assert.Equal(kept, sampled);
    }

    /// <summary>
    /// Only the left half of the 8 by 8 target is opened for drawing, then a blit goes to another
    /// texture, then the quad is drawn without setting target or viewport again. Blue at x = 1 and
    /// untouched black at x = 6 show that both were restored. A viewport left at the copy's 4 by 4
    /// would end at row 3 and miss the sampled row 4.
    /// </summary>
    [Fact]
    public void BlitPutsBackTheTargetAndViewportItFound()
    {
        var swatch = Swatch(new Color(0, 1, 0, 1));
        var outer = new RenderTexture(8, 8, TextureFormat.RGBA8, TextureFormat.Depth24Stencil8) { Name = "outer" };
        var copy = new RenderTexture(4, 4) { Name = "copy" };
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));

        var (left, right, copied) = m_gl.Run(device =>
        {
            device.SetRenderTarget(outer, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, true, new Color(0, 0, 0, 1));
            device.SetViewport(0, 0, 4, 8);
            device.Blit(swatch, copy, null, 0);
            device.DrawMesh(Primitives.Quad(), 0, Matrix4x4.Identity, material, 0, null);
            var l = new byte[4];
            var r = new byte[4];
            device.ReadPixels(outer, 1, 4, 1, 1, l);
            device.ReadPixels(outer, 6, 4, 1, 1, r);
            var c = ReadCentre(device, copy);
            device.ReleaseTexture(outer);
            device.ReleaseTexture(copy);
            return (l, r, c);
        });

        Assert.Equal([0, 0, 255, 255], left);
        Assert.Equal([0, 0, 0, 255], right);
        Assert.Equal([0, 255, 0, 255], copied);
    }

    /// <summary>
    /// Requests the pixels, then reads the same target synchronously as a reference. The first
    /// pixel is also checked against fixed numbers, 0.2, 0.4 and 0.6 times 255 giving 51, 102 and
    /// 153, so two equally wrong reads cannot pass.
    /// </summary>
    [Fact]
    public void AsyncReadbackCompletesInALaterFrameWithTheSamePixels()
    {
        var target = new RenderTexture(4, 4) { Name = "async" };
        var (done, pixels, immediate) = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, false, new Color(0.2f, 0.4f, 0.6f, 1));
            var request = device.RequestReadback(target, null);
            var sync = new byte[4 * 4 * 4];
            device.ReadPixels(target, 0, 0, 4, 4, sync);
            device.Submit();
            // `BeginFrame` is what lets finished readbacks complete, so the loop keeps starting
            // frames. The cap of 1000 turns a request that never finishes into a failed assertion
            // instead of a hang.
            for (var frame = 0; frame < 1000 && !request.IsDone; frame++)
            {
                device.BeginFrame();
            }

            return (request.IsDone && !request.HasError, request.Data.ToArray(), sync);
        });

        Assert.True(done);
        Assert.Equal(immediate, pixels);
        Assert.Equal(new byte[] { 51, 102, 153, 255 }, pixels[..4]);
    }

    /// <summary>
    /// Two requests are pending together and the callback of the first throws. The exception must
    /// not escape from `BeginFrame` or stop the second request, and the first still counts as done;
    /// the exception text goes to the log.
    /// </summary>
    [Fact]
    public void ReadbackCallbackThatThrowsIsLoggedAndTheOthersStillComplete()
    {
        var target = new RenderTexture(4, 4) { Name = "async-throw" };
        using var log = new LogCapture();

        var (first, second) = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, false, new Color(1, 0, 0, 1));
            var a = device.RequestReadback(target, _ => throw new InvalidOperationException("capture callback broke"));
            var b = device.RequestReadback(target, null);
            device.Submit();
            for (var frame = 0; frame < 1000 && !(a.IsDone && b.IsDone); frame++)
            {
                device.BeginFrame();
            }

            device.ReleaseTexture(target);
            return (a.IsDone, b.IsDone && !b.HasError);
        });

        Assert.True(first && second);
        Assert.Contains(log.Errors, e => e.Contains("capture callback broke"));
    }

    /// <summary>
    /// One group of 4 by 4 invocations covers the 4 by 4 texture and the 16 buffer elements exactly
    /// once. Each element gets three times its index: the invocation at (2, 1) writes index 1 * 4 +
    /// 2 = 6 with the value 18.
    /// </summary>
    [Fact]
    public void ComputeKernelWritesTextureAndBuffer()
    {
        var compute = ComputeShader.Parse("fill.compute", """
            compute Test/Fill
            kernel Fill
            glsl
            layout(local_size_x = 4, local_size_y = 4) in;
            layout(rgba8) uniform writeonly image2D _Result;
            layout(std430) buffer _Values { uint values[]; };
            uniform float _Level;
            void main()
            {
                ivec2 p = ivec2(gl_GlobalInvocationID.xy);
                imageStore(_Result, p, vec4(_Level, 0.0, 0.0, 1.0));
                values[p.y * 4 + p.x] = uint(p.y * 4 + p.x) * 3u;
            }
            endglsl
            """)!;
        // The kernel writes the texture as an image, which is why the descriptor asks for random
        // write.
        var result = new RenderTexture(new RenderTextureDescriptor(4, 4, EnableRandomWrite: true)) { Name = "fill" };
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 16, 4) { Name = "values" };
        var kernel = compute.FindKernel("Fill");
        compute.SetTexture(kernel, "_Result", result);
        compute.SetBuffer(kernel, "_Values", buffer);
        compute.SetFloat("_Level", 1f);

        var pixel = m_gl.Run(device =>
        {
            Assert.True(device.SupportsCompute);
            device.Dispatch(compute, kernel, 1, 1, 1);
            // Brings the kernel's results back into `buffer`, so that `GetData` can be called
            // after the run, away from the GL thread.
            Assert.True(device.ReadBuffer(buffer));
            return ReadCentre(device, result);
        });

        var values = new uint[16];
        buffer.GetData<uint>(values);
        Assert.Equal(255, pixel[0]);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (uint)i * 3), values);
    }

    /// <summary>
    /// A sample count above the driver's limit must still give a working target. OpenGL cannot read
    /// pixels straight from a multisampled framebuffer, so the read has to go through a resolved
    /// copy. The centre pixel lies inside the quad, so its samples are all blue and averaging
    /// leaves exactly 255.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void MultisampledTargetResolvesWhenReadAlsoBeyondTheDriversSampleLimit(int samples)
    {
        var target = new RenderTexture(new RenderTextureDescriptor(8, 8, DepthFormat: TextureFormat.Depth24Stencil8, MsaaSamples: samples)) { Name = $"msaa-{samples}" };
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));

        var pixel = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Resolve);
            device.Clear(true, true, new Color(0, 0, 0, 1));
            device.DrawMesh(Primitives.Quad(), 0, Matrix4x4.Identity, material, 0, null);
            return ReadCentre(device, target);
        });

        Assert.Equal([0, 0, 255, 255], pixel);
    }

    /// <summary>
    /// Draws two small quads with one call, at -0.5 and 0.5 across a target 16 pixels wide. Pixel
    /// centres 4, 8 and 12 lie at -0.4375, 0.0625 and 0.5625, so the outer two fall on an instance
    /// and the middle one must stay at the cleared black.
    /// </summary>
    [Fact]
    public void InstancedDrawPlacesEveryInstanceAndWideIndicesDraw()
    {
        var mesh = Primitives.Quad();
        mesh.IndexFormat = IndexFormat.UInt32;
        // Sets the same triangles again, so the shape is unchanged and only the index width
        // differs from the quads in other tests.
        mesh.SetTriangles(mesh.GetIndices(0), 0);
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));
        Matrix4x4[] matrices =
        [
            Matrix4x4.Translate(new Vector3(-0.5f, 0f, 0f)) * Matrix4x4.Scale(new Vector3(0.25f, 0.25f, 1f)),
            Matrix4x4.Translate(new Vector3(0.5f, 0f, 0f)) * Matrix4x4.Scale(new Vector3(0.25f, 0.25f, 1f)),
        ];
        var target = new RenderTexture(16, 16) { Name = "instances" };

        var (left, middle, right) = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, false, new Color(0, 0, 0, 1));
            device.DrawMeshInstanced(mesh, 0, material, 0, matrices, null);
            var row = new byte[16 * 4];
            device.ReadPixels(target, 0, 8, 16, 1, row);
            // Four bytes per pixel, with blue at offset 2: pixel 4 has its blue at byte 18.
            return (row[4 * 4 + 2], row[8 * 4 + 2], row[12 * 4 + 2]);
        });

        Assert.Equal((255, 0, 255), (left, middle, right));
    }

    /// <summary>
    /// Ignores the shared device and opens a context of version 3.3, still on the GL thread. Shader
    /// variants must work there, while a dispatch logs an error naming the compute shader and does
    /// not throw, as the draw after it has to succeed.
    /// </summary>
    [Fact]
    public void OpenGL33PathDrawsVariantsAndRefusesComputeClearly()
    {
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));
        material.EnableKeyword("TINT_RED");
        var compute = ComputeShader.Parse("noop.compute", "compute Test/Noop\nkernel Main\nglsl\nlayout(local_size_x = 1) in;\nvoid main() {}\nendglsl")!;
        using var log = new LogCapture();

        var (compute33, snormRenderable, pixel) = m_gl.Run(_ =>
        {
            using var surface = SdlGLSurface.Open("gl33", 16, 16, offscreen: true, resizable: false, vsync: false, (3, 3))!;
            // Declared after the surface, so it is disposed before it, while the context it frees
            // its objects in still exists.
            using var device = new GLDevice(surface.Api, surface.VersionMajor, surface.VersionMinor, () => surface.PixelSize);
            device.Dispatch(compute, 0, 1, 1, 1);
            return (device.SupportsCompute, device.SupportsFormat(TextureFormat.RG16_SNorm, FormatUsage.Render), DrawQuad(device, material));
        });

        Assert.False(compute33);
        Assert.False(snormRenderable);
        Assert.Equal([255, 0, 0, 255], pixel);
        Assert.Contains(log.Errors, e => e.Contains("Test/Noop") && e.Contains("no compute"));
    }

    /// <summary>
    /// Integer and depth contents cannot be expressed as RGBA bytes. The synchronous read reports
    /// this by returning false. The asynchronous request is already done, with its error set, when
    /// it is returned; no frame has to pass first.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.R32_SInt)]
    [InlineData(TextureFormat.Depth24Stencil8)]
    public void ReadBackOfATargetThatHasNoRgbaFormIsRefusedNotFaked(TextureFormat format)
    {
        var target = new RenderTexture(4, 4, format) { Name = $"unreadable-{format}" };
        using var log = new LogCapture();

        var (sync, asyncFailed) = m_gl.Run(device =>
        {
            var pixel = new byte[4];
            var read = device.ReadPixels(target, 0, 0, 1, 1, pixel);
            var request = device.RequestReadback(target, null);
            device.ReleaseTexture(target);
            return (read, request.IsDone && request.HasError);
        });

        Assert.False(sync);
        Assert.True(asyncFailed);
        Assert.Contains(log.Errors, e => e.Contains(target.Name));
    }

    /// <summary>
    /// The target holds green when it is bound for the second time. Load must keep it, and Clear
    /// must give zero in all four channels; the zero alpha tells this apart from the opaque black
    /// other tests clear to.
    /// </summary>
    [Theory]
    [InlineData(LoadAction.Load, new byte[] { 0, 255, 0, 255 })]
    [InlineData(LoadAction.Clear, new byte[] { 0, 0, 0, 0 })]
    public void LoadActionKeepsOrClearsWhatTheTargetHeld(LoadAction load, byte[] expected)
    {
        var target = new RenderTexture(4, 4, TextureFormat.RGBA8, TextureFormat.Depth24Stencil8) { Name = "load" };

        var pixel = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, true, new Color(0, 1, 0, 1));
            // Moves away from the target, so that binding it again is a real change of target and
            // its load action takes effect.
            device.SetRenderTarget(null, null, LoadAction.Load, StoreAction.Store);
            device.SetRenderTarget(target, null, load, StoreAction.Store);
            var centre = ReadCentre(device, target);
            device.ReleaseTexture(target);
            return centre;
        });

        Assert.Equal(expected, pixel);
    }

    /// <summary>
    /// `DeviceData` is non-null while a resource has a GPU copy. Disposal must drop it but keep the
    /// CPU-side pixels and vertices, since the second draw uploads texture and mesh again and must
    /// give the same green. The mesh is passed in explicitly so that the instance being drawn is
    /// the one being checked.
    /// </summary>
    [Fact]
    public void DisposedTextureMeshAndBufferFreeTheirGpuCopiesAndComeBackWhenUsed()
    {
        var texture = Swatch(new Color(0, 1, 0, 1));
        var material = new Material(BuiltinShaders.Unlit);
        material.SetTexture("_MainTex", texture);
        var mesh = Primitives.Quad();
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 4, 4) { Name = "values" };

        var (made, freed, first, again) = m_gl.Run(device =>
        {
            GraphicsCapabilities.SetDevice(device);
            try
            {
                var a = DrawQuad(device, material, mesh: mesh);
                // No draw uses the buffer, so this read is what gives it a GPU copy to free.
                device.ReadBuffer(buffer);
                var all = texture.DeviceData != null && mesh.DeviceData != null && buffer.DeviceData != null;
                texture.Dispose();
                mesh.Dispose();
                buffer.Dispose();
                var none = texture.DeviceData == null && mesh.DeviceData == null && buffer.DeviceData == null;
                return (all, none, a, DrawQuad(device, material, mesh: mesh));
            }
            finally
            {
                GraphicsCapabilities.SetDevice(null);
            }
        });

        Assert.True(made && freed);
        Assert.Equal([0, 255, 0, 255], first);
        Assert.Equal(first, again);
    }

    /// <summary>
    /// The check follows `Release` directly, with no new frame between, so the storage must go at
    /// once and not be queued. The second clear is blue where the first was green, so old contents
    /// cannot pass for a fresh target.
    /// </summary>
    [Fact]
    public void ReleasedRenderTextureFreesItsStorageAtOnceAndIsMadeAgainWhenUsed()
    {
        var target = new RenderTexture(4, 4) { Name = "released" };

        var (kept, freed, pixel) = m_gl.Run(device =>
        {
            GraphicsCapabilities.SetDevice(device);
            try
            {
                device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
                device.Clear(true, false, new Color(0, 1, 0, 1));
                var before = target.DeviceData != null;
                target.Release();
                var after = target.DeviceData == null && !target.IsCreated;
                device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
                device.Clear(true, false, new Color(0, 0, 1, 1));
                return (before, after, ReadCentre(device, target));
            }
            finally
            {
                GraphicsCapabilities.SetDevice(null);
            }
        });

        Assert.True(kept && freed);
        Assert.Equal([0, 0, 255, 255], pixel);
    }

    /// <summary>
    /// Both cases make the mesh inconsistent by changing only its positions. The draw must be
    /// skipped, leaving the black that `DrawQuad` clears to, and logged with the mesh's name.
    /// Putting the positions back must make it draw again, so the verdict may not be remembered
    /// past a change.
    /// </summary>
    [Theory]
    [InlineData("fewer vertices")]
    [InlineData("stale normals")]
    public void MeshWhoseIndicesOrChannelsReachPastItsVerticesIsSkippedAndNamed(string fault)
    {
        var mesh = Primitives.Quad();
        mesh.Name = "torn_quad";
        var material = new Material(ShaderParser.Parse("tint.shader", TintShader));
        using var log = new LogCapture();

        var (torn, mended) = m_gl.Run(device =>
        {
            var whole = mesh.Vertices;
            if (fault == "fewer vertices")
            {
                // Keeps three vertices while the indices still refer to the one cut off.
                mesh.Vertices = whole[..3];
            }
            else
            {
                // Doubles the positions, so the normals now cover only the first half of them.
                mesh.Vertices = [.. whole, .. whole];
            }

            var a = DrawQuad(device, material, mesh: mesh);
            mesh.Vertices = whole;
            return (a, DrawQuad(device, material, mesh: mesh));
        });

        Assert.Equal([0, 0, 0, 255], torn);
        Assert.Equal([0, 0, 255, 255], mended);
        Assert.Contains(log.Errors, e => e.Contains("torn_quad"));
    }

    /// <summary>
    /// Built from the enum, so a newly added uncompressed format is tested without touching this
    /// list. Compressed formats are left out because they cannot be rendered to, as the next test
    /// checks.
    /// </summary>
    public static TheoryData<TextureFormat> AllFormats => [.. Enum.GetValues<TextureFormat>().Where(f => !TextureFormats.IsCompressed(f))];

    [Theory]
    [InlineData(TextureFormat.ETC2_RGBA8)]
    [InlineData(TextureFormat.ASTC_4x4)]
    public void CompressedFormatsAreSampledNotRenderedTo(TextureFormat format)
    {
        var (sample, render, write) = m_gl.Run(device =>
            (device.SupportsFormat(format, FormatUsage.Sample), device.SupportsFormat(format, FormatUsage.Render), device.SupportsFormat(format, FormatUsage.RandomWrite)));

        Assert.Equal((true, false, false), (sample, render, write));
    }

    /// <summary>
    /// Only clears the target and reads no pixels, because integer and depth formats refuse
    /// readback. The format must still be the requested one afterwards: a silent switch to RGBA8,
    /// as happens for unsupported formats, counts as a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllFormats))]
    public void EveryFormatIsSupportedAndMakesAUsableTarget(TextureFormat format)
    {
        var depth = TextureFormats.IsDepth(format);
        var target = new RenderTexture(4, 4, format) { Name = $"format-{format}" };
        using var log = new LogCapture();

        var (sample, render) = m_gl.Run(device =>
        {
            var answers = (device.SupportsFormat(format, FormatUsage.Sample), device.SupportsFormat(format, FormatUsage.Render));
            // A depth format goes in the depth slot and a colour format in the colour slot; the
            // clear flags below follow the same choice.
            device.SetRenderTarget(depth ? null : target, depth ? target : null, LoadAction.Clear, StoreAction.Store);
            device.Clear(!depth, depth, new Color(0.5f, 0.5f, 0.5f, 1f));
            device.ReleaseTexture(target);
            return answers;
        });

        Assert.True(sample && render, $"{format}: sample {sample}, render {render}");
        Assert.Equal(format, target.Format);
        Assert.DoesNotContain(log.Errors, e => e.Contains(target.Name));
    }

    /// <summary>
    /// The target starts at 0.25, byte 64. Pass one writes black under the first state, then pass
    /// two writes the given colour under the second. Additive: 0.25 + 0.5 = 0.75, byte 191; reverse
    /// subtract: 0.25 - 0.25 = 0. With `ztest less` the second quad fails, lying at the depth the
    /// first one wrote, unless that pass had `zwrite off`. Rows with an empty second state check
    /// for leaks: a `colormask 0` carried over would leave 64 and not 255.
    /// </summary>
    [Theory]
    [InlineData("colormask 0", "blend one one", 0.5f, 0f, 0f, 191, 64, 64)]
    [InlineData("colormask 0", "blend one one reversesubtract", 0.25f, 0f, 0f, 0, 64, 64)]
    [InlineData("colormask 0", "colormask g", 1f, 1f, 1f, 64, 255, 64)]
    [InlineData("blend zero zero", "", 1f, 1f, 1f, 255, 255, 255)]
    [InlineData("", "ztest less", 1f, 1f, 1f, 0, 0, 0)]
    [InlineData("zwrite off", "ztest less", 1f, 1f, 1f, 255, 255, 255)]
    [InlineData("colormask 0|stencil ref 1 comp always pass replace", "stencil ref 1 comp notequal", 1f, 1f, 1f, 64, 64, 64)]
    [InlineData("colormask 0|stencil ref 1 comp always pass replace", "stencil ref 1 comp equal", 1f, 1f, 1f, 255, 255, 255)]
    [InlineData("colormask 0|stencil ref 1 comp always pass replace", "", 1f, 1f, 1f, 255, 255, 255)]
    public void PassStateBlendsMasksAndTestsAndDoesNotLeakIntoTheNextPass(
        string prepare, string draw, float r, float g, float b, int expectedR, int expectedG, int expectedB)
    {
        // A bar in the test data stands for a line break, because the shader text takes one state
        // per line.
        var shader = ShaderParser.Parse("state.shader", StateShader
            .Replace("PREPARE_STATE", prepare.Replace('|', '\n'))
            .Replace("DRAW_STATE", draw.Replace('|', '\n')));
        var material = new Material(shader);
        material.SetColor("_Color", new Color(r, g, b, 1f));
        var target = new RenderTexture(8, 8, TextureFormat.RGBA8, TextureFormat.Depth24Stencil8) { Name = "state" };

        var pixel = m_gl.Run(device =>
        {
            device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, true, new Color(0.25f, 0.25f, 0.25f, 1f));
            device.DrawMesh(Primitives.Quad(), 0, Matrix4x4.Identity, material, 0, null);
            device.DrawMesh(Primitives.Quad(), 0, Matrix4x4.Identity, material, 1, null);
            var centre = ReadCentre(device, target);
            device.ReleaseTexture(target);
            return centre;
        });

        // Checked before the colours, so that state text the parser rejects is reported as such
        // and not as a puzzling wrong pixel.
        Assert.False(shader.IsErrorFallback);
        Assert.InRange(pixel[0], expectedR - 1, expectedR + 1);
        Assert.InRange(pixel[1], expectedG - 1, expectedG + 1);
        Assert.InRange(pixel[2], expectedB - 1, expectedB + 1);
    }

    /// <summary>
    /// Level 1 of a 2 by 2 checker is a single texel averaging two red and two blue ones, so red
    /// and blue are both about 127.5. The texture brings its own mip chain; the render texture gets
    /// level 0 from the blit and the rest from `GenerateMips`, which must therefore come second.
    /// </summary>
    [Fact]
    public void MipLevelsOfTexturesAndGeneratedRenderTextureMipsAverageTheLevelAbove()
    {
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var checker = new Texture2D(2, 2, mipChain: true) { Name = "checker" };
        checker.SetPixel(0, 0, red);
        checker.SetPixel(1, 0, blue);
        checker.SetPixel(0, 1, blue);
        checker.SetPixel(1, 1, red);
        checker.Apply();
        var target = new RenderTexture(new RenderTextureDescriptor(2, 2, UseMipMap: true)) { Name = "mipped" };
        var lod = new Material(ShaderParser.Parse("lod.shader", LodShader));

        var (fromTexture, fromTarget) = m_gl.Run(device =>
        {
            lod.SetTexture("_MainTex", checker);
            var a = DrawQuad(device, lod);
            device.Blit(checker, target, null, 0);
            device.GenerateMips(target);
            lod.SetTexture("_MainTex", target);
            var b = DrawQuad(device, lod);
            device.ReleaseTexture(target);
            return (a, b);
        });

        Assert.Equal(2, target.MipCount);
        foreach (var pixel in new[] { fromTexture, fromTarget })
        {
            Assert.InRange(pixel[0], 126, 129);
            Assert.Equal(0, pixel[1]);
            Assert.InRange(pixel[2], 126, 129);
        }
    }

    /// <summary>
    /// Not valid as it stands: PREPARE_STATE and DRAW_STATE must be replaced before parsing. Both
    /// passes share one vertex stage, so their quads have identical depth, which the `ztest less`
    /// cases depend on.
    /// </summary>
    private const string StateShader = $$"""
        shader Test/State
        property _Color color 1 1 1 1
        pass Prepare
        cull off
        PREPARE_STATE
        glsl
        {{QuadVertexStage}}
        #ifdef FRAGMENT
        out vec4 o_Color;
        void main() { o_Color = vec4(0.0, 0.0, 0.0, 1.0); }
        #endif
        endglsl
        pass Draw
        cull off
        DRAW_STATE
        glsl
        {{QuadVertexStage}}
        #ifdef FRAGMENT
        uniform vec4 _Color;
        out vec4 o_Color;
        void main() { o_Color = _Color; }
        #endif
        endglsl
        """;

    /// <summary>
    /// Names level 1 explicitly. The coordinate is constant, so ordinary `texture` sampling would
    /// see no change between pixels and pick level 0.
    /// </summary>
    private const string LodShader = $$"""
        shader Test/Lod
        property _MainTex texture white
        pass Main
        cull off
        glsl
        {{QuadVertexStage}}
        #ifdef FRAGMENT
        uniform sampler2D _MainTex;
        out vec4 o_Color;
        void main() { o_Color = textureLod(_MainTex, vec2(0.5), 1.0); }
        #endif
        endglsl
        """;

    /// <summary>A one-pixel texture of one colour.</summary>
    private static Texture2D Swatch(Color color)
    {
        var texture = new Texture2D(1, 1) { Name = "swatch", Filter = FilterMode.Point };
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Must be called on the GL thread, within `Run`. Returns the centre pixel as RGBA bytes. The
    /// target starts as opaque black, so a result of 0, 0, 0, 255 means nothing was drawn. Only
    /// pass 0 is used, and the target is released after the read, so repeated calls in one test do
    /// not see each other's pixels.
    /// </summary>
    private static byte[] DrawQuad(GLDevice device, Material material, MaterialPropertyBlock? properties = null, Mesh? mesh = null)
    {
        var target = new RenderTexture(8, 8, TextureFormat.RGBA8, TextureFormat.Depth24Stencil8) { Name = "quad" };
        device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
        device.Clear(true, true, new Color(0, 0, 0, 1));
        device.DrawMesh(mesh ?? Primitives.Quad(), 0, Matrix4x4.Identity, material, 0, properties);
        var pixel = ReadCentre(device, target);
        device.ReleaseTexture(target);
        return pixel;
    }

    private static byte[] ReadCentre(GLDevice device, RenderTexture target)
    {
        var pixel = new byte[4];
        // A refused read fails the test here; otherwise the untouched zero bytes would pass for a
        // transparent black pixel. For an 8 by 8 target the pixel read is (4, 4).
        Assert.True(device.ReadPixels(target, target.Width / 2, target.Height / 2, 1, 1, pixel));
        return pixel;
    }
}
