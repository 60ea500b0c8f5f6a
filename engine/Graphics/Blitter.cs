using Engine.Core;

namespace Engine.Graphics;

/// <summary>Full-target copies through a material outside any camera render (texture effects called from scripts).</summary>
public static class Blitter
{
    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="destination"/> as "_MainTex" with the material (the built-in
    /// copy when null); pass −1 runs every pass. False (logged) without a device.
    /// </summary>
    public static bool Blit(Texture source, RenderTexture destination, Material? material = null, int pass = -1)
    {
        if (GraphicsCapabilities.Device is not { } device)
        {
            Log.Error($"Blit into {destination}: no graphics device");
            return false;
        }

        device.Blit(source, destination, material, pass);
        return true;
    }
}
