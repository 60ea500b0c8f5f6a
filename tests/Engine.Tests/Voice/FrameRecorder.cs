/*
 * Collects voice frames by kind so that a test can poll them while the audio thread is still
 * delivering. The frame callbacks all end in Keep, which turns 16-bit samples into floats and
 * appends them to the list of that kind. One lock guards the lists and the timestamps, and readers
 * get counts or copies, not the lists themselves.
 */
using Engine.Voice;

namespace Engine.Tests.Voice;

/// <summary>Keeps what the voice audio thread hands a callback: samples of each kind and the members' timestamps.</summary>
internal sealed class FrameRecorder : IVoiceAudioFrameCallback
{
    private readonly Lock m_lock = new();
    private readonly Dictionary<VoiceFrameKind, List<float>> m_samples = [];
    private readonly Dictionary<string, ulong> m_userTimes = [];
    private int m_otherFormats;

    /// <summary>Frames seen in another format than 16-bit samples.</summary>
    public int OtherFormats => Volatile.Read(ref m_otherFormats);

    public void OnCapturedFrame(VoiceAudioFrame frame) => Keep(VoiceFrameKind.Captured, frame);

    public void OnProcessedFrame(VoiceAudioFrame frame) => Keep(VoiceFrameKind.Processed, frame);

    /// <summary>
    /// Only the timestamp is kept per user, the latest replacing the one before; the samples of all
    /// users go into one list.
    /// </summary>
    public void OnPlayedFrameOfUser(string userId, VoiceAudioFrame frame)
    {
        lock (m_lock)
        {
            m_userTimes[userId] = frame.Timestamp;
        }

        Keep(VoiceFrameKind.PlayedOfUser, frame);
    }

    public void OnMixedPlayedFrame(VoiceAudioFrame frame) => Keep(VoiceFrameKind.MixedPlayed, frame);

    public void OnMixedAllFrame(VoiceAudioFrame frame) => Keep(VoiceFrameKind.MixedAll, frame);

    /// <summary>
    /// Gives 0 for a user of whom no frame has come.
    /// </summary>
    public ulong UserTime(string userId)
    {
        lock (m_lock)
        {
            return m_userTimes.GetValueOrDefault(userId);
        }
    }

    /// <summary>
    /// Counts samples, not frames.
    /// </summary>
    public int Count(VoiceFrameKind kind)
    {
        lock (m_lock)
        {
            return m_samples.TryGetValue(kind, out var list) ? list.Count : 0;
        }
    }

    /// <summary>
    /// Timestamps and the count of other formats survive; only samples start afresh.
    /// </summary>
    public void Clear()
    {
        lock (m_lock)
        {
            m_samples.Clear();
        }
    }

    /// <summary>The last <paramref name="count"/> samples of a kind; fewer when fewer came.</summary>
    public float[] Recent(VoiceFrameKind kind, int count)
    {
        lock (m_lock)
        {
            // With 5000 samples and a count of 4096 the first 904 are skipped; a count of
            // int.MaxValue goes negative, is held at 0 and gives the whole list.
            return m_samples.TryGetValue(kind, out var list) ? [.. list.Skip(System.Math.Max(0, list.Count - count))] : [];
        }
    }

    /// <summary>The loudest sample of a kind among the last <paramref name="count"/>.</summary>
    public float RecentPeak(VoiceFrameKind kind, int count) => Recent(kind, count).DefaultIfEmpty().Max(MathF.Abs);

    private void Keep(VoiceFrameKind kind, VoiceAudioFrame frame)
    {
        lock (m_lock)
        {
            m_otherFormats += frame.Format == VoiceAudioFrame.FormatS16 ? 0 : 1;
            if (!m_samples.TryGetValue(kind, out var list))
            {
                list = [];
                m_samples[kind] = list;
            }

            // An odd last byte is left out, as it makes no full sample.
            for (var i = 0; i + 1 < frame.Length; i += 2)
            {
                // The low byte comes first, and the cast to short restores the sign: FF 7F gives
                // 32767 and so 1.0, 00 80 gives -32768, a hair below -1.
                list.Add((short)(frame.Data[i] | (frame.Data[i + 1] << 8)) / 32767f);
            }
        }
    }
}
