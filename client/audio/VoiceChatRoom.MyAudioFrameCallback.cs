using Engine.Core;
using Engine.Voice;

public sealed partial class VoiceChatRoom
{
    /// <summary>
    /// Receives the context's raw frames on the voice audio thread and hands copies to the room's handlers: captured
    /// frames to the capture handler, sent ones to the send handler, everything heard to the play handler, and each
    /// member's capture time to the user-time handler. Any handler may be absent.
    /// </summary>
    public sealed class MyAudioFrameCallback : IVoiceAudioFrameCallback
    {
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
        private readonly OnAudioFrameCallback? _OnCaptureAudio;
        private readonly OnAudioFrameCallback? _OnSendAudio;
        private readonly OnAudioFrameCallback? _OnPlayAudio;
        private readonly OnUserUpdateTime? _OnUserUpdateTime;
        private readonly byte[] _pcmData = new byte[131072];
#pragma warning restore IDE1006
        private bool m_warned;

        public MyAudioFrameCallback(OnAudioFrameCallback? onCapture, OnAudioFrameCallback? onSend, OnAudioFrameCallback? onPlay, OnUserUpdateTime? onUserUpdateTime)
        {
            _OnCaptureAudio = onCapture;
            _OnSendAudio = onSend;
            _OnPlayAudio = onPlay;
            _OnUserUpdateTime = onUserUpdateTime;
        }

        public delegate void OnAudioFrameCallback(ulong timestamp, uint sampleRate, uint channelCount, uint bitsType, byte[] pcmData, uint dataLength);

        public delegate void OnUserUpdateTime(string userID, ulong timestamp);

        public void OnCapturedFrame(VoiceAudioFrame frame) => Hand(_OnCaptureAudio, frame);

        public void OnProcessedFrame(VoiceAudioFrame frame) => Hand(_OnSendAudio, frame);

        public void OnPlayedFrameOfUser(string userId, VoiceAudioFrame frame) => _OnUserUpdateTime?.Invoke(userId, frame.Timestamp);

        public void OnMixedPlayedFrame(VoiceAudioFrame frame)
        {
        }

        public void OnMixedAllFrame(VoiceAudioFrame frame) => Hand(_OnPlayAudio, frame);

        /// <summary>A frame longer than the copy buffer is dropped, with one warning: half a frame would be worse than none.</summary>
        private void Hand(OnAudioFrameCallback? handler, VoiceAudioFrame frame)
        {
            if (frame.Length == 0 || handler == null)
            {
                return;
            }

            if (frame.Length > _pcmData.Length)
            {
                if (!m_warned)
                {
                    m_warned = true;
                    Log.Warning("voice: dropped an audio frame of " + frame.Length + " bytes, over the " + _pcmData.Length + " a frame may have");
                }

                return;
            }

            Buffer.BlockCopy(frame.Data, 0, _pcmData, 0, frame.Length);
            handler(frame.Timestamp, (uint)frame.SampleRate, (uint)frame.Channels, frame.Format == VoiceAudioFrame.FormatS16 ? 16u : 32u, _pcmData, (uint)frame.Length);
        }
    }
}
