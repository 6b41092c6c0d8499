/*
 * Tests the Animator through scenes stepped by a real engine: which state plays, what it writes,
 * which events it calls and what happens on disable, rebind and clone. ActorScene builds the
 * object tree and three clips; Paint takes the pictures and colours, while Listener and Counter
 * receive the events. Most tests run a number of frames and compare the outcome with a value
 * worked out from the keys, at sixty frames to the second. A test that needs other keys or events
 * passes a callback that extends Idle before the scene is built.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Animation;

/// <summary>A picture and a colour, as a sprite renderer has them.</summary>
internal sealed class Paint : Component, ISpriteTarget
{
    public Sprite? Sprite { get; set; }
    /// <summary>
    /// White is also the colour that Rebind has to bring back, as it is what the paint has when the
    /// scene is made.
    /// </summary>
    public Color Color { get; set; } = Color.White;
}

/// <summary>Receives animation events and writes down what it got.</summary>
internal sealed class Listener : Behaviour
{
    /// <summary>
    /// Calls are kept in the order they arrive, so a test can check sequence and number with one
    /// comparison.
    /// </summary>
    public List<string> Calls = [];
    /// <summary>
    /// Must be set before an event named "Switch" fires; it stays null in the tests that do not use
    /// that event.
    /// </summary>
    public Animator? SwitchOn;

    public void Wave() => Calls.Add("Wave");
    public void Sort(int order) => Calls.Add($"Sort({order})");
    public void Begin() => Calls.Add("Begin");
    public void End() => Calls.Add("End");
    /// <summary>
    /// Stands for a faulty handler: the error must end up in the log, and events after it must
    /// still be called.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
    public void Switch() => SwitchOn!.Play("Jump");
    /// <summary>
    /// Nothing here calls it directly. It is private to show that events find methods by name
    /// whatever their access.
    /// </summary>
    private void Secret() => Calls.Add("Secret");
}

/// <summary>
/// Takes events without allocating, which Listener cannot do, as it builds strings and grows a
/// list. The allocation test needs that difference.
/// </summary>
internal sealed class Counter : Behaviour
{
    public int Count;
    public void Tick(int n) => Count += n;
}

/// <summary>
/// "Actor" at (5, 5, 0) with an animator, a listener and a paint; below it "Arm", and below that "Hand"
/// with a paint of its own. Clips: Idle (first, looping, x 5 to 6 over 1 s), Jump (0.5 s, y 5 to 7, held),
/// Look (pictures, colours, active flags).
/// </summary>
internal sealed class ActorScene
{
    /// <summary>
    /// Shared instances, so that tests can use Assert.Same to tell which of the two pictures is
    /// showing.
    /// </summary>
    public static readonly Sprite Open = new("art/open.svg", new Vector2(100f, 100f));
    public static readonly Sprite Shut = new("art/shut.svg", new Vector2(100f, 100f));

    /// <summary>
    /// Extra keys and events go into Idle before the controller and the scene are made. With
    /// animatorEnabled false, the animator is switched off inside the build callback, before it has
    /// had a chance to start its default state.
    /// </summary>
    public ActorScene(Engine engine, Action<AnimationClip>? moreIdle = null, bool animatorEnabled = true)
    {
        Idle = new AnimationClip("Idle", 1f, loop: true)
            .KeyFloat("", AnimatedProperty.LocalPositionX, 0f, 5f)
            .KeyFloat("", AnimatedProperty.LocalPositionX, 1f, 6f);
        moreIdle?.Invoke(Idle);
        // Given no length, so it lasts until its last key at 0.5 s.
        Jump = new AnimationClip("Jump")
            .KeyFloat("", AnimatedProperty.LocalPositionY, 0f, 5f)
            .KeyFloat("", AnimatedProperty.LocalPositionY, 0.5f, 7f);
        // Mixes both sorts of track on purpose: picture and active flag change at 0.5 s, while
        // colour and angle blend over the whole second.
        Look = new AnimationClip("Look", 1f)
            .KeySprite("Arm/Hand", 0f, Open)
            .KeySprite("Arm/Hand", 0.5f, Shut)
            .KeyColor("", 0f, new Color(1f, 1f, 1f, 1f))
            .KeyColor("", 1f, new Color(0f, 0f, 1f, 0f))
            .KeyActive("Arm", 0f, true)
            .KeyActive("Arm", 0.5f, false)
            .KeyLocalEuler("Arm", 0f, new Vector3(0f, 0f, 0f))
            .KeyLocalEuler("Arm", 1f, new Vector3(0f, 0f, 90f));
        // The order counts: the first clip, Idle, is the default state.
        Controller = new AnimatorController("Actor", Idle, Jump, Look);

        engine.BuildScene("T", () =>
        {
            Actor = new GameObject("Actor");
            Actor.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
            Animator = Actor.AddComponent<Animator>(a => a.Controller = Controller);
            Animator.Enabled = animatorEnabled;
            Listener = Actor.AddComponent<Listener>();
            Paint = Actor.AddComponent<Paint>();
            Arm = new GameObject("Arm");
            Arm.Transform.SetParent(Actor.Transform, keepWorld: false);
            Hand = new GameObject("Hand");
            Hand.Transform.SetParent(Arm.Transform, keepWorld: false);
            HandPaint = Hand.AddComponent<Paint>();
            // Differs from the first picture Look puts here, so a restored pose can be told from
            // one that Look left behind.
            HandPaint.Sprite = Shut;
        });
    }

    public AnimationClip Idle { get; }
    public AnimationClip Jump { get; }
    public AnimationClip Look { get; }
    public AnimatorController Controller { get; }
    public GameObject Actor { get; private set; } = null!;
    public GameObject Arm { get; private set; } = null!;
    public GameObject Hand { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public Listener Listener { get; private set; } = null!;
    public Paint Paint { get; private set; } = null!;
    public Paint HandPaint { get; private set; } = null!;
    public Vector3 Position => Actor.Transform.LocalPosition;
}

public class AnimatorTests
{
    [Fact]
    public void The_pictures_its_clips_swap_in_are_told_once_each_with_what_they_go_on_and_a_curve_on_nothing_that_shows_adds_none()
    {
        using var engine = new Engine();
        // The second key uses a new Sprite with the same path as Open, and must not be reported
        // again. "Arm" has no paint and "Arm/Nowhere" does not exist, so neither adds a picture.
        var s = new ActorScene(engine, idle => idle
            .KeySprite("", 0f, ActorScene.Open)
            .KeySprite("", 0.5f, new Sprite("art/open.svg", new Vector2(100f, 100f)))
            .KeySprite("Arm", 0f, ActorScene.Shut)
            .KeySprite("Arm/Nowhere", 0f, ActorScene.Shut));
        // Look keys the hand with both pictures, the second of them again here.
        s.Jump.KeySprite("Arm/Hand", 0f, ActorScene.Shut);
        var pictures = new List<(ISpriteTarget Target, Sprite Picture)>();

        s.Animator.CollectPictures(pictures);

        // Sorted by target and path first, because the order of the collected pictures is not what
        // is being tested.
        Assert.Equal(
            [(s.Paint, "art/open.svg"), (s.HandPaint, "art/open.svg"), (s.HandPaint, "art/shut.svg")],
            pictures.Select(p => ((Paint)p.Target, p.Picture.Path)).OrderBy(p => p.Item1 == s.Paint ? 0 : 1).ThenBy(p => p.Path, StringComparer.Ordinal));
    }

    [Fact]
    public void The_first_listed_clip_plays_from_the_first_enable()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        engine.RunFrames(30);
        Assert.Equal("Idle", s.Animator.CurrentStateName);
        // Thirty frames are 0.5 s, half way from 5 to 6.
        Assert.Equal(5.5f, s.Position.X, 3);
        Assert.Equal(0.5f, s.Animator.NormalizedTime, 3);
    }

    [Fact]
    public void Play_starts_the_named_state_from_its_start_even_when_it_is_already_playing()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        engine.RunFrames(20);

        s.Animator.Play("Jump");
        // Fifteen frames are 0.25 s, half of Jump, so y is half way from 5 to 7.
        engine.RunFrames(15);
        Assert.Equal("Jump", s.Animator.CurrentStateName);
        Assert.Equal(6f, s.Position.Y, 3);
        Assert.Equal(0.5f, s.Animator.NormalizedTime, 3);

        s.Animator.Play("Jump");
        engine.Step();
        // One frame of 1/60 s is a thirtieth of Jump, so y has gained 2/30. Had the second Play
        // been ignored, y would be above 6.
        Assert.Equal(5f + 2f / 30f, s.Position.Y, 3);
    }

    [Fact]
    public void An_unknown_state_writes_an_error_line_and_changes_nothing()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        engine.RunFrames(30);
        using var log = Log.Capture();

        s.Animator.Play("Fly");
        engine.RunFrames(6);

        var error = Assert.Single(log.Errors);
        Assert.Contains("Fly", error.Text);
        Assert.Contains("Actor", error.Text);
        Assert.Equal("Idle", s.Animator.CurrentStateName);
        // Idle went on undisturbed: 30 and 6 frames make 0.6 s.
        Assert.Equal(5.6f, s.Position.X, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_clip_that_does_not_loop_holds_its_last_pose()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        engine.RunFrames(75);
        Assert.Equal(5.25f, s.Position.X, 3);
        // Normalized time keeps counting through the wrap: 75 frames are 1.25 passes, while the
        // pose is that of 0.25.
        Assert.Equal(1.25f, s.Animator.NormalizedTime, 3);

        s.Animator.Play("Jump");
        engine.RunFrames(60);
        Assert.Equal(7f, s.Position.Y, 3);
        Assert.True(s.Animator.NormalizedTime >= 1f);
        // Held, not just reached: the pose is written again every frame.
        s.Actor.Transform.LocalPosition = s.Position with { Y = 0f };
        engine.Step();
        Assert.Equal(7f, s.Position.Y, 3);
    }

    [Fact]
    public void Pictures_and_active_flags_step_while_colours_and_angles_blend()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        s.Animator.Play("Look");

        // At 0.25 s the blends are a quarter of the way: red has gone from 1 to 0.75 and the angle
        // from 0 to 22.5.
        engine.RunFrames(15);
        Assert.Same(ActorScene.Open, s.HandPaint.Sprite);
        Assert.True(s.Arm.ActiveSelf);
        Assert.Equal(new Color(0.75f, 0.75f, 1f, 0.75f), Round(s.Paint.Color));
        Assert.Equal(22.5f, s.Arm.Transform.LocalEulerAngles.Z, 2);

        // 36 frames in all, or 0.6 s: past the step at 0.5 s, with red down to 0.4.
        engine.RunFrames(21);
        Assert.Same(ActorScene.Shut, s.HandPaint.Sprite);
        Assert.False(s.Arm.ActiveSelf);
        Assert.Equal(new Color(0.4f, 0.4f, 1f, 0.4f), Round(s.Paint.Color));
    }

    /// <summary>
    /// Blended channels carry float noise, and colours are compared here without a tolerance.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));

    [Fact]
    public void Events_call_methods_by_name_with_or_without_their_int()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        // Covers each match of event and method: an int the method does not take is dropped (Wave
        // with 5), and one that is missing arrives as 0 (Sort). "End" comes last to show that the
        // throwing and the unknown event stop nothing.
        var s = new ActorScene(engine, idle => idle
            .AddEvent(0.1f, "Wave")
            .AddEvent(0.2f, "Sort", 3)
            .AddEvent(0.3f, "Wave", 5)
            .AddEvent(0.4f, "Sort")
            .AddEvent(0.5f, "Secret")
            .AddEvent(0.6f, "Boom")
            .AddEvent(0.7f, "Nobody")
            .AddEvent(0.8f, "End"));
        // A second listener on the same object, switched off: it has the same methods, so an empty
        // list shows that disabled components are passed over.
        var disabled = s.Actor.AddComponent<Listener>();
        disabled.Enabled = false;

        // 54 frames are 0.9 s: past the last event, but short of the wrap that would start them
        // again.
        engine.RunFrames(54);

        Assert.Equal(["Wave", "Sort(3)", "Wave", "Sort(0)", "Secret", "End"], s.Listener.Calls);
        Assert.Empty(disabled.Calls);
        var errors = log.Errors.Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("boom") && e.Contains("Listener"));
        Assert.Contains(errors, e => e.Contains("\"Nobody\""));
    }

    [Fact]
    public void Events_fire_in_time_order_through_the_loop_wrap_and_at_the_start()
    {
        using var engine = new Engine();
        // Added out of time order, so the calls come out right only if the clip sorts its events.
        var s = new ActorScene(engine, idle => idle.AddEvent(0.95f, "End").AddEvent(0f, "Begin").AddEvent(0.5f, "Wave"));

        engine.Step(deltaTime: 0.3f);
        Assert.Equal(["Begin"], s.Listener.Calls);
        engine.Step(deltaTime: 0.3f);
        engine.Step(deltaTime: 0.3f);
        engine.Step(deltaTime: 0.3f);
        engine.Step(deltaTime: 0.3f);
        // 0.3 .. 1.5: Wave at 0.5, End at 0.95, wrap: Begin at 1.0, Wave at 1.5
        Assert.Equal(["Begin", "Wave", "End", "Begin", "Wave"], s.Listener.Calls);
    }

    [Fact]
    public void An_event_that_changes_the_state_ends_the_old_clip_s_events_for_the_frame()
    {
        using var engine = new Engine();
        // Both events fall within the single step of 0.2 s. Wave is due after the switch, but
        // belongs to a state that is no longer playing, so it must not be called.
        var s = new ActorScene(engine, idle => idle.AddEvent(0.1f, "Switch").AddEvent(0.15f, "Wave"));
        s.Listener.SwitchOn = s.Animator;

        engine.Step(deltaTime: 0.2f);
        Assert.Equal("Jump", s.Animator.CurrentStateName);
        Assert.Empty(s.Listener.Calls);
    }

    [Fact]
    public void Rebind_restores_the_pose_of_creation_and_the_default_state()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        s.Animator.Play("Look");
        // Look runs past 0.5 s and turns the arm off. Jump does not key the arm, so it stays off
        // after the change of state, and only Rebind can bring it back.
        engine.RunFrames(40);
        s.Animator.Play("Jump");
        engine.RunFrames(40);
        Assert.False(s.Arm.ActiveSelf);

        // Disabled first, which shows that Rebind writes the pose at once and does not need the
        // animator to be running.
        s.Animator.Enabled = false;
        s.Animator.Rebind();

        Assert.Equal(new Vector3(5f, 5f, 0f), s.Position);
        Assert.True(s.Arm.ActiveSelf);
        Assert.Same(ActorScene.Shut, s.HandPaint.Sprite);
        Assert.Equal(Color.White, s.Paint.Color);
        Assert.Equal(0f, s.Arm.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal("Idle", s.Animator.CurrentStateName);
        Assert.Equal(0f, s.Animator.NormalizedTime);

        // Disabled, it keeps that pose; enabled again, the default state runs from its start.
        engine.RunFrames(10);
        Assert.Equal(new Vector3(5f, 5f, 0f), s.Position);
        s.Animator.Enabled = true;
        engine.RunFrames(30);
        Assert.Equal(5.5f, s.Position.X, 3);
    }

    [Fact]
    public void A_disabled_animator_neither_advances_nor_writes_and_resumes_where_it_was()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        engine.RunFrames(12);
        s.Animator.Enabled = false;
        // Moves the object away from the clip's pose, so that any write by the disabled animator
        // would show.
        s.Actor.Transform.LocalPosition = new Vector3(0f, 0f, 0f);

        engine.RunFrames(30);
        Assert.Equal(Vector3.Zero, s.Position);
        Assert.Equal(0.2f, s.Animator.NormalizedTime, 3);
        // A disabled animator also leaves the engine's list, so it costs nothing per frame.
        Assert.Equal(0, engine.Animation.Count);

        s.Animator.Enabled = true;
        engine.RunFrames(6);
        // 12 frames before and 6 after make 0.3 s; the 30 in between do not count.
        Assert.Equal(5.3f, s.Position.X, 3);
    }

    [Fact]
    public void An_animator_never_enabled_starts_its_default_state_when_first_enabled()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine, animatorEnabled: false);
        engine.RunFrames(30);
        // Before its first enable the animator has no state at all, not a default state that is
        // paused.
        Assert.Null(s.Animator.CurrentStateName);
        Assert.Equal(5f, s.Position.X);

        s.Animator.Enabled = true;
        engine.RunFrames(15);
        Assert.Equal("Idle", s.Animator.CurrentStateName);
        Assert.Equal(5.25f, s.Position.X, 3);
    }

    [Fact]
    public void An_animator_on_an_inactive_object_holds()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        engine.RunFrames(6);
        s.Actor.SetActive(false);
        engine.RunFrames(30);
        s.Actor.SetActive(true);
        // Read straight after the object is active again, with no frame in between: only the first
        // 6 frames count.
        Assert.Equal(0.1f, s.Animator.NormalizedTime, 3);
    }

    [Fact]
    public void A_clone_plays_on_its_own_copy_from_its_own_start()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine);
        s.Animator.Play("Look");
        engine.RunFrames(15);

        var copy = GameObject.Instantiate(s.Actor);
        var copyAnimator = copy.GetComponent<Animator>()!;
        engine.RunFrames(30);

        Assert.Equal("Idle", copyAnimator.CurrentStateName);
        Assert.Equal(0.5f, copyAnimator.NormalizedTime, 3);
        Assert.Equal(5.5f, copy.Transform.LocalPosition.X, 3);
        Assert.Equal("Look", s.Animator.CurrentStateName);
        // Look does not key x, and Idle never got a frame on the original, so x is still where the
        // scene put it.
        Assert.Equal(5f, s.Position.X);
        // The copy's arm is the copy's own: the original's keeps following the original's state.
        Assert.False(s.Arm.ActiveSelf);
        // The original is 45 frames into Look, past the step that turns its arm off. The copy was
        // made at 15 frames, when the arm was still on, and has played only Idle since.
        Assert.True(copy.Transform.Find("Arm")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Steady_play_with_events_does_not_allocate()
    {
        using var engine = new Engine();
        var s = new ActorScene(engine, idle => idle.AddEvent(0f, "Tick", 1).AddEvent(0.5f, "Tick", 1));
        var counter = s.Actor.AddComponent<Counter>();
        s.Animator.Play("Idle");
        // Seventy frames take each clip through its whole second, so work done only on first use
        // is over before the measuring starts.
        for (int i = 0; i < 70; i++) engine.Animation.Advance(Engine.FixedFrameTime);
        s.Animator.Play("Look");
        for (int i = 0; i < 70; i++) engine.Animation.Advance(Engine.FixedFrameTime);
        s.Animator.Play("Idle");
        engine.Animation.Advance(Engine.FixedFrameTime);

        // Advances the animation system alone, so allocations elsewhere in an engine step cannot
        // blur the result.
        double allocated = Allocations.PerCall(() => engine.Animation.Advance(Engine.FixedFrameTime), measured: 240);

        Assert.Equal(0, allocated);
        // Shows that events really were called; without them, zero bytes would prove little.
        Assert.True(counter.Count >= 10);
    }
}
