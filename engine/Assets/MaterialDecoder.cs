using System.Text.Json;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Assets;

/// <summary>
/// Materials are JSON: {"shader": name or {"asset": path}, "renderQueue", "keywords": [...], "floats", "ints",
/// "vectors", "colors": {property: value}, "textures": {property: {"asset": path, "sub": name}}}. A shader is
/// found among the registered and built-in ones by name, or loaded by path.
/// </summary>
internal sealed class MaterialDecoder : AssetDecoder
{
    public const string Type = "Material";

    public override string TypeName => Type;

    public override Type AssetType => typeof(Material);

    public override object? Prepare(AssetDecodeContext context, byte[] payload) => StoredJson.Parse(context, payload);

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        var root = ((JsonDocument)prepared).RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderValue))
        {
            context.Fail("a material needs a \"shader\"");
            return null;
        }

        var resolver = new AssetReferenceResolver(context);
        try
        {
            var shader = shaderValue.ValueKind == JsonValueKind.String
                ? Shader.Find(shaderValue.GetString()!)
                : (Shader?)StoredValueReader.Read(shaderValue, typeof(Shader), resolver);
            if (shader == null)
            {
                context.Fail($"shader {shaderValue} cannot be found");
                return null;
            }

            var material = new Material(shader) { Name = context.Name };
            if (root.TryGetProperty("renderQueue", out var queue))
            {
                material.RenderQueue = (int)StoredValueReader.Read(queue, typeof(int), resolver)!;
            }

            foreach (var keyword in Items<string>(root, "keywords", resolver))
            {
                material.EnableKeyword(keyword);
            }

            foreach (var (name, value) in Properties<float>(root, "floats", resolver))
            {
                material.SetFloat(name, value);
            }

            foreach (var (name, value) in Properties<int>(root, "ints", resolver))
            {
                material.SetInt(name, value);
            }

            foreach (var (name, value) in Properties<Vector4>(root, "vectors", resolver))
            {
                material.SetVector(name, value);
            }

            foreach (var (name, value) in Properties<Color>(root, "colors", resolver))
            {
                material.SetColor(name, value);
            }

            foreach (var (name, value) in Properties<Texture?>(root, "textures", resolver))
            {
                material.SetTexture(name, value);
            }

            return material;
        }
        catch (StoredValueException ex)
        {
            context.Fail(ex.Message);
            return null;
        }
    }

    private static IEnumerable<T> Items<T>(JsonElement root, string name, IStoredReferenceResolver resolver) =>
        root.TryGetProperty(name, out var list) ? (T[])StoredValueReader.Read(list, typeof(T[]), resolver)! : [];

    private static IEnumerable<(string Name, T Value)> Properties<T>(JsonElement root, string name, IStoredReferenceResolver resolver)
    {
        if (!root.TryGetProperty(name, out var table))
        {
            yield break;
        }

        if (table.ValueKind != JsonValueKind.Object)
        {
            throw new StoredValueException($"\"{name}\" must be a JSON object");
        }

        foreach (var property in table.EnumerateObject())
        {
            T value;
            try
            {
                value = (T)StoredValueReader.Read(property.Value, typeof(T), resolver)!;
            }
            catch (StoredValueException ex)
            {
                throw new StoredValueException($"{name}.{property.Name}: {ex.Message}");
            }

            yield return (property.Name, value);
        }
    }
}
