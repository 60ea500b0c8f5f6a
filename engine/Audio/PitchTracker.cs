namespace Engine.Audio;

/// <summary>
/// Follows the pitch of a voice: every 1 / <see cref="PitchRecordsPerSecond"/> s it looks at the last window of
/// samples, finds the period by the cumulative mean normalised difference of the signal with itself (the first dip
/// under a threshold, refined between lags), and reports the pitch and its MIDI note. Voices from 60 Hz to 1.2 kHz
/// are followed; a quiet or unpitched window gives no record. Allocates only when the rate changes.
/// </summary>
public sealed class PitchTracker
{
    private const float MinHz = 60;
    private const float MaxHz = 1200;
    private const float Threshold = 0.15f;
    private const float QuietRms = 0.005f;

    private float[] m_window = [];
    private float[] m_difference = [];
    private int m_written;
    private int m_sinceRecord;
    private int m_sampleRate;
    private int m_step;
    private int m_decimation = 1;
    private int m_decimated;
    private float m_decimationSum;

    /// <summary>The samples' rate in Hz; setting it starts afresh.</summary>
    public int SampleRate
    {
        get => m_sampleRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 8000);
            m_sampleRate = value;

            // Rates above 24 kHz are averaged down first: a voice's fundamental needs no more, and the search is quadratic.
            m_decimation = System.Math.Max(1, value / 24000);
            var rate = (float)value / m_decimation;
            var maxLag = (int)(rate / MinHz) + 2;
            m_window = new float[2 * maxLag];
            m_difference = new float[maxLag + 1];
            m_written = 0;
            m_sinceRecord = 0;
            UpdateStep();
        }
    }

    /// <summary>How many records a second of samples gives, 1 to 1000.</summary>
    public int PitchRecordsPerSecond
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1000);
            field = value;
            UpdateStep();
        }
    } = 50;

    /// <summary>The latest record; zeros before the first and after a quiet window.</summary>
    public PitchRecord CurrentPitchRecord { get; private set; }

    /// <summary>Each pitch found, on the thread that processes the samples.</summary>
    public event Action<PitchTracker, PitchRecord>? PitchDetected;

    /// <summary>The MIDI note nearest a frequency; 0 for none.</summary>
    public static int MidiNote(float hz) => hz > 0 ? (int)MathF.Round(69 + (12 * MathF.Log2(hz / 440f))) : 0;

    public void ProcessBuffer(float[] buffer, int count)
    {
        if (m_sampleRate == 0)
        {
            throw new InvalidOperationException("the pitch tracker needs its sample rate first");
        }

        count = System.Math.Clamp(count, 0, buffer.Length);
        for (var i = 0; i < count; i++)
        {
            m_decimationSum += float.IsFinite(buffer[i]) ? buffer[i] : 0;
            if (++m_decimated < m_decimation)
            {
                continue;
            }

            m_window[m_written % m_window.Length] = m_decimationSum / m_decimation;
            m_written++;
            m_decimated = 0;
            m_decimationSum = 0;
            if (++m_sinceRecord >= m_step && m_written >= m_window.Length)
            {
                m_sinceRecord = 0;
                Measure();
            }
        }
    }

    private void UpdateStep() =>
        m_step = m_sampleRate == 0 ? 1 : System.Math.Max(1, m_sampleRate / m_decimation / PitchRecordsPerSecond);

    private void Measure()
    {
        var rate = (float)m_sampleRate / m_decimation;
        var length = m_window.Length;
        var start = m_written % length;
        float Sample(int i) => m_window[(start + i) % length];

        double energy = 0;
        for (var i = 0; i < length; i++)
        {
            energy += Sample(i) * Sample(i);
        }

        var minLag = (int)(rate / MaxHz);
        var maxLag = m_difference.Length - 1;
        var half = length / 2;
        if (System.Math.Sqrt(energy / length) < QuietRms)
        {
            CurrentPitchRecord = default;
            return;
        }

        m_difference[0] = 1;
        double running = 0;
        var found = -1;
        for (var lag = 1; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (var i = 0; i < half; i++)
            {
                var delta = Sample(i) - Sample(i + lag);
                sum += delta * delta;
            }

            running += sum;
            m_difference[lag] = running > 0 ? (float)(sum * lag / running) : 1;
            if (found < 0 && lag > minLag && m_difference[lag - 1] < Threshold && m_difference[lag] >= m_difference[lag - 1])
            {
                found = lag - 1;
                break;
            }
        }

        if (found < 1)
        {
            CurrentPitchRecord = default;
            return;
        }

        // A parabola through the dip and its neighbours places the period between whole lags.
        float a = m_difference[found - 1], b = m_difference[found], c = m_difference[found + 1];
        var bend = a - (2 * b) + c;
        var period = found + (bend != 0 ? 0.5f * (a - c) / bend : 0);
        var pitch = rate / period;
        CurrentPitchRecord = new PitchRecord(pitch, MidiNote(pitch));
        PitchDetected?.Invoke(this, CurrentPitchRecord);
    }
}
