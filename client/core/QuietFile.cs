namespace Base;

/// <summary>
/// Removes a file whose work is done. One that cannot be removed costs a warning and the caller goes on: a file
/// left behind is found and handled again the next time.
/// </summary>
internal static class QuietFile
{
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("delete " + path + " failed: " + ex.Message);
        }
    }
}
