/*
 * Checks audio sources through a running engine whose mixer is silent: nothing is heard, but plays
 * and stops are recorded. A test gets a source from a small scene, moves time on in frames of 1/60
 * s, and then compares the source's own state with the mixer's records and voices. The source's
 * main clip and its one-shots are separate voices, and several tests turn on which of them a call
 * ends. Time passes only when a test runs frames, so effects that come at once can be told from
 * those that wait for a step.
 */
namespace Wobblecove.Platform.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip Tap = new("tap", 0.5f);   // 30 frames of 1/60 s
    private static readonly AudioClip Music = new("music", 2f);

    /// <summary>A scene with one source called "Speaker"; its clip plays on awake when given.</summary>
    private static AudioSource Speaker(Engine engine, AudioClip? clip = null, bool playOnAwake = true, bool loop = false)
    {
        // Filled in by the scene callback, which has run by the time BuildScene returns; the
        // null-forgiving return relies on that.
        AudioSource? source = null;
        engine.BuildScene("T", () =>
        {
            // The properties are set inside the callback because play on awake acts when the scene
            // opens, which is before BuildScene returns. A clip set by the caller afterwards is
            // too late for it, and tests that want a silent start use that.
            source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.PlayOnAwake = playOnAwake;
            source.Loop = loop;
        });
        return source!;
    }

    /// <summary>
    /// Valid only while the engine still has its silent mixer. A test that swaps the mixer must
    /// fetch this one first.
    /// </summary>
    private static SilentMixer Mixer(Engine engine) => engine.Audio.Silent!;

    /// <summary>
    /// Pins the end to the exact frame: after 29 frames the time is 29/60 s, just short of 0.5 s,
    /// and the 30th frame reaches the length. Ending by itself is recorded as Finished, not
    /// Stopped, and puts the time back to 0.
    /// </summary>
    [Fact]
    public void ANonLoopingClipStopsByItselfWhenItsLengthHasPassed()
    {
        using var engine = new Engine();
        var source = Speaker(engine, playOnAwake: false);
        source.Clip = Tap;

        source.Play();
        Assert.True(source.IsPlaying);
        engine.RunFrames(29);
        Assert.True(source.IsPlaying);
        Assert.Equal(29f / 60f, source.Time, 4);
        engine.RunFrames(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        var stop = Assert.Single(Mixer(engine).Stops);
        Assert.Equal(VoiceEnd.Finished, stop.Reason);
        Assert.Equal(0, Mixer(engine).ActiveVoiceCount);
    }

    /// <summary>
    /// Starts the clip from inside a frame instead of between frames. Source may be assigned after
    /// AddComponent has returned, since Start does not run until the next step.
    /// </summary>
    private sealed class PlaysInStart : Behaviour
    {
        public AudioSource? Source;

        protected override void Start() => Source!.Play();
    }

    /// <summary>
    /// The frame in which Play is called must not count towards the clip. Time is still 0 after
    /// frame 1, 29 more frames bring it to 29/60 s, and the clip ends on frame 31 rather than frame
    /// 30.
    /// </summary>
    [Fact]
    public void AClipStartedDuringAFrameIsTimedFromThatFramesEnd()
    {
        using var engine = new Engine();
        var source = Speaker(engine, playOnAwake: false);
        source.Clip = Tap;
        source.GameObject.AddComponent<PlaysInStart>().Source = source;

        engine.Step(); // frame 1: the first activation plays the clip
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        engine.RunFrames(29);
        Assert.True(source.IsPlaying);
        engine.Step();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// With a time scale of 0 game time stands still, yet the 0.5 s clip is over after 30 frames,
    /// so audio must advance by unscaled time.
    /// </summary>
    [Fact]
    public void SoundsRunInRealTimeWhateverTheTimeScale()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Tap);
        engine.Clock.TimeScale = 0f;

        engine.RunFrames(30);

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// 45 frames are 0.75 s, and one wrap of the 0.5 s clip leaves 0.25 s, which is 15/60. The wrap
    /// is not an end, so no stop may be recorded and the voice stays the same.
    /// </summary>
    [Fact]
    public void ALoopingClipPlaysOnAndWrapsAround()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Tap, loop: true);

        engine.RunFrames(45);

        Assert.True(source.IsPlaying);
        Assert.Equal(15f / 60f, source.Time, 3);
        Assert.Empty(Mixer(engine).Stops);
    }

    /// <summary>
    /// Play on a source that is already playing first stops the running voice and then starts a new
    /// one. That gives two plays (on awake and by hand) and two stops (by the second Play and by
    /// Stop), both with the reason Stopped.
    /// </summary>
    [Fact]
    public void StopAndPlayAgainRestartFromTheStart()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music);
        engine.RunFrames(10);

        source.Play();
        Assert.Equal(0f, source.Time);
        engine.RunFrames(5);
        source.Stop();

        Assert.False(source.IsPlaying);
        var mixer = Mixer(engine);
        Assert.Equal(2, mixer.CountPlays("music"));
        Assert.Equal([VoiceEnd.Stopped, VoiceEnd.Stopped], mixer.Stops.Select(s => s.Reason));
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// Paused frames do not count: 10 frames before the pause and 19 after it make 29, and one more
    /// completes the 30. While paused, IsPlaying is false although the source has not ended, so
    /// callers need IsPaused to tell the two apart.
    /// </summary>
    [Fact]
    public void APausedClipHoldsItsPlaceAndEndsLater()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Tap);
        engine.RunFrames(10);

        source.Pause();
        engine.RunFrames(100);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(10f / 60f, source.Time, 4);
        // The voice stays in the mixer during a pause and is only marked as paused.
        Assert.True(Mixer(engine).TryGetVoice(Mixer(engine).Plays[0].VoiceId, out _, out bool paused) && paused);

        source.UnPause();
        engine.RunFrames(19);
        Assert.True(source.IsPlaying);
        engine.RunFrames(1);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Stop ends the main clip only. Each one-shot gets a voice of its own, with the volume passed
    /// to the call, and leaves Clip unchanged; a pop of 0.25 s finishes by itself after 15 frames.
    /// </summary>
    [Fact]
    public void OneShotsOverlapAndLeaveTheMainClipAlone()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music, loop: true);
        var pop = new AudioClip("pop", 0.25f);

        source.PlayOneShot(pop);
        source.PlayOneShot(pop, 0.5f);
        source.Stop();

        var mixer = Mixer(engine);
        Assert.Same(Music, source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, mixer.ActiveVoiceCount); // both pops, each heard in full
        var pops = mixer.Plays.Where(p => p.ClipName == "pop").ToList();
        Assert.Equal(2, pops.Count);
        Assert.All(pops, p => Assert.True(p.OneShot && !p.Loop));
        Assert.Equal([1f, 0.5f], pops.Select(p => p.Volume));

        engine.RunFrames(15);
        Assert.Equal(0, mixer.ActiveVoiceCount);
        Assert.Equal(2, mixer.Stops.Count(s => s.ClipName == "pop" && s.Reason == VoiceEnd.Finished));
    }

    /// <summary>
    /// Destroying is stricter than Stop or disabling: the main clip and the one-shot both end as
    /// Stopped. The step is needed because the check is on the state after the frame in which the
    /// destruction is carried out.
    /// </summary>
    [Fact]
    public void DestroyingTheSourceStopsItsOneShotsToo()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music);
        source.PlayOneShot(Tap);

        GameObject.Destroy(source.GameObject);
        engine.Step();

        Assert.Equal(0, Mixer(engine).ActiveVoiceCount);
        Assert.Equal(2, Mixer(engine).Stops.Count(s => s.Reason == VoiceEnd.Stopped));
    }

    /// <summary>
    /// Each case takes one of the two ways to switch a source off, and both must act at once, with
    /// no frame run in between. Only the main clip is stopped.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DisablingTheSourceOrDeactivatingItsObjectStopsTheClip(bool disable, bool deactivate)
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music);
        source.PlayOneShot(Tap);

        if (disable) source.Enabled = false;
        if (deactivate) source.GameObject.SetActive(false);

        Assert.False(source.IsPlaying);
        var stop = Assert.Single(Mixer(engine).Stops);
        Assert.Equal("music", stop.ClipName);
        Assert.Equal(1, Mixer(engine).ActiveVoiceCount); // the one-shot plays out
    }

    /// <summary>
    /// Both calls are refused without an exception. Each leaves one warning in the captured log,
    /// hence two, and neither reaches the mixer.
    /// </summary>
    [Fact]
    public void ADisabledSourcePlaysNothing()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        var source = Speaker(engine, playOnAwake: false);
        source.Clip = Tap;
        source.Enabled = false;

        source.Play();
        source.PlayOneShot(Tap);

        Assert.Empty(Mixer(engine).Plays);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// No frame is run before the checks, so the play has to come from opening the scene itself. It
    /// takes both the flag and a clip.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]    // nothing to play
    public void PlayOnAwakePlaysTheClipWhenTheSceneOpens(bool playOnAwake, bool withClip, int plays)
    {
        using var engine = new Engine();
        var source = Speaker(engine, withClip ? Music : null, playOnAwake);

        Assert.Equal(plays, Mixer(engine).Plays.Count);
        Assert.Equal(plays == 1, source.IsPlaying);
    }

    /// <summary>
    /// 40 frames outlast the 30-frame clip, so the first play is over before the object is switched
    /// off and on. The second play starts within SetActive(true), without waiting for a step.
    /// </summary>
    [Fact]
    public void PlayOnAwakePlaysAgainEachTimeTheObjectComesBack()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Tap);
        engine.RunFrames(40);

        source.GameObject.SetActive(false);
        source.GameObject.SetActive(true);

        Assert.True(source.IsPlaying);
        Assert.Equal(2, Mixer(engine).CountPlays("tap"));
    }

    /// <summary>
    /// NaN needs its own case because it compares false with both limits and can slip through a
    /// plain range check; it has to be stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsHeldBetweenZeroAndOne(float set, float stored)
    {
        using var engine = new Engine();
        var source = Speaker(engine);
        source.Volume = set;
        Assert.Equal(stored, source.Volume);
    }

    /// <summary>
    /// A one-shot keeps the scale it was started with, and the source's volume multiplies it: 0.5
    /// times 0.4 gives 0.2. Mute sends 0 to the voice but does not stop it, so the source still
    /// counts as playing.
    /// </summary>
    [Fact]
    public void VolumeAndMuteReachTheVoicesThatAreOn()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music);
        source.PlayOneShot(Tap, 0.5f);
        var mixer = Mixer(engine);
        // The clip played on awake when the scene was built, before the one-shot, so the order of
        // the records tells the two voices apart.
        int main = mixer.Plays[0].VoiceId, shot = mixer.Plays[1].VoiceId;

        source.Volume = 0.4f;
        Assert.True(mixer.TryGetVoice(main, out var m, out _));
        Assert.True(mixer.TryGetVoice(shot, out var s, out _));
        Assert.Equal(0.4f, m.Volume, 5);
        Assert.Equal(0.2f, s.Volume, 5);

        source.Mute = true;
        Assert.True(mixer.TryGetVoice(main, out m, out _));
        Assert.Equal(0f, m.Volume);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The pitch is changed after the clip has started, so it must affect a voice that is already
    /// on: 0.5 s at double speed lasts 0.25 s, or 15 frames.
    /// </summary>
    [Fact]
    public void PitchChangesHowLongAClipLasts()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Tap);
        source.Pitch = 2f;

        engine.RunFrames(15);

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Assigning a clip stops the old one but does not start the new one; that takes a separate
    /// Play.
    /// </summary>
    [Fact]
    public void PuttingAnotherClipInStopsTheOneThatPlays()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music);

        source.Clip = Tap;
        Assert.False(source.IsPlaying);
        source.Play();

        Assert.Equal(["music", "tap"], Mixer(engine).Plays.Select(p => p.ClipName));
    }

    /// <summary>
    /// The expected record borrows the voice id from the actual one, so the id is left open while
    /// every other value is compared.
    /// </summary>
    [Fact]
    public void TheSilentMixerRecordsClipSourceAndFrame()
    {
        using var engine = new Engine();
        var source = Speaker(engine, playOnAwake: false);
        engine.RunFrames(3);

        source.PlayOneShot(Tap);

        var play = Assert.Single(Mixer(engine).Plays);
        Assert.Equal(new AudioPlayRecord(play.VoiceId, "tap", "Speaker", OneShot: true, Loop: false, Volume: 1f, Pitch: 1f, Frame: 3), play);
    }

    /// <summary>
    /// The new mixer gets the voice at the place it had reached: 30 frames are 0.5 s into the 2 s
    /// clip. The source itself notices nothing and keeps playing.
    /// </summary>
    [Fact]
    public void ANewMixerTakesOverTheVoicesThatAreOn()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music, loop: true);
        engine.RunFrames(30);
        var old = Mixer(engine);
        var host = new SilentMixer();

        engine.Audio.Mixer = host;

        Assert.Equal(0, old.ActiveVoiceCount);
        Assert.Equal(1, host.ActiveVoiceCount);
        Assert.True(host.TryGetVoice(host.Plays[0].VoiceId, out var voice, out _));
        Assert.Equal(0.5f, voice.StartPosition, 4);
        Assert.True(voice.Loop);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// PlayOnAwake is turned off before cloning, so the copy can only be playing if it took over
    /// the original's running state. Stopping the original then leaves no voice at all, which shows
    /// that the copy had none.
    /// </summary>
    [Fact]
    public void AClonedSourceStartsFresh()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music);
        source.PlayOnAwake = false;

        var copy = GameObject.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        source.Stop();
        Assert.Equal(0, Mixer(engine).ActiveVoiceCount);

        copy.Play();
        Assert.True(copy.IsPlaying);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The one-shot lasts 30 frames and only one is run, so it cannot have finished by itself; the
    /// scene change must have stopped it. The voice that remains is the kept source's music.
    /// </summary>
    [Fact]
    public void ASceneChangeStopsTheOldScenesSoundsButNotKeptOnes()
    {
        using var engine = new Engine();
        var kept = Speaker(engine, Music, loop: true);
        GameObject.DontDestroyOnLoad(kept.GameObject);
        new GameObject("Door").AddComponent<AudioSource>().PlayOneShot(Tap);
        engine.AddScene("Next", () => { });

        engine.Scenes.LoadScene("Next");
        engine.Step();

        Assert.True(kept.IsPlaying);
        Assert.Equal(1, Mixer(engine).ActiveVoiceCount);
    }

    /// <summary>
    /// Advance is called directly, so only audio work is measured. The extra clips last 100 s to
    /// keep them from ending meanwhile, since ending a voice is not part of a steady frame.
    /// </summary>
    [Fact]
    public void ASteadyFrameOfPlayingSoundsDoesNotAllocate()
    {
        using var engine = new Engine();
        var source = Speaker(engine, Music, loop: true);
        for (int i = 0; i < 8; i++) source.PlayOneShot(new AudioClip($"c{i}", 100f));

        double allocated = Allocations.PerCall(() => engine.Audio.Advance(1f / 60f));

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Samples are counted across channels: 44100 values in 2 channels are 22050 frames, which last
    /// 1 s at 22050 Hz. Three values cannot be split into stereo frames, and a length below 0 is
    /// refused.
    /// </summary>
    [Fact]
    public void AClipTakesItsLengthFromItsSamples()
    {
        var clip = new AudioClip("beep", new float[44100], 22050, channels: 2);
        Assert.Equal(1f, clip.Length);
        Assert.Throws<ArgumentException>(() => clip.SetSamples(new float[3], 22050, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", -1f));
    }
}
