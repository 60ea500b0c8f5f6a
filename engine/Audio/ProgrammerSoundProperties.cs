namespace Engine.Audio;

/// <summary>The slot through which a programmer instrument gets its sound from the game.</summary>
public sealed class ProgrammerSoundProperties
{
    public string Name { get; set; } = string.Empty;

    public Sound? Sound { get; set; }

    public int SubsoundIndex { get; set; } = -1;
}
