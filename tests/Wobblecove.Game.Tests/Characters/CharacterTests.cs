using System.Numerics;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Characters.CharacterScene;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Characters;

public class CharacterTests
{
    private const string AroundLine = "Object is dragged inside an area";
    private const string BelowLine = "We raycasted and get an area with points or nor..";
    private const string ResetLine = "Resetting the Character Position.";
    private static readonly Vector3 Near = new(0.4f, 0.1f, 0f);
    private static readonly Vector3 Above = new(0.2f, 1f, 0f);

    public static TheoryData<string> Outcomes => ["free point around", "full area then ground around", "surface around", "dance floor",
        "disabled area", "ground around", "point below", "surface below", "ground below", "unlisted area tagged ground",
        "no animation change"];

    private sealed record Expected(string? Parent, Vector3 Position, string Layer, int Lowest, string? Last, int Sounds, string[] Lines);

    private static Expected Build(string outcome, CharacterScene s, out Vector3 drop)
    {
        var kid = s.Kid;
        drop = Near;
        switch (outcome)
        {
            case "free point around":
                Area("Chair", Vector3.Zero, kid, 2f, -0.5f, 0.5f).arrayOfObjectPlacedSounds.Add(Clink);
                return new("Chair-p1", new(0.5f, 0f, 0f), "Default", AreaOrder, "Chair", 1, [AroundLine]);
            case "full area then ground around":
                Hold(Area("Chair", Vector3.Zero, kid, 2f, 0.5f).arrayOfPoints[0]);
                Ground("Floor", Vector3.Zero);
                return new(null, drop, "Default", HeightOrder(drop.Y), null, 0, [AroundLine]);
            case "surface around":
                Area("Mat", Vector3.Zero, kid);
                return new("Mat", drop, "Default", AreaOrder, "Mat", 0, [AroundLine]);
            case "dance floor":
                Area("Floor", Vector3.Zero, kid).GameObject.Tag = "DanceFloor";
                return new("Floor", drop, "Default", HeightOrder(drop.Y), "Floor", 0, [AroundLine, "danceFloor"]);
            case "disabled area":
                Area("Seat", Vector3.Zero, kid, 2f, 0.5f).Enabled = false;
                return new("Seat-p0", new(0.5f, 0f, 0f), "Default", AreaOrder, "Seat", 0, [AroundLine]);
            case "ground around":
                Ground("Floor", Vector3.Zero);
                return new(null, drop, "Default", HeightOrder(drop.Y), null, 0, []);
            case "point below":
                drop = Above;
                Area("Shelf", new Vector3(0f, -3f, 0f), kid, 2f, 0.5f);
                return new("Shelf-p0", new(0.5f, -3f, 0f), "Default", AreaOrder, "Shelf", 0, [BelowLine]);
            case "surface below":
                drop = Above with { Z = 2f };
                Area("Mat", new Vector3(0f, -3f, 0f), kid);
                return new("Mat", new(0.2f, -3f, 0f), "Default", AreaOrder, "Mat", 0, [BelowLine]);
            case "ground below":
                drop = Above;
                Ground("Floor", new Vector3(0f, -3f, 0f));
                return new(null, new(0.2f, -3f, 0f), "Default", HeightOrder(-3f), null, 0, []);
            case "unlisted area tagged ground":
                // Passed over, not taken as ground: the put-back runs the drop once more at the pick-up
                // point, which is the same spot, and then leaves the character there, drawn as a thing
                // standing there rather than on the drag layer above everything.
                Area("Rug", Vector3.Zero, allowFor: null).GameObject.Tag = "Ground";
                return new(null, drop, "Default", HeightOrder(drop.Y), null, 0, [ResetLine, ResetLine]);
            case "no animation change":
                kid.isAllowToChangeAnimation = false;
                Area("Chair", Vector3.Zero, kid, 2f, 0.5f);
                Ground("Floor", new Vector3(0f, -3f, 0f));
                return new(null, new(0.4f, -3f, 0f), "Default", HeightOrder(-3f), null, 0, []);
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome));
        }
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_released_character_ends_where_its_surroundings_send_it(string outcome)
    {
        Expected expected = null!;
        Vector3 drop = default;
        using var s = new CharacterScene(scene => expected = Build(outcome, scene, out drop));
        using var log = Log.Capture(quiet: true);

        Drop(s.Kid, drop);
        s.Engine.RunSeconds(0.6f);

        var kid = s.Kid;
        Assert.Equal(expected.Parent, kid.Transform.Parent?.GameObject.Name);
        AssertNear(expected.Position, kid.Transform.Position);
        Assert.All(Layers(kid.GameObject), layer => Assert.Equal(expected.Layer, layer));
        Assert.Equal([expected.Lowest + 2, expected.Lowest + 4, expected.Lowest], Orders(kid.GameObject));
        Assert.Equal(expected.Last, kid.lastInteractedWithObject?.Name);
        Assert.Equal(expected.Sounds, s.Engine.Audio.Silent!.CountPlays("clink"));
        Assert.Equal(expected.Lines, log.Lines.ToArray());
    }

    [Fact]
    public void A_character_keeps_the_turn_it_was_dropped_with()
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        using var s = new CharacterScene(scene => Area("Chair", Vector3.Zero, scene.Kid, 2f, 0.5f));
        s.Kid.Transform.Rotation = tilt;
        Drop(s.Kid, Near);
        Assert.True(Quaternion.Dot(tilt, s.Kid.Transform.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_drop_shows_both_hands_and_switches_the_characters_own_area_on(bool allowAnimation)
    {
        PlacingObjectData own = null!;
        using var s = new CharacterScene(scene =>
        {
            own = scene.Kid.GameObject.AddComponent<PlacingObjectData>();
            Ground("Floor", Vector3.Zero);
        });
        s.Kid.isAllowToChangeAnimation = allowAnimation;
        own.Enabled = false;
        foreach (var hand in s.Kid.arrayOfHands) hand!.GameObject.SetActive(false);

        Drop(s.Kid, Near);

        Assert.All(s.Kid.arrayOfHands, hand => Assert.True(hand!.GameObject.ActiveSelf));
        Assert.True(own.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_areas_clip_plays_on_the_characters_own_animator(bool below)
    {
        Animator areaAnimator = null!;
        using var s = new CharacterScene(scene =>
        {
            var area = Area("Bench", below ? new Vector3(0f, -3f, 0f) : Vector3.Zero, scene.Kid, 2f, 0.5f);
            area.clipToPlay = new AnimationClip("Sit", 1f);
            areaAnimator = Animated(area.GameObject, "Empty", "Sit");
        });

        Drop(s.Kid, below ? Above : Near);
        s.Engine.Step();

        Assert.Equal("Sit", s.Kid.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Empty", areaAnimator.CurrentStateName);
        Assert.Equal("Bench", s.Kid.lastInteractedWithObject?.Name);
    }

    [Theory]
    // A pick-up at -3.5 or lower came out of the bar: back onto its free standing point.
    [InlineData(-3.5f, 0.7f, false, "Stand0", "Character_Layer", 1)]
    [InlineData(-5f, 0.5f, false, "Stand0", "Character_Layer", 1)]
    // Higher up: back to the pick-up point, and the drop once more from there; missed again, it stays
    // there sorted by its height, not on the drag layer.
    [InlineData(-3.4f, 0.7f, false, null, "Default", 2)]
    [InlineData(-3.4f, 0.7f, true, null, "Default", 1)]
    public void A_character_that_finds_no_place_is_put_back_by_where_it_was_picked_up(float pickY, float factor, bool groundAtPickUp, string? parent, string layer, int resets)
    {
        var pickedAt = new Vector3(-3f, pickY, 0f);
        using var s = new CharacterScene(scene =>
        {
            scene.Bar.CharacterScalingUpFactor = factor;
            if (groundAtPickUp) Ground("Deck", pickedAt);
        });
        var authored = s.Kid.originalRotation;
        s.Kid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        using var log = Log.Capture(quiet: true);

        Drop(s.Kid, new Vector3(6f, 2f, 0f), pickedAt);

        Assert.Equal(parent, s.Kid.Transform.Parent?.GameObject.Name);
        AssertNear(parent is null ? pickedAt : s.Bar.arrayOfStandingPoints[0]!.Position, s.Kid.Transform.Position);
        AssertNear(new Vector3(factor, factor, 1f), s.Kid.Transform.LocalScale);
        Assert.All(Layers(s.Kid.GameObject), l => Assert.Equal(layer, l));
        int lowest = layer == "Default" ? HeightOrder(pickY) : KidLowest;
        Assert.Equal(lowest, s.Kid.GetLowesetSortingOrder());
        Assert.True(Quaternion.Dot(authored, s.Kid.Transform.Rotation) > 0.9999f);
        Assert.Equal(resets, log.Lines.Count(l => l == ResetLine));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("no bar")]
    [InlineData("no standing points")]
    [InlineData("every standing point gone")]
    public void A_put_back_into_a_bar_that_is_not_there_leaves_the_character_where_it_was_let_go(string fault)
    {
        using var s = new CharacterScene();
        switch (fault)
        {
            case "no bar": GameObject.Destroy(s.Bar.GameObject); break;
            case "no standing points": s.Bar.arrayOfStandingPoints = []; break;
            default:
                foreach (var point in s.Bar.arrayOfStandingPoints) GameObject.Destroy(point!.GameObject);
                break;
        }
        s.Engine.Step();
        var drop = new Vector3(6f, 2f, 0f);
        using var log = Log.Capture(quiet: true);

        Drop(s.Kid, drop, pickedAt: new Vector3(0f, -4.5f, 0f));

        Assert.Null(s.Kid.Transform.Parent);
        AssertNear(drop, s.Kid.Transform.Position);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_drop_with_no_drag_before_it_puts_back_by_the_last_drags_pick_up_point()
    {
        using var s = new CharacterScene();
        ItemMover.previousPosition = new Vector3(1f, -4f, 0f);
        s.Kid.Transform.Position = new Vector3(6f, 2f, 0f);

        s.Kid.InteractedWith();

        Assert.Equal("Stand0", s.Kid.Transform.Parent?.GameObject.Name);
    }

    [Theory]
    // Shown variants at first activation ("x" active), the number the scene stored, the number kept.
    [InlineData("Shirt", "------", 3, 3)]
    [InlineData("Shirt", "-x----", 3, 1)]
    [InlineData("Shirt", "-x--x-", 0, 4)]
    [InlineData("Pent", "--x", 0, 2)]
    [InlineData("Shoes", "x-x", 1, 2)]
    [InlineData("Shoes", "---", 1, 1)]
    public void First_activation_takes_the_garments_the_scene_shows(string kind, string shown, int stored, int expected)
    {
        CharacterManager kid = null!;
        using var s = new CharacterScene(scene =>
        {
            kid = Character("Ann", new Vector3(6f, 4f, 0f));
            var variants = Variants(kid, kind);
            for (int i = 0; i < variants.Length; i++) variants[i]!.SetActive(shown[i] == 'x');
            switch (kind)
            {
                case "Shirt": kid.currentShirtNumber = stored; break;
                case "Pent": kid.currentPentNumber = stored; break;
                default: kid.currentShoesNumber = stored; break;
            }
        });
        int number = kind switch { "Shirt" => kid.currentShirtNumber, "Pent" => kid.currentPentNumber, _ => kid.currentShoesNumber };
        Assert.Equal(expected, number);
    }

    [Theory]
    [InlineData("Shirt", 4, "----x-", false)]
    [InlineData("Pent", 2, "--x", false)]
    [InlineData("Shoes", 0, "x--", false)]
    // A garment that is not there: the character keeps what it wears.
    [InlineData("Shirt", 6, "--x---", true)]
    [InlineData("Pent", -1, "x--", true)]
    [InlineData("Shoes", 2, "-x-", true)]
    public void A_garment_change_shows_that_variant_alone(string kind, int index, string shown, bool refused)
    {
        using var s = new CharacterScene();
        var kid = s.Kid;
        if (kind == "Shoes" && refused) kid.arrayOfShoes[2] = null;
        using var log = Log.Capture(quiet: true);
        int before = kid.currentShirtNumber + kid.currentPentNumber + kid.currentShoesNumber;

        switch (kind)
        {
            case "Shirt": kid.ChangeMyShirtTo(index); break;
            case "Pent": kid.ChangeMyPentTo(index); break;
            default: kid.ChangeMyShoesTo(index); break;
        }

        var variants = Variants(kid, kind);
        Assert.Equal(shown, Shown(variants));
        // The numbers are the caller's to keep.
        Assert.Equal(before, kid.currentShirtNumber + kid.currentPentNumber + kid.currentShoesNumber);
        Assert.Equal(refused ? 1 : 0, log.Errors.Count());
    }

    [Fact]
    public void A_garment_put_on_in_the_bar_is_drawn_on_the_layer_the_character_is_drawn_on()
    {
        // The bar moves only the parts on show to its layer: the shirt kept hidden is still on "Default",
        // where it would be drawn behind the scene and the child would see no shirt at all.
        using var s = new CharacterScene();
        foreach (var shirt in s.Kid.arrayOfShirts) shirt!.AddComponent<SpriteRenderer>().SortingOrder = 11;
        s.Kid.arrayOfShirts[2]!.GetComponent<SpriteRenderer>()!.SortingLayerName = "Character_Layer";

        s.Kid.ChangeMyShirtTo(4);

        var worn = s.Kid.arrayOfShirts[4]!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Character_Layer", worn.SortingLayerName);
        Assert.Equal(11, worn.SortingOrder);
    }

    [Theory]
    [InlineData("found by name", true, "LeftHand", "RightHand", 0)]
    [InlineData("as the scene set them", false, "Glove", "Mitten", 0)]
    [InlineData("left arm without a hand", true, "Glove", "RightHand", 1)]
    public void First_activation_finds_the_hands_by_name_when_asked(string why, bool autoGet, string left, string right, int errors)
    {
        _ = why;
        CharacterManager kid = null!;
        using var log = Log.Capture(quiet: true);
        using var s = new CharacterScene(scene =>
        {
            kid = Character("Ann", new Vector3(6f, 4f, 0f));
            kid.AutoGetParts = autoGet;
            kid.arrayOfHands = [Object("Glove").Transform, Object("Mitten").Transform];
            if (errors > 0) GameObject.DestroyImmediate(kid.Transform.Find("SpriteMeshes/LeftArm_2/LeftArm_3/LeftHand")!.GameObject);
        });

        Assert.Equal([left, right], kid.arrayOfHands.Select(h => h!.GameObject.Name).ToArray());
        // The fixture's bar is a bare strip (no picture, no button) and says so; only the character's own lines count here.
        Assert.Equal(errors, log.Errors.Count(e => !e.Text.Contains("character bar", StringComparison.Ordinal)));
    }

    [Theory]
    // Events in order: L/R the left or right arm with its number, "reset" the animation's reset event.
    // Kid's body is 10, left arm 12, right arm 8. An arm goes just in front of or just behind the rest of
    // the character, the arms not counted: 11 or 9. So the same event again (a dance loop, a restored scene
    // sitting the character down again) leaves it where it is.
    [InlineData("L1", 11, 8)]
    [InlineData("L0", 9, 8)]
    [InlineData("L2", 9, 8)]
    [InlineData("R1", 12, 11)]
    [InlineData("L1 R1", 11, 8)]
    [InlineData("R0 L1", 12, 9)]
    [InlineData("L1 reset R1", 11, 11)]
    [InlineData("L1 reset L1 reset L1", 11, 8)]
    [InlineData("L1 reset R1 reset L1 reset R1", 11, 11)]
    [InlineData("R0 reset R0 reset R0", 12, 9)]
    public void One_arm_moves_in_front_or_behind_per_animation_until_it_resets(string events, int leftOrder, int rightOrder)
    {
        using var s = new CharacterScene();
        PlayArmEvents(s.Kid, events);
        Assert.Equal([10, leftOrder, rightOrder], Orders(s.Kid.GameObject));
    }

    /// <summary>Plays the arm events of an animation: "L1" or "R0" an arm with its number, "reset" the reset event.</summary>
    private static void PlayArmEvents(CharacterManager kid, string events)
    {
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e == "reset") kid.ResetMyAnimatorEventValues();
            else if (e[0] == 'L') kid.ChangeLeftHandSorting(e[1] - '0');
            else kid.ChangeRightHandSorting(e[1] - '0');
        }
    }

    [Theory]
    // The arm events before, the hand the cup is put into, the cup's lowest order as it is put there, and
    // after the next frame. Sitting puts both arms just in front of the body (11).
    [InlineData("L1 reset R1", 1, 11, 12)]  // given the hand's order, which the arm in front shares
    [InlineData("L1 reset R1", 0, 5, 12)]
    [InlineData("L1 reset R1", 1, 20, 20)]  // already in front of both arms: left as it is
    [InlineData("", 0, 11, 13)]             // as authored the left arm is in front at 12
    public void A_thing_put_into_a_hand_is_drawn_in_front_of_the_arms_from_the_next_frame_on(string events, int hand, int lowest, int after)
    {
        using var s = new CharacterScene();
        PlayArmEvents(s.Kid, events);
        var point = Object("HoldPoint", parent: s.Kid.arrayOfHands[hand]!.GameObject);
        var cup = Interactable<Interactable>("Cup", $"S{lowest} S{lowest + 2}", parent: point);
        SetLayers(cup.GameObject, "Character_Layer");
        var arms = Orders(s.Kid.GameObject)[^2..];

        s.Engine.Step();

        Assert.Equal([after, after + 2], Orders(cup.GameObject));
        Assert.Equal(["Character_Layer", "Character_Layer"], Layers(cup.GameObject));
        // The arms themselves stay where the animation put them.
        Assert.Equal(arms, Orders(s.Kid.GameObject)[^2..]);
    }

    [Theory]
    // The arm events before the looks are kept, whether the kept looks still say where the arms were, and
    // the arms' orders once the character, drawn elsewhere (body 52), takes its looks back.
    [InlineData("L1 reset R0", true, 53, 51)]
    [InlineData("L1 reset R1", true, 53, 53)]
    [InlineData("", true, 54, 50)]
    [InlineData("L1 reset R0", false, 54, 50)] // looks kept by an older game: the arms stay as they are drawn
    public void Kept_looks_bring_the_arms_back_to_where_they_were_drawn_against_the_body(string events, bool armsKept, int left, int right)
    {
        using var s = new CharacterScene();
        PlayArmEvents(s.Kid, events);
        var looks = new Dictionary<string, int>();
        s.Kid.KeepLooks(looks);
        if (!armsKept)
        {
            looks.Remove("leftArm");
            looks.Remove("rightArm");
        }
        // Back as authored (body 10, arms 12 and 8), then drawn elsewhere: its lowest picture, the right arm, on 50.
        s.Kid.Transform.Find("SpriteMeshes/LeftArm_2")!.GetComponent<SpriteSkin>()!.SortingOrder = 12;
        s.Kid.Transform.Find("SpriteMeshes/RightArm_2")!.GetComponent<SpriteSkin>()!.SortingOrder = 8;
        s.Kid.ChangeMySortingOrderAccordingToPlace(50, "Default");

        s.Kid.PutBackLooks(looks);

        Assert.Equal([52, left, right], Orders(s.Kid.GameObject));
    }

    [Fact]
    public void The_characters_clips_reach_the_hand_sorting_by_name()
    {
        using var s = new CharacterScene();
        var wave = new AnimationClip("Wave", 1f).AddEvent(0.1f, "ChangeRightHandSorting", 1);
        s.Kid.GetComponent<Animator>()!.Controller = new AnimatorController("c", [new AnimationClip("Idle", 1f), wave]);
        s.Kid.GetComponent<Animator>()!.Play("Wave");
        s.Engine.RunSeconds(0.3f);
        Assert.Equal([10, 12, 11], Orders(s.Kid.GameObject));
    }

    [Fact]
    public void A_missing_arm_mesh_is_reported_and_leaves_the_other_arm_free_to_move()
    {
        using var s = new CharacterScene();
        GameObject.Destroy(s.Kid.Transform.Find("SpriteMeshes/LeftArm_2")!.GameObject);
        s.Engine.Step();
        using var log = Log.Capture(quiet: true);

        s.Kid.ChangeLeftHandSorting(1);
        s.Kid.ChangeRightHandSorting(1);

        Assert.Single(log.Errors);
        Assert.Equal([10, 11], Orders(s.Kid.GameObject));
    }
}
