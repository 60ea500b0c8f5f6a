namespace Engine.Graphics;

/// <summary>What a texture of a given format is used for when asking whether the device supports it.</summary>
[Flags]
public enum FormatUsage
{
    Sample = 1,
    Render = 2,
    RandomWrite = 4,
}
