/*
 * Checks the mixer that turns voices into samples, mostly without an engine: a test starts voices
 * with fixed ids, renders a number of frames and compares the output with values worked out by
 * hand. Clips are constant or rising, so a level shows the gain and a rising value shows the
 * position within the clip. Rendering is what moves voices on, so the order of the render and
 * control calls is the timeline of a test. The last test joins the mixer to an engine.
 */
namespace Wobblecove.Platform.Tests.Audio;

public class MixingMixerTests
{
    /// <summary>
    /// Clips use this rate unless told otherwise, so at pitch 1 one clip frame becomes one output
    /// frame and indexes can be compared directly.
    /// </summary>
    private const int Rate = MixingMixer.DefaultOutputRate;
    /// <summary>
    /// The length of a gain ramp in output frames. Tests look beyond this many frames when they
    /// want a settled level.
    /// </summary>
    private static readonly int Ramp = (int)MathF.Round(MixingMixer.RampSeconds * Rate);

    private static AudioClip Clip(float[] samples, int rate = Rate, int channels = 1) => new("clip", samples, rate, channels);

    private static AudioClip Steady(float value, int frames, int rate = Rate) => Clip(Enumerable.Repeat(value, frames).ToArray(), rate);

    /// <summary>Sample i is i / frames: where a voice is in its clip can be read off what it plays.</summary>
    private static AudioClip Ramp01(int frames) => Clip([.. Enumerable.Range(0, frames).Select(i => (float)i / frames)]);

    /// <summary>
    /// The start is in seconds, not frames, so tests divide a frame index by Rate.
    /// </summary>
    private static AudioVoice Voice(int id, AudioClip clip, bool loop = false, float volume = 1f, float pitch = 1f, float start = 0f)
        => new(id, 1, "speaker", clip, loop, volume, pitch, OneShot: false, start);

