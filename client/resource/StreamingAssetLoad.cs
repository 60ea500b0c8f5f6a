using Engine.Core;

/// <summary>
/// Files inside the installed app package, a zip beside the executable on the desktop. Names are given under the
/// app's streaming assets and found as "assets/" + name, ignoring letter case. Each engine has its own index. Main thread only.
/// </summary>
public static class StreamingAssetLoad
{
    public const string AssetsPrefix = "assets/";

    /// <summary>The index over the app package; made on first use, forgotten by <see cref="Release"/>.</summary>
    public static AssetZip? ApkFile
    {
        get => Here.Archive;
        private set => Here.Archive = value;
    }

    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    /// <summary>
    /// The app's streaming-assets path in the engine's form for files inside an archive: the app package, "!/assets".
    /// Loaders open paths below it straight from the archive.
    /// </summary>
    public static string StreamingAssetsPath => AppPaths.AppPackage + "!/assets";

    public static void Init()
    {
        if (ApkFile is null)
        {
            ApkFile = new AssetZip();
            ApkFile.Init(AppPaths.AppPackage, string.Empty);
        }
    }

    public static void Release()
    {
        ApkFile?.Release();
        ApkFile = null;
    }

    /// <summary>The file for reading, or absent with a logged error.</summary>
    public static Stream? GetFile(string file)
    {
        Init();
        return ApkFile!.FindFileStream(AssetsPrefix + file);
    }

    /// <summary>
    /// The archive that holds the file and the offset of the file's bytes in it, for reading in place; false with
    /// "" and 0 when the file is not there or is stored compressed.
    /// </summary>
    public static bool GetFile(string file, out string path, out long offset)
    {
        Init();
        var found = ApkFile!.TryGetDataOffset(AssetsPrefix + file, out offset);
        path = found ? ApkFile.ArchivePath : string.Empty;
        return found;
    }

    public static bool ExistsFile(string file)
    {
        Init();
        return ApkFile!.ExistsFile(AssetsPrefix + file);
    }

    /// <summary>Calls <paramref name="fun"/> with every indexed name under "assets/", that prefix cut off.</summary>
    public static void EachAllFile(Action<string> fun)
    {
        Init();
        ApkFile!.EachAllFile(name =>
        {
            if (name.StartsWith(AssetsPrefix, StringComparison.Ordinal))
            {
                fun(name[AssetsPrefix.Length..]);
            }
        });
    }

    /// <summary>Each engine opens its own archive, closed with the engine.</summary>
    private sealed class Slot : IDisposable
    {
        public AssetZip? Archive;

        public void Dispose() => Archive?.Release();
    }
}
