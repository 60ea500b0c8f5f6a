using Engine.Math;

namespace Engine.Graphics;

/// <summary>Simple meshes made in code: for demo scenes, tools and tests.</summary>
public static class Primitives
{
    /// <summary>A unit cube centred on the origin, four vertices per face so each face has its own normal.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] axes = [Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.Right : Vector3.Up;
            var v = Vector3.Cross(n, u);
            var start = vertices.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                vertices.Add((n + u * c.X + v * c.Y) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((c.X + 1) * 0.5f, (c.Y + 1) * 0.5f));
            }

            AddQuad(indices, start, n, vertices);
        }

        return Build("Cube", vertices, normals, uvs, indices);
    }

    /// <summary>A flat square on the XZ plane facing +y, <paramref name="size"/> wide.</summary>
    public static Mesh Plane(float size = 10f)
    {
        var h = size * 0.5f;
        List<Vector3> vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        List<Vector3> normals = [Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up];
        List<Vector2> uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var indices = new List<int>();
        AddQuad(indices, 0, Vector3.Up, vertices);
        return Build("Plane", vertices, normals, uvs, indices);
    }

    /// <summary>A square from −1 to 1 on the XY plane facing −z (towards a default camera).</summary>
    public static Mesh Quad()
    {
        List<Vector3> vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        List<Vector3> normals = [Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back];
        List<Vector2> uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var indices = new List<int>();
        AddQuad(indices, 0, Vector3.Back, vertices);
        return Build("Quad", vertices, normals, uvs, indices);
    }

    /// <summary>Two triangles over four corners, wound clockwise as seen from the side <paramref name="facing"/> points to.</summary>
    private static void AddQuad(List<int> indices, int start, Vector3 facing, List<Vector3> vertices)
    {
        var a = vertices[start];
        var b = vertices[start + 1];
        var c = vertices[start + 2];
        // Left-handed: clockwise seen from the front means the cross product of the edges points away from the viewer, along the normal.
        var clockwise = Vector3.Dot(Vector3.Cross(b - a, c - a), facing) > 0;
        if (clockwise)
        {
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        else
        {
            indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        var mesh = new Mesh { Name = name, Vertices = [.. vertices] };
        mesh.Normals = [.. normals];
        mesh.SetUVs(0, [.. uvs]);
        mesh.SetTriangles([.. indices], 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
