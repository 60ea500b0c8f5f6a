namespace Engine.Audio;

/// <summary>An event as a bank stores it.</summary>
public sealed record BankEvent(
    Guid Id,
    string Path,
    string BusPath,
    bool Is3D,
    bool Loop,
    float MinDistance,
    float MaxDistance,
    BankInstrument Instrument,
    int SampleIndex,
    float Volume,
    IReadOnlyList<BankParameter> Parameters);
