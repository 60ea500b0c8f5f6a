using System.Text;
using Engine.Core;
using Engine.Native;

namespace Base;

/// <summary>
/// The diagnostic dump of the bundle holders: one line per holder in ascending key order, "key,references,assets".
/// It is written inside the writable folder only: a relative folder is taken from there, and a folder outside it is
/// refused, logged.
/// </summary>
internal static class HolderDump
{
    public const string FileFormat = "{0}_{1:yyyy_MM_d_HH_mm_ss}.txt";
    private const string UnknownDevice = "unknown";

    public static void Write(BundleHolders holders, string? directory, DateTime now)
    {
        var writable = AppPaths.WritableFolder;
        if (Inside(string.IsNullOrEmpty(directory) ? writable : directory, writable) is not { } folder)
        {
            Debugger.LogError("Dump: refused " + directory + ", which lies outside the writable folder " + writable);
            return;
        }

        var device = DeviceInfo.DeviceUniqueIdentifier;
        var name = "Bundle_Dump_" + string.Format(System.Globalization.CultureInfo.InvariantCulture, FileFormat,
            PackageFileNames.IsSafeName(device) ? device : UnknownDevice, now);
        var text = new StringBuilder();
        foreach (var (key, holder) in holders.All.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            text.Append(key).Append(',').Append(holder.GetPackageReferenceCount()).Append(',');
            holder.GetObjectReferenceString(text);
            text.Append('\n');
        }

        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, name), text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("Dump: cannot write " + Path.Combine(folder, name) + ": " + ex.Message);
        }
    }

    /// <summary>The full path of <paramref name="folder"/> taken from <paramref name="root"/>; null when it lies outside it.</summary>
    private static string? Inside(string folder, string root)
    {
        try
        {
            var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder, rootFull));
            return full == rootFull || full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
