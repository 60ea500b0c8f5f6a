using Engine.Core;

namespace Engine.Graphics;

/// <summary>Read-backs of render textures outside the pipeline (captures), through the host's device.</summary>
public static class GpuReadback
{
    /// <summary>
    /// Starts an asynchronous read-back; <paramref name="completed"/> runs on the main thread in a later frame, or at
    /// once with an error when there is no device.
    /// </summary>
    public static ReadbackRequest Request(RenderTexture source, Action<ReadbackRequest> completed)
    {
        if (GraphicsCapabilities.Device is not { } device)
        {
            Log.Error($"Read-back of {source}: no graphics device");
            var failed = new ReadbackRequest(source.Width, source.Height, completed);
            failed.Fail();
            return failed;
        }

        return device.RequestReadback(source, completed);
    }

    /// <summary>Reads <paramref name="source"/> into <paramref name="destination"/>'s pixels now, waiting for the GPU; false (logged) when it cannot.</summary>
    public static bool ReadPixels(RenderTexture source, Texture2D destination)
    {
        if (GraphicsCapabilities.Device is not { } device)
        {
            Log.Error($"Read-back of {source}: no graphics device");
            return false;
        }

        if (destination.Format is not (TextureFormat.RGBA8 or TextureFormat.RGBA8_SRGB) || destination.Width != source.Width || destination.Height != source.Height)
        {
            Log.Error($"Read-back of {source}: {destination} must be RGBA8 of {source.Width}x{source.Height}");
            return false;
        }

        var pixels = new byte[source.Width * source.Height * 4];
        if (!device.ReadPixels(source, 0, 0, source.Width, source.Height, pixels))
        {
            return false;
        }

        destination.SetPixelData(pixels);
        destination.Apply();
        return true;
    }
}
