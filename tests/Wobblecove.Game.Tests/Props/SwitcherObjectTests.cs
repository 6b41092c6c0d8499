/*
 * Taps a SwitcherObject and checks that it turns objects, particle systems and a looping sound on
 * and off, and that it holds the view while pressed. SwitchRig builds the switch inside a
 * PropsScene and hands it to the test's callback, which fills in what is to be switched; the scene
 * then runs one frame, so start-up work is done before the first tap. The switch remembers whether
 * it is on, so what a tap does depends on the taps before it. The rig owns the scene and must be
 * disposed.
 */
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Props;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Props;

/// <summary>A switch at (2, 0), one unit square, with the tapping sound; the test adds what it switches.</summary>
internal sealed class SwitchRig : IDisposable
{
    public static readonly Vector2 OnSwitch = new(2f, 0f);

    /// <summary>
    /// The callback also gets the switch's own object, because the Switch property is not yet
    /// assigned while it runs. One test uses this to make the switch turn itself off.
    /// </summary>
    public SwitchRig(Action<SwitcherObject, GameObject> set, bool ownSource = false)
    {
        Scene = new PropsScene(_ =>
        {
            var go = Object("Switch", new Vector3(OnSwitch, 0f));
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
            // Added before the switch, which then finds a source already in place and does not add
            // its own.
            if (ownSource) go.AddComponent<AudioSource>(s => s.Volume = 0.8f);
            Switch = go.AddComponent<SwitcherObject>(s =>
            {
                s.tappingSound = PropsScene.Tapping;
                set(s, go);
            });
        });
    }

    public PropsScene Scene { get; }
    public SwitcherObject Switch { get; private set; } = null!;
    public AudioSource Source => Switch.GetComponent<AudioSource>()!;

    public void Tap() => Scene.Tap(OnSwitch);

    /// <summary>
    /// The spread into an array makes the objects at once and only once; a lazy sequence would make
    /// new ones each time it was read.
    /// </summary>
    public static GameObject[] Objects(string prefix, int count)
        => [.. Enumerable.Range(0, count).Select(i => Object($"{prefix}{i}", new Vector3(-5f, i, 0f)))];

    public void Dispose() => Scene.Dispose();
}

public class SwitcherObjectTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)] // nothing to hide: only the objects to show change
    public void Each_tap_flips_the_objects_shown_and_hidden(int offCount)
    {
        GameObject[] on = [], off = [];
        using var rig = new SwitchRig((s, _) =>
        {
            on = SwitchRig.Objects("On", 3);
            off = SwitchRig.Objects("Off", offCount);
            // The scene decides what shows at first (here: the wrong way round); the switch leaves it be until the first tap.
            foreach (var go in on) go.SetActive(true);
            foreach (var go in off) go.SetActive(false);
            s.arrayOfToTurnOn = on;
            s.arrayOfToTurnOff = off;
        });
        Assert.All(on, go => Assert.True(go.ActiveSelf));
        Assert.All(off, go => Assert.False(go.ActiveSelf));

        // The first tap sets the on state, which these objects already show, so nothing visible
        // changes; the second turns it round. Flipping each object from its current state would
        // fail here, as the first tap would hide the On objects. With offCount 0 the checks on the
        // empty array pass by themselves.
        foreach (bool turnsOn in new[] { true, false, true })
        {
            rig.Tap();
            Assert.All(on, go => Assert.Equal(turnsOn, go.ActiveSelf));
            Assert.All(off, go => Assert.Equal(!turnsOn, go.ActiveSelf));
        }
        Assert.Equal(3, rig.Scene.Plays(PropsScene.Tapping));
    }

    [Fact]
    public void A_particle_switch_without_a_source_gets_a_quiet_looping_one_that_sounds_while_it_is_on()
    {
        ParticleSystem[] systems = [];
        using var rig = new SwitchRig((s, _) =>
        {
            s.isParticleSystemBased = true;
            // PlayOnAwake is off so that a system found playing after the first tap was started by
            // that tap.
            systems = [.. Enumerable.Range(0, 2).Select(i => Object($"Spray{i}").AddComponent<ParticleSystem>(p => p.PlayOnAwake = false))];
            s.arrayOfParticleSystems = systems;
        });
        // Read before any tap: the source is added and set up, and the collider made a trigger, at
        // start-up.
        var source = rig.Source;
        Assert.True(source.Loop);
        Assert.Equal(SwitcherObject.OwnSourceVolume, source.Volume);
        Assert.False(source.PlayOnAwake);
        Assert.True(rig.Switch.GetComponent<BoxCollider2D>()!.IsTrigger);

        rig.Tap();
        Assert.All(systems, p => Assert.True(p.IsPlaying));
        Assert.True(source.IsPlaying);
        Assert.Same(PropsScene.Tapping, source.Clip);
        // The clip lasts 0.1 s, so a source that did not loop would have gone silent long before
        // this second is over.
        rig.Scene.Wait(1f); // longer than the clip: it loops on
        Assert.True(source.IsPlaying);

        rig.Tap();
        Assert.All(systems, p => Assert.False(p.IsPlaying));
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void A_source_the_scene_gave_the_switch_keeps_its_settings()
    {
        // Particle mode again, so the source already present is the only difference: no second one
        // is added, and volume 0.8 and Loop off stay as they were.
        using var rig = new SwitchRig((s, _) => s.isParticleSystemBased = true, ownSource: true);

        Assert.Single(rig.Switch.GameObject.GetComponents<AudioSource>());
        Assert.Equal(0.8f, rig.Source.Volume);
        Assert.False(rig.Source.Loop);
    }

    [Fact]
    public void A_reversed_tap_leaves_the_switch_as_it_was_so_the_next_tap_does_the_same()
    {
        GameObject lamp = null!;
        using var rig = new SwitchRig((s, _) =>
        {
            lamp = Object("Lamp");
            lamp.SetActive(false);
            s.arrayOfToTurnOn = [lamp];
        });

        rig.Tap();
        // Takes the switch back to off and plays the sound again, hence two plays after one tap.
        rig.Switch.reverseTouch();
        Assert.Equal(2, rig.Scene.Plays(PropsScene.Tapping));
        // Put out by hand so that the last check proves the next tap lit it. Had the switch still
        // counted as on, that tap would have turned the lamp off.
        lamp.SetActive(false);

        rig.Tap();
        Assert.True(lamp.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the switch hides itself: the release never reaches it
    public void The_view_is_held_from_press_to_release(bool hidesItself)
    {
        using var rig = new SwitchRig((s, go) => s.arrayOfToTurnOff = hidesItself ? [go] : []);

        rig.Scene.Press(SwitchRig.OnSwitch);
        // The switch acts on the press itself: when it hides its own object, the view is already
        // free again at the end of that frame, before any release.
        Assert.Equal(!hidesItself, CameraController.stop);
        rig.Scene.Release();

        Assert.False(CameraController.stop);
    }
}
