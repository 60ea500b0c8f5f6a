using System.Text;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// A text in the interface font, one line per "\n". Template variables "{name=default}" in the text are replaced by
/// the values set for them (or their default) when <see cref="templateVars"/> is set.
/// </summary>
public class UiTextField : UiObject
{
    private int m_fontSize = 24;
    private Color32 m_color = new(0, 0, 0, 255);
    private Dictionary<string, string>? m_templateVars;

    private string m_text = string.Empty;

#pragma warning disable IDE1006
    public string text
    {
        get => m_text;
        set => Set(ref m_text, value ?? string.Empty);
    }

    public int fontSize
    {
        get => m_fontSize;
        set => Set(ref m_fontSize, value);
    }

    public Color32 color
    {
        get => m_color;
        set => Set(ref m_color, value);
    }

    /// <summary>Values of the text's template variables; null shows the text as it is. Change them through <see cref="SetVar"/>.</summary>
    public Dictionary<string, string>? templateVars
    {
        get => m_templateVars;
        set => Set(ref m_templateVars, value);
    }

    /// <summary>The text as it is drawn, template variables replaced.</summary>
    public string parsedText => templateVars == null ? m_text : ApplyTemplate(m_text, templateVars);
#pragma warning restore IDE1006

    public UiTextField SetVar(string name, string value)
    {
        (templateVars ??= new Dictionary<string, string>(StringComparer.Ordinal))[name] = value;
        Changed();
        return this;
    }

    internal override void Draw(UiBatch batch, in UiDrawState state) => DrawText(batch, state, parsedText, color, 0, 0, null);

    /// <summary>
    /// Draws a run of text with its pen at (penX, top of line penY) in this object's space; returns where the pen ends.
    /// Each glyph drawn adds its box to <paramref name="boxes"/> when given.
    /// </summary>
    internal Vector2 DrawText(UiBatch? batch, in UiDrawState state, string run, Color32 runColor, float penX, float penY, List<Rect>? boxes)
    {
        var atlas = UiFontAtlas.Here;
        var (ascent, lineHeight) = atlas.Metrics(fontSize);
        var startX = 0f;
        foreach (var rune in run.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                penX = startX;
                penY += lineHeight;
                continue;
            }

            var glyph = atlas.Get(rune.Value, fontSize);
            if (glyph.Page >= 0 && batch != null)
            {
                var page = atlas.Pages[glyph.Page];
                var screen = new Rect(state.X + penX + glyph.OffsetX, state.Y + penY + ascent + glyph.OffsetY, glyph.Width, glyph.Height);
                batch.Reserve(page, null, state.Clip, 4, 6);
                batch.AddQuad(
                    screen,
                    new Vector2((float)glyph.X / UiFontAtlas.PageSize, 1 - ((float)glyph.Y / UiFontAtlas.PageSize)),
                    new Vector2((float)(glyph.X + glyph.Width) / UiFontAtlas.PageSize, 1 - ((float)(glyph.Y + glyph.Height) / UiFontAtlas.PageSize)),
                    runColor,
                    state.Alpha);
            }

            boxes?.Add(new Rect(penX, penY, glyph.Advance, lineHeight));
            penX += glyph.Advance;
        }

        return new Vector2(penX, penY);
    }

    private static string ApplyTemplate(string source, Dictionary<string, string> values)
    {
        var result = new StringBuilder(source.Length);
        var i = 0;
        while (i < source.Length)
        {
            var open = source.IndexOf('{', i);
            var close = open < 0 ? -1 : source.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                result.Append(source, i, source.Length - i);
                break;
            }

            result.Append(source, i, open - i);
            var body = source.AsSpan(open + 1, close - open - 1);
            var equals = body.IndexOf('=');
            var name = (equals < 0 ? body : body[..equals]).ToString();
            result.Append(values.TryGetValue(name, out var value) ? value : equals < 0 ? string.Empty : body[(equals + 1)..].ToString());
            i = close + 1;
        }

        return result.ToString();
    }
}
