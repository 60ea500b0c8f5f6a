namespace Engine.Core;

/// <summary>An open (or closed) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per opened scene, so two openings of the same scene differ.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => Roots.Count;

    /// <summary>True while the scene's objects are being created; their life events wait until it is done.</summary>
    internal bool IsLoading { get; set; }

    internal List<SceneObject> Roots { get; } = [];

    public SceneObject[] GetRootObjects() => [.. Roots];

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(Roots);

    public override string ToString() => Name;
}
