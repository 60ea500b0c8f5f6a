/*
 * Mixed stereo goes into a ring buffer per channel, and each block ends with a windowed FFT over
 * the newest samples, whose magnitudes wait in m_latest until GetParameterData copies them out.
 * The system's gate covers parameter writes, release and Process, so the buffers can't be swapped
 * halfway through a block. A second lock, m_spectrumGate, covers the published spectrum alone, so
 * a reader need not wait for a transform to finish. Where both are held, the system's gate is
 * taken first.
 */
namespace Engine.Audio;

/// <summary>
/// An FFT effect unit: it passes its group's mix through unchanged and keeps the spectrum of the latest window.
/// Parameters: 0 window size (128..16384, a power of two), 1 window shape (<see cref="DspFftWindow"/>), 2 the
/// spectrum (<see cref="GetParameterData"/>).
/// </summary>
public sealed class Dsp
{
    public const int WindowSizeParameter = 0;
    public const int WindowTypeParameter = 1;
    public const int SpectrumParameter = 2;
    private const int Channels = 2;

    private readonly CoreSystem m_system;
    private readonly object m_spectrumGate = new();
    private readonly DspFftData m_readout = new();
    private FftTransform m_fft = null!;
    private float[][] m_history = [];
    private float[][] m_latest = [];
    private float[] m_window = [];
    private float[] m_re = [];
    private float[] m_im = [];
    private int m_written;
    private DspFftWindow m_shape = DspFftWindow.Hamming;
    private bool m_hasSpectrum;

    internal Dsp(CoreSystem system)
    {
        m_system = system;
        Resize(2048);
    }

    internal bool IsReleased { get; private set; }

    public int WindowSize => m_fft.Size;

    public int SetParameterInt(int index, int value)
    {
        lock (m_system.Gate)
        {
            switch (index)
            {
                // A power of two shares no bit with the number below it: 1024 & 1023 is 0, while
                // 1000 & 999 is 992 and ends in InvalidParam. The index mask in Process relies on
                // this.
                case WindowSizeParameter when value is >= 128 and <= 16384 && (value & (value - 1)) == 0:
                    Resize(value);
                    return AudioResult.Ok;
                case WindowTypeParameter when Enum.IsDefined((DspFftWindow)value):
                    m_shape = (DspFftWindow)value;
                    m_window = Window(m_fft.Size, m_shape);
                    return AudioResult.Ok;
                default:
                    return AudioResult.InvalidParam;
            }
        }
    }

    public int GetParameterInt(int index, out int value)
    {
        value = index switch
        {
            WindowSizeParameter => m_fft.Size,
            WindowTypeParameter => (int)m_shape,
            _ => 0,
        };
        return index is WindowSizeParameter or WindowTypeParameter ? AudioResult.Ok : AudioResult.InvalidParam;
    }

    /// <summary>The spectrum; the record is the unit's own and is refilled by the next read. No channel until audio has passed.</summary>
    public int GetParameterData(int index, out DspFftData? data)
    {
        data = null;
        if (index != SpectrumParameter || IsReleased)
        {
            return AudioResult.InvalidParam;
        }

        lock (m_spectrumGate)
        {
            var bins = m_latest.Length == 0 ? 0 : m_latest[0].Length;
            // New arrays are made only when the layout differs, as after a resize. Otherwise the
            // same ones are overwritten, so a caller that wants to keep a spectrum must copy it.
            if (m_readout.Spectrum.Length != m_latest.Length || (bins > 0 && m_readout.Spectrum[0].Length != bins))
            {
                m_readout.Spectrum = [.. m_latest.Select(c => new float[c.Length])];
            }

            for (var c = 0; c < m_latest.Length; c++)
            {
                m_latest[c].CopyTo(m_readout.Spectrum[c], 0);
            }

            m_readout.Length = bins;
            m_readout.NumChannels = m_hasSpectrum ? m_latest.Length : 0;
        }

        data = m_readout;
        return AudioResult.Ok;
    }

    public int Release()
    {
        lock (m_system.Gate)
        {
            if (IsReleased)
            {
                return AudioResult.InvalidHandle;
            }

            IsReleased = true;
            m_system.DetachDsp(this);
            return AudioResult.Ok;
        }
    }

    /// <summary>On the mixer, under the system's gate: takes the block into the window and remakes the spectrum.</summary>
    internal void Process(float[] stereo, int frames)
    {
        var size = m_fft.Size;
        for (var f = 0; f < frames; f++)
        {
            m_history[0][m_written] = stereo[f * 2];
            m_history[1][m_written] = stereo[f * 2 + 1];
            // The mask wraps the index: with a size of 2048, position 2047 is followed by 0. After
            // the loop m_written points at the oldest sample kept.
            m_written = (m_written + 1) & (size - 1);
        }

        var scale = 0f;
        foreach (var w in m_window)
        {
            scale += w;
        }

        // A sine of amplitude 1 centred on a bin gives half the window's sum as its magnitude, so
        // 2 / sum brings it to 1. A rectangular window of 2048 sums to 2048, and 1024 × 2 / 2048 =
        // 1.
        scale = scale > 0 ? 2 / scale : 0;
        for (var c = 0; c < Channels; c++)
        {
            var history = m_history[c];
            for (var i = 0; i < size; i++)
            {
                // Reading starts at the oldest sample, so the window lies over the samples in time
                // order. The ring is left as it was, and blocks shorter than the window give
                // overlapping spectra.
                m_re[i] = history[(m_written + i) & (size - 1)] * m_window[i];
                m_im[i] = 0;
            }

            m_fft.Forward(m_re, m_im);
            lock (m_spectrumGate)
            {
                var latest = m_latest[c];
                // Half the bins are enough, since for real input the upper half mirrors the lower.
                for (var i = 0; i < latest.Length; i++)
                {
                    latest[i] = MathF.Sqrt(m_re[i] * m_re[i] + m_im[i] * m_im[i]) * scale;
                }

                m_hasSpectrum = true;
            }
        }
    }

    private static float[] Window(int size, DspFftWindow shape)
    {
        var window = new float[size];
        for (var i = 0; i < size; i++)
        {
            // Runs from 0 at the first sample to 1 at the last, so Hamming starts and ends at
            // 0.08. Sizes start at 128, which keeps the divisor above zero.
            var x = (double)i / (size - 1);
            window[i] = (float)(shape switch
            {
                DspFftWindow.Triangle => 1 - System.Math.Abs(2 * x - 1),
                DspFftWindow.Hamming => 0.54 - 0.46 * System.Math.Cos(2 * System.Math.PI * x),
                DspFftWindow.Hanning => 0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * x),
                DspFftWindow.Blackman => 0.42 - 0.5 * System.Math.Cos(2 * System.Math.PI * x) + 0.08 * System.Math.Cos(4 * System.Math.PI * x),
                _ => 1.0,
            });
        }

        return window;
    }

    /// <summary>
    /// Replaces all buffers that depend on the size together. The history starts again from
    /// silence, and readers see zero channels until the next Process.
    /// </summary>
    private void Resize(int size)
    {
        m_fft = new FftTransform(size);
        m_history = [new float[size], new float[size]];
        m_re = new float[size];
        m_im = new float[size];
        m_window = Window(size, m_shape);
        m_written = 0;
        lock (m_spectrumGate)
        {
            m_latest = [new float[size / 2], new float[size / 2]];
            m_hasSpectrum = false;
        }
    }
}
