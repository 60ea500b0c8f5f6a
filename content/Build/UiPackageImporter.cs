using System.Text.Json;
using Engine.Assets;
using Engine.Graphics;
using Engine.Math;
using Engine.Ui;

namespace ContentBuild;

/// <summary>
/// An interface package: "&lt;Pkg&gt;/package.json" ({"name", "images": [{"name", "file", "nineSlice": [x, y, w, h]}]})
/// and the PNG files it names beside it become the binary description "&lt;Pkg&gt;.ui.bytes" and one atlas page
/// "&lt;Pkg&gt;_atlas0.png" in the folder that holds the package folder.
/// </summary>
public sealed class UiPackageImporter : IContentImporter
{
    public const string FileName = "package.json";
    public const int MaxAtlasSide = 2048;
    private const int Padding = 2;

    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public bool Accepts(string fileName) => fileName == FileName;

    /// <summary>Files inside a package folder other than its description are its images, not assets of their own.</summary>
    public static bool IsPackagePart(string file) =>
        Path.GetFileName(file) != FileName && File.Exists(Path.Combine(Path.GetDirectoryName(file)!, FileName));

    public ImportedAsset Import(string file, string resourcePath)
    {
        var folder = Path.GetDirectoryName(file)!;
        Manifest manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(file), s_options) ?? new Manifest();
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{file}: {ex.Message}");
        }

        var packagePath = resourcePath[..resourcePath.LastIndexOf('/')];
        var name = string.IsNullOrEmpty(manifest.Name) ? Path.GetFileName(packagePath) : manifest.Name;
        var images = manifest.Images.Select(i => (i, Pixels: Decode(Path.Combine(folder, i.File)))).ToList();
        var (side, places) = Pack(file, images.Select(i => (i.Pixels.Width, i.Pixels.Height)).ToList());
        var atlas = new byte[side * side * 4];
        var described = new List<UiPackageFormat.Image>();
        for (var n = 0; n < images.Count; n++)
        {
            var (image, pixels) = images[n];
            var (x, y) = places[n];
            for (var row = 0; row < pixels.Height; row++)
            {
                pixels.Rgba.AsSpan(row * pixels.Width * 4, pixels.Width * 4).CopyTo(atlas.AsSpan((((y + row) * side) + x) * 4));
            }

            Rect? grid = image.NineSlice is [var gx, var gy, var gw, var gh] ? new Rect(gx, gy, gw, gh) : null;
            described.Add(new UiPackageFormat.Image("i" + n, image.Name, 0, new Rect(x, y, pixels.Width, pixels.Height), false, grid));
        }

        var description = UiPackageFormat.Write(new UiPackageFormat.Description(name, name, ["atlas0"], described));
        var png = new TextureImportSettings(FilterMode.Bilinear, WrapMode.Clamp).WritePayload(ImageCodec.EncodePng(side, side, atlas));
        return new ImportedAsset(packagePath + UiPackageRegistry.DescriptionExtension, TextAsset.TypeName, description, Compress: false, [],
            [new ImportedAsset(packagePath + "_atlas0" + UiPackageRegistry.AtlasExtension, "Texture2D", png, Compress: false, [])]);
    }

    private static (int Width, int Height, byte[] Rgba) Decode(string file)
    {
        if (!File.Exists(file) || !ImageCodec.TryDecode(File.ReadAllBytes(file), file, out var width, out var height, out var rgba))
        {
            throw new ContentBuildException($"{file}: missing or not an image");
        }

        return (width, height, rgba);
    }

    /// <summary>Shelves, tallest first, in the smallest square page that holds them all.</summary>
    private static (int Side, (int X, int Y)[] Places) Pack(string file, List<(int Width, int Height)> sizes)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ToList();
        for (var side = 64; side <= MaxAtlasSide; side *= 2)
        {
            var places = new (int X, int Y)[sizes.Count];
            int x = 0, y = 0, shelf = 0;
            var fits = true;
            foreach (var i in order)
            {
                var (w, h) = sizes[i];
                if (x + w > side)
                {
                    (x, y, shelf) = (0, y + shelf + Padding, 0);
                }

                if (w > side || y + h > side)
                {
                    fits = false;
                    break;
                }

                places[i] = (x, y);
                x += w + Padding;
                shelf = Math.Max(shelf, h);
            }

            if (fits)
            {
                return (side, places);
            }
        }

        throw new ContentBuildException($"{file}: the images do not fit one {MaxAtlasSide}² atlas page");
    }

    private sealed class Manifest
    {
        public string Name { get; set; } = string.Empty;

        public List<ImageEntry> Images { get; set; } = [];
    }

    private sealed class ImageEntry
    {
        public string Name { get; set; } = string.Empty;

        public string File { get; set; } = string.Empty;

        public float[]? NineSlice { get; set; }
    }
}
