using System.Buffers.Binary;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Assets;

/// <summary>
/// The payload of a mesh asset: int32 vertex count; a byte of optional attributes (1 normals, 2 tangents,
/// 4 colours); four bytes of UV channel sizes (0, 2 or 4); a byte index format; the vertex arrays as float32
/// (positions, normals, tangents, colours, UV channels in that order); int32 sub-mesh count and per sub-mesh a
/// topology byte, int32 index count and int32 indices. The content build writes it, the mesh decoder reads it.
/// </summary>
public sealed class MeshData
{
    private const byte HasNormals = 1;
    private const byte HasTangents = 2;
    private const byte HasColors = 4;

    public Vector3[] Vertices { get; init; } = [];

    public Vector3[]? Normals { get; init; }

    public Vector4[]? Tangents { get; init; }

    public Color[]? Colors { get; init; }

    /// <summary>UV channels 0–3, each null or as many entries as vertices; <see cref="UvSizes"/> says 2 or 4 components.</summary>
    public Vector4[]?[] Uvs { get; init; } = new Vector4[]?[4];

    public int[] UvSizes { get; init; } = new int[4];

    public IndexFormat IndexFormat { get; init; } = IndexFormat.UInt16;

    public IReadOnlyList<(MeshTopology Topology, int[] Indices)> SubMeshes { get; init; } = [];

