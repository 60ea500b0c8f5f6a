using Engine.Math;

namespace Engine.Ui;

/// <summary>An 8-bit RGBA colour, as interface meshes carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest of 256 steps.</summary>
    public static Color32 FromColor(Color color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static byte Channel(float value) => (byte)MathF.Round(System.Math.Clamp(value, 0, 1) * 255, MidpointRounding.ToEven);
}
