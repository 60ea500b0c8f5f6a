/*
 * Keeps a smoothed, normalised spectrum of one audio bus for meters and visualisers. The
 * constructor attaches an FFT unit to the bus's channel group, logging a failure instead of
 * throwing. Each Update then blends the unit's first channel with the previous frame, refills the
 * same value array and the optional texture, and calls the subscribers with 1. Release detaches
 * and frees the unit and texture, then calls them with 0. Additions to the subscriber list apply
 * at once, while removals queue until an Update that has data, or Release, sweeps them.
 */
using Base;
using Engine.Audio;
using Engine.Core;
using Engine.Graphics;

/// <summary>
/// The spectrum of one bus: an FFT unit at the head of the bus's group, read once per frame into smoothed values
/// between 0 and 1 (decibels from −100 to −10), optionally a one-row texture, and a notice to the subscribers.
/// </summary>
#pragma warning disable IDE1006 // the members keep the names Lua uses
public sealed class AudioSpectrumData
{
    /// <summary>
    /// Weight of the previous frame; the new one gets the remaining 0.2, so a bin at 0.5 that now
    /// reads 1 moves to 0.6.
    /// </summary>
    public const float smoothingFactor = 0.8f;
    public const float minDecibel = -100;
    public const float maxDecibel = -10;

    /// <summary>
    /// Two magnitude arrays that swap roles each frame: one takes the new spectrum, the other holds
    /// the last smoothed one.
    /// </summary>
    private readonly List<float[]> mDoubleBuffer;
    private readonly byte[]? mPixelDatas;
    private readonly List<Action<int>> mSubscribersToRemove = [];
    private int mBufferIndex;
    private Dsp? mFFT;
    private ChannelGroup? mGroup;
    private Action<int>? mSubscribers;

    public AudioSpectrumData(string targetBus, bool textureOutput, int windowSizeInExp = 11)
    {
        busTag = targetBus;
        var e = Math.Clamp(windowSizeInExp, 7, 14);
        windowSize = 1 << e;
        // A quarter of the window: the default exponent 11 gives a window of 2048 and 512 values.
        bufferSize = 1 << (e - 2);
        // One element longer than the published values, because bin 0 is smoothed but left out of
        // them.
        mDoubleBuffer = [new float[bufferSize + 1], new float[bufferSize + 1]];
        datas = new float[bufferSize];
        if (textureOutput)
        {
            mPixelDatas = new byte[bufferSize];
            texture = new Texture2D(bufferSize, 1, TextureFormat.R8, false) { Wrap = WrapMode.Clamp };
        }

        // Names the stage for the warning below; a failure to set the window size is also reported
        // under this first one.
        var step = "creating the FFT unit";
        try
        {
            var core = AudioRuntime.CoreSystem;
            Fail(core.CreateDspFft(out mFFT));
            Fail(mFFT!.SetParameterInt(Dsp.WindowSizeParameter, windowSize));
            AudioRuntime.StudioSystem.FlushCommands();
            step = "getting the bus";
            var bus = AudioRuntime.GetBus(targetBus);
            step = "getting its channel group";
            Fail(bus.GetChannelGroup(out mGroup));
            step = "adding the unit to the group";
            Fail(mGroup!.AddDsp(-1, mFFT));
        }
        catch (Exception ex)
        {
            Debugger.LogWarning("AudioSpectrumData: " + step + " failed for " + targetBus + ": " + ex.Message);
        }
    }

    public string busTag { get; }

    public int windowSize { get; }

    public int bufferSize { get; }

    public float[] datas { get; }

    public Texture2D? texture { get; private set; }

