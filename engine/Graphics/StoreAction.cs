namespace Engine.Graphics;

/// <summary>What happens to what was drawn when drawing into a target ends; Resolve settles MSAA samples.</summary>
public enum StoreAction
{
    Store,
    Resolve,
    DontCare,
}
