namespace Engine.Audio;

public sealed record AudioDriverInfo(string Name, int SampleRate, SpeakerMode Mode, int Channels);
