/*
 * Caches glyphs by code point and size and rasterises each on its first request. Get calls
 * Rasterise, which obtains a box from Place, draws the glyph into a small bitmap and copies its
 * coverage into the atlas page. Place moves one cursor through rows and pages; when it finds no
 * room and may add no page, it clears the pages and the cache and raises Generation. Code that
 * keeps a UiGlyph must compare Generation before using it again.
 */
using Engine.Core;
using Engine.Graphics;
using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// Glyphs rasterised by SkiaSharp into a few atlas pages. When every page is full the pages start again empty, so
/// any amount of text keeps the atlas within <see cref="MaxPages"/> pages; texts drawn in that frame show next frame.
/// </summary>
internal sealed class UiFontAtlas : IDisposable
{
    public const string FamilyName = "Noto Sans CJK SC";
    public const int PageSize = 1024;
    public const int MaxPages = 4;
    public const int MaxFontSize = 256;
    private readonly Dictionary<(int CodePoint, int Size), UiGlyph> m_glyphs = [];
    private readonly List<Texture2D> m_pages = [];
    private readonly SKTypeface m_typeface;
    private int m_cursorPage;
    private int m_cursorX;
    private int m_cursorY;
    /// <summary>
    /// The tallest box in the current row so far; the next row starts this far below.
    /// </summary>
    private int m_rowHeight;

    public UiFontAtlas()
    {
        var found = SKFontManager.Default.MatchFamily(FamilyName);
        if (found == null)
        {
            Log.Error($"Font '{FamilyName}' is not installed (Debian package fonts-noto-cjk); interface texts use the default font and Chinese does not show");
        }

        m_typeface = found ?? SKTypeface.Default;
    }

    public static UiFontAtlas Here => EngineContext.Current.GetOrAdd(static () => new UiFontAtlas());

    /// <summary>Bumped whenever the pages were emptied, so glyphs looked up before are stale.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<Texture2D> Pages => m_pages;

    public (float Ascent, float LineHeight) Metrics(int size)
    {
        using var font = new SKFont(m_typeface, Clamp(size));
        var metrics = font.Metrics;
        // Skia measures ascent as a negative distance above the baseline, hence the sign change:
        // ascent -20, descent 5 and leading 1 give (20, 26).
        return (-metrics.Ascent, -metrics.Ascent + metrics.Descent + metrics.Leading);
    }

    public UiGlyph Get(int codePoint, int size)
    {
        // Clamping before the lookup lets sizes 256 and 300 share one entry, and raises 0 to 1.
        size = Clamp(size);
        if (m_glyphs.TryGetValue((codePoint, size), out var glyph))
        {
            return glyph;
        }

        // Rasterise can empty the cache through Place, so the entry is stored only after it
        // returns.
        glyph = Rasterise(codePoint, size);
        m_glyphs[(codePoint, size)] = glyph;
        return glyph;
    }

    public void Dispose()
    {
        foreach (var page in m_pages)
        {
            page.Dispose();
        }

        m_typeface.Dispose();
    }

    private static int Clamp(int size) => System.Math.Clamp(size, 1, MaxFontSize);

    private UiGlyph Rasterise(int codePoint, int size)
    {
        using var font = new SKFont(m_typeface, size) { Edging = SKFontEdging.Antialias };
        var id = font.GetGlyph(codePoint);
        var advance = font.GetGlyphWidths([id], out var bounds) is [var width] ? width : 0f;
        var box = bounds.Length == 1 ? bounds[0] : SKRect.Empty;
        // The two extra pixels make up for flooring the origin below and leave space beside the
        // outline, as bilinear filtering also reads neighbouring pixels.
        var w = (int)MathF.Ceiling(box.Width) + 2;
        var h = (int)MathF.Ceiling(box.Height) + 2;
        // A glyph without an outline, such as a space, or one too big for a page takes no room:
        // page -1 marks it, and the advance still moves the pen.
        if (box.IsEmpty || w > PageSize || h > PageSize)
        {
            return new UiGlyph(-1, 0, 0, 0, 0, 0, 0, advance);
        }

        Place(w, h, out var page, out var x, out var y);

        // The box's corner relative to the pen. Left 0.6 gives -1, so the text below is drawn at x
        // 1 and the outline starts at 1.6 in the bitmap.
        var originX = MathF.Floor(box.Left) - 1;
        var originY = MathF.Floor(box.Top) - 1;
        using (var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawText(char.ConvertFromUtf32(codePoint), -originX, -originY, SKTextAlign.Left, font, paint);
            }

            var target = m_pages[page];
            var pixels = target.PixelStorage;
            var coverage = bitmap.GetPixelSpan();
            for (var row = 0; row < h; row++)
            {
                // Glyph boxes count rows from the page's top while the texture stores its bottom
                // row first: y 0, row 0 goes to stored row 1023.
                var destRow = PageSize - 1 - (y + row);
                for (var column = 0; column < w; column++)
                {
                    var offset = ((destRow * PageSize) + x + column) * 4;
                    pixels[offset] = 255;
                    pixels[offset + 1] = 255;
                    pixels[offset + 2] = 255;
                    // Coverage goes into alpha alone, over white. Bitmap rows may be padded, so
                    // they are stepped by RowBytes, not by w.
                    pixels[offset + 3] = coverage[(row * bitmap.RowBytes) + column];
                }
            }

            target.Apply();
        }

        return new UiGlyph(page, x, y, w, h, originX, originY, advance);
    }

    /// <summary>Finds room for a box, filling rows left to right and pages one after the other; empties all pages when none is left.</summary>
    private void Place(int w, int h, out int page, out int x, out int y)
    {
        if (m_pages.Count == 0)
        {
            AddPage();
        }

        // The row check comes first, because starting a new row moves the cursor down and can push
        // the box off the page. At x 1010 a box 20 wide starts a new row.
        if (m_cursorX + w > PageSize)
        {
            m_cursorX = 0;
            m_cursorY += m_rowHeight;
            m_rowHeight = 0;
        }

        // The box's own height decides, so a tall glyph can leave the page although a lower one
        // would still fit in the row.
        if (m_cursorY + h > PageSize)
        {
            if (m_pages.Count < MaxPages)
            {
                AddPage();
            }
            else
            {
                Log.Warning($"Interface glyph atlas: {MaxPages} pages are full; starting again empty");
                m_glyphs.Clear();
                foreach (var full in m_pages)
                {
                    // New glyphs overwrite only their own boxes, so old pixels would otherwise
                    // remain around them.
                    Array.Clear(full.PixelStorage);
                    full.Apply();
                }

                Generation++;
                // Triangles kept from the last frame still point at the erased glyphs; counting a
                // change stops them from being sent again.
                UiChanges.Bump();
                m_cursorPage = 0;
            }

            m_cursorX = 0;
            m_cursorY = 0;
            m_rowHeight = 0;
        }

        (page, x, y) = (m_cursorPage, m_cursorX, m_cursorY);
        m_cursorX += w;
        m_rowHeight = System.Math.Max(m_rowHeight, h);
    }

    /// <summary>
    /// The new page becomes the cursor's page, but resetting the position within it is left to
    /// Place.
    /// </summary>
    private void AddPage()
    {
        m_pages.Add(new Texture2D(PageSize, PageSize) { Name = $"UI glyphs {m_pages.Count}", Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp });
        m_cursorPage = m_pages.Count - 1;
    }
}
