namespace Engine.Pipeline;

/// <summary>A base camera starts a stack of its own; an overlay camera draws only as part of a base camera's stack.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
