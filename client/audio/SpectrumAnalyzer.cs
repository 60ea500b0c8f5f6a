/// <summary>
/// A level meter per FFT bin within a band, averages over frequency ranges and the sung or played key: the strongest
/// peaks, their harmonic spacing, the fundamental and the nearest of 121 semitone keys (key 48 at 441 Hz).
/// </summary>
#pragma warning disable IDE1006 // the members keep the names Lua uses
public sealed class SpectrumAnalyzer
{
    /// <summary>
    /// The frequency of key 48. The whole key table is derived from it by octaves and semitones.
    /// </summary>
    public const float baseKeyfrequency = 441;
    private const int KeyCount = 121;

    /// <summary>
    /// Ratios of 0 to 12 semitones above a note, from 1 up to 2, the octave.
    /// </summary>
    private static readonly double[] scales = [.. Enumerable.Range(0, 13).Select(s => Math.Pow(2, s / 12.0))];
    private static readonly Lazy<List<float>> s_keys = new(BuildKeys);

    private readonly int _samplerate;
    private readonly int _numsamples;
    private readonly int _centerFreq;
    private readonly float[] _realOut;
    private readonly float[] _imagOut;
    private readonly float _minFrequency;
    private readonly float _maxFrequency;
    private readonly float[] _meterDatas;
    private readonly int _startIndex;
    /// <summary>
    /// The lists from here on are working storage, emptied and refilled by each key search to spare
    /// allocations. One analyser therefore cannot serve two searches at the same time.
    /// </summary>
    private readonly List<int> m_peaks = [];
    private readonly List<float> m_peakLevels = [];
    private readonly List<HarmonicBase> m_bases = [];
    private readonly List<HarmonicBase> m_chosen = [];
    private readonly List<float> m_refined = [];
    private readonly List<List<float>> m_groups = [];
    private readonly List<int> m_tied = [];
    /// <summary>
    /// The group number of each value in the last Group call, at the value's own index.
    /// </summary>
    private readonly List<int> m_groupOf = [];

    /// <summary>A rate of 0 or less, a block of 0 or less or above 65536 samples, or a band that is not a number or runs backwards raises "Invalid argument".</summary>
    public SpectrumAnalyzer(int samplerate, int numsamples, float minFrequency, float maxFrequency)
    {
        if (samplerate <= 0 || numsamples <= 0 || numsamples > 65536 || !float.IsFinite(minFrequency) || !float.IsFinite(maxFrequency) || minFrequency < 0 || maxFrequency < 0)
        {
            throw new ArgumentException("Invalid argument");
        }

        _samplerate = samplerate;
        // ComputeFFT accepts only the length that results here, which may differ from the
        // numsamples passed in.
        _numsamples = FFT.NextPowerOfTwo(numsamples);
        _centerFreq = samplerate / 2;
        _realOut = new float[_numsamples];
        _imagOut = new float[_numsamples];
        _minFrequency = minFrequency;
        // A maximum of 0 means the whole band; either way it is held to half the sample rate.
        _maxFrequency = Math.Min(maxFrequency == 0 ? samplerate : maxFrequency, samplerate / 2);
        if (_minFrequency > _maxFrequency)
        {
            throw new ArgumentException("Invalid argument");
        }

        _startIndex = (int)(_minFrequency * _numsamples / samplerate);
        // The upper bin is excluded. At 44100 Hz and 1024 samples, a band of 100 to 5000 Hz starts
        // at bin 2 and ends before bin 116, which gives 114 meters.
        _meterDatas = new float[Math.Max(0, (int)(_maxFrequency * _numsamples / samplerate) - _startIndex)];
    }

    /// <summary>
    /// The one shared list, not a copy: a caller that changes it changes the keys for every
    /// analyser.
    /// </summary>
    public static List<float> KeyFrequencys => s_keys.Value;

    public float[] MeterDatas => _meterDatas;