    /// <summary>
    /// The output is interleaved stereo, two floats for each frame: frame i has its left value at 2
    /// * i and its right value at 2 * i + 1.
    /// </summary>
    private static float[] Render(MixingMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    private static float[] Left(float[] stereo) => [.. Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i])];

    /// <summary>
    /// Counts frames whose left side is above rounding noise. It measures how long a voice sounds
    /// only for clips that are not themselves near zero, such as the steady ones.
    /// </summary>
    private static int SoundingFrames(float[] stereo) => Left(stereo).Count(x => Math.Abs(x) > 1e-6f);

    [Fact]
    public void VoicesAdd()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Steady(0.2f, 1000)));
        mixer.StartVoice(Voice(2, Steady(0.3f, 1000)));

        var out_ = Render(mixer, 500);

        Assert.All(out_, x => Assert.Equal(0.5f, x, 1e-6f)); // both sides; the limiter leaves this level alone
    }

    /// <summary>
    /// The stereo clip gives 0.1 left and 0.4 right, and the mono clip adds 0.25 to both, which
    /// makes 0.35 and 0.65. Both clips hold 4 frames and only 3 are rendered, so the end of a clip
    /// plays no part.
    /// </summary>
    [Fact]
    public void AMonoClipSoundsOnBothSidesAndAStereoClipOnItsOwn()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Clip([0.1f, 0.4f, 0.1f, 0.4f, 0.1f, 0.4f, 0.1f, 0.4f], channels: 2)));
        mixer.StartVoice(Voice(2, Steady(0.25f, 4)));

        var out_ = Render(mixer, 3);

        Assert.Equal([0.35f, 0.65f, 0.35f, 0.65f, 0.35f, 0.65f], out_.Select(x => MathF.Round(x, 5)));
    }

    /// <summary>
    /// The expected length is 1000 * Rate / (clipRate * pitch). In the last case double the rate
    /// and half the pitch cancel out, which leaves 1000. One frame either way is allowed for the
    /// edge of the clip.
    /// </summary>
    [Theory]
    [InlineData(Rate, 1f, 1000)]
    [InlineData(Rate, 2f, 500)]        // twice the pitch, half the time
    [InlineData(Rate, 0.5f, 2000)]
    [InlineData(Rate / 2, 1f, 2000)]   // a clip at half the output rate lasts twice as many frames
    [InlineData(Rate * 2, 0.5f, 1000)]
    public void AClipIsResampledForItsRateAndPitch(int clipRate, float pitch, int expectedFrames)
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Steady(0.5f, 1000, clipRate), pitch: pitch));

        Assert.InRange(SoundingFrames(Render(mixer, 5000)), expectedFrames - 1, expectedFrames + 1);
    }

    /// <summary>
    /// At pitch 0.5 the position moves half a sample per frame: 0, 0.5, 1, 1.5, 2, 2.5. Position
    /// 0.5 lies midway between 0 and 0.8 and so gives 0.4.
    /// </summary>
    [Fact]
    public void BetweenSamplesTheMixerInterpolates()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Clip([0f, 0.8f, 0f, -0.8f]), pitch: 0.5f));

        var left = Left(Render(mixer, 6));

        Assert.Equal([0f, 0.4f, 0.8f, 0.4f, 0f, -0.4f], left.Select(x => MathF.Round(x, 4)));
    }

    /// <summary>
    /// A clip can be started before its samples exist. The frames rendered meanwhile are silent and
    /// do not move the voice on, so later frame 0 is sample 0 and frame 50 is 0.5 * 50/100 = 0.25.
    /// </summary>
    [Fact]
    public void A_clip_still_being_made_is_silent_until_its_samples_come_then_plays_from_its_start()
    {
        using var gate = new ManualResetEventSlim();
        var clip = new AudioClip("later", 100, Rate, 1, () =>
        {
            // Holds the samples back until the test opens the gate, so the clip is certain to be
            // unfinished during the first render.
            gate.Wait();
            return [.. Enumerable.Range(0, 100).Select(i => (float)i / 100)];
        });
        Assert.False(clip.IsReady);
        Assert.Equal(100f / Rate, clip.Length, 1e-6f);
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, clip, volume: 0.5f));

        Assert.Equal(0, SoundingFrames(Render(mixer, 50)));
        gate.Set();
        // Read only after the gate is open. It must give the whole array, so that the next render
        // has a finished clip to play.
        Assert.Equal(100, clip.Samples!.Length);
        var left = Left(Render(mixer, 120));

        Assert.Equal(0f, left[0]);
        Assert.Equal(0.25f, left[50], 1e-5f);
        Assert.Equal(0f, left[110]);
    }

    /// <summary>
    /// Frame i plays sample 99 - i at half volume: frame 0 gives 0.5 * 0.99 = 0.495 and frame 49
    /// gives 0.5 * 0.50 = 0.25. After sample 0 the voice is silent instead of wrapping round.
    /// </summary>
    [Fact]
    public void ANegativePitchPlaysBackwardsFromTheEnd()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Ramp01(100), volume: 0.5f, pitch: -1f));

        var left = Left(Render(mixer, 120));

        Assert.Equal(0.495f, left[0], 1e-5f);
        Assert.Equal(0.25f, left[49], 1e-5f);
        Assert.Equal(0f, left[110]);
    }

    /// <summary>
    /// The loop has a period of exactly 100 frames, so frames 30, 130 and 230 match and frame 100
    /// is sample 0 again, with no gap or repeated sample between.
    /// </summary>
    [Fact]
    public void ALoopWrapsToItsStart()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Ramp01(100), loop: true, volume: 0.5f));

        var left = Left(Render(mixer, 260));

        Assert.Equal(left[30], left[130], 1e-6f);
        Assert.Equal(left[30], left[230], 1e-6f);
        Assert.Equal(0.5f * 0.995f, left[99 + 100 * 0], 1e-2f); // the top of the ramp, then back to 0
        Assert.Equal(0f, left[100], 1e-6f);
    }

    /// <summary>
    /// Running out of samples does not end a voice. It stays active until StopVoice is called, so
    /// that the engine alone decides when a sound is over.
    /// </summary>
    [Fact]
    public void AVoiceThatRunsOutIsSilentUntilTheEngineStopsIt()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Steady(0.5f, 100)));

        var out_ = Render(mixer, 300);

        Assert.Equal(100, SoundingFrames(out_));
        Assert.True(mixer.IsVoiceActive(1));
        Assert.Equal(1, mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// The clip is near 0.5 at its frame 500, so a first value below 0.01 shows that the gain
    /// starts near zero to avoid a click. The position moves on during the ramp: output frame Ramp
    /// + 10 plays clip frame 500 + Ramp + 10.
    /// </summary>
    [Fact]
    public void AVoiceTakenOverPartWayStartsThereWithARamp()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Ramp01(1000), start: 500f / Rate));

        var left = Left(Render(mixer, Ramp + 50));

        Assert.True(left[0] < 0.01f);
        Assert.Equal((500f + Ramp + 10) / 1000f, left[Ramp + 10], 1e-5f);
    }

    /// <summary>
    /// The voice keeps moving while it fades out, so it rests at frame 100 + Ramp and not at 100.
    /// The resume ramps up again from there, which is why the level is read after another Ramp
    /// frames.
    /// </summary>
    [Fact]
    public void APauseHoldsTheVoiceWhereItIsAndAResumeGoesOnFromThere()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Ramp01(10_000)));
        Render(mixer, 100);

        mixer.PauseVoice(1);
        var paused = Left(Render(mixer, 2000));
        // the pause fades out over the ramp, then nothing
        Assert.All(paused[Ramp..], x => Assert.Equal(0f, x));
        Assert.True(paused[Ramp / 2] > 0f);

        mixer.ResumeVoice(1);
        var resumed = Left(Render(mixer, 2 * Ramp));
        // on from where the fade-out left it, not from 2000 frames further
        int at = 100 + Ramp;
        Assert.Equal((at + Ramp + 10) / 10_000f, resumed[Ramp + 10], 1e-4f);
        Assert.True(mixer.IsVoiceActive(1));
    }

    /// <summary>
    /// The volume falls from 1 to 0.2, so the output goes from 0.5 to 0.1 in equal steps of 0.4 /
    /// Ramp and passes 0.3 halfway. The loop checks that no frame rises or drops by more than one
    /// step.
    /// </summary>
    [Fact]
    public void AVolumeChangeRampsInsteadOfJumping()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Steady(0.5f, 10_000)));
        Render(mixer, 10);

        mixer.SetVoiceVolume(1, 0.2f);
        var left = Left(Render(mixer, 2 * Ramp));

        float stepPerFrame = (0.5f - 0.1f) / Ramp;
        Assert.True(left[0] < 0.5f && left[0] > 0.5f - 2 * stepPerFrame);
        Assert.Equal(0.3f, left[Ramp / 2 - 1], 0.01f);
        for (int i = 1; i < left.Length; i++) Assert.True(left[i] <= left[i - 1] + 1e-7f && left[i - 1] - left[i] <= stepPerFrame + 1e-5f);
        Assert.Equal(0.1f, left[Ramp], 1e-5f);
        Assert.Equal(0.1f, left[^1], 1e-5f);
    }

    /// <summary>
    /// A stopped voice leaves the active count at once but is still rendered until its fade is
    /// over, which is why SoundingVoiceCount is a separate number. Its id must be dead to later
    /// changes, or the volume call could bring the sound back.
    /// </summary>
    [Fact]
    public void AStopFadesTheVoiceOutAndEndsIt()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Steady(0.5f, 10_000), loop: true));
        Render(mixer, 10);

        mixer.StopVoice(1, VoiceEnd.Stopped);
        Assert.False(mixer.IsVoiceActive(1));
        Assert.Equal(0, mixer.ActiveVoiceCount);
        var left = Left(Render(mixer, 2 * Ramp));

        Assert.True(left[0] > 0.4f);                        // no sudden cut
        Assert.All(left[Ramp..], x => Assert.Equal(0f, x));
        Assert.Equal(0, mixer.SoundingVoiceCount);
        mixer.SetVoiceVolume(1, 1f);                        // a stopped voice takes no more changes
        Assert.All(Render(mixer, 100), x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// Covers two kinds of empty clip: one with a length but no samples, and one with a sample
    /// array of length 0. Both behave as ordinary voices that count as active until stopped, and
    /// the control calls must accept them.
    /// </summary>
    [Fact]
    public void AClipWithoutSamplesIsSilentButHarmless()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, new AudioClip("headless", 1f)));
        mixer.StartVoice(Voice(2, Clip([])));
        mixer.SetVoicePitch(1, 2f);
        mixer.PauseVoice(2);

        Assert.All(Render(mixer, 200), x => Assert.Equal(0f, x));
        Assert.Equal(2, mixer.ActiveVoiceCount);
        mixer.StopVoice(1, VoiceEnd.Finished);
        mixer.StopVoice(2, VoiceEnd.Stopped);
        Render(mixer, 2 * Ramp);
        Assert.Equal(0, mixer.SoundingVoiceCount);
    }

    /// <summary>
    /// Twelve equal sine waves in phase add up to peaks of 12, far above the ceiling. Staying below
    /// it is not enough, since cutting the peaks off would do that too, so the ratio of output to
    /// input must also hold steady.
    /// </summary>
    [Fact]
    public void ManyLoudVoicesAreLimitedInsteadOfClipped()
    {
        var sine = Clip([.. Enumerable.Range(0, Rate).Select(i => MathF.Sin(2 * MathF.PI * 440 * i / Rate))]);
        var mixer = new MixingMixer();
        for (int id = 1; id <= 12; id++) mixer.StartVoice(Voice(id, sine));

        var out_ = Render(mixer, Rate / 2);

        Assert.All(out_, x => Assert.InRange(x, -MixingMixer.LimiterCeiling - 1e-6f, MixingMixer.LimiterCeiling + 1e-6f));
        // still the same wave, turned down, not cut off at the ceiling: after the first peak the level
        // over the input stays nearly the same wherever the wave is
        float low = float.MaxValue, high = 0;
        // Starts a quarter of a second in, to leave out the limiter's first reaction. Index f fits
        // both arrays because the clip plays from 0 at the output rate.
        for (int f = Rate / 4; f < Rate / 2; f++)
        {
            float input = 12 * sine.Samples![f];
            // Near a zero crossing the ratio divides by a tiny number and says little, so small
            // inputs are skipped.
            if (Math.Abs(input) < 3f) continue;
            float ratio = out_[2 * f] / input;
            low = Math.Min(low, ratio);
            high = Math.Max(high, ratio);
        }
        Assert.True(high / low < 1.05f, $"the level moves between {low} and {high} within a wave");
    }

    /// <summary>
    /// The first frame is still close to 0.5 and the last has settled at 0.5 * 0.5 = 0.25. The
    /// property reads back the value that was set without waiting for a render, and NaN becomes 0.
    /// </summary>
    [Fact]
    public void TheMasterVolumeScalesEverythingAndRamps()
    {
        var mixer = new MixingMixer();
        mixer.StartVoice(Voice(1, Steady(0.5f, 10_000)));
        Render(mixer, 10);

        mixer.MasterVolume = 0.5f;
        var left = Left(Render(mixer, 4 * Ramp));

        Assert.True(left[0] > 0.45f);
        Assert.Equal(0.25f, left[^1], 1e-6f);
        Assert.Equal(0.5f, mixer.MasterVolume);
        mixer.MasterVolume = float.NaN;
        Assert.Equal(0f, mixer.MasterVolume);
    }

    /// <summary>
    /// Mixes mono and stereo, looping and non-looping voices at pitches from 0.7 to 2.1, with one
    /// stopped and one paused, so that the different paths through rendering are covered.
    /// </summary>
    [Fact]
    public void RenderingDoesNotAllocate()
    {
        var mixer = new MixingMixer();
        var sine = Clip([.. Enumerable.Range(0, Rate).Select(i => MathF.Sin(i * 0.05f))]);
        var stereo = Clip(new float[2 * Rate], channels: 2);
        for (int id = 1; id <= 8; id++) mixer.StartVoice(Voice(id, id % 2 == 0 ? sine : stereo, loop: id % 3 == 0, pitch: 0.5f + id * 0.2f));
        var buffer = new float[2 * 735];
        mixer.Render(buffer);
        mixer.StopVoice(3, VoiceEnd.Stopped);
        mixer.PauseVoice(4);

        // Few calls: the shortest voice ends after about thirty renders, and every voice is to be heard while measured.
        double allocated = Allocations.PerCall(() => mixer.Render(buffer), warmup: 5, measured: 10);

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Three floats are one and a half stereo frames, so the length must be even.
    /// </summary>
    [Fact]
    public void AnOddBufferIsRefused()
    {
        var mixer = new MixingMixer();
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[3]));
    }

    /// <summary>
    /// The mixer is set before the scene is built so that the play on awake reaches it. A voice
    /// that starts at 0 has no opening ramp, so the first value is already 0.5. The clip lasts 0.1
    /// s, which is 6 engine frames, and 12 are run; the engine counts them on its own clock, apart
    /// from what the test renders.
    /// </summary>
    [Fact]
    public void TheEnginePlaysASourceThroughTheMixer()
    {
        using var engine = new Engine();
        var mixer = new MixingMixer();
        engine.Audio.Mixer = mixer;
        var clip = Steady(0.5f, Rate / 10); // 0.1 s
        AudioSource? source = null;
        engine.BuildScene("T", () =>
        {
            source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
        });

        Assert.Equal(1, mixer.ActiveVoiceCount);
        Assert.Equal(0.5f, Render(mixer, 100)[0], 1e-6f);
        source!.Volume = 0.5f;
        Assert.Equal(0.25f, Render(mixer, 2 * Ramp)[^1], 1e-6f);

        engine.RunFrames(12); // past the clip's length: the engine ends the voice
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }
}
