namespace Engine.Graphics;

/// <summary>A clip rectangle in pixels from the target's top-left corner.</summary>
public readonly record struct ScissorRect(int X, int Y, int Width, int Height);