    /// <summary>The meter of one block of exactly the analyser's length; any other block leaves the meter as it was.</summary>
    public void ComputeFFT(float[]? buffer, int size)
    {
        if (size != _numsamples || buffer == null || buffer.Length < size)
        {
            return;
        }

        FFT.Compute(_numsamples, buffer, null, _realOut, _imagOut, false);
        for (var i = 0; i < _meterDatas.Length; i++)
        {
            var bin = _startIndex + i;
            var power = _realOut[bin] * _realOut[bin] + _imagOut[bin] * _imagOut[bin];
            // Power is the squared magnitude, so a magnitude of 10 gives power 100 and level 40.
            // The next line holds the level to 0..100: silence (minus infinity) and NaN become 0,
            // plus infinity becomes 100.
            var level = 20 * MathF.Log10(power);
            _meterDatas[i] = level > 0 && float.IsFinite(level) ? Math.Min(level, 100) : level > 0 ? 100 : 0;
        }
    }

    public float GetAverageValue(float fromFrequency, float toFrequency)
    {
        if (!float.IsFinite(fromFrequency) || !float.IsFinite(toFrequency) || fromFrequency >= toFrequency)
        {
            return 0;
        }

        var a = Bin(fromFrequency);
        var b = Bin(toFrequency);
        // A range that falls within a single bin has no width to average over and gives 0.
        if (a >= b)
        {
            return 0;
        }

        var sum = 0f;
        for (var bin = a; bin < b; bin++)
        {
            var i = (long)bin - _startIndex;
            if (i >= 0 && i < _meterDatas.Length)
            {
                sum += _meterDatas[i];
            }
        }

        // Divides by all bins asked for, including those outside the band, which add nothing: bins
        // 0 to 9 against a band starting at bin 2 sum eight meters but divide by 10.
        return sum / (b - a);
    }

    /// <summary>
    /// Takes a fractional index too. With a first bin of 2 at 44100 Hz and 1024 samples, index 10
    /// is bin 12, about 516.8 Hz.
    /// </summary>
    public float GetMeterIndexFrequency(float index) => (_startIndex + index) * _samplerate / _numsamples;

    public int FrequencyToKeyIndex(float frequency)
    {
        // Written as a negation so that NaN is refused as well.
        if (!(frequency > 0 && frequency < _centerFreq))
        {
            return -1;
        }

        var keys = KeyFrequencys;
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < keys.Count; i++)
        {
            // Distance is in plain Hz, not in semitones: 450 Hz is 9 from key 48 (441) and about
            // 17 from key 49 (467.2), so it gives 48. On equal distances the lower key stays.
            var distance = Math.Abs(keys[i] - frequency);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return best;
    }

    public int MeterIndexToKeyIndex(float index) => FrequencyToKeyIndex(GetMeterIndexFrequency(index));

    public int GetKeyIndex() => FrequencyToKeyIndex(GetKeyFrequency());

    /// <summary>The fundamental in Hz from the harmonic spacing of the meter's peaks; 0 when nothing is loud enough.</summary>
    public float GetKeyFrequency()
    {
        var m = _meterDatas;
        var loudest = 0f;
        var loudestBin = 0;
        m_peaks.Clear();
        m_peakLevels.Clear();
        // Leaves three meters free on each side for the comparison below, so a meter with fewer
        // than seven entries has no peaks.
        for (var k = 3; k <= m.Length - 4; k++)
        {
            var v = m[k];
            if (v < 5)
            {
                continue;
            }

            // Tracks the loudest bin whether or not it is a peak. Bins are stored counted from 0
            // Hz, not from the band's start, because the harmonic search relies on their
            // multiples.
            if (v > loudest)
            {
                loudest = v;
                loudestBin = _startIndex + k;
            }

            // Strictly above all three neighbours on each side, so a flat top, such as two
            // adjacent meters held at 100, is no peak, and two peaks are at least four bins apart.
            if (v > m[k - 3] && v > m[k - 2] && v > m[k - 1] && v > m[k + 1] && v > m[k + 2] && v > m[k + 3])
            {
                m_peaks.Add(_startIndex + k);
                m_peakLevels.Add(v);
            }
        }

        // Drops peaks under 40% of the loudest level, for example under 32 when it is 80. Going
        // backwards keeps the indexes still to be visited valid.
        for (var i = m_peaks.Count - 1; i >= 0; i--)
        {
            if (m_peakLevels[i] < 2 * loudest / 5)
            {
                m_peaks.RemoveAt(i);
                m_peakLevels.RemoveAt(i);
            }
        }

        return ToHz(m_peaks.Count switch
        {
            0 => 0,
            1 => loudestBin,
            _ => Harmonics(loudestBin),
        });
    }

