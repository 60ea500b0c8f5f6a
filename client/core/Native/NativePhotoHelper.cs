using Engine.Core;
using Engine.Native;

/// <summary>
/// Photo pick, take, crop and show through the platform's photo helper. One request is pending at
/// a time in each engine; a new one replaces it. The size limit and square flag are not applied to the result.
/// </summary>
public static class NativePhotoHelper
{
    private static Request Here => EngineContext.Current.GetOrAdd(static () => new Request());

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
        var here = Here;
        var callback = here.curCallback;
        if (callback == null || string.IsNullOrEmpty(path))
        {
            return;
        }

        here.curCallback = null;
        callback(path);
    }

    private static void Begin(Action<object?>? callback)
    {
        Directory.CreateDirectory(AppPaths.WritableFolder + "/Temp/");
        Here.curCallback = callback;
    }

    private sealed class Request
    {
        public Action<object?>? curCallback;
    }
}
