using Base;
using Engine.Assets;

namespace ContentBuild;

/// <summary>
/// Builds one package of the manifest: into a bundle with the engine's own writer, or, for an Unpackage package, as
/// its one raw file exactly as it is, whose extension becomes the package's suffix, so the file is used by path.
/// </summary>
public sealed class PackageBuilder(ContentRoot root)
{
    public const string ResourcePrefix = "Assets/GameResource/";

    public BuiltPackage Build(PackageSource package)
    {
        if (string.IsNullOrWhiteSpace(package.Name))
        {
            throw new ContentBuildException("a package in the manifest has no name");
        }

        if (package.Type.HasFlag(ResourceType.Unpackage))
        {
            return BuildRawFile(package);
        }

        var writer = new BundleWriter();
        var paths = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var source in package.Sources)
        {
            var folder = root.Resolve(source.Folder);
            foreach (var file in SourceFiles(package, source))
            {
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                var imported = ContentImporters.For(file).Import(file, ResourcePath(source.Path, relative));
                foreach (var asset in (IEnumerable<ImportedAsset>)[imported, .. imported.Companions ?? []])
                {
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
        }

        using var bundle = new MemoryStream();
        writer.Write(bundle);
        return new BuiltPackage(package.Name, package.Type, bundle.ToArray(), paths, package.Dependencies);
    }

    private BuiltPackage BuildRawFile(PackageSource package)
    {
        var files = package.Sources
            .SelectMany(source => SourceFiles(package, source).Select(file => (source, file)))
            .ToList();
        if (files.Count != 1)
        {
            throw new ContentBuildException($"package {package.Name}: an Unpackage package holds exactly one raw file, not {files.Count}");
        }

        var (from, raw) = files[0];
        var suffix = Path.GetExtension(raw);
        if (!PackageFileNames.IsSafeSuffix(suffix))
        {
            throw new ContentBuildException($"package {package.Name}: the extension \"{suffix}\" of {raw} cannot end a package file name");
        }

        var path = ResourcePath(from.Path, Path.GetRelativePath(root.Resolve(from.Folder), raw).Replace('\\', '/'));
        return new BuiltPackage(package.Name, package.Type, File.ReadAllBytes(raw), [path], package.Dependencies, suffix);
    }

    private IEnumerable<string> SourceFiles(PackageSource package, SourceFolder source)
    {
        var folder = root.Resolve(source.Folder);
        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"package {package.Name}: source folder {source.Folder} does not exist");
        }

        return root.FilesBelow(folder).Where(f => !ContentImporters.IsSettingsFile(f) && !UiPackageImporter.IsPackagePart(f));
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
