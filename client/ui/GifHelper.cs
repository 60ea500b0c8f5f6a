using Base;
using Engine.Graphics;

/// <summary>Recognises GIF data, reads its size, decodes it into a <see cref="GifNTexture"/> and converts a GIF's first frame to PNG.</summary>
public static class GifHelper
{
    /// <summary>True when bytes 3 to 5 read "89a" or "87a"; data shorter than 6 bytes is no GIF.</summary>
    public static bool CheckGift(byte[]? bytes) =>
        bytes is { Length: >= 6 } && bytes[3] == (byte)'8' && (bytes[4] == (byte)'9' || bytes[4] == (byte)'7') && bytes[5] == (byte)'a';

    public static bool CheckGiftByPath(string filepath) => CheckGift(File.ReadAllBytes(filepath));

    public static long GetFileSize(string filepath) => File.Exists(filepath) ? new FileInfo(filepath).Length : 0;

    /// <summary>The logical screen size at bytes 6 and 8; (0, 0) for data too short to hold it.</summary>
    public static (int Width, int Height) GetGiftSize(byte[] bytes) =>
        bytes.Length < 10 ? (0, 0) : (bytes[6] | (bytes[7] << 8), bytes[8] | (bytes[9] << 8));

    public static (int Width, int Height) GetGiftSizeByPath(string filepath) => GetGiftSize(File.ReadAllBytes(filepath));

    /// <summary>Decodes frame by frame in a routine on the Lua host's object; the callback gets the image, or null, once.</summary>
    public static void LoadGift(byte[] bytes, Action<GifNTexture?> callback)
    {
        var host = LuaManager.Instance;
        if (host == null)
        {
            LoadGiftBlock(bytes, callback);
            return;
        }

        host.StartRoutine(GifDecoder.Decode(bytes, -1, result => callback(Wrap(result))));
    }

    /// <summary>Decodes all frames now; the callback gets the image, or null, before this returns.</summary>
    public static void LoadGiftBlock(byte[] bytes, Action<GifNTexture?> callback) =>
        GifDecoder.RunToEnd(GifDecoder.Decode(bytes, -1, result => callback(Wrap(result))));

    public static void LoadGiftByFile(string filepath, Action<GifNTexture?> callback) => LoadGift(File.ReadAllBytes(filepath), callback);

    public static void LoadGiftBlockByFile(string filepath, Action<GifNTexture?> callback) => LoadGiftBlock(File.ReadAllBytes(filepath), callback);

    /// <summary>Writes the first frame as a PNG (through a temporary file renamed over the target); false with 0 × 0 when it is no GIF.</summary>
    public static bool ConvertGif2Png(string filepath, string newfilepath, out int w, out int h)
    {
        (w, h) = (0, 0);
        var bytes = File.ReadAllBytes(filepath);
        if (!CheckGift(bytes))
        {
            return false;
        }

        GifDecoder.Result decoded = default;
        GifDecoder.RunToEnd(GifDecoder.Decode(bytes, 1, result => decoded = result));
        if (decoded.Frames is not [{ texture: { } first }, ..])
        {
            return false;
        }

        var png = first.EncodeToPng();
        first.Dispose();
        decoded.Frames.Clear();
        var temporary = newfilepath + ".tmp";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, newfilepath, overwrite: true);
        (w, h) = (decoded.Width, decoded.Height);
        return true;
    }

    private static GifNTexture? Wrap(GifDecoder.Result result) =>
        result.Frames == null ? null : new GifNTexture(result.Frames, result.LoopCount, result.Width, result.Height);
}
