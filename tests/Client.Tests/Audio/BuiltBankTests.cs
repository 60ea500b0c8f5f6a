/*
 * Builds the repository's content into a temporary package, then starts the audio manager on a
 * host that reads from it. One test follows the banks through their life: loaded by Init, loaded a
 * second time, released, and present again after EditorInit. The steps share the static
 * AudioRuntime, so each expected count depends on the calls before it.
 */
using Base;
using Client.Tests.Resource;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>The banks, sounds and settings the content build makes, read from the app package as the client does.</summary>
public sealed class BuiltBankTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("built-banks-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void TheRuntimeLoadsTheBuiltBanksThroughTheResolverAndPlaysTheirEventsAndSounds()
    {
        var zip = TestAppPackage.BuildRepositoryContent(Path.Combine(m_root, "out"));
        using var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = zip });
        Assert.True(ResourceManager.Instance.Init());
        var output = new ManualOutput();
        // The output is put in place before Init, and the test pulls the samples from it by hand.
        AudioRuntime.Output = output;

        AudioManager.Instance.Init();

        Assert.Equal(["Master.strings", "Master", "Music"], AudioRuntime.StudioSystem.Banks.Select(b => b.Name));
        Assert.StartsWith(zip + "!/", AudioManager.GetBankPath("Music"));
        // Init has loaded Music once already, so this load brings its count to 2.
        Assert.Equal(2, AudioRuntime.LoadBank("Music").LoadCount);
        var music = AudioManager.Instance.PlayEvent("event:/Music/Demo");
        Assert.NotNull(music);
        Assert.True(Measure.Peak(output.PullMilliseconds(500)) > 0.05, "the music plays");
        var click = AudioManager.Instance.LoadSound("Click.wav", SoundType.Samples);
        Assert.Equal((24000, 0.25f), (click!.frequency, click.length));

        AudioManager.Instance.Release();
        Assert.Equal(AudioResult.BankLoad, Assert.Throws<AudioException>(() => AudioRuntime.LoadBank("Extra")).Result);

        AudioManager.Instance.EditorInit();
        var master = AudioRuntime.StudioSystem.Banks.Single(b => b.Name == "Master");
        Assert.Equal(2, master.LoadCount);
        AudioManager.Instance.EditorInit(["Music"]);
        // Naming just Music leaves Master's count at 2.
        Assert.Equal(2, master.LoadCount);
        Assert.IsType<AndroidCallback>(AudioRuntime.PreInitializeHandler);
    }
}
