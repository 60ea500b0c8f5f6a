using Engine.Core;

/// <summary>What the executable does to start the game in the engine it has made: open "Launch".</summary>
public static class ClientStart
{
    public static void Begin()
    {
        LaunchScene.Register();
        SceneManager.LoadScene(GameLaunch.LaunchSceneName);
    }
}
