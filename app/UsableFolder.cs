namespace App;

/// <summary>
/// Makes a folder the client writes in and proves it takes a file, before anything relies on it; a folder that fails
/// gives the reason instead of an exception deep in the start.
/// </summary>
public static class UsableFolder
{
    /// <summary>Null when <paramref name="folder"/> exists (made if missing) and takes a new file; otherwise why not.</summary>
    public static string? Prepare(string folder)
    {
        if (File.Exists(folder))
        {
            return "a file is in its place";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return "it cannot be made (" + exception.Message + ")";
        }

        try
        {
            var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return "it cannot be written (" + exception.Message + ")";
        }
    }
}
