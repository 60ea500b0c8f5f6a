namespace Base;

/// <summary>
/// Package keys, suffixes and big-file names arrive in downloaded catalogues and become file names and URL parts.
/// Only names made of letters, digits, '_', '-' and '.' without ".." are accepted, so none can name a folder,
/// climb out of the data folder or be rooted.
/// </summary>
internal static class PackageFileNames
{
    public const string DefaultSuffix = ".ab";

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsSafeKey(string? key) => key is { Length: >= 2 } && IsSafeName(key);

    public static bool IsSafeSuffix(string? suffix) => string.IsNullOrEmpty(suffix) || IsSafeName(suffix);

    public static bool IsSafeRootname(string? rootname) => string.IsNullOrEmpty(rootname) || IsSafeName(rootname);

    /// <summary>The key with its suffix, ".ab" when the suffix is empty.</summary>
    public static string WithSuffix(string key, string? suffix) =>
        key + (string.IsNullOrEmpty(suffix) ? DefaultSuffix : suffix);

    /// <summary>
    /// The package's file name below a package root: the key's first two characters, "/", the key and its suffix;
    /// null, with a logged error, when the key or suffix is unsafe.
    /// </summary>
    public static string? Compose(ResourcePackage package)
    {
        if (!IsSafeKey(package.Key) || !IsSafeSuffix(package.Suffix))
        {
            Debugger.LogError("refused unsafe package file name: " + package.Key + " " + package.Suffix);
            return null;
        }

        return package.Key[..2] + "/" + WithSuffix(package.Key, package.Suffix);
    }
}
