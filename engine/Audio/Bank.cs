namespace Engine.Audio;

/// <summary>A loaded bank; loading it again by name only counts it again.</summary>
public sealed class Bank
{
    internal Bank(BankContent content, IReadOnlyList<Bus> buses, IReadOnlyList<EventDescription> events)
    {
        Name = content.Name;
        Buses = buses;
        Events = events;
    }

    public string Name { get; }

    public IReadOnlyList<Bus> Buses { get; }

    public IReadOnlyList<EventDescription> Events { get; }

    public int LoadCount { get; internal set; } = 1;
}
