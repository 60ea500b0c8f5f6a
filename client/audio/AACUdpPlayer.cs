using Engine.Audio;

/// <summary>
/// The player of ADTS frames from the network: after a start it waits for a number of frames and then plays from
/// the earliest of them. It cannot be paused; after the application was paused it may jump to where the stream is.
/// </summary>
public sealed class AACUdpPlayer : AACPlayer
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private int _waiteFrame;
    private bool _isReciveing;
    private int _reciveCount;
#pragma warning restore IDE1006

    public AACUdpPlayer(CoreSystem system, ChannelGroup? group, int waiteFrame)
        : base(system, group) => SetDetels(waiteFrame);

    public void SetDetels(int waiteFrame)
    {
        _waiteFrame = waiteFrame;
        _canpause = false;
        _jumpApplicationPause = true;
    }

    /// <summary>One frame from the network; dropped unless receiving, ADTS and decodable.</summary>
    public void ReciveBuffer(byte[] frame, int size, int frameNumber)
    {
        if (!_isReciveing || !AACDecodeHandel.CheckIsADTSFrame(frame, size) || !DecodeFrameBuffer(frame, size, frameNumber))
        {
            return;
        }

        _reciveCount++;
        var position = (long)frameNumber * 1024;
        if (!_startPlay && position < Volatile.Read(ref _playedsize))
        {
            Volatile.Write(ref _playedsize, position);
        }

        if (_reciveCount >= _waiteFrame)
        {
            PlaySound();
        }
    }

    protected override void OnPlay()
    {
        _reciveCount = 0;
        _isReciveing = true;
        Volatile.Write(ref _playedsize, int.MaxValue);
    }

    protected override void OnStop()
    {
        _isReciveing = false;
        StopDecode();
    }
}
