/*
 * Satisfies the audio mixer interface with silence and tracks no voices, so voice calls have no
 * effect, whatever their order or id.
 */
namespace Wobblecove.Desktop;

// A stand-in until the mixer lands.
internal sealed class MixingMixer(int sampleRate) : Wobblecove.Platform.IAudioMixer
{
    public int SampleRate { get; } = sampleRate;
    /// <summary>
    /// Zeroes the whole span, because returning without writing would leave whatever samples the
    /// buffer already held.
    /// </summary>
    public void Render(Span<float> stereo) => stereo.Clear();
    public void StartVoice(in Wobblecove.Platform.AudioVoice voice) { }
    public void StopVoice(int voiceId, Wobblecove.Platform.VoiceEnd reason) { }
    public void SetVoiceVolume(int voiceId, float volume) { }
    public void SetVoicePitch(int voiceId, float pitch) { }
    public void PauseVoice(int voiceId) { }
    public void ResumeVoice(int voiceId) { }
}
