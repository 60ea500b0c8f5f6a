using Engine.Math;
using Engine.Ui;

/// <summary>Draws a shape as a ring coloured by a conic gradient over colour stops at angles.</summary>
public sealed class ColorGradientMesh : IUiMeshFactory
{
    private const float Tau = MathF.PI * 2;

    /// <summary>Segments of one ring at most, so a huge radius cannot make a huge mesh.</summary>
    public const int MaxSegments = 4096;

#pragma warning disable IDE1006
    public float step = 8;
    public float range = 0.33f;
    public Rect? drawRect;
    public float lineWidth = 10;
    public Vector3 center;
    public List<ColorCfg> colorCfgs = [];
#pragma warning restore IDE1006

    /// <summary>A colour stop.</summary>
    public struct ColorCfg
    {
#pragma warning disable IDE1006
        public float angle;
        public Color32 color;
#pragma warning restore IDE1006
    }

    /// <summary>Makes a gradient ring the shape's mesh factory, taking an ellipse's rectangle and line width.</summary>
    public static ColorGradientMesh AddColorGradientMesh(UiShape shape)
    {
        var mesh = new ColorGradientMesh();
        if (shape.meshFactory is UiEllipseMesh ellipse)
        {
            mesh.drawRect = ellipse.drawRect;
            mesh.lineWidth = ellipse.lineWidth;
        }

        shape.meshFactory = mesh;
        return mesh;
    }

    /// <summary>Adds a stop; false, changing nothing, for an angle or colour that is not a finite number.</summary>
    public bool AddConfig(float angle, Color color)
    {
        if (!float.IsFinite(angle) || !float.IsFinite(color.R) || !float.IsFinite(color.G) || !float.IsFinite(color.B) || !float.IsFinite(color.A))
        {
            Base.Debugger.LogError($"ColorGradientMesh.AddConfig: angle {angle} or colour {color} is not a number");
            return false;
        }

        colorCfgs.Add(new ColorCfg { angle = FormatAngle(angle), color = Color32.FromColor(color) });
        return true;
    }

    public static float FormatAngle(float angle)
    {
        if (angle < 0)
        {
            angle += Tau * MathF.Truncate((MathF.Abs(angle) / MathF.PI * 0.5f) + 1);
        }

        if (angle > Tau)
        {
            angle %= Tau;
        }

        return angle;
    }

    public static int SortList(ColorCfg a, ColorCfg b) => a.angle < b.angle ? -1 : 1;

    public void OnPopulateMesh(UiVertexBuffer vb)
    {
        if (colorCfgs.Count == 0)
        {
            return;
        }

        SortStable();
        var rect = drawRect ?? vb.contentRect;
        center = new Vector3(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2), 0);
        var radius = MathF.Max(0, MathF.Min(rect.Width / 2, rect.Height / 2) - lineWidth);
        DrawCell(vb, radius, lineWidth, 0, Tau);
    }

    public Color32 GetColor(float angle)
    {
        if (colorCfgs.Count == 1)
        {
            return colorCfgs[0].color;
        }

        angle = FormatAngle(angle);
        var first = colorCfgs[0];
        var last = colorCfgs[^1];
        if (angle < first.angle || angle > last.angle)
        {
            var span = first.angle + Tau - last.angle;
            var t = angle < first.angle ? (angle + Tau - last.angle) / span : (angle - last.angle) / span;
            return Lerp(last.color, first.color, t);
        }

        var hi = colorCfgs.Count - 1;
        for (var i = 1; i < colorCfgs.Count; i++)
        {
            if (colorCfgs[i].angle >= angle)
            {
                hi = i;
                break;
            }
        }

        var lo = colorCfgs[hi - 1];
        var high = colorCfgs[hi];

        // Stops at one angle have no colour between them: the first of them stands.
        var width = high.angle - lo.angle;
        return width > 0 ? Lerp(lo.color, high.color, (angle - lo.angle) / width) : lo.color;
    }

    public void DrawCell(UiVertexBuffer vb, float radius, float lineWidth, float startAngle, float endAngle)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(lineWidth) || !float.IsFinite(startAngle) || !float.IsFinite(endAngle))
        {
            Base.Debugger.LogError($"ColorGradientMesh.DrawCell: radius {radius}, width {lineWidth} or angles {startAngle}, {endAngle} are not numbers");
            return;
        }

        radius = MathF.Max(0, radius);
        var first = vb.currentVertCount;
        var end = startAngle + endAngle;
        var outer = radius + lineWidth;
        if (startAngle < end)
        {
            var c = MathF.Max(1, MathF.Ceiling(outer * MathF.PI * 0.125f));
            var step = (MathF.PI / 2) / (c + 1);

            // Counted rather than summed, and never more than the cap, however large the ring or its angles.
            var count = (int)System.Math.Min(MaxSegments, MathF.Ceiling((end - startAngle) / step));
            for (var i = 0; i < count; i++)
            {
                var a = startAngle + (i * step);
                if (a >= end)
                {
                    break;
                }

                AddPair(vb, radius, outer, a);
            }
        }

        AddPair(vb, radius, outer, end);
        for (var i = first; i < vb.currentVertCount - 2; i += 2)
        {
            vb.AddTriangle(i, i + 1, i + 2);
            vb.AddTriangle(i + 1, i + 3, i + 2);
        }
    }

    /// <summary>Sorts by angle keeping stops of one angle in the order they were added, so the first of them stands.</summary>
    private void SortStable()
    {
        for (var i = 1; i < colorCfgs.Count; i++)
        {
            var current = colorCfgs[i];
            var j = i - 1;
            while (j >= 0 && colorCfgs[j].angle > current.angle)
            {
                colorCfgs[j + 1] = colorCfgs[j];
                j--;
            }

            colorCfgs[j + 1] = current;
        }
    }

    private void AddPair(UiVertexBuffer vb, float radius, float outer, float a)
    {
        var color = GetColor(a);
        var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
        vb.AddVert(new Vector3((cos * radius) + center.X, (sin * radius) + center.Y, 0), color);
        vb.AddVert(new Vector3((cos * outer) + center.X, (sin * outer) + center.Y, 0), color);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = System.Math.Clamp(t, 0, 1);
        return new Color32(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    private static byte Mix(byte a, byte b, float t) => (byte)(a + ((b - a) * t));
}
