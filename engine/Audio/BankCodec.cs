namespace Engine.Audio;

/// <summary>How a bank stores a sample.</summary>
public enum BankCodec : byte
{
    Pcm16 = 0,
    Vorbis = 1,
    Mpeg = 2,
}
