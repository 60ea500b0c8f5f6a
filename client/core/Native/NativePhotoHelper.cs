using Engine.Core;
using Engine.Native;

/// <summary>
/// Photo pick, take, crop and show through the platform's photo helper. One request is pending at
/// a time; a new one replaces it. The size limit and square flag are not applied to the result.
/// </summary>
public static class NativePhotoHelper
{
    private static Action<object?>? curCallback;

    public static void PickPhoto(Action<object?>? callback, int maxpix, bool square)
    {
        Begin(callback);
        PhotoHelper.PickPhoto();
    }

    public static void TakePhoto(Action<object?>? callback, int maxpix, bool square)
    {
        Begin(callback);
        PhotoHelper.TakePhoto();
    }

    public static void CropPhoto(string path, int maxpix, Action<object?>? callback)
    {
        Begin(callback);
        PhotoHelper.CropPhoto(path, maxpix, maxpix);
    }

    public static void ShowPhoto(string path) => PhotoHelper.ShowPhoto(path);

    /// <summary>An empty path keeps the request pending (the player may still choose).</summary>
    public static void OnPickPhotoFinish(string path)
    {
        var callback = curCallback;
        if (callback == null || string.IsNullOrEmpty(path))
        {
            return;
        }

        curCallback = null;
        callback(path);
    }

    private static void Begin(Action<object?>? callback)
    {
        Directory.CreateDirectory(AppPaths.WritableFolder + "/Temp/");
        curCallback = callback;
    }

    internal static void ResetForTests() => curCallback = null;
}
