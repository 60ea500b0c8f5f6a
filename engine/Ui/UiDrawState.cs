using Engine.Graphics;

namespace Engine.Ui;

/// <summary>Where an object draws: its top-left corner on the screen, its alpha with its parents', and the clip it lies in.</summary>
internal readonly record struct UiDrawState(float X, float Y, float Alpha, ScissorRect? Clip);
