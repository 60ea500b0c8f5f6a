/*
 * Checks three small audio parts against a headless engine. The first test puts output, settings
 * and a recording wrapper round the Android handler in place, then reads back the format and
 * buffer the system came up with. The second steps an audio rig frame by frame and looks at the
 * event instances and positions that the emitter components leave behind.
 */
using Base;
using Engine.Audio;
using Engine.Core;
using Engine.Math;

namespace Client.Tests.Audio;

/// <summary>The pre-init handler on outputs that report themselves as the phone's, the event emitter and the shore emitter.</summary>
public sealed class SmallComponentTests
{
    /// <summary>
    /// On OpenSL the driver's rate replaces the mixer's, while a manual output keeps the mixer's
    /// whatever its driver says. The buffer follows the resulting rate: 24000 gives 128, and 48000
    /// keeps the 1024 of the settings.
    /// </summary>
    [Theory]
    [InlineData(OutputType.OpenSL, 48000, 24000, 24000, 128)]
    [InlineData(OutputType.OpenSL, 48000, 48000, 48000, 1024)]
    [InlineData(OutputType.Manual, 24000, 48000, 24000, 128)]
    [InlineData(OutputType.Manual, 48000, 24000, 48000, 1024)]
    public void ThePreInitHandlerFollowsThePhonesDriverRateAndShortensTheBufferAt24Khz(OutputType type, int mixer, int driver, int rate, int buffer)
    {
        using var host = new HeadlessHost();
        var reports = new List<string>();
        AudioRuntime.Output = new ManualOutput(type, driver);
        AudioRuntime.Settings = new AudioSettings { SampleRate = mixer, DspBufferLength = 1024 };
        // Output, settings and handler are set before CoreSystem is first read here, so that the
        // system starts with them.
        AudioRuntime.PreInitializeHandler = new Reporting(new AndroidCallback(), reports);

        AudioRuntime.CoreSystem.GetSoftwareFormat(out var actual, out _, out _);
        AudioRuntime.CoreSystem.GetDspBufferSize(out var length, out var count);

        Assert.Equal((rate, buffer, 4), (actual, length, count));
        Assert.Equal("getCoreSystem", reports[0]);
        // Only the first row is OpenSL with differing rates, 48000 against 24000, so only there
        // does the handler report a format change.
        Assert.Equal(type == OutputType.OpenSL && mixer != driver, reports.Contains("AndroidCallback:PreInitialize setSoftwareFormat"));
    }

    [Fact]
    public void AnEmitterPlaysItsEventForItsObjectsLifeAndTheShoreEmitterStandsAtTheNearestPoint()
    {
        using var rig = new AudioRig();
        var emitterObject = new SceneObject("emitter");
        emitterObject.Transform.Position = new Vector3(3, 0, 0);
        var emitter = emitterObject.AddComponent<EventEmitter>();
        emitter.Event = AudioRig.VoiceEvent;
        emitter.is3d = true;
        var flat = new SceneObject("flat").AddComponent<EventEmitter>();
        flat.Event = AudioRig.ToneEvent;
        rig.Host.Step(0.02);

        Assert.True(rig.Manager.HasPlayEvent(AudioRig.ToneEvent));
        emitter.instance!.Get3DAttributes(out var placed);
        Assert.Equal(new Vector3(3, 0, 0), placed.Position);
        // The destruction shows after the next step. The instance can still be asked for its state
        // then, and is stopping.
        EngineObject.Destroy(flat.SceneObject);
        rig.Host.Step(0.02);
        flat.instance!.GetPlaybackState(out var state);
        Assert.Equal(PlaybackState.Stopping, state);

        var listener = new SceneObject("ears");
        listener.Transform.Position = new Vector3(0, 0, 1);
        listener.AddComponent<AudioListener>();
        var sea = new SceneObject("sea").Transform;
        var shore = new SceneObject("shore").AddComponent<UpdateSeasideSFX>();
        shore.SeasideSFX = sea;
        // From the ears at (0, 0, 1) the squared distances are 26, 10 and 10. The points at 3 and
        // -3 tie, and the earlier one in the array wins.
        shore.SeasidePoints = [Point(5), Point(3), Point(-3)];
        rig.Host.Step(0.02);
        rig.Host.Step(0.02);
        AudioRuntime.StudioSystem.GetListenerAttributes(0, out var heard);
        Assert.Equal(new Vector3(0, 0, 1), heard.Position);
        Assert.Equal(new Vector3(3, 0, 0), sea.Position);
        // With no points to choose from, the shore's sound goes to the origin.
        shore.SeasidePoints = [];
        rig.Host.Step(0.02);
        Assert.Equal(Vector3.Zero, sea.Position);
    }

    private static Transform Point(float x)
    {
        var point = new SceneObject("point").Transform;
        point.Position = new Vector3(x, 0, 0);
        return point;
    }

    private sealed class Reporting(IPreInitializeHandler inner, List<string> reports) : IPreInitializeHandler
    {
        /// <summary>
        /// Each report is noted first and then passed on, so the wrapped handler's reports still
        /// reach the runtime.
        /// </summary>
        public void PreInitialize(StudioSystem system, Action<int, string> reportResult) =>
            inner.PreInitialize(system, (result, text) =>
            {
                reports.Add(text);
                reportResult(result, text);
            });
    }
}
