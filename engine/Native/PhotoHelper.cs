using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Desktop stand-in for the phone's photo helper. A desktop has no camera and no photo gallery,
/// so a request is logged and never answered; the client's pending request stays in place as it
/// would while the player is still choosing.
/// </summary>
public static class PhotoHelper
{
    public static void PickPhoto() => Log.Info("PickPhoto: no photo gallery on this platform.");

    public static void TakePhoto() => Log.Info("TakePhoto: no camera on this platform.");

    public static void CropPhoto(string path, int maxWidth, int maxHeight) =>
        Log.Info("CropPhoto: no photo editor on this platform, " + path + " (" + maxWidth + " x " + maxHeight + ")");

    public static void ShowPhoto(string path) => Log.Info("ShowPhoto: no photo viewer on this platform, " + path);
}
