using Engine.Pipeline;

namespace Client.Tests.Render;

/// <summary>A pass that notes, for every camera it runs for, what <see cref="Observe"/> makes of the moment.</summary>
public sealed class ObservingPass(string name, RenderPassEvent renderPassEvent, Func<RenderContext, RenderingData, string> observe) : RenderPass(name, renderPassEvent)
{
    public List<string> Seen { get; } = [];

    public override void Execute(RenderContext context, RenderingData data) => Seen.Add(observe(context, data));
}
