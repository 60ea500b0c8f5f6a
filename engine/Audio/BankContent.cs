namespace Engine.Audio;

/// <summary>Everything one bank file holds.</summary>
public sealed record BankContent(string Name, IReadOnlyList<BankBus> Buses, IReadOnlyList<BankSample> Samples, IReadOnlyList<BankEvent> Events);
