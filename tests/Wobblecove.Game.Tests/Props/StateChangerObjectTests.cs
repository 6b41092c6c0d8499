/*
 * Taps a StateChangerObject and checks that it steps through its sprites or animations, sounds on
 * each tap and keeps the view still while pressed. ChangerRig puts the prop into a PropsScene,
 * lets the test configure it through a callback, and exposes the sprite on show and the current
 * animator state for comparison. A tap is two frames, press then release, sent through the scene's
 * pointer. The rig owns the scene and must be disposed.
 */
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Props;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Props;

/// <summary>A prop at (-2, 0), one unit square, drawn with its own sprite renderer and animated by its own animator.</summary>
internal sealed class ChangerRig : IDisposable
{
    public static readonly Vector2 OnChanger = new(-2f, 0f);
    public static readonly Sprite Authored = new("authored.png", new Vector2(100f, 100f));

    /// <summary>
    /// The names in states must match the names of the clips a test hands over, since an animation
    /// is found by its state name.
    /// </summary>
    public ChangerRig(Action<StateChangerObject> set, params string[] states)
    {
        Scene = new PropsScene(_ =>
        {
            var go = Object("Changer", new Vector3(OnChanger, 0f));
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
            go.AddComponent<SpriteRenderer>().Sprite = Authored;
            // Rest is the state the animator is in until a tap changes it, which lets a test see
            // that no animation was started.
            Animated(go, ["Rest", .. states]);
            Changer = go.AddComponent<StateChangerObject>(c =>
            {
                c.tappingSound = PropsScene.Tapping;
                set(c);
            });
        });
    }

    public PropsScene Scene { get; }
    public StateChangerObject Changer { get; private set; } = null!;
    public Sprite? Shown => Changer.GetComponent<SpriteRenderer>()!.Sprite;
    public string? State => Changer.GetComponent<Animator>()!.CurrentStateName;

    public void Tap() => Scene.Tap(OnChanger);

    /// <summary>
    /// Each call makes new sprites and the tests compare by reference, so a test must keep the
    /// array it gave to the changer.
    /// </summary>
    public static Sprite[] Sprites(int count) => [.. Enumerable.Range(0, count).Select(i => new Sprite($"look{i}.png", new Vector2(100f, 100f)))];

    public void Dispose() => Scene.Dispose();
}

public class StateChangerObjectTests
{
    [Fact]
    public void Taps_cycle_through_the_sprites_and_the_counter_names_the_look_on_show()
    {
        var looks = ChangerRig.Sprites(3);
        using var rig = new ChangerRig(c =>
        {
            c.isSpriteBased = true;
            c.arrayOfSpritesToChangeWith = looks;
        });
        Assert.Equal(0, rig.Changer.touchCount);

        // The counter is one ahead of the index on show and runs 1, 2, 3, 1, 2. At 3 it is past
        // the list, so the fourth tap starts again at index 0.
        foreach (int look in new[] { 0, 1, 2, 0, 1 })
        {
            rig.Tap();
            Assert.Same(looks[look], rig.Shown);
            Assert.Equal(look + 1, rig.Changer.touchCount);
        }
        Assert.Equal(5, rig.Scene.Plays(PropsScene.Tapping));
    }

    [Fact]
    public void Taps_cycle_through_the_animations_by_state_name()
    {
        using var rig = new ChangerRig(c => c.arrayOfAnimatioinClips = [new AnimationClip("Spin", 1f), new AnimationClip("Wave", 1f)], "Spin", "Wave");

        var states = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            rig.Tap();
            states.Add(rig.State);
        }

        Assert.Equal(["Spin", "Wave", "Spin"], states);
        // Two clips and three taps: the third wraps round, so the counter ends at 1 and not at 3.
        Assert.Equal(1, rig.Changer.touchCount);
    }

    /// <summary>
    /// Three looks make 0 to 2 the usable counters. The cases are the first value past the end, one
    /// far past it and one below zero; each must show index 0 and leave the counter at 1.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-2)] // a counter below the list does not point before it
    public void A_counter_from_the_scene_outside_the_list_starts_over_with_the_first_look(int authored)
    {
        var looks = ChangerRig.Sprites(3);
        using var rig = new ChangerRig(c =>
        {
            c.isSpriteBased = true;
            c.arrayOfSpritesToChangeWith = looks;
            c.touchCount = authored;
        });

        rig.Tap();

        Assert.Same(looks[0], rig.Shown);
        Assert.Equal(1, rig.Changer.touchCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_list_plays_the_sound_and_changes_nothing(bool spriteBased)
    {
        using var log = Log.Capture(quiet: true);
        // Neither list is filled, so each mode meets its list as the component has it by default.
        using var rig = new ChangerRig(c => c.isSpriteBased = spriteBased);

        rig.Tap();

        Assert.Equal(1, rig.Scene.Plays(PropsScene.Tapping));
        Assert.Same(ChangerRig.Authored, rig.Shown);
        Assert.Equal("Rest", rig.State);
        Assert.Equal(0, rig.Changer.touchCount);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // hidden mid-press: the release never reaches it
    public void The_view_is_held_from_press_to_release(bool hiddenMidPress)
    {
        // No sprites are given, so this also shows that the view is held when the tap has nothing
        // to change.
        using var rig = new ChangerRig(c => c.isSpriteBased = true);

        rig.Scene.Press(ChangerRig.OnChanger);
        Assert.True(CameraController.stop);
        if (hiddenMidPress) rig.Changer.GameObject.SetActive(false);
        rig.Scene.Release();

        // The flag is static and outlives the prop, so a hold left behind by a hidden prop would
        // keep the view stopped.
        Assert.False(CameraController.stop);
    }
}