    /// <summary>
    /// Key 0 is 441 / 16 = 27.5625 Hz; ten octaves of twelve keys follow, up to 28224 Hz, which
    /// makes 121. Each octave starts at the last key of the one before, so s begins at 1 to avoid
    /// adding it twice.
    /// </summary>
    private static List<float> BuildKeys()
    {
        var keys = new List<float>(KeyCount) { (float)(baseKeyfrequency * Math.Pow(2, -4)) };
        for (var i = 0; i < 10; i++)
        {
            var b = (float)(baseKeyfrequency * Math.Pow(2, i - 4));
            for (var s = 1; s <= 12; s++)
            {
                keys.Add((float)(b * scales[s]));
            }
        }

        return keys;
    }

    private float ToHz(float bin) => bin * _samplerate / _numsamples;

    /// <summary>
    /// Clamped as a double before the cast, so that a huge frequency cannot overflow the int.
    /// </summary>
    private int Bin(float frequency) => (int)Math.Clamp((double)frequency * _numsamples / _samplerate, int.MinValue, int.MaxValue);

    /// <summary>
    /// Estimates the fundamental as a fractional bin in three steps: pair each peak with the higher
    /// ones whose spacing fits a common base, keep the peaks with the most agreeing partners, then
    /// re-estimate from those and average the largest group. Falls back to the loudest bin when no
    /// pair fits.
    /// </summary>
    private float Harmonics(int loudestBin)
    {
        foreach (var b in m_bases)
        {
            b.Clear();
        }

        var used = 0;
        for (var a = 0; a < m_peaks.Count; a++)
        {
            HarmonicBase? current = null;
            for (var bi = a + 1; bi < m_peaks.Count; bi++)
            {
                int pa = m_peaks[a], pb = m_peaks[bi];
                int e = pb - pa, g = Math.Max(e, pa), h = Math.Min(e, pa);
                // Looks for the smallest j at which the larger of spacing and lower peak is about
                // j times the smaller, within 5 bins. Peaks 80 and 120 have spacing 40, and 80 = 2
                // × 40, so they point to 40 although no peak lies there. When the spacing is below
                // the lower peak only 1 to 5 are tried, otherwise up to 63.
                for (var j = 1; (j < 6 || e >= pa) && j <= 63; j++)
                {
                    if (Math.Abs(g - j * h) < 5)
                    {
                        if (current == null)
                        {
                            if (used == m_bases.Count)
                            {
                                m_bases.Add(new HarmonicBase());
                            }

                            current = m_bases[used++];
                            current.Bin = pa;
                        }

                        // The mean of both readings of the base: for peaks 40 and 121 the spacing
                        // is 81 and j is 2, so (40.5 + 40) / 2 = 40.25.
                        current.Estimates.Add(((float)g / j + h) / 2);
                        current.Members.Add(pb);
                        break;
                    }
                }
            }
        }

        if (used == 0)
        {
            return loudestBin;
        }

        var best = 0;
        m_chosen.Clear();
        for (var i = 0; i < used; i++)
        {
            var b = m_bases[i];
            // Group overwrites m_groupOf and m_groups, so its outcome must be used before the next
            // call.
            var winner = Group(b.Estimates, best, out var tiedCount);
            b.Chosen.Add(b.Bin);
            if (tiedCount == 1)
            {
                for (var e = 0; e < b.Estimates.Count; e++)
                {
                    if (m_groupOf[e] == winner)
                    {
                        b.Chosen.Add(b.Members[e]);
                    }
                }
            }
            else
            {
                b.Chosen.AddRange(b.Members);
            }

            // With a single largest group the base peak counts too: estimates 40, 40.25 and 60
            // keep two members and count 3. With a tie all members are kept, but the base is left
            // out of the count.
            var count = tiedCount == 1 ? b.Chosen.Count : b.Members.Count;
            if (count > best)
            {
                best = count;
                m_chosen.Clear();
                m_chosen.Add(b);
            }
            else if (count == best)
            {
                m_chosen.Add(b);
            }
        }

        m_refined.Clear();
        foreach (var b in m_chosen)
        {
            var x = b.Chosen;
            for (var p = 0; p < x.Count; p++)
            {
                for (var q = p + 1; q < x.Count; q++)
                {
                    // Chosen bins ascend, from the base peak through its members in search order,
                    // so the difference is positive. Only multiples up to 4 are accepted in this
                    // pass.
                    int d = x[q] - x[p], g = Math.Max(d, x[p]), h = Math.Min(d, x[p]);
                    for (var j = 1; j <= 4; j++)
                    {
                        if (Math.Abs(g - j * h) < 5)
                        {
                            m_refined.Add(((float)g / j + h) / 2);
                            break;
                        }
                    }
                }
            }
        }

        if (m_refined.Count == 0)
        {
            return loudestBin;
        }

        var top = Group(m_refined, 0, out _);
        var sum = 0f;
        foreach (var v in m_groups[top])
        {
            sum += v;
        }

        return sum / m_groups[top].Count;
    }

