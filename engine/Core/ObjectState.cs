namespace Engine.Core;

/// <summary>Where an engine object stands on its way to destruction; the order of the values matters.</summary>
internal enum ObjectState
{
    Alive = 0,
    DestroyQueued = 1,
    Destroying = 2,
    Destroyed = 3,
}
