using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>A vertex of a screen-space draw: position in pixels from the target's top-left corner, UV, RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct Vertex2D(float x, float y, float u, float v, uint rgba)
{
    public float X = x;
    public float Y = y;
    public float U = u;
    public float V = v;

    /// <summary>Red in the lowest byte, alpha in the highest.</summary>
    public uint Rgba = rgba;

    public static uint Pack(byte r, byte g, byte b, byte a) => r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
}
