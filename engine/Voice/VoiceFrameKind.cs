namespace Engine.Voice;

/// <summary>Which method of the frame callback a frame goes to.</summary>
internal enum VoiceFrameKind
{
    Captured,
    Processed,
    PlayedOfUser,
    MixedPlayed,
    MixedAll,
}
