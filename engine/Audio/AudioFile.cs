using System.IO.Compression;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Reads a sound or bank file whole: a plain path, an entry of a zip archive as "archive!/entry", or an app-package
/// asset as "file:///android_asset/name".
/// </summary>
public static class AudioFile
{
    public const string AndroidAssetPrefix = "file:///android_asset/";
    private const long MaxFileBytes = 512L * 1024 * 1024;

    public static byte[]? ReadAll(string path, out int result)
    {
        if (path.StartsWith(AndroidAssetPrefix, StringComparison.Ordinal))
        {
            path = AppPaths.AppPackage + "!/assets/" + path[AndroidAssetPrefix.Length..];
        }

        try
        {
            var bang = path.IndexOf("!/", StringComparison.Ordinal);
            return bang < 0 ? ReadFile(path, out result) : ReadEntry(path[..bang], path[(bang + 2)..], out result);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Audio: " + path + " cannot be read: " + ex.Message);
            result = AudioResult.FileBad;
            return null;
        }
    }

    private static byte[]? ReadFile(string path, out int result)
    {
        if (!File.Exists(path))
        {
            result = AudioResult.FileNotFound;
            return null;
        }

        var bytes = new FileInfo(path).Length > MaxFileBytes ? null : File.ReadAllBytes(path);
        result = bytes == null ? AudioResult.FileBad : AudioResult.Ok;
        return bytes;
    }

    private static byte[]? ReadEntry(string archive, string name, out int result)
    {
        if (!File.Exists(archive))
        {
            result = AudioResult.FileNotFound;
            return null;
        }

        using var zip = ZipFile.OpenRead(archive);
        var entry = zip.GetEntry(name);
        if (entry == null)
        {
            result = AudioResult.FileNotFound;
            return null;
        }

        if (entry.Length > MaxFileBytes)
        {
            result = AudioResult.FileBad;
            return null;
        }

        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        if (stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length)
        {
            result = AudioResult.FileBad;
            return null;
        }

        result = AudioResult.Ok;
        return bytes;
    }
}
