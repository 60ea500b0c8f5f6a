using Engine.Graphics;

namespace Client.Tests.Render;

/// <summary>Notes the cameras that let a renderer draw after their objects, with the target bound at that moment.</summary>
public sealed class RenderObjectNotes(RecordingDevice device) : IRenderObjectCallback
{
    public List<string> Seen { get; } = [];

    public void OnWillRenderObject(Camera camera)
    {
    }

    public void OnRenderObject(Camera camera) =>
        Seen.Add(camera.SceneObject.Name + " " + device.Lines.Last(l => l.StartsWith("SetRenderTarget")));
}
