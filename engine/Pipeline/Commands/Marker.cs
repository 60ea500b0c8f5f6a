namespace Engine.Pipeline.Commands;

/// <summary>Opens (<see cref="Begin"/>) or closes a named debug group on the device.</summary>
internal readonly record struct Marker(string Name, bool Begin) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (Begin)
        {
            context.Device.PushMarker(Name);
        }
        else
        {
            context.Device.PopMarker();
        }
    }
}
