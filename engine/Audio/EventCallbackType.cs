namespace Engine.Audio;

/// <summary>What an event instance reports to its callback; a mask combines them.</summary>
[Flags]
public enum EventCallbackType : uint
{
    Destroyed = 0x2,
    CreateProgrammerSound = 0x80,
    DestroyProgrammerSound = 0x100,
}
