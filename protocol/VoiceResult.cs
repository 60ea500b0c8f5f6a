namespace Protocol;

/// <summary>The voice service's result codes, shared by the client engine and the service; 0 is success.</summary>
public enum VoiceResult
{
    Ok = 0,
    InvalidArgument = 1,
    NotInitialized = 2,
    AuthFailed = 3,
    Unreachable = 4,
    Timeout = 5,
    Disconnected = 6,
    BadMessage = 7,
    Busy = 8,
}
