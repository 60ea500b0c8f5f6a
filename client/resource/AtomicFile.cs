namespace Base;

/// <summary>
/// Writes a state file through a temporary file in the same folder and renames it over the old one,
/// so a failed or interrupted write leaves the previous file whole.
/// </summary>
internal static class AtomicFile
{
    public static void Write(string path, Action<BinaryWriter> write)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new BinaryWriter(stream);
                write(writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies a file over another through a temporary file; the target is replaced whole or not at all.</summary>
    public static void Copy(string source, string target)
    {
        var temp = target + ".tmp";
        try
        {
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
