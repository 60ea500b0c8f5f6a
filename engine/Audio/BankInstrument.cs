namespace Engine.Audio;

/// <summary>What an event plays: nothing, one of its bank's samples, or a sound the game hands it when it starts.</summary>
public enum BankInstrument : byte
{
    None = 0,
    Sample = 1,
    Programmer = 2,
}
