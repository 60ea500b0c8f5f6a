namespace Engine.Audio;

/// <summary>Runs once before the mixer starts, when its format can still change; results go to <c>reportResult</c> with a text.</summary>
public interface IPreInitializeHandler
{
    void PreInitialize(StudioSystem system, Action<int, string> reportResult);
}
