namespace Engine.Audio;

/// <summary>A bus as a bank stores it; the parent path is empty for a bus straight under the master.</summary>
public sealed record BankBus(Guid Id, string Path, string ParentPath, float Volume);