    /// <summary>Once a frame: smooths the unit's magnitudes into the values and the texture, then notifies. Allocates nothing.</summary>
    public void Update()
    {
        // Without data the frame is skipped whole: values stay as they were, nobody is notified
        // and queued removals wait.
        if (mFFT == null || mFFT.GetParameterData(Dsp.SpectrumParameter, out var data) != AudioResult.Ok || data == null || data.NumChannels <= 0)
        {
            return;
        }

        var cur = mDoubleBuffer[mBufferIndex];
        // After the flip the index points at last frame's result, which the next Update will
        // overwrite.
        mBufferIndex = 1 - mBufferIndex;
        var prev = mDoubleBuffer[mBufferIndex];
        var magnitudes = data.Spectrum[0];
        var count = Math.Min(magnitudes.Length, cur.Length);
        Array.Copy(magnitudes, cur, count);
        const float blend = 1 - smoothingFactor;
        cur[0] = prev[0] * smoothingFactor + cur[0] * blend;
        for (var i = 0; i < bufferSize; i++)
        {
            var v = prev[i + 1] * smoothingFactor + cur[i + 1] * blend;
            cur[i + 1] = v;
            // Maps decibels linearly onto the range: a magnitude of 0.001 is −60 dB, giving 40/90
            // or about 0.44. A magnitude of 1 gives 1.11, which the clamp cuts to 1.
            var level = v > 0 ? (20 * MathF.Log10(v) - minDecibel) * (1 / (maxDecibel - minDecibel)) : 0;
            datas[i] = Math.Clamp(float.IsFinite(level) ? level : 0, 0, 1);
        }

        if (texture != null && mPixelDatas != null)
        {
            for (var i = 0; i < bufferSize; i++)
            {
                mPixelDatas[i] = (byte)(datas[i] * 255);
            }

            texture.SetPixelData(mPixelDatas);
            texture.Apply();
        }

        // Sweeping before notifying keeps a handler that has asked to leave from getting another
        // 1.
        ApplyRemovals();
        Notify(1);
    }

    public void Release()
    {
        if (mFFT != null && mGroup != null)
        {
            AudioManager.ERRCHECK(mGroup.RemoveDsp(mFFT));
        }

        mGroup = null;
        if (mFFT != null)
        {
            AudioManager.ERRCHECK(mFFT.Release());
        }

        mFFT = null;
        if (texture != null)
        {
            texture.Dispose();
            texture = null;
        }

        // The unit and texture are already gone when handlers see the 0, and one queued for
        // removal still receives it.
        Notify(0);
        ApplyRemovals();
    }

    public void AddSubscriber(Action<int> handler)
    {
        // Delegates are immutable, so a combined list is built and swapped in only if the field
        // still holds the one read; otherwise it tries again.
        Action<int>? seen, next;
        do
        {
            seen = Volatile.Read(ref mSubscribers);
            next = (Action<int>)Delegate.Combine(seen, handler);
        }
        while (Interlocked.CompareExchange(ref mSubscribers, next, seen) != seen);
    }

    /// <summary>Takes effect at the end of the next update or release, so a handler may leave from inside its own notice.</summary>
    public void DelSubscriber(Action<int> handler)
    {
        lock (mSubscribersToRemove)
        {
            mSubscribersToRemove.Add(handler);
        }
    }

    private static void Fail(int result)
    {
        if (result != AudioResult.Ok)
        {
            throw new AudioException(result, AudioResult.Text(result));
        }
    }

    /// <summary>Each subscriber on its own guard: one that throws is logged and neither stops the others nor the frame's sweep.</summary>
    private void Notify(int value)
    {
        // Walks the list as read here, so a handler added during the loop is first called at the
        // next notice.
        foreach (var handler in Delegate.EnumerateInvocationList(Volatile.Read(ref mSubscribers)))
        {
            try
            {
                handler(value);
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }
        }
    }

    private void ApplyRemovals()
    {
        lock (mSubscribersToRemove)
        {
            foreach (var handler in mSubscribersToRemove)
            {
                Action<int>? seen, next;
                do
                {
                    // Delegate.Remove takes out one matching entry, so a handler added twice needs
                    // two removals.
                    seen = Volatile.Read(ref mSubscribers);
                    next = (Action<int>?)Delegate.Remove(seen, handler);
                }
                while (Interlocked.CompareExchange(ref mSubscribers, next, seen) != seen);
            }

            mSubscribersToRemove.Clear();
        }
    }
}
#pragma warning restore IDE1006
