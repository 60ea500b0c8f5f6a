namespace Engine.Graphics;

public enum LightType
{
    Directional,
    Point,
}
