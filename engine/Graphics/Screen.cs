namespace Engine.Graphics;

/// <summary>The size in pixels of what the host presents to: the window's drawable area or the offscreen surface.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 640;
    public static int Height { get; internal set; } = 360;

    /// <summary>Set by hosts when the window is made or resized.</summary>
    public static void SetSize(int width, int height)
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
    }
}
