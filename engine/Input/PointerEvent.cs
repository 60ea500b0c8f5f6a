namespace Engine.Input;

/// <summary>
/// A mouse or touch contact. Positions are pixels from the bottom-left corner of the screen.
/// The mouse is pointer 0 (button 0 left, 1 middle, 2 right); touches are pointers from 1 up.
/// </summary>
public readonly record struct PointerEvent(PointerPhase Phase, int PointerId, float X, float Y, int Button);
