namespace Engine.Core;

public enum LoadSceneMode
{
    /// <summary>Close every open scene (destroying all objects not kept with DontDestroyOnLoad), then open this one.</summary>
    Single = 0,

    /// <summary>Open the scene next to those already open.</summary>
    Additive = 1,
}
