namespace Engine.Core;

/// <summary>The per-frame events that have a dispatch list; the values index <c>Behaviour.Slots</c>.</summary>
internal enum LifeEvent
{
    Update = 0,
    LateUpdate = 1,
    FixedUpdate = 2,
}
