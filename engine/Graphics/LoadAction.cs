namespace Engine.Graphics;

/// <summary>What happens to a target's old contents when drawing into it begins.</summary>
public enum LoadAction
{
    Load,
    Clear,
    DontCare,
}
