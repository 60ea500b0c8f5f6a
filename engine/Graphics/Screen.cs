using Engine.Core;

namespace Engine.Graphics;

/// <summary>The size in pixels of what the running engine's host presents to: the window's drawable area or the offscreen surface.</summary>
public static class Screen
{
    public static int Width => Here.Width;
    public static int Height => Here.Height;

    /// <summary>Refresh rate of the display in hertz.</summary>
    public static int RefreshRate => Here.RefreshRate;

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi => Here.Dpi;

    private static Size Here => EngineContext.Current.GetOrAdd(static () => new Size());

    /// <summary>Set by hosts when the window is made or resized.</summary>
    public static void SetSize(int width, int height)
    {
        var size = Here;
        size.Width = System.Math.Max(1, width);
        size.Height = System.Math.Max(1, height);
    }

    /// <summary>Set by hosts from the display they present on; values that are not positive keep the earlier ones.</summary>
    public static void SetDisplay(int refreshRate, float dpi)
    {
        var size = Here;
        size.RefreshRate = refreshRate > 0 ? refreshRate : size.RefreshRate;
        size.Dpi = float.IsFinite(dpi) && dpi > 0 ? dpi : size.Dpi;
    }

    private sealed class Size
    {
        public int RefreshRate { get; set; } = 60;
        public float Dpi { get; set; } = 96f;

        public int Width { get; set; } = 640;
        public int Height { get; set; } = 360;
    }
}
