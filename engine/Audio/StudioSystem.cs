/*
 * Loads banks and keeps the registry through which buses and events are found and event instances
 * are driven. LoadBank parses the bytes, then Add creates channel groups for new buses and a
 * description for each event, whose sample is decoded when first asked for. Instances enter
 * through Track, move on in Advance whenever the core raises BlockStarting, and leave in Update
 * once they are destroyed. Changes to the instance list are made under Core.Gate. Release detaches
 * from the core and then releases it too, so the core does not outlive this object's use.
 */
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The event system over a <see cref="CoreSystem"/>: banks with their buses and events, looked up by id or by path
/// in any letter case, the instances they make and listener 0.
/// </summary>
public sealed class StudioSystem
{
    /// <summary>
    /// Keyed by exact name, letter case included, unlike the bus and event paths below.
    /// </summary>
    private readonly Dictionary<string, Bank> m_banks = [];
    private readonly Dictionary<string, Bus> m_buses = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<Guid, Bus> m_busIds = [];
    private readonly Dictionary<string, EventDescription> m_events = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<Guid, EventDescription> m_eventIds = [];
    private readonly List<EventInstance> m_instances = [];
    private Attributes3D m_listener = new(Engine.Math.Vector3.Zero, Engine.Math.Vector3.Forward, Engine.Math.Vector3.Up);
    private bool m_released;

    public StudioSystem(CoreSystem core)
    {
        Core = core;
        core.BlockStarting += Advance;
    }

    public CoreSystem Core { get; }

    public IReadOnlyCollection<Bank> Banks => m_banks.Values;

    public bool IsValid() => !m_released;

