/*
 * Checks that SoundManager overlaps short effects, swaps and clears its single loop, and reports
 * an error when it cannot play. BuildManager makes a scene with a manager and, if wanted, its two
 * sources; the tests call the manager directly and read the silent mixer's record. Building a
 * second scene in the same engine replaces the first, which is how a manager that is gone is
 * obtained.
 */
using Wobblecove.Game.Audio;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// The lengths matter: a tap outlasts the single frame stepped after it, and the hum is still
    /// playing when it is interrupted at 0.5 s.
    /// </summary>
    private static readonly AudioClip Tap = new("tap", 0.3f);
    private static readonly AudioClip Hum = new("hum", 2f);
    private static readonly AudioClip Waves = new("waves", 3f);

    /// <summary>
    /// Without sources both fields stay unset, the state in which every operation must report an
    /// error.
    /// </summary>
    private static SoundManager BuildManager(Engine engine, bool withSources = true, string scene = "T")
    {
        SoundManager manager = null!;
        engine.BuildScene(scene, () =>
        {
            var go = new GameObject("SoundManager");
            manager = go.AddComponent<SoundManager>();
            if (!withSources) return;
            manager.effectSource = new GameObject("Effects").AddComponent<AudioSource>();
            manager.loopSource = new GameObject("Loop").AddComponent<AudioSource>(s => s.Loop = true);
        });
        return manager;
    }

    [Fact]
    public void Effects_started_in_one_frame_all_sound_as_one_shots_at_full_scale()
    {
        using var engine = new Engine();
        var manager = BuildManager(engine);
        // The loop starts before the effects, so the last check can show that they did not
        // interrupt it.
        manager.PlayLoop(Hum);
        manager.PlayEffect(Tap);
        manager.PlayEffect(Tap);
        engine.Step();

        var mixer = engine.Audio.Silent!;
        var taps = mixer.Plays.Where(p => p.ClipName == "tap").ToList();
        Assert.Equal(2, taps.Count);
        Assert.All(taps, p => Assert.True(p.OneShot));
        Assert.All(taps, p => Assert.Equal(1f, p.Volume));
        Assert.All(taps, p => Assert.True(mixer.IsVoiceActive(p.VoiceId)));
        Assert.True(manager.loopSource!.IsPlaying); // effects cut nothing off
    }

    [Fact]
    public void PlayLoop_while_a_loop_plays_switches_at_once_to_the_new_clip_from_its_start()
    {
        using var engine = new Engine();
        var manager = BuildManager(engine);
        manager.PlayLoop(Hum);
        engine.RunSeconds(0.5f);
        // No frame is stepped afterwards, so the switch must be complete when PlayLoop returns. At
        // 0.5 s the hum is mid-clip, and a time of 0 shows that the new clip does not take over
        // the old position.
        manager.PlayLoop(Waves);

        var mixer = engine.Audio.Silent!;
        Assert.Single(mixer.Stops, s => s.ClipName == "hum");
        Assert.Same(Waves, manager.loopSource!.Clip);
        Assert.True(manager.loopSource.IsPlaying);
        Assert.Equal(0f, manager.loopSource.Time);
        Assert.Equal(1, engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void StopLoop_takes_the_clip_away_so_a_later_play_of_the_source_is_silent()
    {
        using var engine = new Engine();
        var manager = BuildManager(engine);
        manager.PlayLoop(Hum);
        manager.StopLoop();
        // Playing the source directly must start nothing, because its clip is gone; the hum's play
        // count stays at 1.
        manager.loopSource!.Play();

        Assert.Null(manager.loopSource.Clip);
        Assert.False(manager.loopSource.IsPlaying);
        Assert.Equal(1, engine.Audio.Silent!.CountPlays("hum"));
        Assert.Equal(0, engine.Audio.ActiveVoiceCount);
    }

    [Theory]
    [InlineData("PlayEffect")]
    [InlineData("PlayLoop")]
    [InlineData("StopLoop")]
    public void Without_its_sources_the_manager_writes_an_error_and_plays_nothing(string operation)
    {
        using var engine = new Engine();
        var manager = BuildManager(engine, withSources: false);
        // Captured only after the scene is built, so the single error belongs to the operation
        // under test.
        using var log = Log.Capture();

        switch (operation)
        {
            case "PlayEffect": manager.PlayEffect(Tap); break;
            case "PlayLoop": manager.PlayLoop(Hum); break;
            default: manager.StopLoop(); break;
        }

        Assert.Single(log.Errors);
        Assert.Empty(engine.Audio.Silent!.Plays);
    }

    [Fact]
    public void Instance_names_the_newest_manager_and_a_gone_one_plays_nothing()
    {
        using var engine = new Engine();
        var first = BuildManager(engine, scene: "A");
        Assert.Same(first, SoundManager.instance);

        // Opening B destroys A with its manager and sources, and instance moves on to the new
        // manager.
        var second = BuildManager(engine, scene: "B");
        Assert.Same(second, SoundManager.instance);

        using var log = Log.Capture();
        // The call on the destroyed manager must return normally, leaving one error and no play;
        // an exception would fail the test.
        first.PlayEffect(Tap); // its scene is gone with its sources
        Assert.Equal(0, engine.Audio.Silent!.CountPlays("tap"));
        Assert.Single(log.Errors);
    }
}
