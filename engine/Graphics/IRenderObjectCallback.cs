namespace Engine.Graphics;

/// <summary>
/// Implemented by a component on a renderer's object that wants to know when a camera is about to draw the
/// renderer: called during that camera's culling, once per visible renderer, and, where the renderer asks for it,
/// once the camera has drawn its objects.
/// </summary>
public interface IRenderObjectCallback
{
    void OnWillRenderObject(Camera camera);

    /// <summary>Called after the camera has drawn its objects, with the camera's target bound, for drawing of its own.</summary>
    void OnRenderObject(Camera camera)
    {
    }
}
