namespace Engine.Graphics;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
