namespace Engine.Voice;

/// <summary>
/// The voice changer and the karaoke reverb applied to the captured voice before it is sent. Types: voice changer
/// 0 off, 1 robot (ring modulation), 2 radio (band-limited and driven); reverb 0 off, 1 room, 2 hall.
/// </summary>
internal sealed class VoiceEffects
{
    public const int VoiceTypes = 3;
    public const int ReverbTypes = 3;

    private readonly float[] m_echo = new float[VoiceAudio.SampleRate / 5];
    private int m_echoAt;
    private double m_phase;
    private float m_lowPass;
    private float m_highPass;
    private float m_lastIn;

    public void Process(Span<float> voice, int voiceType, int reverbType)
    {
        switch (voiceType)
        {
            case 1:
                Robot(voice);
                break;
            case 2:
                Radio(voice);
                break;
        }

        if (reverbType != 0)
        {
            Reverb(voice, reverbType == 1 ? VoiceAudio.SampleRate / 20 : VoiceAudio.SampleRate / 8, reverbType == 1 ? 0.3f : 0.5f);
        }
    }

    private void Robot(Span<float> voice)
    {
        var step = 2 * System.Math.PI * 50 / VoiceAudio.SampleRate;
        for (var i = 0; i < voice.Length; i++)
        {
            voice[i] *= (float)System.Math.Sin(m_phase);
            m_phase = (m_phase + step) % (2 * System.Math.PI);
        }
    }

    private void Radio(Span<float> voice)
    {
        // One-pole filters at about 300 Hz and 3.4 kHz, then a soft clip.
        const float HighPass = 0.96f;
        const float LowPass = 0.36f;
        for (var i = 0; i < voice.Length; i++)
        {
            var input = voice[i];
            m_highPass = HighPass * (m_highPass + input - m_lastIn);
            m_lastIn = input;
            m_lowPass += LowPass * (m_highPass - m_lowPass);
            voice[i] = MathF.Tanh(m_lowPass * 2);
        }
    }

    private void Reverb(Span<float> voice, int delay, float feedback)
    {
        for (var i = 0; i < voice.Length; i++)
        {
            var at = (m_echoAt - delay + m_echo.Length) % m_echo.Length;
            var output = voice[i] + (m_echo[at] * feedback);
            m_echo[m_echoAt] = output;
            m_echoAt = (m_echoAt + 1) % m_echo.Length;
            voice[i] = output;
        }
    }
}
