namespace Engine.Graphics;

/// <summary>
/// Implemented by a component on a renderer's object that wants to know when a camera is about to draw the
/// renderer: called during that camera's culling, once per visible renderer.
/// </summary>
public interface IRenderObjectCallback
{
    void OnWillRenderObject(Camera camera);
}
