namespace Engine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
