using Engine.Core;

namespace Base;

/// <summary>
/// Loads scenes whose data lives in catalogue packages: the scene's package is loaded first and holds a reference
/// until the engine unloads the scene. A scene the catalogue does not hold (one built into the app) is opened by the
/// engine directly. Scenes are found by name + ".orrel" in any letter case.
/// </summary>
public static class SceneLoader
{
    public const string SceneSuffix = ResourcePackage.SceneSuffix;

    public static void LoadScene(string name) => Load(name, LoadSceneMode.Single);

    public static void LoadSceneAdditive(string name) => Load(name, LoadSceneMode.Additive);

    public static SceneAsyncLoader LoadSceneAsync(string name) => new(name, additive: false);

    public static SceneAsyncLoader LoadSceneAsyncAdditive(string name) => new(name, additive: true);

    /// <summary>Additive; the scene waits at the end of its load until <see cref="SceneAsyncLoader.SceneActive"/>.</summary>
    public static SceneAsyncLoader LoadSceneAllowActivationAdditive(string name) => new(name, additive: true, allowSceneActivation: false);

    public static bool HasScene(string name) => ResourceManager.Instance.GetResourceData(name + SceneSuffix) != null;

    private static void Load(string name, LoadSceneMode mode)
    {
        var manager = ResourceManager.Instance;
        var referenced = false;
        if (manager.GetResourceData(name + SceneSuffix)?.Package is { } package && manager.LoadAssetBundle(package) is { } holder)
        {
            holder.IncPackageReference();
            manager.ExpectSceneReference(name, holder);
            referenced = true;
        }

        if (!SceneManager.LoadScene(name, mode) && referenced)
        {
            manager.DropExpectedSceneReference(name);
        }
    }
}
