/*
 * Joins a bank's event record to its bus and to a delegate that supplies its sound, and serves as
 * the factory for playable instances. CreateInstance hands each new instance to the studio system
 * to track before returning it. A description stops being valid once it is marked unloaded or its
 * studio system is no longer valid, and from then on creates no instances.
 */
namespace Engine.Audio;

/// <summary>An event of a loaded bank: what it plays, on which bus, in 3D or not, with which parameters.</summary>
public sealed class EventDescription
{
    private readonly StudioSystem m_studio;
    private readonly Func<Sound?> m_sample;

    internal EventDescription(StudioSystem studio, BankEvent record, Bus bus, Func<Sound?> sample)
    {
        m_studio = studio;
        Record = record;
        Bus = bus;
        m_sample = sample;
        // Ids are the position in the record plus one, so the first parameter gets 1 and
        // reordering the record changes them.
        Parameters = [.. record.Parameters.Select((p, i) => new ParameterDescription((uint)(i + 1), p))];
    }

    public Guid Id => Record.Id;

    public string Path => Record.Path;

    public bool Is3D => Record.Is3D;

    public IReadOnlyList<ParameterDescription> Parameters { get; }

    internal BankEvent Record { get; }

    internal Bus Bus { get; }

    internal bool Unloaded { get; set; }

    public bool IsValid() => !Unloaded && m_studio.IsValid();

    public int GetPath(out string path)
    {
        path = Path;
        return IsValid() ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    public int GetParameterDescriptionByName(string name, out ParameterDescription? parameter)
    {
        // Case is ignored, and the first match wins if names repeat.
        parameter = Parameters.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        return parameter == null ? AudioResult.EventNotFound : AudioResult.Ok;
    }

    public int CreateInstance(out EventInstance? instance)
    {
        instance = null;
        if (!IsValid())
        {
            return AudioResult.InvalidHandle;
        }

        instance = m_studio.Track(new EventInstance(m_studio, this));
        return AudioResult.Ok;
    }

    internal Sound? Sample() => m_sample();
}
