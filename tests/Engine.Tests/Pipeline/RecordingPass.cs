using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

namespace Engine.Tests.Pipeline;

/// <summary>A pass that notes which camera it ran for and, with a material, paints the whole target with it.</summary>
public sealed class RecordingPass : RenderPass
{
    public RecordingPass(string name, RenderPassEvent renderPassEvent, Material? paint = null)
        : base(name, renderPassEvent)
    {
        Paint = paint;
    }

    public Material? Paint { get; }
    public List<string> Ran { get; } = [];
    public Func<RenderContext, RenderingData, string>? Observe { get; set; }

    public override void Execute(RenderContext context, RenderingData data)
    {
        Ran.Add(Observe?.Invoke(context, data) ?? data.Camera.SceneObject.Name);
        if (Paint != null)
        {
            context.Device.DrawProcedural(Matrix4x4.Identity, Paint, 0, MeshTopology.Triangles, 3, 1, null);
        }
    }
}