    public int GetCoreSystem(out CoreSystem? core)
    {
        core = m_released ? null : Core;
        return core == null ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    public bool HasBank(string name) => m_banks.ContainsKey(name);

    /// <summary>Counts a bank that is loaded already, else reads it; a damaged bank throws and leaves nothing of it loaded.</summary>
    public Bank LoadBank(string name, Func<byte[]?> read)
    {
        // A repeated load raises the count and returns the same Bank; read is not called and the
        // content is not compared.
        if (m_banks.TryGetValue(name, out var loaded))
        {
            loaded.LoadCount++;
            return loaded;
        }

        var bytes = read() ?? throw new AudioException(AudioResult.BankLoad, "bank " + name + " could not be read");
        BankContent content;
        try
        {
            // Parsing finishes before Add touches the dictionaries, which is why a damaged bank
            // leaves no trace.
            content = BankFormat.Read(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new AudioException(AudioResult.BankLoad, "bank " + name + " is damaged: " + ex.Message);
        }

        return Add(name, content);
    }

    public Bus GetBus(string path) =>
        m_buses.TryGetValue(path, out var bus) ? bus : throw new AudioException(AudioResult.BusNotFound, "bus not found: " + path);

    public Bus GetBus(Guid id) =>
        m_busIds.TryGetValue(id, out var bus) ? bus : throw new AudioException(AudioResult.BusNotFound, "bus not found: " + id);

    public EventDescription GetEvent(string path) =>
        m_events.TryGetValue(path, out var e) ? e : throw new AudioException(AudioResult.EventNotFound, "event not found: " + path);

    public EventDescription GetEvent(Guid id) =>
        m_eventIds.TryGetValue(id, out var e) ? e : throw new AudioException(AudioResult.EventNotFound, "event not found: " + id);

    /// <summary>Commands take effect when made; kept so callers can ask for it.</summary>
    public int FlushCommands() => m_released ? AudioResult.InvalidHandle : AudioResult.Ok;

    public int SetListenerAttributes(int listener, Attributes3D attributes)
    {
        if (listener != 0)
        {
            return AudioResult.InvalidParam;
        }

        m_listener = attributes;
        // The core takes a position and a sideways axis instead of a full orientation: up (0,1,0)
        // crossed with forward (0,0,1) gives (1,0,0).
        Core.SetListener(attributes.Position, Engine.Math.Vector3.Cross(attributes.Up, attributes.Forward));
        return AudioResult.Ok;
    }

    public int GetListenerAttributes(int listener, out Attributes3D attributes)
    {
        // Listener 0's values are filled in even when another index is refused, so callers must
        // check the result.
        attributes = m_listener;
        return listener == 0 ? AudioResult.Ok : AudioResult.InvalidParam;
    }

    /// <summary>Once a frame on the main thread: instances whose voice ended stop, released and stopped ones go.</summary>
    public void Update()
    {
        EventInstance[] instances;
        lock (Core.Gate)
        {
            // Walking a copy lets the loop remove from m_instances as it goes, and Sweep runs
            // without this method holding the gate.
            instances = [.. m_instances];
        }

        foreach (var instance in instances)
        {
            instance.Sweep();
            if (instance.Destroyed)
            {
                lock (Core.Gate)
                {
                    m_instances.Remove(instance);
                }
            }
        }
    }

    public int Release()
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        // Detached before the core is released, so that later blocks no longer advance the
        // instances.
        Core.BlockStarting -= Advance;
        m_released = true;
        Core.Release();
        return AudioResult.Ok;
    }

    /// <summary>
    /// Returns its argument so that a caller can create and register an instance in one expression.
    /// </summary>
    internal EventInstance Track(EventInstance instance)
    {
        lock (Core.Gate)
        {
            m_instances.Add(instance);
        }

        return instance;
    }

    /// <summary>A callback's failure is the game's: it is logged and the instance goes on.</summary>
    internal void Report(EventCallback callback, EventCallbackType type, EventInstance instance, object? parameter)
    {
        // Both a bad result and an exception end in the log, so a failing callback cannot unwind
        // into the code that reported the event.
        try
        {
            var result = callback(type, instance, parameter);
            if (result != AudioResult.Ok)
            {
                Log.Warning($"Audio: the callback of {instance.Description.Path} answered {type} with {AudioResult.Name(result)}");
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Audio: the callback of {instance.Description.Path} failed on {type}: {ex.Message}");
        }
    }

    /// <summary>
    /// Buses are registered before events because events look their bus up by path. The bank itself
    /// is entered last.
    /// </summary>
    private Bank Add(string name, BankContent content)
    {
        var buses = new List<Bus>();
        lock (Core.Gate)
        {
            foreach (var record in content.Buses)
            {
                // Banks may share a bus: the first record to name the path fixes its parent,
                // volume and id, and later banks receive the same Bus object.
                if (m_buses.ContainsKey(record.Path))
                {
                    buses.Add(m_buses[record.Path]);
                    continue;
                }

                // A parent is found only if it was registered earlier, by a previous bank or
                // further up this list, so parents must precede their children; otherwise null is
                // passed.
                var parent = record.ParentPath.Length > 0 && m_buses.TryGetValue(record.ParentPath, out var p) ? p.Group : null;
                var group = Core.CreateChannelGroup(record.Path, parent);
                group.SetVolume(record.Volume);
                var bus = new Bus(record, group);
                m_buses[record.Path] = bus;
                m_busIds[record.Id] = bus;
                buses.Add(bus);
            }
        }

        // One slot per sample, shared by the events of this bank and filled on first request.
        var sounds = new Sound?[content.Samples.Count];
        var events = new List<EventDescription>();
        foreach (var record in content.Events)
        {
            var bus = m_buses.TryGetValue(record.BusPath, out var b) ? b : null;
            if (bus == null)
            {
                Log.Warning("Audio: event " + record.Path + " of bank " + name + " names the unknown bus " + record.BusPath + "; it plays on the master");
                // This Bus wraps the master group for the one event and is not registered, so
                // GetBus still does not find the missing path.
                bus = new Bus(new BankBus(Guid.Empty, "bus:/", string.Empty, 1), Core.Master);
            }

            var index = record.SampleIndex;
            var loop = record.Loop ? OpenMode.LoopNormal : OpenMode.LoopOff;
            // Events with the same sample index share one Sound, whose loop mode comes from the
            // event that asks first. A failed decode leaves the slot null, so the next request
            // tries again.
            var description = new EventDescription(this, record, bus, () => record.Instrument == BankInstrument.Sample ? sounds[index] ??= Decode(content.Samples[index], loop, record.Path) : null);
            // An event whose path or id is known already takes over the lookup; the earlier
            // description stays in the list given to its own bank.
            m_events[record.Path] = description;
            m_eventIds[record.Id] = description;
            events.Add(description);
        }

        var bank = new Bank(content, buses, events);
        m_banks[name] = bank;
        return bank;
    }

    /// <summary>
    /// Returns null after logging when the data is malformed, so one bad sample does not stop the
    /// rest of its bank from being used.
    /// </summary>
    private Sound? Decode(BankSample sample, OpenMode mode, string path)
    {
        try
        {
            var audio = sample.Codec == BankCodec.Pcm16 ? Pcm16(sample) : AudioDecoders.Decode(sample.Data);
            return Core.CreateSound(audio, mode | OpenMode.CreateSample);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("Audio: the sample of " + path + " cannot be decoded: " + ex.Message);
            return null;
        }
    }

    private static DecodedAudio Pcm16(BankSample sample)
    {
        // Rounds down to whole samples and then whole frames: 11 bytes of stereo give 5 samples,
        // cut to 4, and the remaining bytes are ignored.
        var count = sample.Data.Length / 2 / sample.Channels * sample.Channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = BitConverter.ToInt16(sample.Data, i * 2) / 32768f;
        }

        return new DecodedAudio(samples, sample.Channels, sample.SampleRate, 16);
    }

    /// <summary>
    /// Instance time follows the core's blocks here, not the frame rate at which Update is called.
    /// An instance stays in the list until Update finds it destroyed.
    /// </summary>
    private void Advance(double seconds)
    {
        foreach (var instance in m_instances)
        {
            instance.Advance(seconds);
        }
    }
}
