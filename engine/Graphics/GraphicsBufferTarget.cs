namespace Engine.Graphics;

public enum GraphicsBufferTarget
{
    Vertex,
    Index,
    Structured,
    Raw,
    Constant,
}
