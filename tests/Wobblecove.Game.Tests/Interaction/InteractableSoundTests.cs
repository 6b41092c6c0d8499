using Wobblecove.Game.Audio;
using Wobblecove.Game.Interaction;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Interaction;

/// <summary>Hands out the indices it is told to, and remembers how many entries each pick was among.</summary>
internal sealed class ScriptedRandom(params int[] picks) : Random
{
    private int _next;

    public List<int> Bounds { get; } = [];

    public override int Next(int maxValue)
    {
        Bounds.Add(maxValue);
        int pick = picks.Length == 0 ? maxValue - 1 : picks[Math.Min(_next++, picks.Length - 1)];
        Assert.InRange(pick, 0, maxValue - 1);
        return pick;
    }
}

/// <summary>
/// A scene with a sound manager ("Effects" plays one-shots), a placement area with its own source
/// ("Area"), and an interactable ("Radio") whose own loop source, when it has one, is set up by its
/// first activation. Picks come from a scripted source that is put back afterwards.
/// </summary>
internal sealed class SoundScene : IDisposable
{
    public SoundScene(int areaSounds = 0, int ownSounds = 0, bool ownLoop = false, bool withManager = true, params int[] picks)
    {
        Random = new ScriptedRandom(picks);
        // The source of picks belongs to the engine, so it is set once the engine is made.
        Engine = new Engine();
        InteractableObject.SoundChoice = Random;
        Engine.BuildScene("T", () =>
        {
            if (withManager)
            {
                Manager = Object("SoundManager").AddComponent<SoundManager>();
                Manager.effectSource = Object("Effects").AddComponent<AudioSource>();
            }
            AreaSource = Object("Area").AddComponent<AudioSource>(s =>
            {
                s.PlayOnAwake = false;
                s.Loop = true;
            });
            Item = Interactable<InteractableObject>("Radio", "S1");
            Item.isLoopType = ownLoop;
            Item.tappingSound = Tap;
            for (int i = 0; i < ownSounds; i++) Item.arrayOfObjectPlacedSounds.Add(new AudioClip($"o{i}", 2f));
        });
        for (int i = 0; i < areaSounds; i++) AreaSounds.Add(new AudioClip($"a{i}", 2f));
        Engine.Step();
    }

    public static readonly AudioClip Tap = new("tap", 0.2f);

    public Engine Engine { get; }

    public ScriptedRandom Random { get; }

    public SoundManager? Manager { get; private set; }

    public AudioSource AreaSource { get; private set; } = null!;

    public InteractableObject Item { get; private set; } = null!;

    public List<AudioClip> AreaSounds { get; } = [];

    public SilentMixer Mixer => Engine.Audio.Silent!;

    /// <summary>What the mixer heard, as "source:clip" with "once" for one-shots and "loop" for looping main clips.</summary>
    public string[] Heard()
    {
        var heard = new List<string>();
        foreach (var p in Mixer.Plays) heard.Add($"{p.SourceName}:{p.ClipName}:{(p.OneShot ? "once" : p.Loop ? "loop" : "main")}");
        return [.. heard];
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}

public class InteractableSoundTests
{
    [Theory]
    // The area's own sounds win, whatever the object carries and whether it loops.
    [InlineData(2, false, 2, false, "Effects:a1:once")]
    [InlineData(2, false, 2, true, "Effects:a1:once")]
    [InlineData(2, true, 2, true, "Area:a1:loop")]
    [InlineData(1, true, 0, false, "Area:a0:loop")]
    // Without area sounds the object's own play, and the area's loop flag no longer counts.
    [InlineData(0, false, 2, false, "Effects:o1:once")]
    [InlineData(0, true, 2, false, "Effects:o1:once")]
    [InlineData(0, true, 2, true, "Radio:o1:loop")]
    [InlineData(-1, false, 2, false, "Effects:o1:once")]
    // Nothing to play on either side: a silent placement, loop or not.
    [InlineData(0, false, 0, false, null)]
    [InlineData(0, true, 0, true, null)]
    [InlineData(-1, true, 0, true, null)]
    public void Placement_plays_one_sound_chosen_by_area_first_then_object(int areaSounds, bool areaLoop, int ownSounds, bool ownLoop, string? expected)
    {
        using var scene = new SoundScene(Math.Max(areaSounds, 0), ownSounds, ownLoop);
        using var log = Log.Capture(quiet: true);

        scene.Item.PlayARandomPlaceOrItemSound(areaSounds < 0 ? null : scene.AreaSounds, areaLoop, scene.AreaSource);

        Assert.Equal(expected is null ? [] : new[] { expected }, scene.Heard());
        // Each pick is among all the entries of the list it was drawn from.
        int pool = areaSounds > 0 ? areaSounds : ownSounds;
        Assert.Equal(expected is null ? [] : new[] { pool }, scene.Random.Bounds);
        Assert.Empty(log.Errors);
    }

