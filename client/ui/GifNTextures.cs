/*
 * Plays a GIF on a single UiTexture. The constructor sums the frame delays into end times and
 * starts a timer; each tick goes through UpdateTimer to Update, which advances the clock and swaps
 * the picture. The frames are read from the GifNTexture on each update, so disposing that image
 * makes the next Update stop playback.
 */
using Base;
using Engine.Core;
using Engine.Ui;

/// <summary>Plays a <see cref="GifNTexture"/> into one interface texture, frame by frame, for its loop count (0: for ever).</summary>
public sealed class GifNTextures
{
#pragma warning disable IDE1006
    private readonly GifNTexture _gifNTexture;
    private readonly UiTexture? _tex;
    /// <summary>
    /// End time of each frame within a loop: delays of 0.1, 0.1 and 0.2 s give 0.1, 0.2 and 0.4.
    /// </summary>
    private readonly List<float> _ticks = [];
    private readonly float _totalTime;
    private float _curTime;
    private int _loopNum;
    private FrameRepeatTimer? timer;

    public GifNTextures(GifNTexture gifNTexture)
    {
        _gifNTexture = gifNTexture;
        var frames = gifNTexture.gifTextureList;
        if (frames is not [{ texture: { } first }, ..])
        {
            Debugger.LogWarning("GifNTextures: the GIF has no frames to play");
            return;
        }

        _tex = new UiTexture(first, UiDestroyMethod.Custom);
        foreach (var frame in frames)
        {
            _totalTime += frame.delay;
            _ticks.Add(_totalTime);
        }

        timer = TimerManager.Instance.AddFarmeRepeatTimer(0, 1, UpdateTimer);
    }

    public GifNTexture gifNTexture => _gifNTexture;

    public UiTexture? tex => _tex;
#pragma warning restore IDE1006

    public void UpdateTimer() => Update(Time.SmoothDeltaTime);

    public void Update(float deltaTime)
    {
        var frames = _gifNTexture.gifTextureList;
        if (_tex == null || frames == null || frames.Count != _ticks.Count || _totalTime <= 0)
        {
            Debugger.LogWarning("GifNTextures: the GIF's frames are gone; playback stops");
            Stop();
            return;
        }

        _curTime += deltaTime;
        if (_totalTime <= _curTime)
        {
            _curTime -= _totalTime;
            // A loop count of 0 fails the first test, so the GIF repeats; after the last loop the
            // return skips the search below and the picture on show stays.
            if (_gifNTexture.loopCount > 0 && ++_loopNum >= _gifNTexture.loopCount)
            {
                Stop();
                return;
            }
        }

        for (var i = 0; i < _ticks.Count; i++)
        {
            // The first end time not yet passed picks the frame: with ends 0.1, 0.2 and 0.4, a
            // clock of 0.15 picks frame 1.
            if (_curTime <= _ticks[i])
            {
                var shown = frames[i].texture;
                if (shown != null && _tex.nativeTexture != shown)
                {
                    _tex.Reload(shown, null);
                }

                return;
            }
        }
    }

    public void Stop()
    {
        if (timer != null)
        {
            TimerManager.Instance.RemoveTimer(timer);
            timer = null;
        }
    }
}
