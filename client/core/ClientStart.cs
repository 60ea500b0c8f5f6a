using Base;
using Engine.Core;

/// <summary>What the executable does to start the game in the engine it has made: open "Launch".</summary>
public static class ClientStart
{
    /// <summary>The content folder of the development layout, found upward from the executable.</summary>
    public const string ContentFolder = "content/Lua";

    /// <param name="installedContent">The installed content the resource manager reads.</param>
    public static void Begin(string installedContent)
    {
        ResourceManager.Instance.InstalledRoot = installedContent;
        LaunchScene.Register();
        SceneManager.LoadScene(GameLaunch.LaunchSceneName);
    }

    /// <summary>The nearest "content/Lua" above <paramref name="start"/>, or null.</summary>
    public static string? FindContent(string start)
    {
        for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, ContentFolder);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
