namespace Engine.Graphics;

public enum CullMode
{
    Off,
    Front,
    Back,
}
