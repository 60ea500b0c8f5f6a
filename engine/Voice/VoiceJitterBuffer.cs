using Protocol;

namespace Engine.Voice;

/// <summary>
/// Orders one member's frames by sequence and lets them out one per tick once <see cref="Depth"/> are waiting, which
/// evens out the network's jitter at that much delay. A late or repeated frame is dropped; a gap is told apart from
/// an end: a missing frame with later ones behind it is concealed, an empty buffer fills up again before playing.
/// More than the depth waiting tick after tick (a burst from a sender that stalled) is delay every later frame would
/// carry, so the oldest are dropped down to the depth.
/// </summary>
internal sealed class VoiceJitterBuffer
{
    public const int Depth = 2;

    /// <summary>Frames further ahead than this restart the buffer at them: the sender began counting anew.</summary>
    private const int Slots = 16;

    /// <summary>More waiting than this means the sender's clock runs ahead; the oldest are skipped.</summary>
    private const int MaxWaiting = Depth + 4;

    /// <summary>Ticks in a row with more than the depth waiting before the surplus is dropped; shorter runs are jitter.</summary>
    private const int TrimAfter = 5;

    private readonly byte[][] m_payloads = new byte[Slots][];
    private readonly int[] m_lengths = new int[Slots];
    private readonly uint[] m_sequences = new uint[Slots];
    private readonly ulong[] m_timestamps = new ulong[Slots];
    private readonly bool[] m_filled = new bool[Slots];
    private readonly int[] m_skipped = new int[Slots];
    private uint m_next;
    private bool m_any;
    private bool m_playing;
    private int m_waiting;
    private int m_surplusTicks;

    public VoiceJitterBuffer()
    {
        for (var i = 0; i < Slots; i++)
        {
            m_payloads[i] = new byte[VoiceMedia.MaxPayload];
        }
    }

    /// <summary>
    /// Frames the last <see cref="Take"/> dropped from a backlog, oldest first. Their decoder still decodes them,
    /// unheard: it predicts each frame from the one before, and a frame decoded after a gap it was not given comes out
    /// far too loud.
    /// </summary>
    public int Skipped { get; private set; }

    /// <summary>A frame the last <see cref="Take"/> dropped, valid until the next <see cref="Put"/>.</summary>
    public ReadOnlySpan<byte> SkippedPayload(int index) => m_payloads[m_skipped[index]].AsSpan(0, m_lengths[m_skipped[index]]);

    public void Put(uint sequence, ulong timestamp, ReadOnlySpan<byte> payload)
    {
        if (!m_any)
        {
            m_any = true;
            m_next = sequence;
        }

        var ahead = (int)(sequence - m_next);
        if (ahead < 0 && !m_playing && ahead > -(Slots / 2))
        {
            // Before playing starts at most one frame waits: an earlier one that came after it still gets played.
            m_next = sequence;
            ahead = 0;
        }

        if (ahead < 0)
        {
            return;
        }

        if (ahead >= Slots)
        {
            Reset();
            m_any = true;
            m_next = sequence;
        }

        var slot = (int)(sequence % Slots);
        if (m_filled[slot] && m_sequences[slot] == sequence)
        {
            return;
        }

        if (!m_filled[slot])
        {
            m_waiting++;
        }

        payload.CopyTo(m_payloads[slot]);
        m_lengths[slot] = payload.Length;
        m_sequences[slot] = sequence;
        m_timestamps[slot] = timestamp;
        m_filled[slot] = true;
    }

    /// <summary>
    /// The next frame for this tick: true with its payload, or true with an empty payload for one to conceal; false
    /// when nothing is to be played.
    /// </summary>
    public bool Take(out ReadOnlySpan<byte> payload, out ulong timestamp)
    {
        payload = default;
        timestamp = 0;
        Skipped = 0;
        if (!m_playing)
        {
            if (m_waiting < Depth)
            {
                return false;
            }

            m_playing = true;
            SkipToFirstFilled();
        }

        m_surplusTicks = m_waiting > Depth ? m_surplusTicks + 1 : 0;
        var keep = MaxWaiting;
        if (m_surplusTicks >= TrimAfter)
        {
            keep = Depth;
            m_surplusTicks = 0;
        }

        while (m_waiting > keep)
        {
            var dropped = (int)(m_next % Slots);
            if (m_filled[dropped] && m_sequences[dropped] == m_next)
            {
                m_skipped[Skipped++] = dropped;
            }

            Drop(dropped);
            m_next++;
            SkipToFirstFilled();
        }

        if (m_waiting == 0)
        {
            m_playing = false;
            return false;
        }

        var slot = (int)(m_next % Slots);
        m_next++;
        if (!m_filled[slot] || m_sequences[slot] != m_next - 1)
        {
            return true;
        }

        payload = m_payloads[slot].AsSpan(0, m_lengths[slot]);
        timestamp = m_timestamps[slot];
        Drop(slot);
        return true;
    }

    public void Reset()
    {
        Array.Clear(m_filled);
        m_waiting = 0;
        m_surplusTicks = 0;
        m_playing = false;
        m_any = false;
    }

    private void SkipToFirstFilled()
    {
        for (var i = 0; i < Slots && m_waiting > 0; i++)
        {
            var slot = (int)(m_next % Slots);
            if (m_filled[slot] && m_sequences[slot] == m_next)
            {
                return;
            }

            m_next++;
        }
    }

    private void Drop(int slot)
    {
        if (m_filled[slot])
        {
            m_filled[slot] = false;
            m_waiting--;
        }
    }
}
