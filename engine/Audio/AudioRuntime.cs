using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The audio runtime of the calling engine: it starts the mixer and event system on first use (format and banks from
/// "AudioSettings.json"), asks the bank-path resolver for the file of each bank it loads by name, follows attached
/// scene objects and listener 0, updates right after LateUpdate and closes when the engine shuts down.
/// </summary>
public static class AudioRuntime
{
    /// <summary>Finds the file of a bank by name; without one no bank can load.</summary>
    public static Func<string, string?>? BankPathResolver
    {
        get => Here.Resolver;
        set => Here.Resolver = value;
    }

    /// <summary>Runs once before the mixer starts.</summary>
    public static IPreInitializeHandler? PreInitializeHandler
    {
        get => Here.PreInitialize;
        set => Here.PreInitialize = value;
    }

    /// <summary>The output the mixer will use; set before the first use, else the SDL device.</summary>
    public static AudioOutput? Output
    {
        get => Here.Output;
        set => Here.Output = value;
    }

    /// <summary>The configuration to use instead of "AudioSettings.json"; set before the first use.</summary>
    public static AudioSettings? Settings
    {
        get => Here.Settings;
        set => Here.Settings = value;
    }

    public static bool IsInitialized => Here.Studio != null;

    /// <summary>The mixer systems and sounds of this engine that are alive.</summary>
    public static AudioCounts Counts => EngineContext.Current.GetOrAdd(static () => new AudioCounts());

    /// <summary>The event system; the first use starts everything.</summary>
    public static StudioSystem StudioSystem => Here.Start();

    public static CoreSystem CoreSystem => StudioSystem.Core;

    internal static RuntimeState Here => EngineContext.Current.GetOrAdd(static () => new RuntimeState(EngineContext.Current));

    /// <summary>Loads a bank by name through the resolver; a failure throws <see cref="AudioException"/> with the bank-load result.</summary>
    public static Bank LoadBank(string name)
    {
        var studio = StudioSystem;
        if (studio.HasBank(name))
        {
            return studio.LoadBank(name, () => null);
        }

        var resolver = Here.Resolver ?? throw new AudioException(AudioResult.BankLoad, "bank " + name + " cannot load: no bank path resolver is installed");
        var path = resolver(name);
        if (string.IsNullOrEmpty(path))
        {
            throw new AudioException(AudioResult.BankLoad, "bank " + name + " has no file");
        }

        return studio.LoadBank(name, () => AudioFile.ReadAll(path, out _));
    }

    public static Bus GetBus(string path) => StudioSystem.GetBus(path);

    public static EventDescription GetEventDescription(string path) => StudioSystem.GetEvent(path);

    public static EventDescription GetEventDescription(Guid id) => StudioSystem.GetEvent(id);

    /// <summary>The instance's 3D position follows the transform (and, when given, the body that moves it) every frame.</summary>
    public static void AttachInstanceToGameObject(EventInstance instance, Transform transform, object? body = null)
    {
        Here.Attachments.RemoveAll(a => a.Instance == instance);
        Here.Attachments.Add((instance, transform));
        Place(instance, transform);
    }

    private static void Place(EventInstance instance, Transform transform) =>
        instance.Set3DAttributes(new Attributes3D(transform.Position, transform.Forward, transform.Up));

    internal sealed class RuntimeState : IDisposable
    {
        private readonly EngineContext m_context;
        private bool m_paused;

        public RuntimeState(EngineContext context)
        {
            m_context = context;
            context.AfterLateUpdate.Add(Update);
            context.OnShutdown.Add(Close);
        }

        public Func<string, string?>? Resolver { get; set; }

        public IPreInitializeHandler? PreInitialize { get; set; }

        public AudioOutput? Output { get; set; }

        public AudioSettings? Settings { get; set; }

        public StudioSystem? Studio { get; private set; }

        public AudioListener? Listener { get; set; }

        public List<(EventInstance Instance, Transform Transform)> Attachments { get; } = [];

        public StudioSystem Start()
        {
            if (Studio != null)
            {
                return Studio;
            }

            var settings = Settings ?? ReadSettings();
            var output = Output ?? new SdlAudioOutput();
            if (output is SdlAudioOutput sdl)
            {
                sdl.Probe();
            }

            var core = new CoreSystem(output, settings.Voices);
            Report(core.SetSoftwareFormat(settings.SampleRate, settings.SpeakerMode, 2), "setSoftwareFormat");
            Report(core.SetDspBufferSize(settings.DspBufferLength, settings.DspBufferCount), "setDSPBufferSize");
            var studio = new StudioSystem(core);
            Studio = studio;
            try
            {
                PreInitialize?.PreInitialize(studio, Report);
            }
            catch (Exception ex)
            {
                Log.Error("Audio: the pre-initialisation handler failed: " + ex.Message);
            }

            Report(core.Init(), "initialize");
            foreach (var bank in settings.Banks)
            {
                try
                {
                    LoadBank(bank);
                }
                catch (AudioException ex)
                {
                    Log.Error("Audio: " + ex.Message);
                }
            }

            return studio;
        }

        public void Dispose() => Close();

        private static AudioSettings ReadSettings()
        {
            var bytes = AudioFile.ReadAll(AudioFile.AndroidAssetPrefix + AudioSettings.FileName, out _);
            if (bytes == null)
            {
                Log.Info("Audio: no " + AudioSettings.FileName + " in the app package; the mixer starts with its defaults and no banks");
                return new AudioSettings();
            }

            try
            {
                return AudioSettings.Parse(bytes);
            }
            catch (System.Text.Json.JsonException ex)
            {
                Log.Error("Audio: " + AudioSettings.FileName + " cannot be read: " + ex.Message);
                return new AudioSettings();
            }
        }

        private static void Report(int result, string text)
        {
            if (result != AudioResult.Ok)
            {
                Log.Warning($"Audio: {text}: {AudioResult.Name(result)} {AudioResult.Text(result)}");
            }
        }

        private void Update()
        {
            if (Studio is not { } studio || !studio.IsValid())
            {
                return;
            }

            if (m_context.App.IsPaused != m_paused)
            {
                m_paused = m_context.App.IsPaused;
                Report(m_paused ? studio.Core.MixerSuspend() : studio.Core.MixerResume(), "mixer suspend");
            }

            Attachments.RemoveAll(a => !a.Instance.IsValid() || !a.Transform.IsAlive);
            foreach (var (instance, transform) in Attachments)
            {
                Place(instance, transform);
            }

            if (Listener is { IsAlive: true } listener)
            {
                var t = listener.Transform;
                studio.SetListenerAttributes(0, new Attributes3D(t.Position, t.Forward, t.Up));
            }

            studio.Update();
        }

        private void Close()
        {
            Studio?.Release();
            Attachments.Clear();
        }
    }
}
