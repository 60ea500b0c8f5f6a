using Engine.Core;

namespace Base;

/// <summary>Scene loads; the scenes' packages come with the catalogue, so this opens them directly.</summary>
public static class SceneLoader
{
    public static void LoadScene(string name) => SceneManager.LoadScene(name, LoadSceneMode.Single);
}
