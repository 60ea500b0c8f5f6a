/*
 * A button draws in three layers: its own image over the whole box, then its title, then its
 * children on top. The image and title are private fields, not children, so child lookups do not
 * find them and the properties pass values through to them.
 */
using Engine.Math;

namespace Engine.Ui;

/// <summary>A clickable box with a background image and a title; its children draw but are not hit on their own.</summary>
public class UiButton : UiComponent
{
    private readonly UiImage m_background = new();
    private readonly UiTextField m_title = new();

#pragma warning disable IDE1006
    public string title
    {
        get => m_title.text;
        set => m_title.text = value;
    }

    public Color32 titleColor
    {
        get => m_title.color;
        set => m_title.color = value;
    }

    public int titleFontSize
    {
        get => m_title.fontSize;
        set => m_title.fontSize = value;
    }

    public UiImage background => m_background;
#pragma warning restore IDE1006

    internal override void Draw(UiBatch batch, in UiDrawState state)
    {
        m_background.DrawRegion(batch, state, width, height);
        // The title starts half a font size in and is centred as a line of 1.4 font sizes: height
        // 56 and size 24 put it (56 - 33.6) / 2 = 11.2 below the top.
        m_title.Draw(batch, state with { X = state.X + m_title.fontSize * 0.5f, Y = state.Y + ((height - m_title.fontSize * 1.4f) / 2) });
        base.Draw(batch, state);
    }

    internal override UiObject? HitTest(Vector2 local) =>
        visible && touchable && local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height ? this : null;
}
