using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Base;
using Engine.Core;
using Engine.Net;
using QK.Lua;

/// <summary>
/// Sends a picture or a file to a media server as a URL-encoded form post and hands the answer to a callback, on a
/// scene object of its own that survives scene loads and goes once the answer is delivered. A picture goes as two
/// JPEGs in Base64, limited to 1024 pixels and as a square of at most 128, each written beside it; a file goes
/// whole in Base64, at most <see cref="MaxUploadBytes"/>. Every post that starts ends in one callback within the
/// time-out, with <see cref="UploadFileResult.success"/> false when the request failed or the answer was not one.
/// Main thread only.
/// </summary>
public sealed class UploadFile : Behaviour
{
    /// <summary>The largest picture or file read for an upload.</summary>
    public const long MaxUploadBytes = 32L << 20;

    private const int ImageMaxPix = 1024;
    private const int ThumbMaxPix = 128;

#pragma warning disable IDE1006
    /// <summary>The running request, or none.</summary>
    public WebPost? www;

    /// <summary>Set once the request has completed.</summary>
    public bool downfinish;
#pragma warning restore IDE1006

    /// <summary>How long a post may take, from its start to the end of its answer.</summary>
    internal static TimeSpan Timeout { get; set; } = WebPost.DefaultTimeout;

#pragma warning disable IDE1006
    /// <summary>1 once answered, 0 before the request, and while it runs its upload progress, at most 0.99.</summary>
    public float progress => downfinish ? 1f : www == null ? 0f : www.IsDone ? 1f : System.Math.Min(0.99f, www.UploadProgress);
#pragma warning restore IDE1006

    /// <summary>Posts the picture at <paramref name="imgpath"/>; none, with no callback to follow, when it cannot be read.</summary>
    public static UploadFile? UploadImgFile(int usersn, string url, string imgpath, LuaAction? fun)
    {
        if (!Readable(imgpath))
        {
            return null;
        }

        var folder = Path.GetDirectoryName(imgpath) ?? string.Empty;
        var name = Path.GetFileNameWithoutExtension(imgpath);
        var imageOut = Path.Combine(folder, "_" + name + ".jpg");
        var thumbOut = Path.Combine(folder, "__" + name + ".jpg");
        var image = ImageHelper.AdjustImageMaxSize(imgpath, ref imageOut, ImageMaxPix, false);
        if (image == null || image.Length == 0)
        {
            return null;
        }

        var thumb = ImageHelper.AdjustImageMaxSize(imgpath, ref thumbOut, ThumbMaxPix, true) ?? [];
        var form = new WebForm();
        form.AddField("usersn", usersn.ToString(CultureInfo.InvariantCulture));
        form.AddField("type", "1");
        form.AddField("filetype", ".jpg");
        form.AddField("image", FileHelper.EncodeBase64(image));
        form.AddField("samllimage", FileHelper.EncodeBase64(thumb));
        return UpMediaFile(url, form, fun);
    }

    /// <summary>Posts the file at <paramref name="filepath"/>; none, with no callback to follow, when it cannot be read or is empty.</summary>
    public static UploadFile? UploadSigleFile(int usersn, string url, string filepath, LuaAction? fun, int type)
    {
        if (!Readable(filepath))
        {
            return null;
        }

        byte[] content;
        try
        {
            content = File.ReadAllBytes(filepath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("UploadSigleFile: " + filepath + " cannot be read: " + ex.Message);
            return null;
        }

        if (content.Length == 0)
        {
            return null;
        }

        var form = new WebForm();
        form.AddField("usersn", usersn.ToString(CultureInfo.InvariantCulture));
        form.AddField("type", type.ToString(CultureInfo.InvariantCulture));
        form.AddField("filetype", Path.GetExtension(filepath));
        form.AddField("file", FileHelper.EncodeBase64(content));
        return UpMediaFile(url, form, fun);
    }

    /// <summary>Starts posting <paramref name="form"/> to <paramref name="url"/> on a new scene object.</summary>
    public static UploadFile UpMediaFile(string url, WebForm form, LuaAction? fun)
    {
        var upload = new SceneObject(nameof(UploadFile)).AddComponent<UploadFile>();
        upload.StartRoutine(upload.UpFileThread(url, form, fun));
        return upload;
    }

    /// <summary>
    /// Reads an answer: a JSON object whose keys, in any case, give the result's fields. A body that is no JSON object
    /// gives the initial result; an "errono" that is not true or false, an "id" that is no whole int32 or a field
    /// that is not text gives a failed result saying so.
    /// </summary>
    public static UploadFileResult ReadAnswer(byte[] body)
    {
        var result = new UploadFileResult();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(Encoding.UTF8.GetString(body));
        }
        catch (JsonException)
        {
            return result;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return result;
            }

            foreach (var field in document.RootElement.EnumerateObject())
            {
                var value = field.Value;
                switch (field.Name.ToLowerInvariant())
                {
                    case "errono" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        result.success = value.GetBoolean();
                        break;
                    case "errono":
                        return Refused("\"errono\" is not true or false");
                    case "id" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var id) && System.Math.Truncate(id) is >= int.MinValue and <= int.MaxValue:
                        result.id = (int)System.Math.Truncate(id);
                        break;
                    case "id":
                        return Refused("\"id\" is not a number that fits 32 bits");
                    case "url":
                        result.url = Text(value);
                        break;
                    case "md5":
                        result.md5 = Text(value);
                        break;
                    case "info":
                        result.info = Text(value);
                        break;
                }
            }
        }

        return result;
    }

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy() => www?.Dispose();

    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    private static UploadFileResult Refused(string reason) => new() { info = "the media server's answer is not one: " + reason };

    /// <summary>Whether the file is there and within <see cref="MaxUploadBytes"/>; a file too large is logged.</summary>
    private static bool Readable(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return false;
        }

        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("Upload: " + path + " cannot be read: " + ex.Message);
            return false;
        }

        if (length > MaxUploadBytes)
        {
            Debugger.LogError("Upload: " + path + " holds " + length + " bytes, more than the " + MaxUploadBytes + " an upload may send");
            return false;
        }

        return true;
    }

    private IEnumerator UpFileThread(string url, WebForm form, LuaAction? fun)
    {
        www = new WebPost(url, form, Timeout);

        // A frame at the least, even for a post that failed at once: the answer must not reach the caller inside the
        // call that started the upload, before it has the upload object in hand.
        yield return null;
        yield return www;
        downfinish = true;
        UploadFileResult result;
        if (www.Error != null)
        {
            Debugger.LogError("Upload to " + url + " failed: " + www.Error);
            result = new UploadFileResult { info = www.Error };
        }
        else
        {
            result = ReadAnswer(www.Bytes);
            if (!result.success)
            {
                Debugger.LogWarning("Upload to " + url + " was not accepted: " + result.info);
            }
        }

        try
        {
            fun?.Invoke(result);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }

        Destroy(SceneObject);
    }
}
