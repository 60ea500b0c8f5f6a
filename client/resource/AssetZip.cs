using System.IO.Compression;
using Base;
using Engine.Assets;

/// <summary>
/// An index over one zip archive (the app package or the expansion file): lower-cased entry names to their
/// position in the central directory, so a lookup is one map access and a found entry is read straight from the
/// archive. Names beginning with "res/" and folder entries are left out.
/// </summary>
public sealed class AssetZip
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly Dictionary<string, long> mZipEntrys = new(StringComparer.Ordinal);
    private ZipArchive? mZipfile;
#pragma warning restore IDE1006
    private string m_mPath = string.Empty;

    /// <summary>The archive file, or "" before <see cref="Init"/> opened one.</summary>
    public string ArchivePath => mZipfile is null ? string.Empty : m_mPath;

    /// <summary>
    /// Opens the archive at <paramref name="filepath"/> and indexes it; nothing happens when there is no file.
    /// Password-protected archives are not supported: a non-empty password fails like a damaged archive.
    /// </summary>
    public void Init(string filepath, string password)
    {
        Release();
        if (!File.Exists(filepath))
        {
            return;
        }

        try
        {
            if (!string.IsNullOrEmpty(password))
            {
                throw new NotSupportedException("password-protected archives are not supported");
            }

            m_mPath = filepath;
            var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                mZipfile = new ZipArchive(stream, ZipArchiveMode.Read);
            }
            catch
            {
                stream.Dispose();
                throw;
            }

            InitFileList();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Debugger.LogError("AssetZip.init error!" + ex.Message + ",StackTrace:" + ex.StackTrace);
        }
    }

    /// <summary>
    /// Indexes every file entry in directory order. Of two names that differ only in letter case the first is kept
    /// and the second is reported, so one odd entry does not cost the rest of the index.
    /// </summary>
    public void InitFileList()
    {
        if (mZipfile is null)
        {
            return;
        }

        var entries = mZipfile.Entries;
        for (var number = 0; number < entries.Count; number++)
        {
            var name = entries[number].FullName.Replace('\\', '/');
            if (name.EndsWith('/') || name.StartsWith("res/", StringComparison.Ordinal))
            {
                continue;
            }

            if (!mZipEntrys.TryAdd(name.ToLowerInvariant(), number))
            {
                Debugger.LogWarning("AssetZip: entry " + name + " of " + m_mPath + " differs from an earlier one only in case; kept the first");
            }
        }
    }

    /// <summary>The entry for reading (decompressed when compressed), or absent with a logged error.</summary>
    public Stream? FindFileStream(string file)
    {
        if (mZipfile is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var number))
        {
            Debugger.LogError(string.Format("file: {0} not find!", file));
            return null;
        }

        try
        {
            return mZipfile.Entries[(int)number].Open();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or NotSupportedException)
        {
            Debugger.LogError("file: " + file + " of " + m_mPath + " cannot be opened: " + ex.Message);
            return null;
        }
    }

    public bool ExistsFile(string file) => mZipEntrys.ContainsKey(file.ToLowerInvariant());

    /// <summary>Calls <paramref name="fun"/> with every indexed (lower-cased) name.</summary>
    public void EachAllFile(Action<string> fun)
    {
        foreach (var name in mZipEntrys.Keys)
        {
            fun(name);
        }
    }

    /// <summary>
    /// Where an entry's bytes lie in the archive file, for loaders that read a package straight from the archive.
    /// Only entries stored without compression have such an offset; others answer false with a logged error.
    /// </summary>
    public bool TryGetDataOffset(string file, out long offset)
    {
        offset = 0;
        if (mZipfile is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var number))
        {
            return false;
        }

        var entryName = mZipfile.Entries[(int)number].FullName;
        if (!StoredZipEntry.TryLocate(m_mPath, entryName, out offset, out _, out var error))
        {
            Debugger.LogError("file: " + file + " of " + m_mPath + " has no offset: " + error);
            return false;
        }

        return true;
    }

    /// <summary>Closes the archive and forgets it and its index.</summary>
    public void Release()
    {
        mZipfile?.Dispose();
        mZipfile = null;
        mZipEntrys.Clear();
    }
}
