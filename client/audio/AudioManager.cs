/*
 * Sits between the game and AudioRuntime and keeps lists of what is loaded, loading and playing.
 * Loading puts a SoundWrapper into a cache, PlaySound looks it up by name and records the channel,
 * and Update later notices the end, runs the finish action and unloads wrappers marked for it.
 * Events take a parallel path: description, instance, start, then release by Update once stopped.
 * Init has to set its hooks before the runtime is first used, and Update has to be called
 * regularly or nothing is cleaned up. No lock guards the collections, so calls must not overlap
 * across threads.
 */
using System.Text;
using Engine.Audio;
using Engine.Core;

namespace Base;

/// <summary>
/// The process-wide audio service: installs the bank-path resolver, opens loose sounds by name into a cache, plays
/// them on buses and follows their channels, plays events (with parameters, attached to a scene object, or with a
/// programmer sound), keeps one spectrum analyser per bus and suspends the extra systems other audio parts register.
/// </summary>
#pragma warning disable IDE1006 // the fields keep the names Lua uses
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string SoundFolder = "External/Sound/";
    public const string BankFolder = "External/AudioBanks/Mobile";

    /// <summary>
    /// Keyed by the name given to the load call. An entry can outlive its sound, because the
    /// programmer event callback releases the sound and leaves the wrapper; a load then opens a new
    /// one and overwrites the entry.
    /// </summary>
    public Dictionary<string, SoundWrapper> _sounds = [];
    public Dictionary<string, List<SoundWrapper>> _soundReferences = [];
    /// <summary>
    /// Wrappers from LoadSoundAsync whose Init is still due; Update calls it when the sound reports
    /// that it is open.
    /// </summary>
    public List<SoundWrapper> _loadingSounds = [];
    public List<PlayingSound> _playingSounds = [];
    public List<EventInstance> _playingEvents = [];
    public List<AudioSpectrumData> mSpectrumDataList = [];
    public List<CoreSystem> _activeSystems = [];

    /// <summary>
    /// A system with an entry here is stopped by that action in Release; one without is closed and
    /// released directly.
    /// </summary>
    private readonly Dictionary<CoreSystem, Action> m_systemUsers = [];

    /// <summary>The seeks that wait for sounds still loading.</summary>
    internal ChannelSeeker Seeker { get; } = new();

    /// <summary>
    /// Reading this can start the runtime: when it is not yet initialised, the getter goes through
    /// TryStart.
    /// </summary>
    private static bool EventSystemValid => AudioRuntime.IsInitialized ? AudioRuntime.StudioSystem.IsValid() : TryStart();

    /// <summary>Logs a failure, emphasised; true for a failure.</summary>
    public static bool ERRCHECK(int result)
    {
        // True means failure, so callers test !ERRCHECK before they use an out value, and the
        // counting methods add 0 for true and 1 for false.
        if (result == AudioResult.Ok)
        {
            return false;
        }

        Debugger.Log(AudioResult.ShortName + ": " + AudioResult.Text(result), true);
        return true;
    }

    /// <summary>The raw-file path of "External/Sound/" + name, or null when the catalogue has none.</summary>
    public static string? GetSoundPath(string name)
    {
        var key = SoundFolder + name;
        return ResourceManager.Instance.GetUnpackageResPath(ref key, out _);
    }

    /// <summary>
    /// Appends ".bank" unless that is already the extension. "Master.strings" has the extension
    /// ".strings" and so becomes "Master.strings.bank", while "Master.bank" keeps its name. The
    /// comparison is case-sensitive.
    /// </summary>
    public static string ComposeBankPath(string bankFolder, string bankName) =>
        Path.GetExtension(bankName) == ".bank" ? bankFolder + "/" + bankName : bankFolder + "/" + bankName + ".bank";

    public static string? GetBankPath(string bankName)
    {
        var key = ComposeBankPath(BankFolder, bankName);
        return ResourceManager.Instance.GetUnpackageResPath(ref key, out _);
    }

    /// <summary>The channel group of the bus "bus:/" + name; a bus that does not exist throws the runtime's bus-not-found error.</summary>
    public static ChannelGroup? GetChannelGroup(string name)
    {
        var bus = AudioRuntime.GetBus("bus:/" + name);
        ERRCHECK(bus.GetChannelGroup(out var group));
        return group;
    }

    /// <summary>
    /// Installs the resolver, starts the runtime through it and logs the output configuration. The phone's
    /// pre-initialisation handler becomes the runtime's unless another was installed before.
    /// </summary>
    public void Init()
    {
        // This and the handler below must be set before CoreSystem is read, since that read starts
        // the runtime, which would otherwise come up without them.
        AudioRuntime.BankPathResolver = GetBankPath;
        AudioRuntime.PreInitializeHandler ??= new AndroidCallback();
        var core = AudioRuntime.CoreSystem;
        ERRCHECK(core.GetOutput(out var output));
        Debugger.Log("system output: " + output, true);
        ERRCHECK(core.GetNumDrivers(out var drivers));
        Debugger.Log("system drivers #: " + drivers);
        for (var i = 0; i < drivers; i++)
        {
            if (!ERRCHECK(core.GetDriverInfo(i, out var info)))
            {
                Debugger.Log(string.Format("system driver info: rate {0}, mode {1}, channels {2}", info!.SampleRate, info.Mode, info.Channels), true);
            }
        }

        ERRCHECK(core.GetSoftwareFormat(out var rate, out var mode, out var raw));
        Debugger.Log(string.Format("system software format: rate {0}, mode {1}, raw speakers {2}", rate, mode, raw), true);
        ERRCHECK(core.GetDspBufferSize(out var length, out var count));
        Debugger.Log(string.Format("system DSP buffer: length {0}, count {1}", length, count), true);
        // Integer arithmetic: a length of 1024 at a rate of 48000 gives 4096000 / 48000 = 85. A
        // rate of 0 prints 0 instead of dividing by zero.
        Debugger.Log("latency by DSP: " + (rate == 0 ? 0 : length * 4000 / rate), true);
    }

    public void EditorInit() => EditorInit(null);

    /// <summary>Only while no resolver is installed: starts, loads the master banks and <paramref name="banks"/>, and locks the music buses.</summary>
    public void EditorInit(string[]? banks)
    {
        // The resolver doubles as the mark that Init has run, so a second call, or one after Init,
        // loads nothing. Release clears it, after which this method works again.
        if (AudioRuntime.BankPathResolver != null)
        {
            return;
        }

        Init();
        // The buses below are looked up by path, so the master banks have to be loaded before
        // them.
        AudioRuntime.LoadBank("Master.strings");
        AudioRuntime.LoadBank("Master");
        foreach (var bank in banks ?? [])
        {
            AudioRuntime.LoadBank(bank);
        }

        // A locked bus keeps its channel group even while no event plays on it, so GetChannelGroup
        // can hand it out for loose sounds. The flush at the end has the queued locks carried out
        // before this method returns.
        ERRCHECK(AudioRuntime.GetBus("Bus:/BGM").LockChannelGroup());
        ERRCHECK(AudioRuntime.GetBus("Bus:/GameMusic").LockChannelGroup());
        ERRCHECK(AudioRuntime.StudioSystem.FlushCommands());
    }

    /// <summary>Releases sounds, analysers and extra systems; each step is guarded on its own and the resolver always goes.</summary>
    public void Release()
    {
        Guard(() =>
        {
            foreach (var wrapper in _sounds.Values)
            {
                if (wrapper.sound != null)
                {
                    ERRCHECK(wrapper.sound.Release());
                    // Callers may still hold the wrapper; the null tells them, and UnloadSound,
                    // that the sound is gone.
                    wrapper.sound = null;
                }
            }

            _sounds.Clear();
        });
        Guard(() =>
        {
            _playingSounds.Clear();
            _loadingSounds.Clear();
            _playingEvents.Clear();
        });
        foreach (var analyser in mSpectrumDataList.ToArray())
        {
            Guard(analyser.Release);
        }

        mSpectrumDataList.Clear();
        // Walks a copy, because a stop action may call RemoveSystem and change the list during the
        // loop.
        foreach (var system in _activeSystems.ToArray())
        {
            Guard(() =>
            {
                // The entry is taken out before its action runs, and the return skips the calls
                // below, so a system is ended either by its user or here, not by both.
                if (m_systemUsers.Remove(system, out var stopUser))
                {
                    // Its user tears the system down itself, on its own thread.
                    stopUser();
                    return;
                }

                ERRCHECK(system.Close());
                ERRCHECK(system.Release());
            });
        }

        _activeSystems.Clear();
        m_systemUsers.Clear();
        AudioRuntime.BankPathResolver = null;
    }

    /// <summary>
    /// Opens in blocking mode, so the wrapper can be initialised at once. A name already cached
    /// returns its existing wrapper, and the type, loop and time arguments of this call then have
    /// no effect. Null means the event system is not valid or the open failed.
    /// </summary>
    public SoundWrapper? LoadSound(string name, SoundType soundType, bool extra = false, bool loop = false, bool accurateTime = false)
    {
        var wrapper = CachedOrOpened(name, soundType, extra, loop, accurateTime, false, "Load sound ", out var opened);
        if (opened)
        {
            wrapper!.Init();
            _sounds[name] = wrapper;
        }

        return wrapper;
    }

    /// <summary>
    /// Opens a new sound on each call, so one name can have several wrappers with a sound of their
    /// own. They are kept apart from _sounds, which means PlaySound does not find them by name.
    /// </summary>
    public SoundWrapper? LoadSoundReferences(string name, SoundType soundType, bool extra = false, bool loop = false, bool accurateTime = false)
    {
        if (!EventSystemValid)
        {
            return null;
        }

        if (!_soundReferences.TryGetValue(name, out var list))
        {
            list = [];
            _soundReferences[name] = list;
        }

        var wrapper = Open(name, soundType, extra, loop, accurateTime, true, "Load sound ");
        if (wrapper != null)
        {
            list.Add(wrapper);
        }

        return wrapper;
    }

    /// <summary>
    /// Returns before the data is there. The wrapper is cached immediately, so PlaySound accepts
    /// the name while the sound is still loading, and Update finishes the wrapper later.
    /// </summary>
    public SoundWrapper? LoadSoundAsync(string name, SoundType soundType, bool extra = false, bool loop = false, bool accurateTime = false)
    {
        var wrapper = CachedOrOpened(name, soundType, extra, loop, accurateTime, true, "Load sound async ", out var opened);
        if (opened)
        {
            _loadingSounds.Add(wrapper!);
            _sounds[name] = wrapper!;
        }

        return wrapper;
    }

    /// <summary>Plays the cached sound on a bus; the start position waits while the sound's data is not ready.</summary>
    public Channel? PlaySound(string name, string group, Action? onPlayFinish = null, uint pos = 0)
    {
        // The event system is tested first, so an invalid one also ends in this message, even if
        // the sound was loaded.
        if (!EventSystemValid || !_sounds.TryGetValue(name, out var wrapper))
        {
            Debugger.Log("Play sound " + name + " fail! You need load it first.", true);
            return null;
        }

        var channelGroup = GetChannelGroup(group);
        ERRCHECK(AudioRuntime.CoreSystem.PlaySound(wrapper.sound, channelGroup, false, out var channel));
        // A failed play leaves the channel null but is still recorded. Finished counts a null
        // channel as ended, so the next Update runs onPlayFinish and a caller waiting for it is
        // not left hanging.
        wrapper.playingchannles.Add(channel);
        _playingSounds.Add(new PlayingSound(wrapper, channel, onPlayFinish));
        // The position counts PCM frames, not milliseconds: for a 48000 Hz sound, 96000 starts two
        // seconds in. Zero is the normal start and needs no seek.
        if (pos != 0 && channel != null && wrapper.sound != null)
        {
            Seeker.Seek(wrapper.sound, channel, pos, TimeUnit.PcmFrames, _ => { });
        }

        return channel;
    }

    public void UnloadSound(SoundWrapper? wrapper)
    {
        if (wrapper == null)
        {
            return;
        }

        // Compares the wrapper itself, not just its name: the name may by now belong to a newer
        // wrapper, which must stay cached when an old one is unloaded.
        if (_sounds.TryGetValue(wrapper.name, out var cached) && cached == wrapper)
        {
            _sounds.Remove(wrapper.name);
        }
        else if (_soundReferences.TryGetValue(wrapper.name, out var list))
        {
            list.Remove(wrapper);
        }

        _loadingSounds.Remove(wrapper);
        if (wrapper.sound != null)
        {
            ERRCHECK(wrapper.sound.Release());
            // Makes a second call for the same wrapper skip the release.
            wrapper.sound = null;
        }
    }

    public EventInstance? PlayEvent(Guid eventRefer, Transform? transform = null, ParamRef[]? args = null)
    {
        var description = AudioRuntime.GetEventDescription(eventRefer);
        return description.IsValid() ? DoPlayEvent(description, transform, args) : null;
    }

    public EventInstance? PlayEvent(string eventName, Transform? transform = null, ParamRef[]? args = null)
    {
        var description = AudioRuntime.GetEventDescription(eventName);
        return description.IsValid() ? DoPlayEvent(description, transform, args) : null;
    }

    public EventInstance? DoPlayEvent(EventDescription eventDescription, Transform? transform, ParamRef[]? args)
    {
        // Must come before the parameters are set below, because it writes the ids they are set by
        // into args.
        FillIds(eventDescription, args);
        ERRCHECK(eventDescription.CreateInstance(out var instance));
        if (instance == null)
        {
            return null;
        }

        if (transform != null)
        {
            AudioRuntime.AttachInstanceToGameObject(instance, transform);
        }

        // The attachment and the parameters are applied before Start, so the event does not begin
        // with default values.
        foreach (var arg in args ?? [])
        {
            ERRCHECK(instance.SetParameterByID(arg.id, arg.value));
        }

        ERRCHECK(instance.Start());
        // From here on Update owns the release: it frees the instance once it has stopped.
        _playingEvents.Add(instance);
        return instance;
    }

    /// <summary>
    /// False means that the instance is null or no longer valid. With null args the call is a plain
    /// check that the instance is alive; a parameter that fails to set is logged and the result
    /// stays true.
    /// </summary>
    public bool SetParameters(EventInstance? instance, ParamRef[]? args = null)
    {
        if (instance == null || instance.GetDescription(out var description) != AudioResult.Ok || !description!.IsValid())
        {
            return false;
        }

        if (args == null)
        {
            return true;
        }

        FillIds(description, args);
        // The two arrays run in parallel: the id at index i takes the value at index i.
        ERRCHECK(instance.SetParametersByIDs([.. args.Select(a => a.id)], [.. args.Select(a => a.value)], args.Length));
        return true;
    }

    /// <summary>
    /// Differs from DoPlayEvent in that the event takes over the sound: the callback releases it
    /// and unloads its wrapper, so the caller should not go on using either after the event ends.
    /// </summary>
    public EventInstance? PlayProgrammerEvent(string eventName, SoundWrapper? sound, Transform? transform, int timeline = 0, ParamRef[]? args = null)
    {
        var description = AudioRuntime.GetEventDescription(eventName);
        if (!description.IsValid())
        {
            return null;
        }

        FillIds(description, args);
        ERRCHECK(description.CreateInstance(out var instance));
        if (instance == null)
        {
            return null;
        }

        // User data and callback are both in place before Start, since the event may ask for its
        // sound as soon as it runs.
        ERRCHECK(instance.SetUserData(new ProgrammerEventParameter(sound)));
        ERRCHECK(instance.SetCallback(ProgrammerEventCallback, EventCallbackType.Destroyed | EventCallbackType.CreateProgrammerSound | EventCallbackType.DestroyProgrammerSound));
        if (transform != null)
        {
            AudioRuntime.AttachInstanceToGameObject(instance, transform);
        }

        foreach (var arg in args ?? [])
        {
            ERRCHECK(instance.SetParameterByID(arg.id, arg.value));
        }

        // Zero or a negative value leaves the event at its beginning; the test also keeps a
        // negative number out of the cast to uint.
        if (timeline > 0)
        {
            ERRCHECK(instance.SetTimelinePosition((uint)timeline));
        }

        ERRCHECK(instance.Start());
        _playingEvents.Add(instance);
        return instance;
    }

    /// <summary>The callback of programmer events; the event system calls it on the main thread.</summary>
    public static int ProgrammerEventCallback(EventCallbackType type, EventInstance instance, object? parameter)
    {
        var result = instance.GetUserData(out var data);
        if (result != AudioResult.Ok)
        {
            Log.Error("Failed to fetch user data for dialogue callback: " + AudioResult.Name(result));
            return result;
        }

        // Data that is null or of another type is ignored, which covers calls that arrive after
        // the Destroyed case has cleared it.
        if (data is not ProgrammerEventParameter { wrapper: var wrapper })
        {
            return AudioResult.Ok;
        }

        switch (type)
        {
            case EventCallbackType.Destroyed:
                // If DestroyProgrammerSound came earlier, the sound is already null and this only
                // takes the wrapper out of the caches; otherwise it releases the sound too.
                Instance.UnloadSound(wrapper);
                instance.SetUserData(null);
                break;
            case EventCallbackType.DestroyProgrammerSound when wrapper?.sound != null:
                ERRCHECK(wrapper.sound.Release());
                // The wrapper stays cached without a sound until Destroyed; the null keeps the
                // sound from being released twice.
                wrapper.sound = null;
                break;
            case EventCallbackType.CreateProgrammerSound when parameter is ProgrammerSoundProperties properties:
                properties.Sound = wrapper?.sound;
                break;
        }

        return AudioResult.Ok;
    }

    /// <summary>
    /// Returns how many instances accepted the stop. They remain tracked until Update sees them
    /// stopped, so one that is fading out is still found by HasPlayEvent.
    /// </summary>
    public int StopEvent(string eventName, bool immediately)
    {
        var stopped = 0;
        foreach (var instance in Tracked(eventName))
        {
            stopped += ERRCHECK(instance.Stop(immediately ? StopMode.Immediate : StopMode.AllowFadeout)) ? 0 : 1;
        }

        return stopped;
    }

    /// <summary>
    /// Returns how many instances accepted the new state; a paused instance stays in the tracked
    /// list.
    /// </summary>
    public int PausedEvent(string eventName, bool paused)
    {
        var changed = 0;
        foreach (var instance in Tracked(eventName))
        {
            changed += ERRCHECK(instance.SetPaused(paused)) ? 0 : 1;
        }

        return changed;
    }

    public bool HasPlayEvent(string eventName) => Tracked(eventName).Any();

    /// <summary>The frame's sweep: finished channels, sounds that finished opening, stopped events, then the spectra.</summary>
    public void Update()
    {
        for (var i = _playingSounds.Count - 1; i >= 0; i--)
        {
            // Walking backwards keeps the remaining indexes right after a removal, but a finish
            // action can shrink the list further. If the action at index 2 calls Release, the list
            // is empty and indexes 1 and 0 are skipped here.
            if (i >= _playingSounds.Count)
            {
                continue;
            }

            var record = _playingSounds[i];
            if (!Finished(record.channel))
            {
                continue;
            }

            // The record goes first, so a finish action that throws cannot make it finish again next frame.
            _playingSounds.RemoveAt(i);
            var wrapper = record.sound;
            // False when the channel was already taken off the wrapper elsewhere; the finish
            // action is then not run.
            var wasThere = wrapper.playingchannles.Remove(record.channel);
            if (wasThere && record.onPlayFinish != null)
            {
                Guard(record.onPlayFinish);
            }

            // Waits for the last channel: with two playing, the end of the first leaves a count of
            // 1 and the sound stays loaded.
            if (wrapper.autoRelease && wrapper.playingchannles.Count == 0)
            {
                UnloadSound(wrapper);
            }
        }

        for (var i = _loadingSounds.Count - 1; i >= 0; i--)
        {
            var wrapper = _loadingSounds[i];
            // The sound was released while it was loading, so there is no state left to ask for.
            if (wrapper.sound == null)
            {
                _loadingSounds.RemoveAt(i);
                continue;
            }

            ERRCHECK(wrapper.sound.GetOpenState(out var state));

            // A stream that started while loading reports "playing" once its data is there.
            if (state is OpenState.Ready or OpenState.Playing)
            {
                wrapper.Init();
                _loadingSounds.RemoveAt(i);
            }
            else if (state == OpenState.Error)
            {
                // A failed open would be polled for ever and never be ready: it is dropped, once, with its sound.
                Debugger.LogError("Load sound async " + wrapper.name + " fail!");
                _loadingSounds.RemoveAt(i);
                UnloadSound(wrapper);
            }
        }

        for (var i = _playingEvents.Count - 1; i >= 0; i--)
        {
            var instance = _playingEvents[i];
            // An instance that is no longer valid is only dropped, a stopped one is released
            // first. If the state cannot be read, the instance stays for the next sweep.
            if (!instance.IsValid() || (instance.GetPlaybackState(out var state) == AudioResult.Ok && state == PlaybackState.Stopped))
            {
                if (instance.IsValid())
                {
                    ERRCHECK(instance.Release());
                }

                _playingEvents.RemoveAt(i);
            }
        }

        // Iterates over a copy, so the list may change while an analyser updates.
        foreach (var analyser in mSpectrumDataList.ToArray())
        {
            analyser.Update();
        }
    }

    public AudioSpectrumData? GetSpectrumData(string busTag, bool create)
    {
        // One analyser serves each tag and is shared by later callers, so DestroySpectrumData ends
        // it for all of them.
        var found = mSpectrumDataList.Find(s => s.busTag == busTag);
        if (found == null && create)
        {
            found = new AudioSpectrumData(busTag, true, 11);
            mSpectrumDataList.Add(found);
        }

        return found;
    }

    public bool DestroySpectrumData(string busTag)
    {
        var found = mSpectrumDataList.Find(s => s.busTag == busTag);
        if (found == null)
        {
            return false;
        }

        found.Release();
        mSpectrumDataList.Remove(found);
        return true;
    }

    public void AddSystem(CoreSystem system) => AddSystem(system, null);

    /// <summary>As <see cref="AddSystem(CoreSystem)"/>; <paramref name="stopUser"/> ends what uses the system before <see cref="Release"/> closes it.</summary>
    public void AddSystem(CoreSystem system, Action? stopUser)
    {
        // Adding a system again does not duplicate it, so it is suspended and resumed once per
        // call.
        if (!_activeSystems.Contains(system))
        {
            _activeSystems.Add(system);
        }

        // A null action does not erase one registered earlier; a new action replaces it.
        if (stopUser != null)
        {
            m_systemUsers[system] = stopUser;
        }
    }

    /// <summary>
    /// Whoever closes a registered system must call this, or SystemPause and Release would go on
    /// using it.
    /// </summary>
    public void RemoveSystem(CoreSystem system)
    {
        _activeSystems.Remove(system);
        m_systemUsers.Remove(system);
    }

    public void SystemPause()
    {
        // Reaches only systems given to AddSystem. The loop runs over the list itself, so nothing
        // may be added or removed during it.
        foreach (var system in _activeSystems)
        {
            ERRCHECK(system.MixerSuspend());
        }
    }

    public void SystemResume()
    {
        foreach (var system in _activeSystems)
        {
            ERRCHECK(system.MixerResume());
        }
    }

    private static bool TryStart()
    {
        // Read for its side effect of starting the runtime; the next line tests the outcome.
        _ = AudioRuntime.StudioSystem;
        return AudioRuntime.StudioSystem.IsValid();
    }

    private static void FillIds(EventDescription description, ParamRef[]? args)
    {
        // Writes the ids into the caller's own ParamRef objects. They come from this description,
        // so they are looked up on each call, and one array can serve different events. An unknown
        // name is logged and keeps the id it had.
        foreach (var arg in args ?? [])
        {
            if (!ERRCHECK(description.GetParameterDescriptionByName(arg.name, out var parameter)))
            {
                arg.id = parameter!.Id;
            }
        }
    }

    private static bool Finished(Channel? channel)
    {
        if (channel == null)
        {
            return true;
        }

        var result = channel.IsPlaying(out var playing);
        // A channel taken over by another sound, or whose handle has expired, counts as a normal
        // end and is not logged as an error.
        if (result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return true;
        }

        ERRCHECK(result);
        return !playing;
    }

    /// <summary>
    /// Logs an exception and carries on, so one failing action does not stop the sweep or the
    /// clean-up around it.
    /// </summary>
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    /// <summary>The cached sound of the name while it has a sound, else a newly opened one (<paramref name="opened"/>).</summary>
    private SoundWrapper? CachedOrOpened(string name, SoundType soundType, bool extra, bool loop, bool accurateTime, bool nonBlocking, string failure, out bool opened)
    {
        // Tells the caller whether the wrapper is new and still has to be initialised or queued,
        // and stored; it stays false for a cached or failed sound.
        opened = false;
        if (!EventSystemValid)
        {
            return null;
        }

        if (_sounds.TryGetValue(name, out var cached) && cached.sound != null)
        {
            return cached;
        }

        var wrapper = Open(name, soundType, extra, loop, accurateTime, nonBlocking, failure);
        opened = wrapper != null;
        return wrapper;
    }

    private SoundWrapper? Open(string name, SoundType soundType, bool extra, bool loop, bool accurateTime, bool nonBlocking, string failure)
    {
        // With extra set, the name is used as the path itself; otherwise it is looked up under
        // SoundFolder.
        var path = extra ? name : GetSoundPath(name);
        var mode = (loop ? OpenMode.LoopNormal : OpenMode.LoopOff)
            | (accurateTime ? OpenMode.AccurateTime : 0)
            | (nonBlocking ? OpenMode.NonBlocking : 0);
        var core = AudioRuntime.CoreSystem;
        // Stays null when the create call yields no sound or the type matches no case; both end in
        // the failure message below.
        Sound? sound = null;
        switch (soundType)
        {
            case SoundType.Samples:
                ERRCHECK(core.CreateSound(path, mode | OpenMode.CreateSample, out sound));
                break;
            case SoundType.Stream:
                ERRCHECK(core.CreateStream(path, mode, out sound));
                break;
            case SoundType.Compressed:
                ERRCHECK(core.CreateStream(path, mode | OpenMode.CreateCompressedSample, out sound));
                break;
        }

        if (sound == null)
        {
            Debugger.Log(failure + path + " fail!", true);
            return null;
        }

        return new SoundWrapper(name, soundType, sound);
    }

    /// <summary>
    /// Copies the list when called, so callers may change it while they loop; the filter runs
    /// lazily as they do. An instance whose description or path cannot be read is left out, and
    /// paths must match exactly, including case.
    /// </summary>
    private IEnumerable<EventInstance> Tracked(string eventName) =>
        _playingEvents.ToArray().Where(i => i.GetDescription(out var d) == AudioResult.Ok && d!.GetPath(out var path) == AudioResult.Ok && path == eventName);

    /// <summary>The sound a programmer event plays, handed to the event as its user data.</summary>
    public struct ProgrammerEventParameter(SoundWrapper? wrapper)
    {
        public SoundWrapper? wrapper = wrapper;
    }
}
#pragma warning restore IDE1006
