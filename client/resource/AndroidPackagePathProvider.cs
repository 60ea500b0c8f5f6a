using Base;

namespace QK.Resource;

/// <summary>
/// The provider the resource manager makes. Its built-in map is read from the app package and its values are
/// turned into paths the loaders open: "APK:" and "BANK:" entries into paths inside the app package, "OBB:" entries
/// into paths inside the expansion file, both in the engine's form for files in an archive ("archive!/entry").
/// </summary>
public sealed class AndroidPackagePathProvider : ProductPackagePathProvider
{
    public const string BankPrefix = "BANK:";
    public const string ApkPrefix = "APK:";
    public const string ObbPrefix = "OBB:";

    public AndroidPackagePathProvider(Func<ResourcePackageContainer?> catalogue)
        : base(catalogue)
    {
    }

    protected override Dictionary<string, string>? LoadPackagePaths(string path, bool buildin)
    {
        if (!buildin)
        {
            return ResourcePackage.LoadStringMap(path);
        }

        var stream = StreamingAssetLoad.GetFile(path);
        var map = stream is null ? null : ResourcePackage.LoadStringMap(stream);
        if (map is null)
        {
            return null;
        }

        var streamingAssets = StreamingAssetsPath;
        string? expansionFile = null;
        foreach (var (key, value) in map.ToList())
        {
            if (value.StartsWith(BankPrefix, StringComparison.Ordinal))
            {
                map[key] = streamingAssets + "/" + m_builtinDataPath + value[BankPrefix.Length..];
            }
            else if (value.StartsWith(ApkPrefix, StringComparison.Ordinal))
            {
                map[key] = streamingAssets + "/" + m_builtinDataPath + value[ApkPrefix.Length..];
            }
            else if (value.StartsWith(ObbPrefix, StringComparison.Ordinal))
            {
                expansionFile ??= ObbPath.GetMainObbPath();
                map[key] = expansionFile + "!/" + m_builtinDataPath + value[ObbPrefix.Length..];
            }
        }

        return map;
    }
}
