/*
 * Taps the music bus with an FFT unit and copies its magnitudes into an array that other
 * components read. Awake claims the one slot held in the engine context, then builds the unit and
 * attaches it to the bus's channel group. Update refreshes spects from it, and OnDestroy detaches
 * and releases the unit before giving up the slot. SpectrumVis reaches the array through Instance.
 */
using Base;
using Engine.Audio;
using Engine.Core;

/// <summary>The one analyser of "bus:/GameMusic" that publishes raw magnitudes for bar visualisers.</summary>
#pragma warning disable IDE1006 // the members keep the names Lua uses
public sealed class SpectrumKernel : Behaviour
{
    public const string BusPath = "bus:/GameMusic";

    /// <summary>
    /// Empty until Awake claims the slot; after that the same array is refilled in place.
    /// </summary>
    public float[] spects = [];
    public float threshold = 3;
    private Dsp? mFFT;

    public static SpectrumKernel? Instance
    {
        get => EngineContext.Current.GetOrAdd(static () => new Holder()).Instance;
        private set => EngineContext.Current.GetOrAdd(static () => new Holder()).Instance = value;
    }

    protected override void Awake()
    {
        // A second kernel leaves before creating a unit, so its Update does nothing and OnDestroy
        // skips it.
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        spects = new float[1024];
        // Names the stage under way, so the single catch can report which one failed.
        var step = "creating the FFT unit";
        try
        {
            if (AudioRuntime.CoreSystem.CreateDspFft(out mFFT) != AudioResult.Ok)
            {
                throw new AudioException(AudioResult.Internal, "no unit");
            }

            mFFT!.SetParameterInt(Dsp.WindowTypeParameter, (int)DspFftWindow.Hanning);
            mFFT.SetParameterInt(Dsp.WindowSizeParameter, 2048);
            AudioRuntime.StudioSystem.FlushCommands();
            step = "getting the selected bus";
            var bus = AudioRuntime.GetBus(BusPath);
            step = "getting its channel group";
            if (bus.GetChannelGroup(out var group) != AudioResult.Ok || group == null)
            {
                throw new AudioException(AudioResult.InvalidHandle, "no group");
            }

            step = "adding the unit to the group";
            AudioManager.ERRCHECK(group.AddDsp(-1, mFFT));
        }
        catch (AudioException ex)
        {
            Log.Warning("SpectrumKernel: " + step + " failed: " + ex.Message);
        }
    }

    protected override void Update()
    {
        // A missing unit or failed read leaves the previous magnitudes standing.
        if (mFFT != null && mFFT.GetParameterData(Dsp.SpectrumParameter, out var data) == AudioResult.Ok && data is { NumChannels: > 0 })
        {
            // Only the first channel is copied, bounded by the shorter array.
            Array.Copy(data.Spectrum[0], spects, Math.Min(spects.Length, data.Spectrum[0].Length));
        }
    }

    /// <summary>The unit is released and the instance cleared even when the bus can no longer be had.</summary>
    protected override void OnDestroy()
    {
        // A duplicate must not clear the slot that the live kernel holds.
        if (Instance != this)
        {
            return;
        }

        try
        {
            if (mFFT != null && AudioRuntime.GetBus(BusPath).GetChannelGroup(out var group) == AudioResult.Ok)
            {
                group!.RemoveDsp(mFFT);
            }
        }
        catch (AudioException ex)
        {
            Log.Warning("SpectrumKernel: the bus is gone at destroy: " + ex.Message);
        }

        mFFT?.Release();
        mFFT = null;
        Instance = null;
    }

    private sealed class Holder
    {
        public SpectrumKernel? Instance;
    }
}
#pragma warning restore IDE1006
