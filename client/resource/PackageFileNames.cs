namespace Base;

/// <summary>
/// Package keys, suffixes and big-file names arrive in downloaded catalogues and become file names and URL parts.
/// Only names made of letters, digits, '_', '-' and '.' without ".." are accepted, so none can name a folder,
/// climb out of the data folder or be rooted, and none longer than a file name may be, so none fails only when
/// its file is first made.
/// </summary>
internal static class PackageFileNames
{
    public const string DefaultSuffix = ".ab";

    /// <summary>
    /// The longest file name taken from a catalogue: 255 bytes, the most one name may hold on the file systems the
    /// client runs on, less the ".tmp" that a file is first written under.
    /// </summary>
    public const int MaxFileNameLength = 255 - 4;

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxFileNameLength || name.Contains("..", StringComparison.Ordinal))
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

    /// <summary>True when the key and the suffix are safe and together still fit in one file name.</summary>
    public static bool IsSafeFileName(string? key, string? suffix) =>
        IsSafeKey(key) && IsSafeSuffix(suffix) && WithSuffix(key!, suffix).Length <= MaxFileNameLength;

    /// <summary>The key with its suffix, ".ab" when the suffix is empty.</summary>
    public static string WithSuffix(string key, string? suffix) =>
        key + (string.IsNullOrEmpty(suffix) ? DefaultSuffix : suffix);

    /// <summary>
    /// The package's file name below a package root: the key's first two characters, "/", the key and its suffix;
    /// null, with a logged error, when the key or suffix is unsafe.
    /// </summary>
    public static string? Compose(ResourcePackage package)
    {
        if (!IsSafeFileName(package.Key, package.Suffix))
        {
            Debugger.LogError("refused unsafe package file name: " + package.Key + " " + package.Suffix);
            return null;
        }

        return package.Key[..2] + "/" + WithSuffix(package.Key, package.Suffix);
    }
}
