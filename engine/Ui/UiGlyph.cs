namespace Engine.Ui;

/// <summary>
/// A glyph in the atlas: its page, its pixel box there (from the page's top), where that box sits relative to the pen
/// on the baseline, and how far the pen moves on.
/// </summary>
internal readonly record struct UiGlyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);
