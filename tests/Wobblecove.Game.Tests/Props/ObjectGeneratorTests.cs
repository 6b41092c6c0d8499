/*
 * Drives an ObjectGenerator with pointer taps and checks which things it hands out, where they end
 * up and what is heard. GeneratorRig builds the dispenser, its output point, stock and extra
 * children inside a PropsScene, which runs one frame before its constructor returns, so a test
 * starts with the scene already open. Tests set the generator up through the rig's callbacks, tap,
 * then read positions, parents, the counter and the play count. The rig owns the scene and must be
 * disposed; the static view and drag state is reset when the next PropsScene is built.
 */
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Game.Props;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;

namespace Wobblecove.Game.Tests.Props;

/// <summary>
/// A dispenser at (-4, 0) whose first child is its output point at (-4, -2), on a floor; its other
/// children are extra things above it. The stock lies far off to the right, at (6, 3), (6, 2), ...
/// </summary>
internal sealed class GeneratorRig : IDisposable
{
    public static readonly Vector2 OnGenerator = new(-4f, 0f);
    public static readonly Vector3 Output = new(-4f, -2f, 0f);

    /// <summary>
    /// The build callback runs before the generator is added, so it can still alter the things or
    /// add areas; set runs after the rig's own assignments and can override them. Neither may use
    /// Scene or Generator, which are assigned only once the objects they hold have been made.
    /// </summary>
    public GeneratorRig(int stock = 3, int extras = 0, bool floor = true, Action<GeneratorRig>? build = null, Action<ObjectGenerator>? set = null)
    {
        Scene = new PropsScene(_ =>
        {
            var go = Object("Generator", new Vector3(OnGenerator, 0f));
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
            // Must be made before the extras: children are handed out from the second on, so the
            // first place has to belong to the output point.
            var point = Object("Output", Output - go.Transform.Position, go);
            for (int i = 0; i < extras; i++) Extras.Add(PropsScene.Thing($"Extra{i}", new Vector3(0f, 2f + i, 0f), go));
            if (floor)
            {
                // Covers x -6 to -2 and y -2.7 to -1.7, so the output point at y -2 lies inside
                // it. With neither floor nor area there, a child let go at the output point
                // returns home.
                var ground = Object("Floor", new Vector3(-4f, -2.2f, 0f));
                ground.Tag = "Ground";
                ground.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);
            }
            // The default three lie at y 3, 2 and 1, away from the output height of -2. A sixth
            // would lie at y -2, and its height would no longer set it apart in HandedOut.
            for (int i = 0; i < stock; i++) Stock.Add(PropsScene.Thing($"Stock{i}", new Vector3(6f, 3f - i, 0f)));
            build?.Invoke(this);
            Generator = go.AddComponent<ObjectGenerator>(g =>
            {
                g.arrayOfObjectsHolding = [.. Stock.Select(s => s.GameObject)];
                g.instantiationPoint = point.Transform;
                g.tappingSound = PropsScene.Tapping;
                set?.Invoke(g);
            });
        });
    }

    public PropsScene Scene { get; }
    public ObjectGenerator Generator { get; private set; } = null!;
    public List<InteractableObject> Stock { get; } = [];
    public List<InteractableObject> Extras { get; } = [];

    public int Taps => Scene.Plays(PropsScene.Tapping);

    public void TapGenerator() => Scene.Tap(OnGenerator);

    /// <summary>
    /// Whether the thing was handed out: on show, free to pick up, at the output point or a step or a few
    /// beside it (a hand-out does not land on the last one).
    /// </summary>
    public static bool HandedOut(InteractableObject thing)
    {
        var p = thing.Transform.Position;
        // Offset counted in spread steps: it must be whole to within 0.001 and at most 4 either
        // way, so -3 steps passes and 2.5 fails. The limit of 4.001 leaves room for rounding.
        float steps = (p.X - Output.X) / ObjectGenerator.SpreadStep;
        return thing.GameObject.ActiveInHierarchy && thing.isAllowToDrag && Math.Abs(p.Y - Output.Y) < 1e-3f
            && Math.Abs(steps - MathF.Round(steps)) < 1e-3f && Math.Abs(steps) <= 4.001f;
    }

    public void Dispose() => Scene.Dispose();
}

