using Engine.Core;

namespace Engine.Graphics;

/// <summary>The enabled cameras, renderers and lights of one engine, kept as they enable and disable.</summary>
internal sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = [];
    public List<Renderer> Renderers { get; } = [];
    public List<Light> Lights { get; } = [];

    public static RenderRegistry For(EngineContext context) => context.GetOrAdd(static () => new RenderRegistry());

    public static RenderRegistry Current => For(EngineContext.Current);

    public void Add(Renderer renderer)
    {
        renderer.RegistryIndex = Renderers.Count;
        Renderers.Add(renderer);
    }

    /// <summary>Swap-removes in constant time; the order of renderers carries no meaning.</summary>
    public void Remove(Renderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0 || index >= Renderers.Count || Renderers[index] != renderer)
        {
            return;
        }

        var last = Renderers[^1];
        Renderers[index] = last;
        last.RegistryIndex = index;
        Renderers.RemoveAt(Renderers.Count - 1);
        renderer.RegistryIndex = -1;
    }
}