    /// <summary>
    /// Groups values by the first group whose first value lies less than 3 away; the group that first reached the
    /// largest size, and how many groups tie for it (a tie counts only while the size is at least <paramref name="atLeast"/>).
    /// </summary>
    private int Group(List<float> values, int atLeast, out int tied)
    {
        foreach (var g in m_groups)
        {
            g.Clear();
        }

        m_groupOf.Clear();
        m_tied.Clear();
        var groups = 0;
        var size = 0;
        var winner = -1;
        foreach (var v in values)
        {
            var c = 0;
            // Compares with the group's first value, not its mean, so order matters: of 40, 42 and
            // 44, the second joins the first, while 44 starts a group of its own.
            while (c < groups && !(Math.Abs(m_groups[c][0] - v) < 3))
            {
                c++;
            }

            if (c == groups)
            {
                if (groups == m_groups.Count)
                {
                    m_groups.Add([]);
                }

                groups++;
            }

            m_groups[c].Add(v);
            m_groupOf.Add(c);
            // Only a strictly larger size changes the winner, so the group that got there first
            // keeps the place; a new maximum also restarts the list of ties.
            if (m_groups[c].Count > size)
            {
                size = m_groups[c].Count;
                winner = c;
                m_tied.Clear();
                m_tied.Add(c);
            }
            else if (size >= atLeast && m_groups[c].Count == size)
            {
                m_tied.Add(c);
            }
        }

        tied = m_tied.Count;
        return winner;
    }

    /// <summary>
    /// One peak and the higher peaks that fit it. Estimates and Members are filled in step, so a
    /// group number found for an estimate also picks its member.
    /// </summary>
    private sealed class HarmonicBase
    {
        public int Bin;

        public List<float> Estimates { get; } = [];

        public List<int> Members { get; } = [];

        public List<int> Chosen { get; } = [];

        public void Clear()
        {
            Estimates.Clear();
            Members.Clear();
            Chosen.Clear();
        }
    }
}
#pragma warning restore IDE1006
