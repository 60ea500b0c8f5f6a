using System.Text.Json;
using Engine.Assets;
using Engine.Graphics;
using Engine.Math;

namespace ContentBuild;

/// <summary>
/// Meshes (".mesh") are written as JSON: {"vertices": [[x, y, z]...], "normals", "tangents", "colors",
/// "uv0"…"uv3" (pairs or quadruples), "indexFormat": "UInt16" | "UInt32", "submeshes": [{"topology", "indices"}]}.
/// The build turns them into the binary mesh payload the engine reads.
/// </summary>
public sealed class MeshImporter : IContentImporter
{
    public bool Accepts(string fileName) => fileName.EndsWith(".mesh", StringComparison.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = document.RootElement;
            var vertices = Vectors(root, "vertices", 3)?.Select(v => new Vector3(v[0], v[1], v[2])).ToArray()
                ?? throw new ContentBuildException($"{file}: a mesh needs \"vertices\"");
            var uvs = new Vector4[]?[4];
            var uvSizes = new int[4];
            for (var c = 0; c < 4; c++)
            {
                var channel = Vectors(root, "uv" + c, 0);
                if (channel == null)
                {
                    continue;
                }

                uvSizes[c] = channel.Count == 0 ? 2 : channel[0].Length;
                if (uvSizes[c] is not (2 or 4) || channel.Any(uv => uv.Length != uvSizes[c]))
                {
                    throw new ContentBuildException($"{file}: uv{c} needs pairs or quadruples throughout");
                }

                uvs[c] = [.. channel.Select(uv => new Vector4(uv[0], uv[1], uv.Length > 2 ? uv[2] : 0, uv.Length > 3 ? uv[3] : 0))];
            }

            var data = new MeshData
            {
                Vertices = vertices,
                Normals = Vectors(root, "normals", 3)?.Select(v => new Vector3(v[0], v[1], v[2])).ToArray(),
                Tangents = Vectors(root, "tangents", 4)?.Select(v => new Vector4(v[0], v[1], v[2], v[3])).ToArray(),
                Colors = Vectors(root, "colors", 4)?.Select(v => new Color(v[0], v[1], v[2], v[3])).ToArray(),
                Uvs = uvs,
                UvSizes = uvSizes,
                IndexFormat = root.TryGetProperty("indexFormat", out var format) ? Enum.Parse<IndexFormat>(format.GetString()!) : IndexFormat.UInt16,
                SubMeshes = [.. SubMeshes(root)],
            };
            var payload = data.Write();
            if (MeshData.Read(payload, out var error) == null)
            {
                throw new ContentBuildException($"{file}: {error}");
            }

            return new ImportedAsset(resourcePath, "Mesh", payload, Compress: true, []);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new ContentBuildException($"{file}: {ex.Message}");
        }
    }

    private static List<float[]>? Vectors(JsonElement root, string name, int size)
    {
        if (!root.TryGetProperty(name, out var list))
        {
            return null;
        }

        var vectors = list.EnumerateArray().Select(v => v.EnumerateArray().Select(n => n.GetSingle()).ToArray()).ToList();
        if (size > 0 && vectors.Any(v => v.Length != size))
        {
            throw new ContentBuildException($"\"{name}\" needs {size} numbers per entry");
        }

        return vectors;
    }

    private static IEnumerable<(MeshTopology, int[])> SubMeshes(JsonElement root)
    {
        if (!root.TryGetProperty("submeshes", out var list))
        {
            yield break;
        }

        foreach (var sub in list.EnumerateArray())
        {
            var topology = sub.TryGetProperty("topology", out var t) ? Enum.Parse<MeshTopology>(t.GetString()!) : MeshTopology.Triangles;
            yield return (topology, [.. sub.GetProperty("indices").EnumerateArray().Select(i => i.GetInt32())]);
        }
    }
}
