using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Graphics;
using Engine.Math;

namespace ContentBuild;

/// <summary>
/// Images (".png", ".jpg", ".jpeg") become textures holding the image file as it is, behind the import settings of
/// "&lt;file&gt;.import.json" when there is one: {"filter", "wrap", "mips", "streamingMips", "sprites": [{"name", "rect": [x, y, w, h],
/// "pivot": [x, y], "pixelsPerUnit"}]}. Each sprite becomes a sub-asset; the image must decode and hold every sprite.
/// </summary>
public sealed class TextureImporter : IContentImporter
{
    private static readonly string[] s_extensions = [".png", ".jpg", ".jpeg"];

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    public bool Accepts(string fileName) => s_extensions.Contains(Path.GetExtension(fileName), StringComparer.OrdinalIgnoreCase);

    public ImportedAsset Import(string file, string resourcePath)
    {
        var image = File.ReadAllBytes(file);
        if (!ImageCodec.TryDecode(image, file, out var width, out var height, out _))
        {
            throw new ContentBuildException($"{file}: not a readable image");
        }

        var settings = ReadSettings(file + ContentImporters.SettingsSuffix);
        var sprites = new List<ImportedSubAsset>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in settings.Sprites)
        {
            if (sprite.Rect is not [var x, var y, var w, var h] || w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > width || y + h > height)
            {
                throw new ContentBuildException($"{file}: sprite {sprite.Name} needs a rectangle inside the {width}x{height} image");
            }

            if (!names.Add(sprite.Name))
            {
                throw new ContentBuildException($"{file}: two sprites are named {sprite.Name}; sprites are picked by name");
            }

            var pivot = sprite.Pivot is [var px, var py] ? new Vector2(px, py) : new Vector2(0.5f, 0.5f);
            var data = new SpriteData(new Rect(x, y, w, h), pivot, sprite.PixelsPerUnit).Write();
            // What the engine would refuse to load is refused here, where the content can still be fixed.
            if (SpriteData.Read(data) == null)
            {
                throw new ContentBuildException($"{file}: sprite {sprite.Name} needs finite numbers and a positive pixelsPerUnit");
            }

            sprites.Add(new ImportedSubAsset(sprite.Name, Sprite.TypeName, data));
        }

        var payload = new TextureImportSettings(settings.Filter, settings.Wrap, settings.Mips || settings.StreamingMips, settings.StreamingMips).WritePayload(image);
        if (TextureImportSettings.Read(payload) == null)
        {
            throw new ContentBuildException($"{file}: filter {settings.Filter} or wrap {settings.Wrap} is not one the engine knows");
        }

        return new ImportedAsset(resourcePath, "Texture2D", payload, Compress: false, sprites);
    }

    private static Settings ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            return new Settings();
        }

        try
        {
            return JsonSerializer.Deserialize<Settings>(File.ReadAllText(path), s_options) ?? new Settings();
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{path}: {ex.Message}");
        }
    }

    private sealed class Settings
    {
        public FilterMode Filter { get; set; } = FilterMode.Bilinear;

        public WrapMode Wrap { get; set; } = WrapMode.Repeat;

        public bool Mips { get; set; }

        public bool StreamingMips { get; set; }

        public List<SpriteSettings> Sprites { get; set; } = [];
    }

    private sealed class SpriteSettings
    {
        public string Name { get; set; } = string.Empty;

        public float[] Rect { get; set; } = [];

        public float[] Pivot { get; set; } = [];

        public float PixelsPerUnit { get; set; } = 100;
    }
}
