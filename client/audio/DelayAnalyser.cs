using Base;

/// <summary>
/// Measures a delay in the microphone signal: the mean level of every window that holds anything loud, runs of
/// consecutive loud windows, and, when exactly two runs were heard, the time between their loudest windows.
/// </summary>
#pragma warning disable IDE1006 // the members keep the names Lua uses
public sealed class DelayAnalyser(int minResolution, float effectiveVolue)
{
    private readonly int minResolution = minResolution;
    private readonly float effectiveVolue = effectiveVolue;
    private readonly List<VolumeRecord> averageVolumes = [];
    private int averageDataCnt;
    private float sum;
    private int sumNum;
    private int idx;
    private int volumeIdx;

    public bool Inited { get; set; }

    /// <summary>A window of more than 1000 ms, of 0 ms or less, or a rate of 0 or less is refused, logged, and leaves the analyser as it was.</summary>
    public void Init(int samplerate)
    {
        if (minResolution is <= 0 or > 1000 || samplerate <= 0)
        {
            Debugger.LogError($"DelayAnalyser.Init: a window of {minResolution} ms at {samplerate} Hz cannot be measured");
            return;
        }

        idx = 0;
        sum = 0;
        sumNum = 0;
        averageDataCnt = samplerate / (1000 / minResolution);
        Inited = true;
    }

    /// <summary>Takes the first <paramref name="len"/> samples, no more than <paramref name="data"/> holds.</summary>
    public void ProcessBuffer(float[]? data, int len)
    {
        if (data == null || averageDataCnt <= 0)
        {
            return;
        }

        var count = Math.Min(len, data.Length);
        for (var i = 0; i < count; i++)
        {
            var level = Math.Abs(data[i]);
            if (level > effectiveVolue)
            {
                sum += level;
                sumNum++;
            }

            if (++idx >= averageDataCnt)
            {
                var mean = sumNum == 0 ? 0 : sum / sumNum;
                if (mean > 0)
                {
                    averageVolumes.Add(new VolumeRecord(volumeIdx, mean));
                }

                volumeIdx++;
                idx = 0;
                sum = 0;
                sumNum = 0;
            }
        }
    }

    /// <summary>The delay in milliseconds, −1 for one run or none, −2 for three or more; then it starts afresh.</summary>
    public int GetDelay()
    {
        var groups = new List<RecordGroup> { new() };
        foreach (var record in averageVolumes)
        {
            var taken = false;
            foreach (var group in groups)
            {
                if (group.records.Count == 0 || record.idx == group.records[^1].idx + 1)
                {
                    group.records.Add(record);
                    taken = true;
                    break;
                }
            }

            if (!taken)
            {
                groups.Add(new RecordGroup { records = { record } });
            }
        }

        var result = groups.Count switch
        {
            2 => minResolution * (Loudest(groups[1]) - Loudest(groups[0])),
            1 => -1,
            _ => -2,
        };
        averageVolumes.Clear();
        volumeIdx = 0;
        idx = 0;
        sum = 0;
        sumNum = 0;
        return result;
    }

    private static int Loudest(RecordGroup group)
    {
        var best = group.records[0];
        foreach (var record in group.records)
        {
            if (record.value > best.value)
            {
                best = record;
            }
        }

        return best.idx;
    }

    public sealed record VolumeRecord(int idx, float value);

    public sealed class RecordGroup
    {
        public List<VolumeRecord> records = [];
    }
}
#pragma warning restore IDE1006
