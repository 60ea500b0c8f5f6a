/*
 * Splits its text into plain runs, link runs and image loaders, then draws them in order with one
 * pen that each element moves on. Draw calls Layout first, which parses again only when the text
 * differs from the last parse, so the elements last from frame to frame. Drawing also records the
 * boxes of link text, and Click searches those, so a click meets the links as they were last
 * drawn. Loaders are borrowed from RichTextPageContext and given back by Release, before a new
 * parse and on disposal.
 */
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// Text with inline images "&lt;img src='url' width='w' height='h'/&gt;" and links "&lt;a href='x'&gt;text&lt;/a&gt;".
/// Inline images are loaders of the page context (so of the loader extension's class). Any other tag shows as text.
/// </summary>
public class UiRichText : UiTextField
{
    private Color32 m_linkColor = new(0, 102, 204, 255);

    /// <summary>
    /// Parsing stops once this many elements exist and the rest of the source is not shown. An
    /// image after pending text adds two at once, so the list can reach 4097.
    /// </summary>
    public const int MaxElements = 4096;
    public const int MaxImageSide = 2048;
    private readonly List<Element> m_elements = [];
    private readonly List<(Rect Box, string Href)> m_linkBoxes = [];
    /// <summary>
    /// Scratch space for one text run, kept as a field so that drawing does not allocate a list per
    /// link.
    /// </summary>
    private readonly List<Rect> m_boxes = [];
    private string m_parsed = string.Empty;

#pragma warning disable IDE1006
    public Color32 linkColor
    {
        get => m_linkColor;
        set => Set(ref m_linkColor, value);
    }

    /// <summary>Raised with the link's href when a link is clicked.</summary>
    public Action<string>? onClickLink { get; set; }

    /// <summary>The loaders of the inline images, in text order.</summary>
    public IEnumerable<UiLoader> inlineLoaders => m_elements.Where(e => e.Loader != null).Select(e => e.Loader!);
#pragma warning restore IDE1006

    public override void Dispose()
    {
        // Release empties the element list, so a second Dispose gives no loader back twice.
        Release();
        base.Dispose();
    }

    internal override void Draw(UiBatch batch, in UiDrawState state)
    {
        Layout();
        var pen = Vector2.Zero;
        m_linkBoxes.Clear();
        foreach (var element in m_elements)
        {
            if (element.Loader is { } loader)
            {
                loader.SetXY(pen.X, pen.Y);
                // Draw expects a state that already holds the object's own position, so the pen is
                // added here. With state.X 100 and the pen at 30, a loader 20 wide draws at 130
                // and the next element starts at pen 50.
                loader.Draw(batch, state with { X = state.X + pen.X, Y = state.Y + pen.Y });
                pen = new Vector2(pen.X + loader.width, pen.Y);
                continue;
            }

            m_boxes.Clear();
            // Boxes are collected for link runs alone; a plain run passes null.
            pen = DrawText(batch, state, element.Text, element.Href == null ? color : linkColor, pen.X, pen.Y, element.Href == null ? null : m_boxes);
            foreach (var box in m_boxes)
            {
                m_linkBoxes.Add((box, element.Href!));
            }
        }
    }

    internal override void Click(Vector2 local)
    {
        foreach (var (box, href) in m_linkBoxes)
        {
            if (box.Contains(local))
            {
                try
                {
                    onClickLink?.Invoke(href);
                }
                catch (Exception ex)
                {
                    Core.Log.Exception(ex);
                }

                // A link takes the click for itself, even when its handler throws or none is set:
                // onClick is raised only for clicks outside the link boxes.
                return;
            }
        }

        base.Click(local);
    }

    private void Layout()
    {
        var source = parsedText;
        if (source == m_parsed)
        {
            return;
        }

        Release();
        // Must follow Release, which clears m_parsed; the other way round the text would be parsed
        // again on each draw.
        m_parsed = source;
        Parse(source);
    }

    private void Release()
    {
        foreach (var element in m_elements)
        {
            if (element.Loader != null)
            {
                RichTextPageContext.GiveBack(element.Loader);
            }
        }

        m_elements.Clear();
        m_linkBoxes.Clear();
        m_parsed = string.Empty;
    }

    /// <summary>
    /// Gathers characters until a known tag ends the run. "a&lt;a href='x'&gt;b&lt;/a&gt;" gives
    /// "a" without a link, then "b" with href "x".
    /// </summary>
    private void Parse(string source)
    {
        string? href = null;
        var text = new System.Text.StringBuilder();
        var i = 0;
        while (i < source.Length && m_elements.Count < MaxElements)
        {
            // A '<' with no '>' after it is ordinary text.
            var close = source[i] == '<' ? source.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                text.Append(source[i++]);
                continue;
            }

            var tag = source.AsSpan(i + 1, close - i - 1).Trim();
            if (tag.StartsWith("img ") && TryImage(tag, out var loader))
            {
                Flush(text, href);
                // The image gets no href even inside a link, so it is not clickable as one; the
                // link goes on in the text after it.
                m_elements.Add(new Element(string.Empty, null, loader));
            }
            else if (tag.StartsWith("a ") && Attribute(tag, "href") is { } link)
            {
                // The pending text is flushed under the old href before the new one replaces it. A
                // link opened inside another therefore ends the outer one.
                Flush(text, href);
                href = link;
            }
            else if (tag.SequenceEqual("/a") && href != null)
            {
                Flush(text, href);
                href = null;
            }
            else
            {
                // Copies the tag with its brackets. An image without a usable src and a closing
                // link tag with none open also end up here.
                text.Append(source, i, close - i + 1);
            }

            i = close + 1;
        }

        // Text after a link that was not closed still belongs to that link.
        Flush(text, href);
    }

    private void Flush(System.Text.StringBuilder text, string? href)
    {
        if (text.Length > 0)
        {
            m_elements.Add(new Element(text.ToString(), href, null));
            text.Clear();
        }
    }

    private bool TryImage(ReadOnlySpan<char> tag, out UiLoader loader)
    {
        loader = null!;
        if (Attribute(tag, "src") is not { } src)
        {
            return false;
        }

        // Taken only once src is known, so a false result leaves no loader to give back. The size
        // goes in before the address because setting url starts the load at once.
        loader = RichTextPageContext.TakeLoader();
        loader.SetSize(Side(Attribute(tag, "width")), Side(Attribute(tag, "height")));
        loader.url = src;
        return true;
    }

    /// <summary>
    /// "5000" gives 2048 and "-5" gives 0; a missing value or one like "10px" falls back to the
    /// font size.
    /// </summary>
    private float Side(string? value) =>
        int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var side)
            ? System.Math.Clamp(side, 0, MaxImageSide)
            : fontSize;

    /// <summary>The value of name='v' or name="v" in a tag, or null.</summary>
    private static string? Attribute(ReadOnlySpan<char> tag, string name)
    {
        var at = tag.IndexOf(name + "=", StringComparison.Ordinal);
        // Makes sure a character follows the equals sign: in "a href=" the value would start at
        // index 7 of a 7-character tag, so the result is null.
        if (at < 0 || at + name.Length + 1 >= tag.Length)
        {
            return null;
        }

        var rest = tag[(at + name.Length + 1)..];
        var quote = rest[0];
        if (quote is not ('\'' or '"'))
        {
            return null;
        }

        // Only the same kind of quote ends the value, so the other kind may appear inside it. An
        // empty value gives an empty string, not null.
        var end = rest[1..].IndexOf(quote);
        return end < 0 ? null : rest.Slice(1, end).ToString();
    }

    private readonly record struct Element(string Text, string? Href, UiLoader? Loader);
}
