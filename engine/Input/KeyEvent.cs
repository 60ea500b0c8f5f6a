namespace Engine.Input;

/// <summary>A key going down or up; <see cref="ScanCode"/> is the physical key, <see cref="KeyCode"/> the layout's symbol.</summary>
public readonly record struct KeyEvent(int ScanCode, int KeyCode, bool Down, bool Repeat);
