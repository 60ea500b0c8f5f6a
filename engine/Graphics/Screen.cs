using Engine.Core;

namespace Engine.Graphics;

/// <summary>The size in pixels of what the running engine's host presents to: the window's drawable area or the offscreen surface.</summary>
public static class Screen
{
    public static int Width => Here.Width;
    public static int Height => Here.Height;

    private static Size Here => EngineContext.Current.GetOrAdd(static () => new Size());

    /// <summary>Set by hosts when the window is made or resized.</summary>
    public static void SetSize(int width, int height)
    {
        var size = Here;
        size.Width = System.Math.Max(1, width);
        size.Height = System.Math.Max(1, height);
    }

    private sealed class Size
    {
        public int Width { get; set; } = 640;
        public int Height { get; set; } = 360;
    }
}
