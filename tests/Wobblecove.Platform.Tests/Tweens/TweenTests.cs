/*
 * Runs tweens inside a real Engine and checks the transforms, callbacks, log lines and tween
 * counts they leave behind. Nearly all tests in TweenTests build a TweenScene, start tweens on its
 * objects, run a number of frames and then read the result. The arithmetic rests on 60 frames to
 * the second, so 30 frames are the middle of a one second tween. The last two classes reach tweens
 * through the TweenLoop and PopIn components instead, which start them on their own. Each test
 * owns its engine and disposes it at the end, and a tween has to be configured before the first
 * frame runs.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Tweening;

/// <summary>
/// A parent at (10, 0, 0) turned 30 degrees about z, with a child at its origin: world and local values
/// differ, so a tween that writes the wrong space shows.
/// </summary>
internal sealed class TweenScene
{
    public TweenScene(Engine engine)
    {
        // The properties are filled inside this callback and are null until it has run. Tests read
        // them straight after the constructor, so they rely on BuildScene running it before it
        // returns.
        engine.BuildScene("T", () =>
        {
            Parent = new GameObject("Parent");
            Parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            Parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
            Child = new GameObject("Child");
            // With keepWorld false the child keeps its zero local pose and so lands at world (10,
            // 0, 0), turned 30 degrees. Keeping the world pose would give it non-zero local values
            // and upset the start values the tests count on.
            Child.Transform.SetParent(Parent.Transform, keepWorld: false);
            Other = new GameObject("Other");
        });
    }

    public GameObject Parent { get; private set; } = null!;
    public GameObject Child { get; private set; } = null!;
    public GameObject Other { get; private set; } = null!;
    public Transform T => Child.Transform;
}

public class TweenTests
{
    private const float Frame = Engine.FixedFrameTime;

    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together. Values that pass
    /// through the turned parent pick up float error and can't be compared exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Goes through DeltaAngle because one direction can read as 0 or as 360: a turn from 350 to 10
    /// degrees is right there at half time, where a plain subtraction could report a difference of
    /// 360.
    /// </summary>
    private static void AssertAngle(float expected, float actual, float tolerance = 1e-2f)
        => Assert.True(MathF.Abs(EulerAngles.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected} degrees, got {actual}");

    /// <summary>
    /// Start values come from TweenScene: MoveX goes from world 10 to 14 and so passes 12, while
    /// LocalMoveX goes from 0 to 2 and passes 1. Float carries its number in X to share the vector
    /// comparison. A new kind needs a row here and a case in both switches of the test below.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Kinds() => new()
    {
        // kind, value at half time (linear), value at the end
        { "Move", new Vector3(11f, 2f, 0f), new Vector3(12f, 4f, 0f) },
        { "MoveX", new Vector3(12f, 0f, 0f), new Vector3(14f, 0f, 0f) },
        { "MoveY", new Vector3(10f, 2f, 0f), new Vector3(10f, 4f, 0f) },
        { "LocalMove", new Vector3(1f, 2f, 0f), new Vector3(2f, 4f, 0f) },
        { "LocalMoveX", new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) },
        { "LocalMoveY", new Vector3(0f, 2f, 0f), new Vector3(0f, 4f, 0f) },
        { "ScaleUniform", new Vector3(2f, 2f, 2f), new Vector3(3f, 3f, 3f) },
        { "ScaleVector", new Vector3(2f, 3f, 1f), new Vector3(3f, 5f, 1f) },
        // world z starts at the parent's 30 degrees; local z starts at 0
        { "Rotate", new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 90f) },
        { "LocalRotate", new Vector3(0f, 0f, 45f), new Vector3(0f, 0f, 90f) },
        { "Float", new Vector3(5f, 0f, 0f), new Vector3(10f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_passes_its_mid_value_and_reaches_its_end(string kind, Vector3 mid, Vector3 end)
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        float floatValue = 0f;
        var t = s.T;
        Tween tween = kind switch
        {
            "Move" => t.TweenMove(new Vector3(12f, 4f, 0f), 1f),
            "MoveX" => t.TweenMoveX(14f, 1f),
            "MoveY" => t.TweenMoveY(4f, 1f),
            "LocalMove" => t.TweenLocalMove(new Vector3(2f, 4f, 0f), 1f),
            "LocalMoveX" => t.TweenLocalMoveX(2f, 1f),
            "LocalMoveY" => t.TweenLocalMoveY(4f, 1f),
            "ScaleUniform" => t.TweenScale(3f, 1f),
            "ScaleVector" => t.TweenScale(new Vector3(3f, 5f, 1f), 1f),
            "Rotate" => t.TweenRotate(new Vector3(0f, 0f, 90f), 1f),
            "LocalRotate" => t.TweenLocalRotate(new Vector3(0f, 0f, 90f), 1f),
            "Float" => Tweens.To(s.Child, 0f, 10f, 1f, v => floatValue = v),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Without this the default ease would apply, and half time would give three quarters of
        // the way instead of the middle values in the table.
        tween.SetEase(Ease.Linear);
        // Reads back in the space the tween writes. The last case is meant for Float but also
        // catches an unlisted kind, which would then be compared with floatValue, still 0, rather
        // than throw as the switch above does.
        Func<Vector3> read = kind switch
        {
            "Move" or "MoveX" or "MoveY" => () => t.Position,
            "LocalMove" or "LocalMoveX" or "LocalMoveY" => () => t.LocalPosition,
            "ScaleUniform" or "ScaleVector" => () => t.LocalScale,
            "Rotate" => () => t.EulerAnglesDegrees,
            "LocalRotate" => () => t.LocalEulerAngles,
            _ => () => new Vector3(floatValue, 0f, 0f),
        };

        engine.RunFrames(30);
        AssertNear(mid, read());
        Assert.True(tween.IsActive);

        engine.RunFrames(30);
        AssertNear(end, read());
        // The tween has to end on the very frame that reaches its duration, and the engine has to
        // let go of it then, not a frame later.
        Assert.False(tween.IsActive);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        s.T.TweenLocalMoveX(4f, 1f);
        engine.RunFrames(30);
        // OutQuad at half time is 1 - 0.5^2 = 0.75, and 0.75 * 4 = 3; a linear ease would give 2.
        Assert.Equal(3f, s.T.LocalPosition.X, 3);
    }

    /// <summary>
    /// From 0 to 270 the short way is -90 degrees, so a quarter of the time gives -22.5, which is
    /// 337.5, and half gives -45, which is 315. From 350 to 10 it is +20, passing 355 and then 0.
    /// The quarter values show the direction, which the end value alone would not.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 355f, 0f)]
    [InlineData(10f, 350f, 5f, 0f)]
    [InlineData(0f, 270f, 337.5f, 315f)]
    [InlineData(90f, 0f, 67.5f, 45f)]
    public void Rotation_takes_the_shortest_way_on_each_axis(float from, float to, float quarter, float half)
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        s.T.LocalEulerAngles = new Vector3(0f, 0f, from);
        s.T.TweenLocalRotate(new Vector3(0f, 0f, to), 1f).SetEase(Ease.Linear);

        engine.RunFrames(15);
        AssertAngle(quarter, s.T.LocalEulerAngles.Z);
        engine.RunFrames(15);
        AssertAngle(half, s.T.LocalEulerAngles.Z);
        engine.RunFrames(30);
        AssertAngle(to, s.T.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_door_swings_about_y_the_shortest_way()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        s.Other.Transform.TweenLocalRotate(new Vector3(0f, 90f, 0f), 1f).SetEase(Ease.Linear);
        engine.RunFrames(30);
        // The whole vector is compared, so a turn about y that leaks into x or z fails as well.
        AssertNear(new Vector3(0f, 45f, 0f), s.Other.Transform.LocalEulerAngles, 1e-2f);
        engine.RunFrames(30);
        AssertNear(new Vector3(0f, 90f, 0f), s.Other.Transform.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void An_axis_tween_writes_only_its_axis()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        t.Position = new Vector3(1f, 1f, 5f);
        // Both run together: if the y tween wrote a whole position it would drag x back every frame.
        t.TweenMoveX(3f, 1f);
        // Ends after 30 of the 60 frames, so x is checked both alongside this tween and after it.
        // Neither tween writes z, which has to stay 5.
        t.TweenMoveY(-2f, 0.5f);
        engine.RunFrames(60);
        AssertNear(new Vector3(3f, -2f, 5f), t.Position);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_it_really_starts()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        engine.RunFrames(15);
        Assert.Equal(0f, t.LocalPosition.X);
        // Moved 15 frames into a 30 frame delay. Since the start is read only when the delay ends,
        // the tween runs from 4 to 10 and is at 7 half way; a start read at creation would give 5
        // there.
        t.LocalPosition = new Vector3(4f, 0f, 0f);
        engine.RunFrames(15);
        Assert.Equal(4f, t.LocalPosition.X, 3);

        engine.RunFrames(30);
        Assert.Equal(7f, t.LocalPosition.X, 3);
        engine.RunFrames(30);
        Assert.Equal(10f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void Restart_loops_begin_each_repetition_at_the_start_value_and_complete_once()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        t.LocalPosition = new Vector3(2f, 0f, 0f);
        int completions = 0;
        var tween = t.TweenLocalMoveX(6f, 1f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);

        // One and a half repetitions: the second run is half way from 2 to 6, at 4. Sixty frames
        // later the third run is at the same point, which shows that each run starts at 2 again
        // and not at the 6 where the previous one ended.
        engine.RunFrames(90);
        Assert.Equal(4f, t.LocalPosition.X, 3);
        engine.RunFrames(60);
        Assert.Equal(4f, t.LocalPosition.X, 3);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        engine.RunFrames(30);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        // Running on past the end shows that the value rests and that the completion action is
        // called once for the whole tween, not once for each repetition.
        engine.RunFrames(60);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Yoyo_loops_play_back_and_end_where_the_last_leg_ends()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        // The count is of legs, not of round trips: 2 means once there and once back. After 75
        // frames the second leg is a quarter done, at 4 - 1 = 3, and after 120 the tween ends
        // where it began.
        t.TweenLocalMoveX(4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        engine.RunFrames(75);
        Assert.Equal(3f, t.LocalPosition.X, 3);
        engine.RunFrames(45);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void Endless_loops_go_on_restarting_from_the_start_and_never_complete()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var clouds = s.Other.Transform;
        clouds.Position = new Vector3(3f, 1f, 0f);
        bool completed = false;
        var tween = clouds.TweenMoveX(-6.36f, 15f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);

        // Four whole runs and half of a fifth. The start x of 3 is kept for every run, so the
        // middle is (3 - 6.36) / 2 = -1.68; restarting from the current position would leave x
        // standing at -6.36.
        engine.RunSeconds(15f * 4 + 7.5f);
        Assert.True(tween.IsPlaying);
        Assert.False(completed);
        Assert.Equal((3f - 6.36f) / 2f, clouds.Position.X, 2);
        Assert.Equal(1f, clouds.Position.Y);
    }

    [Fact]
    public void The_completion_action_runs_once_after_the_final_write()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        var seen = new List<float>();
        // The action reads the position itself, so the exact 5 recorded below proves that the end
        // value is written before the call, and without rounding left over from the ease.
        t.TweenLocalMoveY(5f, 0.25f).OnComplete(() => seen.Add(t.LocalPosition.Y));

        engine.RunSeconds(0.25f);
        Assert.Equal([5f], seen);
        engine.RunSeconds(1f);
        Assert.Single(seen);
    }

    [Fact]
    public void A_zero_duration_tween_writes_its_end_on_the_next_advance()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        int completions = 0;
        t.TweenScale(0f, 0f).OnComplete(() => completions++);
        // Creating the tween changes nothing, even with no time to run. The end value and the
        // completion both come with the next step, which leaves the caller room to attach
        // OnComplete first.
        Assert.Equal(Vector3.One, t.LocalScale);

        engine.Step();
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Pausing_a_target_stops_all_of_its_tweens_and_no_others()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var a = s.Other.Transform;
        var b = s.Child.Transform;
        a.TweenLocalMoveX(10f, 1f);
        a.TweenScale(2f, 1f);
        b.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        engine.RunFrames(6);
        // Taken after a few frames, so both values are part way. They are compared exactly later,
        // since a paused tween must not write at all.
        var held = (a.LocalPosition, a.LocalScale);

        // The return value is the number of tweens affected. Paused ones still belong to the
        // engine: IsTweening stays true and Count stays at 3 below, with the tween of the other
        // object included.
        Assert.Equal(2, Tweens.PauseAll(s.Other));
        engine.RunFrames(24);
        Assert.Equal(held, (a.LocalPosition, a.LocalScale));
        Assert.Equal(5f, b.LocalPosition.X, 3);
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(3, Tweens.Count);

        // An object and its transform are one target.
        Assert.Equal(2, Tweens.PlayAll(a));
        // Six of the 60 frames were used before the pause, so 54 remain and a full second is
        // enough. Time spent paused doesn't count.
        engine.RunSeconds(1f);
        Assert.Equal(10f, a.LocalPosition.X, 3);
        Assert.False(Tweens.IsTweening(s.Other));
    }

    [Fact]
    public void Killing_a_target_ends_its_tweens_with_or_without_completing_them()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var a = s.Other.Transform;
        var b = s.Child.Transform;
        int completions = 0;
        a.TweenLocalMoveX(10f, 1f).OnComplete(() => completions++);
        b.TweenLocalMoveX(10f, 1f).OnComplete(() => completions++);
        engine.RunFrames(6);
        float aHeld = a.LocalPosition.X;

        Assert.Equal(1, Tweens.KillAll(a));
        // With complete set, the end value is written and the completion action called inside
        // KillAll itself, as the checks below run before another frame. Without it the target
        // stays where it was and its action is not called.
        Assert.Equal(1, Tweens.KillAll(s.Child, complete: true));
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(1, completions);

        engine.RunFrames(60);
        Assert.Equal(aHeld, a.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Completing_the_playing_tweens_of_a_target_ends_them_at_their_end_and_leaves_paused_ones_and_other_targets()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var a = s.Other.Transform;
        var b = s.Child.Transform;
        var done = new List<string>();
        a.TweenLocalMoveX(10f, 1f).OnComplete(() => done.Add("move"));
        // After 30 frames this one is still waiting out its delay. It counts as playing all the
        // same, so CompletePlaying takes it straight to its end.
        a.TweenScale(3f, 1f).SetDelay(5f).OnComplete(() => done.Add("delayed"));
        // A glide that ends in a fall: the fall it starts is not this call's to end.
        a.TweenLocalMoveY(2f, 1f).OnComplete(() => a.TweenLocalMoveY(-4f, 1f).OnComplete(() => done.Add("fall")));
        var paused = a.TweenLocalRotate(new Vector3(0f, 0f, 90f), 1f).SetEase(Ease.Linear);
        var other = b.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        engine.RunFrames(30);
        paused.Pause();
        float turned = a.LocalEulerAngles.Z;

        // The three are the move, the delayed scale and the glide. The fall is started by the
        // glide's completion action during this call, so it must be neither counted nor completed;
        // otherwise y would be -4 below instead of the glide's 2.
        Assert.Equal(3, Tweens.CompletePlaying(s.Other));

        Assert.Equal(["move", "delayed"], done);
        Assert.Equal(new Vector3(10f, 2f, 0f), a.LocalPosition);
        Assert.Equal(new Vector3(3f), a.LocalScale);
        Assert.True(paused.IsActive);
        Assert.False(paused.IsPlaying);
        Assert.Equal(5f, b.LocalPosition.X, 3);
        Assert.True(other.IsPlaying);
        // A second call ends the fall; the paused turn stays where it stopped, whatever the frames do.
        Assert.Equal(1, Tweens.CompletePlaying(a));
        Assert.Equal(["move", "delayed", "fall"], done);
        Assert.Equal(-4f, a.LocalPosition.Y);
        // Only the paused turn is left on the target, and a paused tween is not completed by this
        // call, so there is nothing to end.
        Assert.Equal(0, Tweens.CompletePlaying(a));
        engine.RunFrames(30);
        Assert.Equal(turned, a.LocalEulerAngles.Z, 3);
        Assert.True(paused.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_silently()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        using var log = Log.Capture();
        bool completed = false;
        int applied = 0;
        var move = s.Child.Transform.TweenLocalMoveX(10f, 0.5f).OnComplete(() => completed = true);
        var fade = Tweens.To(s.Child, 0f, 1f, 0.5f, _ => applied++).OnComplete(() => completed = true);
        var paused = s.Child.Transform.TweenScale(2f, 0.5f).OnComplete(() => completed = true).Pause();
        engine.RunFrames(5);

        // The tweens belong to the child, but destroying the parent takes the child with it. The
        // paused tween matters here too: it has to be dropped although it isn't advancing.
        GameObject.Destroy(s.Parent);
        engine.Step();
        // Read after one further step, by which the destroy has taken effect. From here on the
        // setter must not be called again, and no write to the dead transform may show up in the
        // log.
        int appliedAtDestroy = applied;
        engine.RunSeconds(1f);

        Assert.False(completed);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(appliedAtDestroy, applied);
        Assert.Equal(0, engine.Tweens.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Of_two_tweens_on_one_property_the_one_started_last_wins()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        // Tweens advance in the order they were started, so this one writes after the first in
        // each frame and its value is the one that stays. When both end on the same frame, x rests
        // at -10 for the same reason.
        t.TweenLocalMoveX(-10f, 1f).SetEase(Ease.Linear);

        engine.RunFrames(30);
        // The later tween starts from where the earlier one put x on that first advance (10 / 60).
        float start = 10f / 60f;
        Assert.Equal(start + (-10f - start) / 2f, t.LocalPosition.X, 3);
        engine.RunFrames(30);
        Assert.Equal(-10f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void A_completion_action_may_start_and_kill_tweens()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        var t = s.Other.Transform;
        var c = s.Child.Transform;
        bool secondDone = false;
        // Declared ahead because the action below refers to it before it is assigned. The action
        // runs only after half a second, when the variable has long been filled.
        Tween? victim = null;
        t.TweenLocalMoveX(1f, 0.5f).OnComplete(() =>
        {
            // Both this kill and the new tween below happen while the engine is going through its
            // tweens. The victim comes later in that order, so the list has to stand up to losing
            // and gaining entries on the way, without skipping the bystander.
            victim!.Kill();
            t.TweenLocalMoveY(2f, 0.5f).OnComplete(() => secondDone = true);
        });
        victim = c.TweenLocalMoveX(100f, 10f);
        var bystander = c.TweenScale(3f, 2f);

        engine.RunSeconds(0.5f);
        float victimHeld = c.LocalPosition.X;
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.True(bystander.IsPlaying);

        // The tween begun in the action has exactly 30 frames to finish, so it must take its first
        // advance on the frame after the one that started it.
        engine.RunSeconds(0.5f);
        Assert.True(secondDone);
        Assert.Equal(2f, t.LocalPosition.Y);
        Assert.Equal(victimHeld, c.LocalPosition.X);
        engine.RunSeconds(1f);
        Assert.Equal(new Vector3(3f), c.LocalScale);
    }

    [Fact]
    public void A_completion_action_that_throws_is_logged_and_the_others_go_on()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        using var log = Log.Capture();
        bool laterDone = false;
        // Started first, so that its action throws before the other tween gets its turn in the
        // same frame. The error has to name the target by its path in the hierarchy as well as
        // carry the exception's message.
        s.Child.Transform.TweenLocalMoveX(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        s.Other.Transform.TweenLocalMoveX(1f, 0.25f).OnComplete(() => laterDone = true);

        engine.RunSeconds(0.25f);

        Assert.True(laterDone);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Parent/Child", error.Text);
        Assert.Contains("boom", error.Text);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_stands_still()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        // Scaled time now advances by zero each frame, so the ordinary tween stays at its start
        // while the unscaled one finishes in its 30 frames.
        engine.Clock.TimeScale = 0f;
        s.Other.Transform.TweenLocalMoveX(1f, 0.5f).SetUnscaledTime();
        s.Child.Transform.TweenLocalMoveX(1f, 0.5f);

        engine.RunFrames(30);
        Assert.Equal(1f, s.Other.Transform.LocalPosition.X);
        Assert.Equal(0f, s.Child.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_throwing_float_setter_stops_its_tween_with_one_error_line()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        using var log = Log.Capture();
        var tween = Tweens.To(s.Other, 0f, 1f, 1f, _ => throw new InvalidOperationException("no volume"));
        // Ten frames but one error: the tween is ended at the first throw, and doesn't call the
        // setter and log again on each frame.
        engine.RunFrames(10);
        Assert.False(tween.IsActive);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Per_frame_advance_does_not_allocate()
    {
        using var engine = new Engine();
        var s = new TweenScene(engine);
        // A hundred endless tweens of 100 seconds a run, so none of them completes or is removed
        // while the measurement goes on, and the figure holds nothing but the advance.
        for (int i = 0; i < 50; i++)
        {
            s.Other.Transform.TweenMove(new Vector3(i, 1f, 0f), 100f).SetLoops(-1);
            s.Child.Transform.TweenLocalRotate(new Vector3(0f, 0f, i), 100f).SetLoops(-1, LoopType.Yoyo);
        }
        // Advance is called directly instead of through Step, so that allocations elsewhere in a
        // frame don't count against the tweens.
        double allocated = Allocations.PerCall(() => engine.Tweens.Advance(Frame, Frame));

        Assert.Equal(0, allocated);
    }
}

public sealed class TweenLoopTests
{
    /// <summary>
    /// The times keep clear of the moment when a restarting loop jumps back: at 0.5 seconds it
    /// could be read as 2 or as 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2f)]    // back and forth: at the far end after one leg
    [InlineData(true, 0.75f, 1f)]   // and half way back
    [InlineData(false, 0.25f, 1f)]
    [InlineData(false, 0.75f, 1f)]  // over again from the start
    public void A_scene_motion_repeats_for_ever(bool yoyo, float seconds, float expectedY)
    {
        using var engine = new Engine();
        GameObject gull = null!;
        engine.BuildScene("T", () =>
        {
            gull = new GameObject("Gull");
            gull.AddComponent<TweenLoop>(t => { t.Kind = TweenLoopKind.MoveY; t.To = new Vector3(0, 2, 0); t.Duration = 0.5f; t.Ease = Ease.Linear; t.Yoyo = yoyo; });
        });
        engine.RunSeconds(seconds);
        // The motion covers 2 units in 30 frames, about 0.067 a frame, so the margin of 0.1 allows
        // for the component starting its tween one frame sooner or later.
        Assert.InRange(gull.Transform.Position.Y, expectedY - 0.1f, expectedY + 0.1f);
        Assert.True(engine.Tweens.IsTweening(gull));
    }
}

public sealed class PopInTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game's popup opens too
    public void A_popup_springs_open_from_small_to_its_own_size_each_time_it_is_shown(float timeScale)
    {
        using var engine = new Engine();
        GameObject popup = null!;
        engine.BuildScene("T", () =>
        {
            popup = new GameObject("Popup");
            popup.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            popup.AddComponent<PopIn>(p => { p.From = 0.5f; p.Duration = 0.3f; });
            // Hidden while the scene is built, so that the opening is set off by the SetActive
            // calls below and not by the scene's start.
            popup.SetActive(false);
        });
        Time.TimeScale = timeScale;

        popup.SetActive(true);
        // Checked before any frame runs: the small size, 0.5 * 2 = 1, has to be set by the
        // activation itself, or the popup would be drawn at full size first.
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);
        engine.RunFrames(30);
        Assert.Equal(new Vector3(2f, 2f, 1f), popup.Transform.LocalScale);

        // Hidden half open, it opens afresh from small when shown again, and still comes to rest at its own size.
        popup.SetActive(false);
        popup.SetActive(true);
        // Three frames of the 18 that 0.3 seconds take, so the scale is part way when the popup is
        // hidden. If the component took the current scale as the popup's own size on each showing,
        // it would start and end at the wrong size from here on.
        engine.RunFrames(3);
        popup.SetActive(false);
        popup.SetActive(true);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 3);
        engine.RunFrames(30);
        Assert.Equal(new Vector3(2f, 2f, 1f), popup.Transform.LocalScale);
    }
}
