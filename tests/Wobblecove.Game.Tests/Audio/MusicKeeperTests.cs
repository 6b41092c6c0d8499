/*
 * Checks which background music survives a change of scene, and how scene hooks turn it down or
 * toggle a sound. Two kinds of keeper are covered: BgSoundController, where the first object stays
 * and later copies go, and MainScene, where the newest music replaces the kept one. Tests register
 * scene builders, open scenes one after another, and read the silent mixer's record of plays and
 * stops to tell music that played on from music that was restarted.
 */
using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Audio;

/// <summary>
/// The keepers are reached through static members that outlive an engine, so these tests must not
/// run side by side; the assembly switches parallel running off.
/// </summary>
public class MusicKeeperTests
{
    /// <summary>
    /// The mixer's records are looked up by clip name, so the names must differ. A minute is far
    /// longer than the few frames a test runs, so no clip reaches its end by itself.
    /// </summary>
    private static readonly AudioClip Theme = new("theme", 60f);
    private static readonly AudioClip HallTheme = new("hall-theme", 60f);
    private static readonly AudioClip BarTheme = new("bar-theme", 60f);

    /// <summary>A music object whose looping source starts as soon as its scene opens.</summary>
    private static GameObject MusicObject(string name, AudioClip clip, bool withKeeper)
    {
        var go = new GameObject(name);
        if (withKeeper) go.AddComponent<BgSoundController>();
        // Clip and loop are set in the callback so that they are in place when the source starts
        // by itself.
        go.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
        });
        return go;
    }

    /// <summary>
    /// The step after the load gives the new scene its first frame, so callers can assert straight
    /// away.
    /// </summary>
    private static void Open(Engine engine, string scene)
    {
        SceneManager.LoadScene(scene);
        engine.Step();
    }

    [Fact]
    public void A_copy_of_the_music_keeper_in_a_later_scene_goes_and_the_first_music_plays_on()
    {
        using var engine = new Engine();
        GameObject first = null!, copy = null!;
        // AddScene only registers a builder, which runs when the scene is loaded; copy therefore
        // stays null until Deck opens.
        engine.AddScene("Deck", () => copy = MusicObject("BGSound", Theme, withKeeper: true));
        engine.AddScene("Bar", () => _ = new GameObject("Counter"));
        engine.BuildScene("Hall", () => first = MusicObject("BGSound", Theme, withKeeper: true));
        engine.Step();

        Open(engine, "Deck");
        // Checked while Deck is still open, so the copy went because it was a duplicate and not
        // because its scene was left.
        Assert.True(copy.IsDestroyed);
        Open(engine, "Bar");

        var mixer = engine.Audio.Silent!;
        Assert.Same(first.GetComponent<BgSoundController>(), BgSoundController.Instance);
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(1, mixer.CountPlays("theme")); // the copy never started over it
        Assert.Empty(mixer.Stops);                   // and the first never broke off
    }

    [Fact]
    public void A_keeper_left_from_an_ended_run_does_not_count()
    {
        using (var old = new Engine())
        {
            // Leaves a keeper behind in an engine that is then disposed. If it still counted, the
            // next engine's keeper would be taken for a copy and destroyed.
            old.BuildScene("Hall", () => MusicObject("BGSound", Theme, withKeeper: true));
        }
        using var engine = new Engine();
        GameObject music = null!;
        engine.AddScene("Deck", () => _ = new GameObject("Rail"));
        engine.BuildScene("Hall", () => music = MusicObject("BGSound", Theme, withKeeper: true));
        // Leaving Hall shows that the new music is really kept: an ordinary object would have gone
        // with its scene.
        Open(engine, "Deck");

        Assert.False(music.IsDestroyed);
        Assert.Same(music.GetComponent<BgSoundController>(), BgSoundController.Instance);
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Instance_is_none_once_the_keeper_is_gone()
    {
        using var engine = new Engine();
        GameObject music = null!;
        engine.BuildScene("Hall", () => music = MusicObject("BGSound", Theme, withKeeper: true));
        // Destroys at once, with no frame in between, so Instance must give null immediately and
        // not the destroyed keeper.
        GameObject.DestroyImmediate(music);

        Assert.Null(BgSoundController.Instance);
    }

    /// <summary>
    /// Registers a scene without opening it. Each opening runs the builder again and appends a new
    /// music object, so the list holds them in order of opening.
    /// </summary>
    private static void HallWithMainScene(Engine engine, string scene, AudioClip clip, List<GameObject> musicObjects)
    {
        engine.AddScene(scene, () =>
        {
            var keeper = new GameObject("MainScene").AddComponent<MainScene>();
            var music = MusicObject(scene + "Music", clip, withKeeper: false);
            keeper.bgMusicInstance = music;
            musicObjects.Add(music);
        });
    }

    [Fact]
    public void MainScene_music_plays_on_through_scenes_without_one_and_restarts_when_its_scene_opens_again()
    {
        using var engine = new Engine();
        var made = new List<GameObject>();
        HallWithMainScene(engine, "Hall", HallTheme, made);
        engine.AddScene("Deck", () => _ = new GameObject("Rail"));
        Open(engine, "Hall");
        Open(engine, "Deck");

        var mixer = engine.Audio.Silent!;
        Assert.True(made[0].GetComponent<AudioSource>()!.IsPlaying);
        Assert.Same(made[0], MainScene.BgMusic);
        Assert.Empty(mixer.Stops);

        // The second opening builds a second music object: the kept one is stopped and destroyed,
        // and the new one starts, which makes two plays and one stop of the same clip.
        Open(engine, "Hall");

        Assert.True(made[0].IsDestroyed);
        Assert.Same(made[1], MainScene.BgMusic);
        Assert.Equal(2, mixer.CountPlays("hall-theme"));
        Assert.Single(mixer.Stops, s => s.ClipName == "hall-theme");
        Assert.Equal(1, engine.Audio.ActiveVoiceCount);
        Assert.Equal(0f, made[1].GetComponent<AudioSource>()!.Time);
    }

    [Fact]
    public void Another_MainScene_replaces_the_kept_music_with_its_own()
    {
        using var engine = new Engine();
        var made = new List<GameObject>();
        HallWithMainScene(engine, "Hall", HallTheme, made);
        HallWithMainScene(engine, "Bar", BarTheme, made);
        Open(engine, "Hall");
        Open(engine, "Bar");

        Assert.True(made[0].IsDestroyed);
        Assert.Same(made[1], MainScene.BgMusic);
        Assert.True(made[1].GetComponent<AudioSource>()!.IsPlaying);
        // A single voice shows that the old music was silenced and does not sound on beneath the
        // new.
        Assert.Equal(1, engine.Audio.ActiveVoiceCount);
    }

    [Theory]
    [InlineData(true)]  // music kept by a keeper, then a scene that brings its own music
    [InlineData(false)] // a scene's own music kept, then a scene with a keeper
    public void Music_kept_by_one_kind_of_keeper_goes_when_a_scene_brings_the_other_kind(bool keeperFirst)
    {
        // Both static fields are cleared first, so the outcome depends only on the scenes opened
        // below and not on an earlier test.
        MainScene.BgMusic = null;
        BgSoundController.instance = null;
        using var engine = new Engine();
        var made = new List<GameObject>();
        GameObject keepersMusic = null!;
        engine.AddScene("Deck", () => keepersMusic = MusicObject("BGSound", Theme, withKeeper: true));
        HallWithMainScene(engine, "Bar", BarTheme, made);
        engine.AddScene("Rail", () => _ = new GameObject("Rope"));

        Open(engine, keeperFirst ? "Deck" : "Bar");
        // Each object exists only once its scene has opened, so first and second can be picked
        // only after their own Open call.
        var first = keeperFirst ? keepersMusic : made[0];
        Open(engine, keeperFirst ? "Bar" : "Deck");
        var second = keeperFirst ? made[0] : keepersMusic;
        // Rail has no music, so whatever still sounds here was kept across scenes and does not
        // merely belong to the open one.
        Open(engine, "Rail");

        // One music object is kept, the one brought last, and it alone sounds.
        Assert.True(first.IsDestroyed);
        // Destroyed roots are filtered out before comparing, so the check is about live objects
        // only.
        Assert.Equal([second], engine.Scenes.KeptScene.RootObjects.Where(o => !o.IsDestroyed).ToArray());
        Assert.True(second.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(1, engine.Audio.ActiveVoiceCount);
        Assert.Single(engine.Audio.Silent!.Stops, s => s.ClipName == (keeperFirst ? "theme" : "bar-theme"));
    }

    [Fact]
    public void ForSounds_turns_the_kept_music_down_for_as_long_as_it_lives()
    {
        using var engine = new Engine();
        GameObject music = null!;
        scene1Sound hook = null!;
        engine.AddScene("Deck", () => _ = new GameObject("Rail"));
        engine.BuildScene("Hall", () =>
        {
            music = MusicObject("BGSound", Theme, withKeeper: true);
            hook = new GameObject("Stage").AddComponent<scene1Sound>();
        });
        hook.forSounds();
        // The hook goes with Hall, while the lowered volume must stay with the kept music.
        Open(engine, "Deck");

        var source = music.GetComponent<AudioSource>()!;
        Assert.Equal(0.15f, source.Volume);
        // Single also demands that the theme was played only once, so the volume is read from the
        // voice that was already sounding when forSounds was called.
        var voice = engine.Audio.Silent!.Plays.Single(p => p.ClipName == "theme").VoiceId;
        Assert.True(engine.Audio.Silent.TryGetVoice(voice, out var sounding, out _));
        Assert.Equal(0.15f, sounding.Volume);
    }

    [Fact]
    public void ForSounds_without_a_music_object_writes_an_error()
    {
        using var engine = new Engine();
        scene1Sound hook = null!;
        engine.BuildScene("Hall", () => hook = new GameObject("Stage").AddComponent<scene1Sound>());
        // Capturing starts after the scene is built, so the one error counted comes from
        // forSounds.
        using var log = Log.Capture();

        hook.forSounds();

        Assert.Single(log.Errors);
    }

    [Fact]
    public void Stage_sound_starts_stops_and_starts_again_from_the_beginning_on_successive_presses()
    {
        using var engine = new Engine();
        AudioSource sound = null!;
        engine.BuildScene("Stage", () =>
        {
            Wobblecove.Platform.Camera.CreateMain();
            var prop = new GameObject("Speaker");
            // The 2 x 2 collider lies around the world origin, which the main camera shows at the
            // middle of the 1920 x 1080 screen; a press at (960, 540) therefore hits it.
            prop.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            sound = prop.AddComponent<AudioSource>(s =>
            {
                s.Clip = Theme;
                // The source must be silent at first, or the first press would stop it instead of
                // starting it.
                s.PlayOnAwake = false;
            });
            prop.AddComponent<forStageSound>().dgSound = sound;
        });
        var pointer = new PointerTracker();
        var frame = new FrameInput();
        var centre = new Vector2(960, 540);
        var playing = new List<bool>();
        for (int press = 0; press < 3; press++)
        {
            pointer.Fill(frame, centre, held: true);
            engine.Step(frame);
            playing.Add(sound.IsPlaying);
            // The release frame is needed: without it the button would stay held and the next
            // round would not count as a new press.
            pointer.Fill(frame, centre, held: false);
            engine.Step(frame);
        }

        Assert.Equal([true, false, true], playing);
        var mixer = engine.Audio.Silent!;
        // Three presses start, stop and start the sound, which leaves two plays and one stop on
        // record.
        Assert.Equal(2, mixer.CountPlays("theme"));
        Assert.Single(mixer.Stops);
    }
}
