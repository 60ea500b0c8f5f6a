namespace Engine.Voice;

/// <summary>Receives the voice audio thread's frames; every method runs on that thread and must return quickly.</summary>
public interface IVoiceAudioFrameCallback
{
    /// <summary>The microphone's frame as captured, after its volume.</summary>
    void OnCapturedFrame(VoiceAudioFrame frame);

    /// <summary>The frame sent to the room: the voice after its effects, with the published tracks.</summary>
    void OnProcessedFrame(VoiceAudioFrame frame);

    /// <summary>One member's decoded frame, stamped with that member's capture time.</summary>
    void OnPlayedFrameOfUser(string userId, VoiceAudioFrame frame);

    /// <summary>The members' frames mixed.</summary>
    void OnMixedPlayedFrame(VoiceAudioFrame frame);

    /// <summary>Everything heard: the members, the loopback and the tracks played locally.</summary>
    void OnMixedAllFrame(VoiceAudioFrame frame);
}
