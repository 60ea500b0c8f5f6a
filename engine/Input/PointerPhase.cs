namespace Engine.Input;

public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}
