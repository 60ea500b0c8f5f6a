namespace Engine.Audio;

/// <summary>
/// SDL's audio subsystem is one per process, whatever the number of engines: starting or ending it and opening or
/// closing its devices from several threads at once tears the driver down under a device still opening, which aborts
/// the process. Every such call takes this lock; the streams themselves are safe from any thread.
/// </summary>
internal static class SdlAudioGate
{
    public static readonly Lock Sync = new();
}
