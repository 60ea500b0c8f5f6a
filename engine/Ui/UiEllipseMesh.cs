/*
 * Builds the ellipse as a fan of 64 triangles round a centre vertex, and its outline as a ring of
 * two triangles per segment. OnPopulateMesh adds the vertices first, then joins them by their
 * numbers, counted from the vertices already in the buffer.
 */
using Engine.Math;

namespace Engine.Ui;

/// <summary>A filled ellipse with an optional outline, inside <see cref="drawRect"/> or the shape's box.</summary>
public sealed class UiEllipseMesh : IUiMeshFactory
{
    private const int Segments = 64;

#pragma warning disable IDE1006
    public Rect? drawRect { get; set; }

    public float lineWidth { get; set; } = 1f;

    public Color32 lineColor { get; set; } = new(0, 0, 0, 255);

    public Color32? fillColor { get; set; }
#pragma warning restore IDE1006

    public void OnPopulateMesh(UiVertexBuffer vb)
    {
        var rect = drawRect ?? vb.contentRect;
        var rx = rect.Width / 2;
        var ry = rect.Height / 2;
        var cx = rect.X + rx;
        var cy = rect.Y + ry;
        // The outline grows inwards and stops at the smaller radius, so its inner edge cannot
        // cross the centre.
        var line = System.Math.Clamp(lineWidth, 0, System.Math.Min(rx, ry));
        var fill = fillColor ?? vb.vertexColor;
        var centre = vb.currentVertCount;
        vb.AddVert(new Vector3(cx, cy, 0), fill);
        // One step more than there are segments: the last repeats the first angle, so the triangle
        // loop needs no wrap-around.
        for (var i = 0; i <= Segments; i++)
        {
            var a = MathF.Tau * i / Segments;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            vb.AddVert(new Vector3(cx + cos * (rx - line), cy + sin * (ry - line), 0), fill);
            // The inner edge is added twice because colour belongs to the vertex; a shared one
            // would blend fill into outline.
            vb.AddVert(new Vector3(cx + cos * (rx - line), cy + sin * (ry - line), 0), lineColor);
            vb.AddVert(new Vector3(cx + cos * rx, cy + sin * ry, 0), lineColor);
        }

        for (var i = 0; i < Segments; i++)
        {
            // Each step has three vertices. With centre 0, segment 0 has here 1 and next 4, giving
            // triangles 0 1 4, 2 3 5 and 3 6 5.
            var here = centre + 1 + i * 3;
            var next = here + 3;
            vb.AddTriangle(centre, here, next);
            vb.AddTriangle(here + 1, here + 2, next + 1);
            vb.AddTriangle(here + 2, next + 2, next + 1);
        }
    }
}