    private static readonly AudioClip Thud = new("thud", 0.3f);

    /// <summary>
    /// The place of a landing: a placement area on "Area" (with the two area sounds, looping on the area's
    /// source, or bare) with or without a landing sound, a thing with only a landing sound, a plain thing,
    /// none, or one destroyed since.
    /// </summary>
    private static GameObject? Place(SoundScene scene, string kind)
    {
        if (kind.Contains("area", StringComparison.Ordinal))
        {
            var go = scene.AreaSource.GameObject;
            var area = go.AddComponent<PlacingObjectData>();
            if (!kind.StartsWith("bare", StringComparison.Ordinal)) area.arrayOfObjectPlacedSounds = scene.AreaSounds;
            area.isLoopType = kind.StartsWith("looping", StringComparison.Ordinal);
            area.myAudioSource = scene.AreaSource;
            if (kind.EndsWith("with landing", StringComparison.Ordinal)) go.AddComponent<LandingSound>().clip = Thud;
            return go;
        }
        if (kind == "none") return null;
        var place = Object("Floor");
        if (kind is "landing" or "gone") place.AddComponent<LandingSound>().clip = Thud;
        if (kind == "gone") GameObject.DestroyImmediate(place);
        return place;
    }

    [Theory]
    // The sound asked for (a landing, a placing on a spot, going home), the place, the thing's own sounds,
    // whether the scene has its landing and home sounds, whether the scene is put back quietly, and what
    // is heard.
    // A landing: the place's own sounds first (never as a loop), then its landing sound ...
    [InlineData("land", "area with landing", "own", true, false, "Effects:a1:once")]
    [InlineData("land", "looping area", "own loop", true, false, "Effects:a1:once")]
    [InlineData("land", "bare area with landing", "own", true, false, "Effects:thud:once")]
    [InlineData("land", "landing", "own", true, false, "Effects:thud:once")]
    // ... then the thing's own placement sound, but not its loop ...
    [InlineData("land", "plain", "own", true, false, "Effects:o1:once")]
    [InlineData("land", "none", "own", true, false, "Effects:o1:once")]
    [InlineData("land", "gone", "own", true, false, "Effects:o1:once")]
    [InlineData("land", "plain", "own loop", true, false, "Effects:land:once")]
    // ... then the scene's, where it has one.
    [InlineData("land", "bare area", "-", true, false, "Effects:land:once")]
    [InlineData("land", "plain", "-", false, false, null)]
    // Put on a spot: the area's sounds (its loop when it loops), the thing's own (its loop when it loops),
    // and only where neither has any, the landing sounds.
    [InlineData("placed", "area with landing", "own", true, false, "Effects:a1:once")]
    [InlineData("placed", "looping area", "own", true, false, "Area:a1:loop")]
    [InlineData("placed", "bare area with landing", "own", true, false, "Effects:o1:once")]
    [InlineData("placed", "bare area with landing", "own loop", true, false, "Radio:o1:loop")]
    [InlineData("placed", "bare area with landing", "-", true, false, "Effects:thud:once")]
    [InlineData("placed", "bare area", "-", true, false, "Effects:land:once")]
    [InlineData("placed", "bare area", "-", false, false, null)]
    // Sent home: the scene's home sound.
    [InlineData("home", "none", "own", true, false, "Effects:home:once")]
    [InlineData("home", "none", "own", false, false, null)]
    // Put back quietly: no one-shot at all, but loops start as ever.
    [InlineData("land", "area with landing", "own", true, true, null)]
    [InlineData("land", "plain", "own", true, true, null)]
    [InlineData("placed", "area with landing", "own", true, true, null)]
    [InlineData("placed", "bare area", "-", true, true, null)]
    [InlineData("placed", "looping area", "own", true, true, "Area:a1:loop")]
    [InlineData("placed", "bare area", "own loop", true, true, "Radio:o1:loop")]
    [InlineData("home", "none", "-", true, true, null)]
    public void Landing_placing_and_going_home_sound_the_place_first_then_the_thing_then_the_scene(
        string what, string place, string own, bool sceneSounds, bool quietly, string? expected)
    {
        using var scene = new SoundScene(areaSounds: 2, ownSounds: own == "-" ? 0 : 2, ownLoop: own == "own loop");
        using var log = Log.Capture(quiet: true);
        scene.Manager!.landingSound = sceneSounds ? new AudioClip("land", 0.3f) : null;
        scene.Manager.homeSound = sceneSounds ? new AudioClip("home", 0.5f) : null;
        var at = Place(scene, place);

        InteractableObject.PlacingQuietly = quietly;
        try
        {
            switch (what)
            {
                case "land":
                    scene.Item.PlayLandingSound(at);
                    break;
                case "placed":
                    scene.Item.PlayPlacedSound(at!.GetComponent<PlacingObjectData>()!);
                    break;
                default:
                    scene.Item.PlayHomeSound();
                    break;
            }
        }
        finally
        {
            InteractableObject.PlacingQuietly = false;
        }

        Assert.Equal(expected is null ? [] : new[] { expected }, scene.Heard());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_looping_area_switches_its_own_source_to_the_chosen_clip()
    {
        using var scene = new SoundScene(areaSounds: 2, picks: 0);
        var hum = new AudioClip("hum", 3f);
        scene.AreaSource.Clip = hum;
        scene.AreaSource.Play();

        scene.Item.PlayARandomPlaceOrItemSound(scene.AreaSounds, true, scene.AreaSource);

        Assert.Same(scene.AreaSounds[0], scene.AreaSource.Clip);
        Assert.True(scene.AreaSource.IsPlaying);
        Assert.Single(scene.Mixer.Stops, s => s.ClipName == "hum");
        Assert.Equal(1, scene.Engine.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void The_own_loop_stops_at_pick_up_and_a_new_placement_starts_a_fresh_pick()
    {
        using var scene = new SoundScene(ownSounds: 3, ownLoop: true, picks: [2, 0]);
        var source = scene.Item.myAudioSource!;

        scene.Item.PlayARandomPlaceOrItemSound([], false, null);
        Assert.Equal("o2", source.Clip?.Name);
        Assert.True(source.IsPlaying);

        scene.Item.StopLoopSound();
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        source.Play(); // with its clip gone the source has nothing left to restart
        Assert.Equal(0, scene.Engine.Audio.ActiveVoiceCount);

        scene.Item.PlayARandomPlaceOrItemSound([], false, null);
        Assert.Equal(["Radio:o2:loop", "Radio:o0:loop"], scene.Heard());
        Assert.Equal(1, scene.Engine.Audio.ActiveVoiceCount);
        Assert.Equal(0.5f, scene.Mixer.Plays[^1].Volume);
    }

    [Theory]
    [InlineData("no loop source")]
    [InlineData("loop source gone")]
    [InlineData("nothing to loop")]
    public void Loop_operations_without_a_source_or_sounds_do_nothing(string situation)
    {
        bool hasSounds = situation != "nothing to loop";
        using var scene = new SoundScene(ownSounds: hasSounds ? 2 : 0, ownLoop: situation != "no loop source");
        using var log = Log.Capture(quiet: true);
        var source = scene.Item.myAudioSource;
        if (situation == "loop source gone")
        {
            GameObject.Destroy(source!);
            scene.Engine.Step();
        }
        var kept = new AudioClip("kept", 1f);
        if (situation == "nothing to loop") source!.Clip = kept;

        scene.Item.PlayLoopSound();
        // With nothing to loop, the start leaves the source as it was.
        if (situation == "nothing to loop") Assert.Same(kept, source!.Clip);
        scene.Item.StopLoopSound();
        scene.Item.PlayLoopSound();

        Assert.Empty(scene.Mixer.Plays);
        Assert.Empty(log.Errors);
        if (situation == "nothing to loop") Assert.Null(source!.Clip);
    }

    [Theory]
    [InlineData("area loops without a source")]
    [InlineData("no sound manager")]
    [InlineData("hole in the area's list")]
    [InlineData("hole in the object's list")]
    public void Missing_scene_data_plays_nothing_and_writes_one_error(string situation)
    {
        using var scene = new SoundScene(areaSounds: 1, ownSounds: 1, withManager: situation != "no sound manager");
        using var log = Log.Capture(quiet: true);
        var playing = new AudioClip("playing", 3f);
        scene.AreaSource.Clip = playing;
        scene.AreaSource.Play();
        scene.Mixer.ClearRecords();

        switch (situation)
        {
            case "area loops without a source":
                scene.Item.PlayARandomPlaceOrItemSound(scene.AreaSounds, true, null);
                break;
            case "no sound manager":
                scene.Item.PlayARandomPlaceOrItemSound(scene.AreaSounds, false, scene.AreaSource);
                break;
            case "hole in the area's list":
                scene.Item.PlayARandomPlaceOrItemSound([null!], true, scene.AreaSource);
                break;
            default:
                scene.Item.arrayOfObjectPlacedSounds[0] = null!;
                scene.Item.PlayARandomPlaceOrItemSound([], false, scene.AreaSource);
                break;
        }

        Assert.Empty(scene.Mixer.Plays);
        Assert.Single(log.Errors);
        // An area source that was already playing is left alone.
        Assert.Same(playing, scene.AreaSource.Clip);
        Assert.True(scene.AreaSource.IsPlaying);
    }

    [Fact]
    public void Any_uniform_source_reaches_every_sound_of_a_list()
    {
        using var scene = new SoundScene(areaSounds: 3);
        InteractableObject.SoundChoice = new Random(7);

        for (int i = 0; i < 60; i++) scene.Item.PlayARandomPlaceOrItemSound(scene.AreaSounds, false, null);

        Assert.All(scene.AreaSounds, clip => Assert.InRange(scene.Mixer.CountPlays(clip.Name), 1, 58));
        Assert.Equal(60, scene.Mixer.Plays.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_tap_sound_plays_once_through_the_sound_manager_when_the_object_has_one(bool hasTap, int plays)
    {
        using var scene = new SoundScene();
        using var log = Log.Capture(quiet: true);
        if (!hasTap) scene.Item.tappingSound = null;

        scene.Item.PlayTappingSound();

        Assert.Equal(plays, scene.Mixer.CountPlays("tap"));
        Assert.All(scene.Mixer.Plays, p => Assert.Equal("Effects", p.SourceName));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Setting_no_sound_source_falls_back_to_the_shared_one()
    {
        var before = InteractableObject.SoundChoice;
        try
        {
            InteractableObject.SoundChoice = null!;
            Assert.Same(Random.Shared, InteractableObject.SoundChoice);
        }
        finally
        {
            InteractableObject.SoundChoice = before;
        }
    }
}
