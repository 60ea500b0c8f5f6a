/// <summary>What is known of the microphone permission.</summary>
public enum MicrophoneState
{
    Unknown = 0,
#pragma warning disable IDE1006 // the game's scripts know the state by this name
    Inactve = 1,
#pragma warning restore IDE1006
    Active = 2,
}
