namespace Engine.Audio;

/// <summary>A sample as a bank stores it: 16-bit interleaved PCM, or a whole Ogg Vorbis or MPEG file.</summary>
public sealed record BankSample(BankCodec Codec, int Channels, int SampleRate, byte[] Data);
