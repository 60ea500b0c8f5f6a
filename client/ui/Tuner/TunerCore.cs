/*
 * Samples performance once per Update and feeds an overlay view. Awake starts the clock and sizes
 * the frame-rate ring; Update then measures one real-time delta and hands it to the frame-rate,
 * memory and texture steps, which each keep their own timer and graph ring. Texts wait until more
 * than an update period has gathered, while graph points go to the view in each sampled frame. The
 * memory and texture steps share PushMiBs, StartGraphs and PushGraphs, which step through
 * consecutive TextField and GraphIndex values, so the order of those enums matters here. Setting
 * the view clears the flags that make each step set up its graphs again.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Native;

namespace QK.Tuner;

/// <summary>
/// Measures the frame rate, the process memory and the texture memory every frame, keeps 128 frames of history of
/// each, and pushes texts, text colours and graph points into its view at the update period. Without a view it still
/// samples the frame rate. Once the graphs have started and the number tables cover the values shown, a frame
/// allocates nothing. A frame whose real time did not advance adds no sample.
/// </summary>
public sealed class TunerCore : QK.Core.OrrelSingleton<TunerCore>
{
#pragma warning disable IDE1006 // the names the overlay's interface gives them
    public const int k_graphResolution = 128;
    public const int k_fpsMinSamplesCount = 1000;
    public const int k_prettyFpsThreshold = 60;
    public const int k_cautionFpsThreshold = 30;
    public const float k_toMegaBytes = 1f / (1 << 20);

    /// <summary>
    /// Real time at the previous Update; Awake sets it so that the first delta counts from there.
    /// </summary>
    private float m_commonTimer;
    private float m_commonDeltaTime = 0.001f;
    private float m_updatePeriod = 0.25f;
    private int m_samplesCapacity = 1024;
    private Color m_prettyFpsColor = new(118 / 255f, 212 / 255f, 58 / 255f, 1f);
    private Color m_cautionFpsColor = new(243 / 255f, 232 / 255f, 0f, 1f);
    private Color m_criticalFpsColor = new(220 / 255f, 41 / 255f, 30 / 255f, 1f);
    private Color m_reservedRamColor = new(205 / 255f, 84 / 255f, 229 / 255f, 1f);
    private Color m_allocatedRamColor = new(1f, 190 / 255f, 60 / 255f, 1f);
    private Color m_managedRamColor = new(0.3f, 0.65f, 1f, 1f);
    private float m_fpsUpdateTimer;
    private int m_fpsUpdateCounter;
    /// <summary>
    /// Ring of whole-number frame rates. Slots not yet written hold 0, which the sorted copy relies
    /// on.
    /// </summary>
    private int[] m_fpsSamples = [];
    private int[] m_fpsSamplesSorted = [];
    /// <summary>
    /// How many of the lowest samples make up the 1% and 0.1% figures; ResetFPS derives both from
    /// the capacity.
    /// </summary>
    private int m_onePercentSamples = 10;
    private int m_onePermillageSamples = 1;
    private int m_fpsSamplesIndex;
    private int m_fpsSamplesCount;
    /// <summary>
    /// The last 128 samples for the graph, kept apart from the larger ring behind the averages, so
    /// ResetFPS leaves the graph alone.
    /// </summary>
    private int[]? m_fpsNative;
    private float[]? m_fpsNormalized;
    /// <summary>
    /// Frame rate drawn at the full height of the graph; it jumps up with a new peak and sinks by 1
    /// a frame.
    /// </summary>
    private int m_maxFps;
    private int m_indexFps;
    private float m_ramUpdateTimer;
    private readonly float[] m_ramReserved = new float[k_graphResolution];
    private readonly float[] m_ramReservedNormalized = new float[k_graphResolution];
    private readonly float[] m_ramAllocated = new float[k_graphResolution];
    private readonly float[] m_ramAllocatedNormalized = new float[k_graphResolution];
    private readonly float[] m_ramManaged = new float[k_graphResolution];
    private readonly float[] m_ramManagedNormalized = new float[k_graphResolution];
    private int m_indexRam;
    private float m_texUpdateTimer;
    private readonly float[] m_texTotal = new float[k_graphResolution];
    private readonly float[] m_texTotalNormalized = new float[k_graphResolution];
    private readonly float[] m_texCurrent = new float[k_graphResolution];
    private readonly float[] m_texCurrentNormalized = new float[k_graphResolution];
    private readonly float[] m_texNonstream = new float[k_graphResolution];
    private readonly float[] m_texNonstreamNormalized = new float[k_graphResolution];
    private int m_indexTex;
    private bool m_isFpsGraphInitialized;
    private bool m_isRamGraphInitialized;
    private bool m_isSysInfoInitialized;
    private bool m_isTexGraphInitialized;
    private ITunerUI? m_uiImp;
#pragma warning restore IDE1006

    /// <summary>The memory and texture histories and their points, each three in the order of their graphs.</summary>
    private readonly float[][] m_ramHistories;
    private readonly float[][] m_ramPoints;
    private readonly float[][] m_texHistories;
    private readonly float[][] m_texPoints;

    /// <summary>Largest sample ring: beyond it the per-frame sort would cost more than a frame is worth.</summary>
    private const int MaxSamplesCapacity = 65536;

    /// <summary>Updates per second; 0 or less gives one a second.</summary>
    public int FpsUpdateRate
    {
        // A rate of 4 gives a period of 0.25 s; the lower bound of 1 also keeps the division away
        // from 0.
        set => m_updatePeriod = 1f / System.Math.Max(1, value);
    }

    public TunerCore()
    {
        m_ramHistories = [m_ramReserved, m_ramAllocated, m_ramManaged];
        m_ramPoints = [m_ramReservedNormalized, m_ramAllocatedNormalized, m_ramManagedNormalized];
        m_texHistories = [m_texTotal, m_texCurrent, m_texNonstream];
        m_texPoints = [m_texTotalNormalized, m_texCurrentNormalized, m_texNonstreamNormalized];
    }

    /// <summary>Length of the frame-rate sample ring, at least 1000 and at most 65 536; a new length drops the samples.</summary>
    public int FpsSamplesCapacity
    {
        get => m_samplesCapacity;
        set
        {
            // A request for 500 becomes 1000. This floor keeps the 0.1% share, capacity / 1000, at
            // 1 sample or more.
            var capacity = System.Math.Max(k_fpsMinSamplesCount, value);
            if (capacity > MaxSamplesCapacity)
            {
                Log.Warning($"TunerCore: {value} frame-rate samples is more than {MaxSamplesCapacity}; using {MaxSamplesCapacity}");
                capacity = MaxSamplesCapacity;
            }

            // Setting the capacity already in use keeps the samples gathered so far.
            if (capacity != m_samplesCapacity)
            {
                m_samplesCapacity = capacity;
                ResetFPS();
            }
        }
    }

    /// <summary>The view (none to stop pushing); setting one, even the same again, restarts every graph and the system text.</summary>
#pragma warning disable IDE1006 // the name the overlay's interface gives it
    public ITunerUI? ui
#pragma warning restore IDE1006
    {
        set
        {
            m_uiImp = value;
            // With the flags down, the next update sends colours again, empties the histories and
            // rewrites the system text, so a new view does not start with points gathered for an
            // earlier one.
            m_isFpsGraphInitialized = m_isRamGraphInitialized = m_isSysInfoInitialized = m_isTexGraphInitialized = false;
        }
    }

    /// <summary>
    /// Has to run before the first UpdateFps, because both arrays start with length 0 and the ring
    /// index is taken modulo the capacity. The arrays, index and count change together: the valid
    /// samples must fill the ring from slot 0. A capacity of 1024 gives shares of 10 and 1.
    /// </summary>
    public void ResetFPS()
    {
        m_fpsSamples = new int[m_samplesCapacity];
        m_fpsSamplesSorted = new int[m_samplesCapacity];
        m_onePercentSamples = m_samplesCapacity / 100;
        m_onePermillageSamples = m_samplesCapacity / 1000;
        m_fpsSamplesIndex = 0;
        m_fpsSamplesCount = 0;
    }

    public void SetFpsTextAndColor(TextField field, int fpsValue)
    {
        m_uiImp?.SetText(field, TunerString.ToStringNonAlloc(fpsValue));
        SetFpsRelatedTextColor(field, fpsValue);
    }

    /// <summary>
    /// 60 and above takes the pretty colour, 30 to 59 the caution colour and anything lower the
    /// critical one. The value is a frame rate even when the field shows something else, as with
    /// the frame time.
    /// </summary>
    public void SetFpsRelatedTextColor(TextField field, int fpsValue) =>
        m_uiImp?.SetTextColor(field, fpsValue >= k_prettyFpsThreshold ? m_prettyFpsColor : fpsValue >= k_cautionFpsThreshold ? m_cautionFpsColor : m_criticalFpsColor);

    protected override void Awake()
    {
        m_commonTimer = Time.RealtimeSinceStartup;
        ResetFPS();
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        var delta = now - m_commonTimer;
        m_commonTimer = now;
        m_commonDeltaTime = delta;
        UpdateFps(delta);
        UpdateRam(delta);
        UpdateTexRam(delta);
        UpdateSystemInfo();
    }

    /// <summary>
    /// Halves go to the even neighbour: 62.5 becomes 62 and 63.5 becomes 64.
    /// </summary>
    private static int RoundEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private void UpdateFps(float delta)
    {
        // Keeps 1 / delta finite before it is cast to int; written as a negation, the test turns
        // away NaN as well. The memory and texture steps still run in such a frame.
        if (!(delta > 0f))
        {
            return;
        }

        var sample = RoundEven(1f / delta);
        m_fpsSamples[m_fpsSamplesIndex] = sample;
        m_fpsSamplesIndex = (m_fpsSamplesIndex + 1) % m_samplesCapacity;
        m_fpsSamplesCount = System.Math.Min(m_fpsSamplesCount + 1, m_samplesCapacity);

        // Samples are not negative, so they add up as unsigned; a full ring of 65,536 samples fits
        // as long as they average 65,535 or less.
        uint sum = 0;
        for (var i = 0; i < m_fpsSamplesCount; i++)
        {
            sum += (uint)m_fpsSamples[i];
        }

        var average = (int)((float)sum / m_fpsSamplesCount);
        // Sorting a copy leaves the ring in order of arrival, which the overwriting of the oldest
        // sample depends on.
        Array.Copy(m_fpsSamples, m_fpsSamplesSorted, m_samplesCapacity);
        Array.Sort(m_fpsSamplesSorted);
        // The unwritten zeros sort to the front, so the valid samples are the last ones: with a
        // capacity of 1024 and 24 samples they start at 1000.
        var firstValid = m_samplesCapacity - m_fpsSamplesCount;
        // Until enough samples exist, the mean covers those there are, so LowMean does not read
        // past the end of the array.
        var permille = LowMean(firstValid, System.Math.Min(m_fpsSamplesCount, m_onePermillageSamples));
        var percent = LowMean(firstValid, System.Math.Min(m_fpsSamplesCount, m_onePercentSamples));

        m_fpsUpdateTimer += delta;
        m_fpsUpdateCounter++;
        if (m_fpsUpdateTimer > m_updatePeriod)
        {
            // The rate comes from frames counted over the time gathered, not from single samples:
            // 13 frames in 0.26 s show as 50 fps and 20.0 ms.
            var periodRate = RoundEven(m_fpsUpdateCounter / m_fpsUpdateTimer);
            if (m_uiImp != null)
            {
                SetFpsTextAndColor(TextField.Fps_Utility, periodRate);
                SetFpsTextAndColor(TextField.Fps_Average, average);
                SetFpsTextAndColor(TextField.Fps_Percent, percent);
                SetFpsTextAndColor(TextField.Fps_Permillage, permille);
                m_uiImp.SetText(TextField.Fps_FrameTime, TunerString.ToStringNonAlloc(m_fpsUpdateTimer * 1000f / m_fpsUpdateCounter, "0.0"));
                SetFpsRelatedTextColor(TextField.Fps_FrameTime, periodRate);
            }

            // Restarts even without a view, so a view set later gets figures for a recent period
            // only.
            m_fpsUpdateTimer = 0f;
            m_fpsUpdateCounter = 0;
        }

        if (m_uiImp == null)
        {
            return;
        }

        // New arrays also clear the old graph, and a maximum of 0 lets the first peak set the
        // scale at once.
        if (!m_isFpsGraphInitialized || m_fpsNative == null || m_fpsNormalized == null)
        {
            m_isFpsGraphInitialized = true;
            m_uiImp.SetGraphColors(GraphIndex.Fps, m_prettyFpsColor, m_cautionFpsColor, m_criticalFpsColor);
            m_fpsNative = new int[k_graphResolution];
            m_fpsNormalized = new float[k_graphResolution];
            m_maxFps = 0;
            m_indexFps = 0;
        }

        m_fpsNative[m_indexFps] = sample;
        m_indexFps = (m_indexFps + 1) % k_graphResolution;
        var peak = 0;
        foreach (var entry in m_fpsNative)
        {
            peak = System.Math.Max(peak, entry);
        }

        // When the peak drops from 120 to 60, the top goes to 119, 118 and so on, reaching 60
        // after 60 frames, so the curve does not jump. The top stays at or above the peak, which
        // keeps the points within 1.
        m_maxFps = m_maxFps > 0 && peak < m_maxFps ? m_maxFps - 1 : peak;
        // With only zeros in the history the top would be 0 and the scale infinite.
        m_maxFps = System.Math.Max(1, m_maxFps);
        var scale = 1f / m_maxFps;
        for (var i = 0; i < k_graphResolution; i++)
        {
            // The index has already moved on, so it names the oldest slot and the points run from
            // oldest to newest.
            m_fpsNormalized[i] = scale * m_fpsNative[(m_indexFps + i) % k_graphResolution];
        }

        m_uiImp.SetGraphPoints(GraphIndex.Fps, m_fpsNormalized);
        // The markers use the scale of the points: with a top of 120, the 60 fps line lies at 0.5
        // and the 30 fps line at 0.25.
        m_uiImp.SetGraphParas(GraphIndex.Fps, new Vector4(k_graphResolution, scale * average, scale * k_prettyFpsThreshold, scale * k_cautionFpsThreshold));
    }

    /// <summary>The mean of the <paramref name="count"/> lowest valid samples, truncated.</summary>
    private int LowMean(int firstValid, int count)
    {
        // The array is sorted upwards, so the lowest valid samples start at firstValid: 20, 30 and
        // 32 give 27. The caller keeps count within the valid samples.
        var sum = 0;
        for (var i = 0; i < count; i++)
        {
            sum += m_fpsSamplesSorted[firstValid + i];
        }

        return count > 0 ? (int)((float)sum / count) : 0;
    }

    private void UpdateRam(float delta)
    {
        var reserved = MemoryStats.ReservedBytes * k_toMegaBytes;
        var allocated = MemoryStats.AllocatedBytes * k_toMegaBytes;
        var managed = MemoryStats.ManagedBytes * k_toMegaBytes;
        m_ramUpdateTimer += delta;
        if (m_ramUpdateTimer > m_updatePeriod)
        {
            if (m_uiImp != null)
            {
                PushMiBs(TextField.Ram_Reserved, reserved, allocated, managed);
            }

            // Restarts with or without a view, unlike the texture timer.
            m_ramUpdateTimer = 0f;
        }

        if (m_uiImp == null)
        {
            return;
        }

        if (!m_isRamGraphInitialized)
        {
            m_isRamGraphInitialized = true;
            m_indexRam = 0;
            StartGraphs(GraphIndex.Ram_Reserved, m_ramHistories);
        }

        PushGraphs(GraphIndex.Ram_Reserved, m_ramHistories, m_ramPoints, ref m_indexRam, reserved, allocated, managed);
        var paras = new Vector4(k_graphResolution, 0f, 0f, 0f);
        m_uiImp.SetGraphParas(GraphIndex.Ram_Reserved, paras);
        m_uiImp.SetGraphParas(GraphIndex.Ram_Allocated, paras);
        m_uiImp.SetGraphParas(GraphIndex.Ram_Managed, paras);
    }

    private void UpdateTexRam(float delta)
    {
        var total = TextureMemory.TotalBytes * k_toMegaBytes;
        var current = TextureMemory.CurrentBytes * k_toMegaBytes;
        var nonstream = TextureMemory.NonStreamingBytes * k_toMegaBytes;
        var desired = TextureMemory.DesiredBytes * k_toMegaBytes;
        var target = TextureMemory.TargetBytes * k_toMegaBytes;
        m_texUpdateTimer += delta;
        // The timer restarts only after a push. Time gathered without a view therefore counts, and
        // the texts appear in the first frame with a view once it exceeds a period.
        if (m_texUpdateTimer > m_updatePeriod && m_uiImp != null)
        {
            PushMiBs(TextField.Tex_Total, total, current, nonstream);
            m_texUpdateTimer = 0f;
        }

        if (m_uiImp == null)
        {
            return;
        }

        if (!m_isTexGraphInitialized)
        {
            m_isTexGraphInitialized = true;
            m_indexTex = 0;
            StartGraphs(GraphIndex.Tex_Total, m_texHistories);
        }

        // The scale returned here puts the desired and target markers at the same height as a
        // point of equal size.
        var scale = PushGraphs(GraphIndex.Tex_Total, m_texHistories, m_texPoints, ref m_indexTex, total, current, nonstream);
        m_uiImp.SetGraphParas(GraphIndex.Tex_Total, new Vector4(k_graphResolution, 0f, 0f, 0f));
        m_uiImp.SetGraphParas(GraphIndex.Tex_Current, new Vector4(k_graphResolution, desired * scale, 0f, 0f));
        m_uiImp.SetGraphParas(GraphIndex.Tex_Nonstream, new Vector4(k_graphResolution, target * scale, 0f, 0f));
    }

    private void UpdateSystemInfo()
    {
        // Written once for each setting of the view, so a later change of window size shows only
        // after the view is set again.
        if (m_uiImp == null || m_isSysInfoInitialized)
        {
            return;
        }

        m_isSysInfoInitialized = true;
        var gpu = DeviceInfo.Graphics;
        m_uiImp.SetText(TextField.Info,
            $"CPU: {DeviceInfo.ProcessorType} [{DeviceInfo.ProcessorCount} cores]\n"
            + $"GPU: {gpu.DeviceName}\n"
            + $"Graphics API: {gpu.DeviceVersion}\n"
            + $"RAM: {DeviceInfo.SystemMemorySize}MB\n"
            + $"VRAM: {gpu.MemorySize}MB. Max texture size: {gpu.MaxTextureSize}px. Shader level: {gpu.ShaderLevel}\n"
            + $"OS: {DeviceInfo.OperatingSystem} [{DeviceInfo.DeviceType}]\n"
            + $"Screen: {Screen.Width}x{Screen.Height} @{Screen.RefreshRate}Hz\n"
            + $"Window: {Screen.Width}x{Screen.Height} [{Screen.Dpi.ToString(System.Globalization.CultureInfo.InvariantCulture)} dpi]");
    }

    /// <summary>Three memory texts of consecutive fields, in the reserved, allocated and managed colours.</summary>
    private void PushMiBs(TextField first, float reserved, float allocated, float managed)
    {
        PushMiB(first, reserved, m_reservedRamColor);
        PushMiB(first + 1, allocated, m_allocatedRamColor);
        PushMiB(first + 2, managed, m_managedRamColor);
    }

    /// <summary>
    /// Callers check the view first. The fraction is cut off, so 511.9 MiB shows as 511.
    /// </summary>
    private void PushMiB(TextField field, float mib, Color color)
    {
        m_uiImp!.SetText(field, TunerString.ToStringNonAlloc((int)mib));
        m_uiImp.SetTextColor(field, color);
    }

    /// <summary>Three consecutive memory graphs from an empty history, in the reserved, allocated and managed colours over black.</summary>
    private void StartGraphs(GraphIndex first, float[][] histories)
    {
        var black = new Color(0f, 0f, 0f, 1f);
        Color[] colours = [m_reservedRamColor, m_allocatedRamColor, m_managedRamColor];
        for (var i = 0; i < histories.Length; i++)
        {
            Array.Clear(histories[i]);
            m_uiImp!.SetGraphColors(first + i, colours[i], black, black);
        }
    }

    /// <summary>
    /// Writes a frame's three values into their histories, fills the three point arrays oldest first on the first
    /// history's scale and pushes them to three consecutive graphs; returns that scale.
    /// </summary>
    private float PushGraphs(GraphIndex first, float[][] histories, float[][] points, ref int index, float value0, float value1, float value2)
    {
        // One index serves the three histories, so the same slot holds values of the same frame in
        // each.
        histories[0][index] = value0;
        histories[1][index] = value1;
        histories[2][index] = value2;
        index = (index + 1) % k_graphResolution;
        var largest = 0f;
        foreach (var entry in histories[0])
        {
            largest = MathF.Max(largest, entry);
        }

        // 0, not infinity, while the history holds nothing above 0.
        var scale = largest > 0f ? 1f / largest : 0f;
        for (var graph = 0; graph < histories.Length; graph++)
        {
            for (var i = 0; i < k_graphResolution; i++)
            {
                // Each graph is divided by the largest value of the first history, so their
                // heights compare: if that is 400 MiB, a value of 100 in the second graph lies at
                // 0.25.
                points[graph][i] = scale * histories[graph][(index + i) % k_graphResolution];
            }

            m_uiImp!.SetGraphPoints(first + graph, points[graph]);
        }

        return scale;
    }
}
