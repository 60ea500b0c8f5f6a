using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Base;

/// <summary>
/// File and digest utilities shared by downloads, resources and uploads. Stateless, so every
/// operation may run on any thread at once.
/// </summary>
public static class FileHelper
{
    private const int KiB = 1024;
    private const int UploadImageLimit = 1024;

    public static uint GetFileCrc(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        var crc = new Crc32();
        using (var stream = File.OpenRead(path))
        {
            crc.Append(stream);
        }

        return crc.GetCurrentHashAsUInt32();
    }

    public static uint GetCrc(byte[]? bytes) => bytes == null ? 0 : Crc32.HashToUInt32(bytes);

    public static uint GetStringCRC(string? text) =>
        string.IsNullOrEmpty(text) ? 0 : Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text));

    public static string GetFileMd5(string path)
    {
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        using var stream = File.OpenRead(path);
        return ToHex(MD5.HashData(stream));
    }

    public static string GetMd5(byte[]? bytes) => bytes == null ? string.Empty : ToHex(MD5.HashData(bytes));

    public static string GetStringMd5(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : ToHex(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Copies only when the target is missing or differs, so an identical target keeps its time stamps.</summary>
    public static void CopyFile(string source, string target)
    {
        if (!File.Exists(target))
        {
            File.Copy(source, target, false);
            return;
        }

        if (GetFileMd5(target) != GetFileMd5(source))
        {
            File.Copy(source, target, true);
        }
    }

    /// <summary>Size in KiB rounded up; an empty file counts as 1, a missing one as 0.</summary>
    public static int GetFileSize(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            return (int)((length - 1) / KiB + 1);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Recursive copy. A destination folder is made only when a file goes into it, so empty
    /// source folders leave nothing behind. A destination that is the source or lies inside it is
    /// refused with an <see cref="IOException"/>. Symbolic links inside the source are skipped with a
    /// warning: followed, a link to the folder itself nests copies until the path is too long, and
    /// one that points out of the folder copies files that are not the folder's.
    /// </summary>
    public static void CopyFolder(string source, string destination, bool overwrite = false)
    {
        // Copied into itself, the listing meets the copy's own new folders and nests them until the
        // path grows too long, filling the storage on the way.
        var relative = Path.GetRelativePath(Path.GetFullPath(source), Path.GetFullPath(destination));
        var outside = relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || Path.IsPathRooted(relative);
        if (!outside)
        {
            throw new IOException("Cannot copy the folder " + source + " into itself (" + destination + ")");
        }

        CopyEntries(source, destination, overwrite);
    }

    public static string EncodeBase64(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// The image, limited to 1024 pixels a side, as Base64: the file's own bytes when it is within
    /// the limit, else a JPEG written beside it as "_name.jpg". "" when the file does not exist or is
    /// no image it can read (the image loader logs why).
    /// </summary>
    public static string GetFileBase64(string path)
    {
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        var workPath = Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, "_" + Path.GetFileNameWithoutExtension(path) + ".jpg");
        var bytes = ImageHelper.AdjustImageMaxSize(path, ref workPath, UploadImageLimit, false);
        return bytes == null ? string.Empty : EncodeBase64(bytes);
    }

    private static void CopyEntries(string source, string destination, bool overwrite)
    {
        foreach (var entry in new DirectoryInfo(source).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null)
            {
                Debugger.LogWarning("CopyFolder skips the symbolic link " + entry.FullName + " -> " + entry.LinkTarget
                    + ": what it points to is not part of the folder");
                continue;
            }

            var target = Path.Combine(destination, entry.Name);
            if (entry is FileInfo file)
            {
                Directory.CreateDirectory(destination);
                file.CopyTo(target, overwrite);
            }
            else
            {
                CopyEntries(entry.FullName, target, overwrite);
            }
        }
    }

    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}
