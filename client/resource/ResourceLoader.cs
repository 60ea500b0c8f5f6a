using Engine.Assets;

namespace Base;

/// <summary>
/// Synchronous loads by resource name, as far as start-up needs them: text assets (scripts and
/// configuration tables). Other asset types are not loose files and load as missing.
/// </summary>
public static class ResourceLoader
{
    public const string k_syncloadError = "ResourceLoader.Load: failed to load {0}. Look back at the last log。";

    public static T? Load<T>(string name)
        where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string name, Type type)
    {
        if (!type.IsAssignableFrom(typeof(TextAsset)))
        {
            return null;
        }

        var path = ResourceManager.Instance.FindFile(name);
        if (path == null)
        {
            return null;
        }

        try
        {
            return new TextAsset(Path.GetFileName(name), File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(string.Format(k_syncloadError, name) + " (" + ex.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Asynchronous load; with loose files there is nothing to wait for, so the callback gets the
    /// result at once. The priority orders loads once the load runner queues them.
    /// </summary>
    public static void LoadAsyncWithPriority(string name, Type type, int priority, Action<object?> callback) =>
        callback(Load(name, type));
}
