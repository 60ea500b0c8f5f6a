namespace Engine.Audio;

/// <summary>Mono float samples at a fixed rate, read as they come in by one consumer.</summary>
public interface IPcmInput : IDisposable
{
    /// <summary>Copies up to the span's length of the oldest samples not read yet; returns how many.</summary>
    int Read(Span<float> into);
}
