using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// Draws a texture region over its box, stretched or, with a nine-slice grid, with fixed corners. An image with a
/// material and no texture draws the material over the whole box (UV 0..1 from the bottom-left), as a graph or a
/// procedural fill does.
/// </summary>
public class UiImage : UiObject
{
    private UiTexture? m_texture;
    private Color32 m_color = Color32.White;
    private Rect? m_nineSlice;
    private Material? m_material;

#pragma warning disable IDE1006
    public UiTexture? texture
    {
        get => m_texture;
        set => Set(ref m_texture, value);
    }

    public Color32 color
    {
        get => m_color;
        set => Set(ref m_color, value);
    }

    /// <summary>The grid in the region's pixels whose outside stays unscaled; null stretches the whole region.</summary>
    public Rect? nineSlice
    {
        get => m_nineSlice;
        set => Set(ref m_nineSlice, value);
    }

    /// <summary>Drawn with this material instead of "UI/Default" when set.</summary>
    public Material? material
    {
        get => m_material;
        set => Set(ref m_material, value);
    }
#pragma warning restore IDE1006

    internal override void Draw(UiBatch batch, in UiDrawState state) => DrawRegion(batch, state, width, height);

    /// <summary>Draws the region over a box of the given size at the state's corner.</summary>
    internal void DrawRegion(UiBatch batch, in UiDrawState state, float boxWidth, float boxHeight)
    {
        if (boxWidth <= 0 || boxHeight <= 0)
        {
            return;
        }

        var shown = m_texture;
        if (shown == null && m_material != null)
        {
            batch.Reserve(Texture2D.White, m_material, state.Clip, 4, 6);
            batch.AddQuad(state.X, state.Y, state.X + boxWidth, state.Y + boxHeight, 0, 1, 1, 0, UiBatch.Pack(m_color, state.Alpha));
            return;
        }

        if (shown?.nativeTexture is not { } native || shown.disposed)
        {
            return;
        }

        if (!shown.rotated && !m_nineSlice.HasValue)
        {
            batch.Reserve(native, m_material, state.Clip, 4, 6);
            batch.AddQuad(state.X, state.Y, state.X + boxWidth, state.Y + boxHeight, shown.U0, shown.V0, shown.U1, shown.V1, UiBatch.Pack(m_color, state.Alpha));
            return;
        }

        DrawShaped(batch, state, shown, native, boxWidth, boxHeight);
    }

    /// <summary>A rotated region or a nine-slice grid, kept apart so that the plain quad above needs no big frame.</summary>
    private void DrawShaped(UiBatch batch, in UiDrawState state, UiTexture shown, Texture native, float boxWidth, float boxHeight)
    {
        if (m_nineSlice is not { } grid || shown.rotated)
        {
            batch.Reserve(native, m_material, state.Clip, 4, 6);
            AddRegionQuad(batch, shown, new Rect(state.X, state.Y, boxWidth, boxHeight), new Rect(0, 0, 1, 1), state.Alpha);
            return;
        }

        var (w, h) = ((float)shown.width, (float)shown.height);
        ReadOnlySpan<float> srcX = [0, grid.X, grid.X + grid.Width, w];
        ReadOnlySpan<float> srcY = [0, grid.Y, grid.Y + grid.Height, h];
        var fixedX = w - grid.Width;
        var fixedY = h - grid.Height;
        var scaleX = fixedX > boxWidth ? boxWidth / fixedX : 1f;
        var scaleY = fixedY > boxHeight ? boxHeight / fixedY : 1f;
        ReadOnlySpan<float> dstX = [0, grid.X * scaleX, boxWidth - (w - grid.X - grid.Width) * scaleX, boxWidth];
        ReadOnlySpan<float> dstY = [0, grid.Y * scaleY, boxHeight - (h - grid.Y - grid.Height) * scaleY, boxHeight];
        batch.Reserve(native, m_material, state.Clip, 36, 54);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var screen = new Rect(state.X + dstX[column], state.Y + dstY[row], dstX[column + 1] - dstX[column], dstY[row + 1] - dstY[row]);
                var part = new Rect(srcX[column] / w, srcY[row] / h, (srcX[column + 1] - srcX[column]) / w, (srcY[row + 1] - srcY[row]) / h);
                AddRegionQuad(batch, shown, screen, part, state.Alpha);
            }
        }
    }

    /// <summary>A quad showing <paramref name="part"/> (0..1 of the region, top-left origin) of the texture's region.</summary>
    private void AddRegionQuad(UiBatch batch, UiTexture shown, Rect screen, Rect part, float alpha)
    {
        var uv = shown.uvRect;
        var left = uv.X + part.X * uv.Width;
        var right = uv.X + (part.X + part.Width) * uv.Width;

        // Atlas regions are measured from the image's top; the texture's rows start at the bottom.
        var top = 1 - (uv.Y + part.Y * uv.Height);
        var bottom = 1 - (uv.Y + (part.Y + part.Height) * uv.Height);
        if (!shown.rotated)
        {
            batch.AddQuad(screen, new Vector2(left, top), new Vector2(right, bottom), color, alpha);
            return;
        }

        // A region stored a quarter turn clockwise: the shown top edge is the stored left edge.
        var first = batch.RunVertex;
        batch.AddVertex(screen.X, screen.Y, left, bottom, color, alpha);
        batch.AddVertex(screen.X + screen.Width, screen.Y, left, top, color, alpha);
        batch.AddVertex(screen.X + screen.Width, screen.Y + screen.Height, right, top, color, alpha);
        batch.AddVertex(screen.X, screen.Y + screen.Height, right, bottom, color, alpha);
        batch.AddIndex(first);
        batch.AddIndex(first + 1);
        batch.AddIndex(first + 2);
        batch.AddIndex(first);
        batch.AddIndex(first + 2);
        batch.AddIndex(first + 3);
    }
}
