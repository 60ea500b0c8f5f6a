using Engine.Core;

/// <summary>
/// Files inside the main expansion file (<see cref="ObbPath.GetMainObbPath"/>), found by their name as given,
/// ignoring letter case. Without an expansion file every lookup misses. Each engine has its own index. Main thread only.
/// </summary>
public static class ObbAssetLoad
{
    /// <summary>The index over the expansion file; made on first use, forgotten by <see cref="Release"/>.</summary>
    public static AssetZip? ApkFile
    {
        get => Here.Archive;
        private set => Here.Archive = value;
    }

    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    public static void Init()
    {
        if (ApkFile is null)
        {
            ApkFile = new AssetZip();
            ApkFile.Init(ObbPath.GetMainObbPath(), string.Empty);
        }
    }

    public static void Release()
    {
        ApkFile?.Release();
        ApkFile = null;
    }

    public static Stream? GetFile(string file)
    {
        Init();
        return ApkFile!.FindFileStream(file);
    }

    /// <summary>The expansion file and the offset of the file's bytes in it; false with "" and 0 when not readable in place.</summary>
    public static bool GetFile(string file, out string path, out long offset)
    {
        Init();
        var found = ApkFile!.TryGetDataOffset(file, out offset);
        path = found ? ApkFile.ArchivePath : string.Empty;
        return found;
    }

    public static bool ExistsFile(string file)
    {
        Init();
        return ApkFile!.ExistsFile(file);
    }

    public static void EachAllFile(Action<string> fun)
    {
        Init();
        ApkFile!.EachAllFile(fun);
    }

    /// <summary>Each engine opens its own archive, closed with the engine.</summary>
    private sealed class Slot : IDisposable
    {
        public AssetZip? Archive;

        public void Dispose() => Archive?.Release();
    }
}
