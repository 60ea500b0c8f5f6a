namespace Base;

/// <summary>The calls the download queue makes on a task, each guarded.</summary>
internal enum TaskCall
{
    Start,
    Pause,
    Resume,
    Update,
    Stop,
    Report,
}
