namespace Engine.Audio;

/// <summary>
/// An event instance's callback, always called on the main thread. For the programmer-sound types
/// <paramref name="parameter"/> is the instance's <see cref="ProgrammerSoundProperties"/>.
/// </summary>
public delegate int EventCallback(EventCallbackType type, EventInstance instance, object? parameter);