public class ObjectGeneratorTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stock_is_locked_when_the_scene_opens_and_hidden_when_asked(bool hide)
    {
        using var rig = new GeneratorRig(set: g => g.isObjectToHideAutoAtStart = hide);

        // No tap has happened yet, so the lock comes from start-up alone. It holds in both cases;
        // the flag decides only whether the stock is visible.
        Assert.All(rig.Stock, s => Assert.False(s.isAllowToDrag));
        Assert.All(rig.Stock, s => Assert.Equal(!hide, s.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_dispenser_hands_out_its_stock_in_order_then_its_children_from_the_second_then_only_sounds()
    {
        using var rig = new GeneratorRig(extras: 2, set: g =>
        {
            g.isGenerateInfinite = false;
            g.isObjectToHideAutoAtStart = true;
        });
        // Stock0 to Stock2, then Extra0 and Extra1: five things, so the loop uses up everything
        // and the tap after it finds nothing left.
        var expected = rig.Stock.Concat(rig.Extras).ToList();

        foreach (var thing in expected)
        {
            rig.TapGenerator();
            Assert.True(GeneratorRig.HandedOut(thing), thing.Name);
            // Matters for the extras, which start as children: each one leaves the dispenser, so
            // the next extra moves up to second place.
            Assert.Null(thing.Transform.Parent);
        }
        // The counter covers the stock alone: it stops at 3, and the two children handed out
        // afterwards do not move it.
        Assert.Equal(3, rig.Generator.currentIndexToActive);

        rig.TapGenerator();
        Assert.Equal(1, rig.Generator.Transform.ChildCount); // the output point is never handed out
        Assert.Equal(6, rig.Taps);
        // Each lies where a finger can reach it alone: no two on one spot.
        Assert.Equal(expected.Count, expected.Select(t => MathF.Round(t.Transform.Position.X, 2)).Distinct().Count());
    }

    /// <summary>
    /// Tap 1 gives Stock0, which is moved to the shelf; taps 2 and 3 give Stock1 and Stock2, and
    /// tap 4 wraps round to Stock0, leaving the counter at 1. The rig does not set
    /// isGenerateInfinite here, so the test relies on endless being the default.
    /// </summary>
    [Fact]
    public void An_endless_dispenser_starts_over_and_fetches_its_first_object_from_wherever_it_was_put()
    {
        Transform shelfPoint = null!;
        using var rig = new GeneratorRig(build: r => shelfPoint = PropsScene.Area("Shelf", new Vector3(6f, -3f, 0f), 2f, 0f).arrayOfPoints[0]);
        rig.TapGenerator();
        var first = rig.Stock[0];
        // Puts the thing right on the shelf point, at y -3, where HandedOut is false until the
        // dispenser fetches it back.
        first.Transform.SetParent(shelfPoint, keepWorld: false);
        first.Transform.LocalPosition = Vector3.Zero;

        for (int i = 0; i < 3; i++) rig.TapGenerator();

        Assert.True(GeneratorRig.HandedOut(first));
        Assert.Null(first.Transform.Parent);
        Assert.Equal(0, shelfPoint.ChildCount);
        Assert.Equal(1, rig.Generator.currentIndexToActive);
    }

    [Theory]
    [InlineData(false, false, false)] // switched off: nothing at all, the view may pan
    [InlineData(true, true, true)]    // something is being dragged: no sound, nothing, but the view stays still
    public void A_tap_that_hands_out_nothing_plays_nothing(bool allowed, bool dragging, bool frozen)
    {
        using var rig = new GeneratorRig(set: g => g.IsAllowToGenerate = allowed);
        // Has to follow the rig, because the PropsScene constructor clears selectedItem.
        if (dragging) ItemMover.selectedItem = Object("Held");

        rig.Scene.Press(GeneratorRig.OnGenerator);
        Assert.Equal(frozen, CameraController.stop);
        rig.Scene.Hold();
        Assert.Equal(frozen, CameraController.stop);
        rig.Scene.Release();

        Assert.False(CameraController.stop);
        Assert.Equal(0, rig.Taps);
        Assert.DoesNotContain(rig.Stock, GeneratorRig.HandedOut);
        Assert.Equal(0, rig.Generator.currentIndexToActive);
    }

    [Fact]
    public void An_endless_dispenser_without_stock_plays_its_sound_and_hands_out_nothing()
    {
        // Opened before the rig so that it also catches errors logged while the scene is built;
        // using declarations are disposed in reverse order, so it closes last.
        using var log = Log.Capture(quiet: true);
        using var rig = new GeneratorRig(stock: 0, extras: 1);

        rig.TapGenerator();

        Assert.Equal(1, rig.Taps);
        Assert.False(GeneratorRig.HandedOut(rig.Extras[0]));
        // The output point and the extra are both still there: an endless dispenser does not fall
        // back on its children when it has no stock.
        Assert.Equal(2, rig.Generator.Transform.ChildCount);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(2, false, "Stock2")] // saved with two of three handed out
    [InlineData(3, false, "Extra0")] // stock used up
    [InlineData(3, true, "Stock0")]  // endless: over again
    [InlineData(7, true, "Stock0")]  // a counter beyond the stock starts over too
    [InlineData(-3, false, "Stock0")] // a damaged counter starts at the beginning
    public void The_next_tap_goes_on_from_the_counter_the_scene_was_restored_with(int counter, bool endless, string next)
    {
        using var rig = new GeneratorRig(extras: 1, set: g => g.isGenerateInfinite = endless);
        // Written after the first frame, so it replaces whatever start-up left. Stock indexes run
        // from 0 to 2, which makes 3 the first value past the end: it leads to the children or,
        // when endless, back to index 0.
        rig.Generator.currentIndexToActive = counter;

        rig.TapGenerator();

        var handedOut = rig.Stock.Concat(rig.Extras).Where(GeneratorRig.HandedOut).Select(t => t.Name);
        // Compares the whole list, so the test also fails if stock that the counter has already
        // passed is handed out as well.
        Assert.Equal([next], handedOut);
    }

    [Theory]
    [InlineData(false, true, false, "Tray-p0")]
    [InlineData(false, true, true, "Tray-p0")]   // hidden since the scene was made: it wakes only when handed out
    [InlineData(true, true, true, "Tray-p0")]    // a child put on a point keeps it
    [InlineData(true, false, true, null)]        // a child with nowhere to go goes home, then leaves the dispenser
    public void A_handed_out_object_settles_as_if_let_go_at_the_output_point(bool fromChildren, bool tray, bool hiddenFromTheStart, string? parent)
    {
        // Without the floor, the thing can only settle on the tray or go home. Just one thing is
        // made, so the single tap must hand out that one.
        using var rig = new GeneratorRig(stock: fromChildren ? 0 : 1, extras: fromChildren ? 1 : 0, floor: false, build: r =>
        {
            var thing = fromChildren ? r.Extras[0] : r.Stock[0];
            if (tray) thing.arrayOfAreasToCollideWith.Add(PropsScene.Area("Tray", GeneratorRig.Output, 1f, 0f).GetComponent<Collider2D>()!);
            if (hiddenFromTheStart) thing.GameObject.SetActive(false);
        }, set: g => g.isGenerateInfinite = false);
        var thing = fromChildren ? rig.Extras[0] : rig.Stock[0];

        rig.TapGenerator();
        rig.Scene.Wait(0.3f);

        Assert.Equal(parent, thing.Transform.Parent?.Name);
        Assert.True(thing.GameObject.ActiveInHierarchy);
        Assert.Equal(Quaternion.Identity, thing.Transform.Rotation);
        // Home is where Extra0 was made, 2 above the dispenser at (-4, 0). It returns to that spot
        // but no longer has the dispenser as its parent.
        if (parent is null) Assert.Equal(new Vector3(-4f, 2f, 0f), thing.Transform.Position);
        else Assert.Equal(GeneratorRig.Output, thing.Transform.Position);
    }

    [Fact]
    public void A_hole_in_the_stock_is_logged_and_passed_over()
    {
        using var log = Log.Capture(quiet: true);
        using var rig = new GeneratorRig(set: g =>
        {
            g.isGenerateInfinite = false;
            // The hole is only in the generator's list; rig.Stock still holds the thing, so its
            // state can be checked at the end.
            g.arrayOfObjectsHolding[1] = null!;
        });

        rig.TapGenerator();
        rig.TapGenerator();
        // The first tap took entry 0, so the second meets the hole and must have reported it by
        // now.
        Assert.Contains(log.Errors, e => e.Text.Contains("stock entry 1", StringComparison.Ordinal));
        rig.TapGenerator();

        Assert.True(GeneratorRig.HandedOut(rig.Stock[0]));
        Assert.False(GeneratorRig.HandedOut(rig.Stock[1]));
        Assert.True(GeneratorRig.HandedOut(rig.Stock[2]));
    }

    [Fact]
    public void A_dispenser_without_an_output_point_says_so_and_keeps_its_stock()
    {
        using var log = Log.Capture(quiet: true);
        using var rig = new GeneratorRig(set: g => g.instantiationPoint = null);

        rig.TapGenerator();

        Assert.Contains(log.Errors, e => e.Text.Contains("no output point", StringComparison.Ordinal));
        // A tap that cannot deliver must not use up stock: the counter stays at 0 and the things
        // stay locked.
        Assert.Equal(0, rig.Generator.currentIndexToActive);
        Assert.All(rig.Stock, s => Assert.False(s.isAllowToDrag));
    }
}
