using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// The interface packages of this engine. A package is the description "&lt;path&gt;.ui.bytes" and its atlas pages
/// "&lt;path&gt;_&lt;suffix&gt;.png", both fetched through the load function given when it is added; images are named
/// "ui://package/image".
/// </summary>
public static class UiPackageRegistry
{
    public const string UrlPrefix = "ui://";
    public const string DescriptionExtension = ".ui.bytes";
    public const string AtlasExtension = ".png";

#pragma warning disable IDE1006
    /// <summary>Set while the application quits, so callers can tell a removal that fails for that reason.</summary>
    public static bool quitting { get => Here.Quitting || Application.IsQuitting; set => Here.Quitting = value; }
#pragma warning restore IDE1006

    public static IReadOnlyList<UiPackage> packages => Here.Packages;

    private static State Here => EngineContext.Current.GetOrAdd(static () => new State());

    /// <summary>
    /// Registers the package at <paramref name="assetPath"/>; the one already registered under that path is given back
    /// as it is. Null, with a logged error, when the description is missing or damaged or an atlas page is missing.
    /// </summary>
    public static UiPackage? AddPackage(string assetPath, UiLoadResource load)
    {
        var here = Here;
        var existing = here.Packages.Find(p => p.assetPath == assetPath);
        if (existing != null)
        {
            return existing;
        }

        if (load(assetPath, DescriptionExtension, typeof(TextAsset), out _) is not TextAsset text)
        {
            Log.Error($"Interface package '{assetPath}': no description '{assetPath}{DescriptionExtension}'");
            return null;
        }

        UiPackageFormat.Description description;
        try
        {
            description = UiPackageFormat.Read(text.Bytes);
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"Interface package '{assetPath}': {ex.Message}");
            return null;
        }

        var atlases = new List<UiTexture>();
        foreach (var suffix in description.Atlases)
        {
            if (load(assetPath + "_" + suffix, AtlasExtension, typeof(Texture2D), out var method) is not Texture2D page)
            {
                Log.Error($"Interface package '{assetPath}': no atlas page '{assetPath}_{suffix}{AtlasExtension}'");
                foreach (var loaded in atlases)
                {
                    loaded.Dispose();
                }

                return null;
            }

            atlases.Add(new UiTexture(page, method));
        }

        var items = new List<UiPackageItem>(description.Images.Count);
        foreach (var image in description.Images)
        {
            var atlas = atlases[image.Atlas];
            var page = atlas.nativeTexture!;
            var uv = new Rect(image.Pixels.X / page.Width, image.Pixels.Y / page.Height, image.Pixels.Width / page.Width, image.Pixels.Height / page.Height);
            items.Add(new UiPackageItem(image.Id, image.Name, new UiTexture(page, uv, image.Rotated, UiDestroyMethod.None), image.NineSlice));
        }

        var package = new UiPackage(description.Id, description.Name, assetPath, items, atlases);
        here.Packages.Add(package);
        return package;
    }

    /// <summary>Removes a package by name, id or path; one that is not registered throws <see cref="ArgumentException"/>.</summary>
    public static void RemovePackage(string packageIdOrName)
    {
        var here = Here;
        var package = here.Packages.Find(p => p.name == packageIdOrName || p.id == packageIdOrName || p.assetPath == packageIdOrName)
            ?? throw new ArgumentException($"invalid package name or id: {packageIdOrName}", nameof(packageIdOrName));
        here.Packages.Remove(package);
        package.Unload();
    }

    public static UiPackage? GetByName(string name) => Here.Packages.Find(p => p.name == name);

    /// <summary>The image "ui://package/image", or null.</summary>
    public static UiPackageItem? GetItemByUrl(string url)
    {
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = url.AsSpan(UrlPrefix.Length);
        var slash = rest.IndexOf('/');
        return slash <= 0 ? null : GetByName(rest[..slash].ToString())?.GetItemByName(rest[(slash + 1)..].ToString());
    }

    private sealed class State
    {
        public readonly List<UiPackage> Packages = [];
        public bool Quitting;
    }
}
