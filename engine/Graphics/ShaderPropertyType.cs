namespace Engine.Graphics;

public enum ShaderPropertyType
{
    Float,
    Int,
    Vector,
    Color,
    Matrix,
    Texture,
}
