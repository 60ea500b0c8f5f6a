/*
 * Tests file and picture uploads from the Lua call to the callback, against a local media server
 * that records what it receives and can be told to fail or stall. xUnit creates the class anew for
 * each test, so folder, host, server and Lua environment are not shared between tests. Most tests
 * pass Run a chunk that stores the new upload in the global "upload"; Run steps frames until the
 * Lua function "answered" has filled the global "got", and returns its values. Assertions then
 * compare these with the server's record.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Tests.Resource;
using DevServers;
using Engine.Core;
using Engine.Lua;
using QK.Lua;
using SkiaSharp;

namespace Client.Tests.Download;

public sealed class UploadFileTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly HeadlessHost m_host = new();
    private readonly MediaServer m_server = new(0);
    private readonly LuaEnv m_env = new();

    /// <summary>
    /// The callback reads upload.progress, so each chunk that expects an answer must assign its
    /// upload to the global "upload" before a later frame brings the answer.
    /// </summary>
    public UploadFileTests()
    {
        LuaExports.Register(m_env);
        m_env.DoString("""
            function answered(r)
                got = { success = r.success, id = r.id, url = r.url, md5 = r.md5, info = r.info, progress = upload.progress }
            end
            """, "upload test");
    }

    /// <summary>
    /// Disposal runs in reverse order of creation, so the folder goes last, after everything that
    /// may still use its files.
    /// </summary>
    public void Dispose()
    {
        m_env.Dispose();
        m_server.Dispose();
        m_host.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void AFileArrivesWholeInItsFieldsAndTheAnswerReachesLuaOnceTheObjectGoes()
    {
        // 0xFB 0xFF gives "+/8" in Base64: a form body that did not escape them would reach the server changed.
        var data = new byte[300_000];
        // The fixed seed makes the data the same on each run. The third Base64 character also
        // depends on the top two bits of the third byte, and it is "8" only when that byte is
        // below 0x40.
        new Random(3).NextBytes(data);
        data[0] = 0xFB;
        data[1] = 0xFF;
        File.WriteAllBytes(m_folder.File("clip.amr"), data);

        var got = Run($"""upload = UploadFile.UploadSigleFile(77, "{m_server.UploadUrl}", "{m_folder.File("clip.amr")}", answered, 3)""");

        var upload = Assert.Single(m_server.Uploads);
        Assert.Equal(["usersn", "type", "filetype", "file"], upload.Fields.Select(f => f.Key));
        // The values are the user number 77, the last argument 3, and the file's extension with
        // its dot.
        Assert.Equal(["77", "3", ".amr"], upload.Fields.Take(3).Select(f => f.Value));
        Assert.StartsWith("+/8", upload["file"]);
        Assert.Equal(data, upload.Bytes);
        var md5 = Convert.ToHexStringLower(MD5.HashData(data));
        Assert.Equal(md5, upload.Md5);
        // Progress was read inside the callback, so it must already be 1 when the answer is handed
        // over, not only afterwards.
        Assert.Equal((true, 1L, "/media/1.amr", md5, "received 300000 bytes", 1.0),
            ((bool)got["success"]!, Convert.ToInt64(got["id"]), (string)got["url"]!, (string)got["md5"]!, (string)got["info"]!, Convert.ToDouble(got["progress"])));
        // The object is still allowed to exist when the callback has run; one more frame must
        // remove it.
        m_host.Step(0.02);
        Assert.Null(SceneObject.Find(nameof(UploadFile)));
    }

    [Fact]
    public async Task TheContentServerTakesUploadsOnItsOwnPortBesideItsFiles()
    {
        File.WriteAllText(m_folder.File("version.txt"), "2.4 1 v");
        File.WriteAllBytes(m_folder.File("a.bin"), [9, 8, 7]);
        using var media = new MediaServer();
        using var content = new ContentServer(m_folder.Path, media: media);

        // The upload goes to the content server's address, yet it is recorded by the media server
        // that was passed to it.
        var got = Run($"""upload = UploadFile.UploadSigleFile(2, "{content.BaseUrl}upload", "{m_folder.File("a.bin")}", answered, 0)""");

        Assert.True((bool)got["success"]!);
        Assert.Equal([9, 8, 7], Assert.Single(media.Uploads).Bytes);
        using var http = new HttpClient();
        Assert.Equal("2.4 1 v", await http.GetStringAsync(content.BaseUrl + "version.txt"));
    }

    /// <summary>
    /// The longer side is limited to 1024 and the other follows in proportion, rounded down: 2000 *
    /// 1024 / 3000 is 682.67, giving 682. A picture of 100 by 100 is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(3000, 2000, 1024, 682)]
    [InlineData(100, 100, 100, 100)]
    public void APictureGoesLimitedTo1024AndAsA128SquareBothWrittenBesideIt(int width, int height, int imageWidth, int imageHeight)
    {
        var picture = m_folder.File("photo.png");
        using (var bitmap = new SKBitmap(width, height))
        {
            bitmap.Erase(SKColors.Orange);
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(picture, png.ToArray());
        }

        var got = Run($"""upload = UploadFile.UploadImgFile(5, "{m_server.UploadUrl}", "{picture}", answered)""");

        Assert.True((bool)got["success"]!);
        var upload = Assert.Single(m_server.Uploads);
        Assert.Equal(["usersn", "type", "filetype", "image", "samllimage"], upload.Fields.Select(f => f.Key));
        Assert.Equal(["5", "1", ".jpg"], upload.Fields.Take(3).Select(f => f.Value));
        var image = upload.Decoded("image")!;
        var thumb = upload.Decoded("samllimage")!;
        Assert.Equal((imageWidth, imageHeight), Size(image));
        // The thumbnail is square even for the 3:2 picture, with a side of 128 or the picture's
        // width if that is smaller.
        Assert.Equal((System.Math.Min(128, width), System.Math.Min(128, width)), Size(thumb));
        // The large picture is sent as the two scaled files written beside it, with one and two
        // underscores before the name. The small one needs no scaling, so both fields carry the
        // source bytes unchanged.
        if (width > 128)
        {
            Assert.Equal(image, File.ReadAllBytes(m_folder.File("_photo.jpg")));
            Assert.Equal(thumb, File.ReadAllBytes(m_folder.File("__photo.jpg")));
        }
        else
        {
            Assert.Equal(File.ReadAllBytes(picture), image);
            Assert.Equal(File.ReadAllBytes(picture), thumb);
        }
    }

    /// <summary>
    /// Numbers are cut toward zero, so -7.9 gives -7, and 42.0 is accepted as 42. An "Md5" that is
    /// not a string is read as empty, and unknown keys are skipped. A wrong "errono" or an "id"
    /// such as 1e12, above the 32-bit limit of 2147483647, fails the whole answer, and values
    /// beside it, such as the id 3, are not kept.
    /// </summary>
    [Theory]
    [InlineData("""{"errono":true,"id":42.0,"url":"http://m/1.jpg","md5":"abc"}""", true, 42, "http://m/1.jpg", "abc", "")]
    [InlineData("""{"ERRONO":false,"ID":-7.9,"Url":"u","Md5":5,"INFO":"full","other":[1]}""", false, -7, "u", "", "full")]
    [InlineData("""[1, 2]""", false, 0, "", "", "")]
    [InlineData("""not json at all""", false, 0, "", "", "")]
    [InlineData("""{"errono":"yes","id":3}""", false, 0, "", "", "the media server's answer is not one: \"errono\" is not true or false")]
    [InlineData("""{"errono":true,"id":1e12}""", false, 0, "", "", "the media server's answer is not one: \"id\" is not a number that fits 32 bits")]
    public void AnswersAreReadByKeyInAnyCaseAndOnesOfTheWrongShapeFail(string answer, bool success, int id, string url, string md5, string info)
    {
        // The parser is called directly with bytes, so these cases involve neither the server nor
        // a frame.
        var result = UploadFile.ReadAnswer(Encoding.UTF8.GetBytes(answer));

        Assert.Equal((success, id, url, md5, info), (result.success, result.id, result.url, result.md5, result.info));
    }

    [Theory]
    [InlineData(500, null, "HTTP 500")]
    [InlineData(null, """{"errono":"yes"}""", "\"errono\" is not true or false")]
    [InlineData(null, "<html>busy</html>", "")]
    public void AFailedOrBadAnswerStillCallsBackAndFreesTheObject(int? status, string? body, string info)
    {
        File.WriteAllBytes(m_folder.File("a.txt"), [1, 2, 3]);
        m_server.Fault = new MediaFault { Status = status, Body = body };

        var got = Run($"""upload = UploadFile.UploadSigleFile(1, "{m_server.UploadUrl}", "{m_folder.File("a.txt")}", answered, 0)""");

        Assert.False((bool)got["success"]!);
        Assert.Contains(info, (string)got["info"]!);
        // A failed upload must leave the scene just as a successful one does, one frame after its
        // callback.
        m_host.Step(0.02);
        Assert.Null(SceneObject.Find(nameof(UploadFile)));
    }

    /// <summary>
    /// The first address is well formed, but nothing is expected to listen on port 1, so connecting
    /// fails and the reason names host and port. The second is turned down for its scheme. Both
    /// still report through the callback.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/upload", "127.0.0.1:1")]
    [InlineData("ftp://127.0.0.1/upload", "not an http or https address: ftp://127.0.0.1/upload")]
    public void AnUnreachableOrNonWebAddressCallsBackWithTheReason(string url, string info)
    {
        File.WriteAllBytes(m_folder.File("c.txt"), [4, 5]);

        var got = Run($"""upload = UploadFile.UploadSigleFile(1, "{url}", "{m_folder.File("c.txt")}", answered, 0)""");

        Assert.False((bool)got["success"]!);
        Assert.Contains(info, (string)got["info"]!);
    }

    [Fact]
    public void ProgressStopsAt099UntilTheAnswerAndAStalledServerEndsInAFailureAfterTheTimeOut()
    {
        File.WriteAllBytes(m_folder.File("b.bin"), RandomNumberGenerator.GetBytes(200_000));
        m_server.Fault = new MediaFault { Stall = true };
        m_env.DoString($"""upload = UploadFile.UploadSigleFile(1, "{m_server.UploadUrl}", "{m_folder.File("b.bin")}", answered, 0)""", "upload test");
        // Holding the C# object lets the test poll progress directly while the upload runs.
        var upload = (UploadFile)m_env.GetGlobal<object>("upload")!;

        // Both conditions are needed: the server has to be holding back its answer, and the client
        // has to have sent enough to reach the cap.
        StepUntil(() => m_server.IsStalled && upload.progress >= 0.99f);

        Assert.Equal(0.99f, upload.progress);
        m_server.Release();
        StepUntil(() => m_env.GetGlobal<object>("got") != null);
        Assert.Equal(1.0, Convert.ToDouble(Got()["progress"]));
        Assert.Equal(1f, upload.progress);

        // The time-out is static, so it is saved here and restored in the finally block. One
        // second keeps the second stall short and appears as 1000 ms in the message.
        var timeout = UploadFile.Timeout;
        try
        {
            UploadFile.Timeout = TimeSpan.FromSeconds(1);
            m_server.Fault = new MediaFault { Stall = true };
            // Clearing "got" first is essential: the first upload's answer is still stored there,
            // and Run would return it at once without waiting for the second.
            var got = Run($"""got = nil upload = UploadFile.UploadSigleFile(1, "{m_server.UploadUrl}", "{m_folder.File("b.bin")}", answered, 0)""");
            Assert.False((bool)got["success"]!);
            Assert.Contains("within 1000 ms", (string)got["info"]!);
        }
        finally
        {
            UploadFile.Timeout = timeout;
        }
    }

    [Fact]
    public void AMissingEmptyOrOversizedFileStartsNothing()
    {
        File.WriteAllBytes(m_folder.File("empty.bin"), []);
        using (var big = File.Create(m_folder.File("big.bin")))
        {
            // Setting the length gives a file one byte over the limit without having to write its
            // content.
            big.SetLength(UploadFile.MaxUploadBytes + 1);
        }

        // This file exists and is not empty, so what stops it is that its three bytes cannot be
        // decoded as a picture.
        File.WriteAllBytes(m_folder.File("bad.png"), [1, 2, 3]);

        // Each call must return nil at once, so the chunk returns four comparisons and no frame is
        // stepped. The file none.bin is never created.
        var started = m_env.DoString($"""
            local url = "{m_server.UploadUrl}"
            return UploadFile.UploadSigleFile(1, url, "{m_folder.File("none.bin")}", answered, 0) == nil,
                UploadFile.UploadSigleFile(1, url, "{m_folder.File("empty.bin")}", answered, 0) == nil,
                UploadFile.UploadSigleFile(1, url, "{m_folder.File("big.bin")}", answered, 0) == nil,
                UploadFile.UploadImgFile(1, url, "{m_folder.File("bad.png")}", answered) == nil
            """, "upload test")!;

        Assert.Equal([true, true, true, true], started.Cast<bool>());
        Assert.Null(SceneObject.Find(nameof(UploadFile)));
    }

    private static (int, int) Size(byte[] image)
    {
        // The codec reports the dimensions from the image header, so the pixels need not be
        // decoded.
        using var codec = SKCodec.Create(new SKMemoryStream(image));
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>Runs the chunk, then steps frames until the callback has stored what it got.</summary>
    private Dictionary<string, object?> Run(string chunk)
    {
        m_env.DoString(chunk, "upload test");
        StepUntil(() => m_env.GetGlobal<object>("got") != null);
        return Got();
    }

    /// <summary>
    /// Call this only once "got" is set, since indexing nil raises a Lua error.
    /// </summary>
    private Dictionary<string, object?> Got()
    {
        var values = m_env.DoString("return got.success, got.id, got.url, got.md5, got.info, got.progress", "upload test")!;
        // Names and values are paired by index, so this list must keep the order of the Lua return
        // statement above.
        string[] names = ["success", "id", "url", "md5", "info", "progress"];
        return names.Select((n, i) => (n, values[i])).ToDictionary(p => p.n, p => p.Item2);
    }

    /// <summary>
    /// Uploads advance and callbacks arrive only while frames are stepped. The short sleep gives
    /// the network work real time between frames, and the 30 s limit is measured on the real clock.
    /// The condition is evaluated once more after the loop, so it must be repeatable without side
    /// effects.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            m_host.Step(0.02);
            Thread.Sleep(1);
        }

        Assert.True(done(), "did not happen within 30 s");
    }
}
