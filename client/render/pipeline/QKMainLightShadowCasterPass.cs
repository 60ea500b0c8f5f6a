using Engine.Core;
using Engine.Pipeline.Forward;

namespace QK.Pipeline;

/// <summary>
/// The main-light shadow pass with interleaved cascades: a cyclic pattern of bit masks, one per frame, says which
/// cascades are rendered again; the others keep their area and receiver matrix from the frame they were last
/// rendered in. After <see cref="SetInterleave"/>, and whenever the kept slices cannot be reused (another camera, a
/// remade map, another cascade count or splits), one frame renders every cascade and clears the whole map.
/// </summary>
public sealed class QKMainLightShadowCasterPass : MainLightShadowCasterPass
{
    public static readonly int[] k_defaultInterleave = [255];
    private int m_mask = 255;

#pragma warning disable IDE1006
    public static int[] s_interleavePattern => Here.Pattern;
    public static int s_interleaveIndex => Here.Index;
    public static bool s_firstFrameAfterReset => Here.FirstFrameAfterReset;
#pragma warning restore IDE1006

    private static InterleaveState Here => EngineContext.Current.GetOrAdd(static () => new InterleaveState());

    /// <summary>Selects the pattern (null or empty: every cascade every frame); the next frame renders all cascades.</summary>
    public static void SetInterleave(int[]? pattern)
    {
        var here = Here;
        here.Pattern = pattern is { Length: > 0 } ? [.. pattern] : k_defaultInterleave;
        here.FirstFrameAfterReset = true;
        here.Index = 0;
    }

    protected override void BeginShadowFrame()
    {
        var here = Here;
        if (SetupChanged)
        {
            here.FirstFrameAfterReset = true;
        }

        m_mask = here.Pattern[here.Index % here.Pattern.Length];
    }

    protected override bool NeedRenderShadowSlice(int cascade) => (m_mask & (1 << cascade)) != 0 || Here.FirstFrameAfterReset;

    protected override bool NeedClearPerShadowSlice() => !Here.FirstFrameAfterReset;

    protected override void EndShadowFrame()
    {
        var here = Here;
        here.Index = (here.Index + 1) % here.Pattern.Length;
        here.FirstFrameAfterReset = false;
    }

    private sealed class InterleaveState
    {
        public int[] Pattern = k_defaultInterleave;
        public int Index;
        public bool FirstFrameAfterReset;
    }
}
