namespace Engine.Audio;

/// <summary>One pitch measurement: the fundamental in Hz and its nearest MIDI note (69 = 440 Hz); both 0 when none was heard.</summary>
public readonly record struct PitchRecord(float Pitch, int MidiNote);
