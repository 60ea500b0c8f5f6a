using Engine.Assets;

namespace ContentBuild;

/// <summary>Builds one package of the manifest into a bundle with the engine's own writer.</summary>
public sealed class PackageBuilder(ContentRoot root)
{
    public const string ResourcePrefix = "Assets/GameResource/";

    public BuiltPackage Build(PackageSource package)
    {
        if (string.IsNullOrWhiteSpace(package.Name))
        {
            throw new ContentBuildException("a package in the manifest has no name");
        }

        var writer = new BundleWriter();
        var paths = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var source in package.Sources)
        {
            var folder = root.Resolve(source.Folder);
            if (!Directory.Exists(folder))
            {
                throw new ContentBuildException($"package {package.Name}: source folder {source.Folder} does not exist");
            }

            foreach (var file in root.FilesBelow(folder).Where(f => !ContentImporters.IsSettingsFile(f)))
            {
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                var asset = ContentImporters.For(file).Import(file, ResourcePath(source.Path, relative));
                if (!seen.Add(asset.Path))
                {
                    throw new ContentBuildException($"package {package.Name}: {asset.Path} comes from two files");
                }

                writer.Add(asset.Path, asset.TypeName, asset.Payload, asset.Compress);
                foreach (var sub in asset.SubAssets)
                {
                    writer.AddSubAsset(asset.Path, sub.Name, sub.TypeName, sub.Payload);
                }

                paths.Add(asset.Path);
            }
        }

        using var bundle = new MemoryStream();
        writer.Write(bundle);
        return new BuiltPackage(package.Name, package.Type, bundle.ToArray(), paths, package.Dependencies);
    }

    private static string ResourcePath(string sourcePath, string relative)
    {
        var folder = sourcePath.Replace('\\', '/').Trim('/');
        if (folder.Split('/').Any(part => part is ".." or "."))
        {
            throw new ContentBuildException($"resource path {sourcePath} must not contain . or ..");
        }

        return ResourcePrefix + (folder.Length == 0 ? relative : folder + "/" + relative);
    }
}