    public byte[] Write()
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer);
        writer.Write(Vertices.Length);
        writer.Write((byte)((Normals != null ? HasNormals : 0) | (Tangents != null ? HasTangents : 0) | (Colors != null ? HasColors : 0)));
        for (var c = 0; c < 4; c++)
        {
            writer.Write((byte)(Uvs[c] == null ? 0 : UvSizes[c]));
        }

        writer.Write((byte)IndexFormat);
        foreach (var v in Vertices)
        {
            WriteFloats(writer, v.X, v.Y, v.Z);
        }

        foreach (var n in Normals ?? [])
        {
            WriteFloats(writer, n.X, n.Y, n.Z);
        }

        foreach (var t in Tangents ?? [])
        {
            WriteFloats(writer, t.X, t.Y, t.Z, t.W);
        }

        foreach (var color in Colors ?? [])
        {
            WriteFloats(writer, color.R, color.G, color.B, color.A);
        }

        for (var c = 0; c < 4; c++)
        {
            foreach (var uv in Uvs[c] ?? [])
            {
                WriteFloats(writer, UvSizes[c] == 2 ? [uv.X, uv.Y] : [uv.X, uv.Y, uv.Z, uv.W]);
            }
        }

        writer.Write(SubMeshes.Count);
        foreach (var (topology, indices) in SubMeshes)
        {
            writer.Write((byte)topology);
            writer.Write(indices.Length);
            foreach (var index in indices)
            {
                writer.Write(index);
            }
        }

        writer.Flush();
        return buffer.ToArray();
    }

    /// <summary>Reads a payload, checking every count against the bytes left before allocating; null with a reason when malformed.</summary>
    public static MeshData? Read(ReadOnlySpan<byte> payload, out string error)
    {
        var reader = new BundleSpanReader(payload);
        try
        {
            var count = reader.ReadInt32();
            var flags = reader.ReadByte();
            var uvSizes = new int[4];
            for (var c = 0; c < 4; c++)
            {
                uvSizes[c] = reader.ReadByte();
                if (uvSizes[c] is not (0 or 2 or 4))
                {
                    throw new BundleFormatException($"UV channel {c} has {uvSizes[c]} components");
                }
            }

            var indexFormat = (IndexFormat)reader.ReadByte();
            if (!Enum.IsDefined(indexFormat) || flags > 7)
            {
                throw new BundleFormatException("unknown index format or attribute flags");
            }

            var floatsPerVertex = 3L + ((flags & HasNormals) != 0 ? 3 : 0) + ((flags & HasTangents) != 0 ? 4 : 0)
                + ((flags & HasColors) != 0 ? 4 : 0) + uvSizes.Sum();
            if (count < 0 || count * floatsPerVertex * 4 > reader.Remaining)
            {
                throw new BundleFormatException($"{count} vertices do not fit the payload");
            }

            var vertices = ReadArray(ref reader, count, 3, f => new Vector3(f[0], f[1], f[2]));
            var normals = (flags & HasNormals) != 0 ? ReadArray(ref reader, count, 3, f => new Vector3(f[0], f[1], f[2])) : null;
            var tangents = (flags & HasTangents) != 0 ? ReadArray(ref reader, count, 4, f => new Vector4(f[0], f[1], f[2], f[3])) : null;
            var colors = (flags & HasColors) != 0 ? ReadArray(ref reader, count, 4, f => new Color(f[0], f[1], f[2], f[3])) : null;
            var uvs = new Vector4[]?[4];
            for (var c = 0; c < 4; c++)
            {
                uvs[c] = uvSizes[c] == 0 ? null
                    : ReadArray(ref reader, count, uvSizes[c], f => new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
            }

            var subMeshCount = reader.ReadInt32();
            if (subMeshCount < 0 || subMeshCount > reader.Remaining / 5)
            {
                throw new BundleFormatException($"sub-mesh count {subMeshCount} does not fit the payload");
            }

            var subMeshes = new List<(MeshTopology, int[])>(subMeshCount);
            for (var s = 0; s < subMeshCount; s++)
            {
                var topology = (MeshTopology)reader.ReadByte();
                var indexCount = reader.ReadInt32();
                if (!Enum.IsDefined(topology) || indexCount < 0 || indexCount > reader.Remaining / 4)
                {
                    throw new BundleFormatException($"sub-mesh {s} has an unknown topology or too many indices");
                }

                var indices = new int[indexCount];
                for (var i = 0; i < indexCount; i++)
                {
                    indices[i] = reader.ReadInt32();
                    if ((uint)indices[i] >= (uint)count)
                    {
                        throw new BundleFormatException($"sub-mesh {s}: index {indices[i]} is outside {count} vertices");
                    }
                }

                subMeshes.Add((topology, indices));
            }

            if (reader.Remaining != 0)
            {
                throw new BundleFormatException($"{reader.Remaining} stray bytes after the mesh");
            }

            error = string.Empty;
            return new MeshData
            {
                Vertices = vertices, Normals = normals, Tangents = tangents, Colors = colors,
                Uvs = uvs, UvSizes = uvSizes, IndexFormat = indexFormat, SubMeshes = subMeshes,
            };
        }
        catch (BundleFormatException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>A mesh object with these arrays and sub-meshes, its bounds computed.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name, IndexFormat = IndexFormat, Vertices = Vertices, Normals = Normals, Tangents = Tangents, Colors = Colors };
        for (var c = 0; c < 4; c++)
        {
            if (Uvs[c] is { } uvs)
            {
                if (UvSizes[c] == 2)
                {
                    mesh.SetUVs(c, [.. uvs.Select(uv => new Vector2(uv.X, uv.Y))]);
                }
                else
                {
                    mesh.SetUVs(c, uvs);
                }
            }
        }

        for (var s = 0; s < SubMeshes.Count; s++)
        {
            mesh.SetIndices(SubMeshes[s].Indices, SubMeshes[s].Topology, s);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    private static void WriteFloats(BinaryWriter writer, params float[] values)
    {
        foreach (var value in values)
        {
            writer.Write(value);
        }
    }

    private static T[] ReadArray<T>(ref BundleSpanReader reader, int count, int size, Func<float[], T> make)
    {
        var items = new T[count];
        var values = new float[size];
        for (var i = 0; i < count; i++)
        {
            for (var k = 0; k < size; k++)
            {
                values[k] = BinaryPrimitives.ReadSingleLittleEndian(reader.ReadBytes(4));
            }

            items[i] = make(values);
        }

        return items;
    }
}
