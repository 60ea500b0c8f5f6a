namespace Engine.Graphics;

public enum WrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
