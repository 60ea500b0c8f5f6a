namespace Engine.Ui;

/// <summary>An 8-bit RGBA colour, as interface meshes carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);
}
