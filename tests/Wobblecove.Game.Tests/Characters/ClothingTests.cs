/*
 * Drives a garment item through picking up, dropping, folding and going to the ground, and checks
 * what it and the character hold and show afterwards. Each test builds its scene in a callback
 * that makes the item and its surroundings, since the tests later need the item itself. Most then
 * unfold the item as a drag would, start capturing the log, drop it and run the engine long enough
 * for the move to end. Where an item ends depends on what lies around the drop, then on what lies
 * below it, then on the nearest ground, and last on where it started. Build pairs those
 * surroundings with the expected result, so the arrangement and its outcome have to be changed
 * together.
 */
using System.Numerics;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Tests.Input;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Characters.CharacterScene;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Characters;

public class ClothingTests
{
    /// <summary>
    /// Compared as whole log lines, so the wording has to match the item's message exactly,
    /// oddities included.
    /// </summary>
    private const string AroundLine = "Object is dragged inside an area";
    private const string BelowLine = "We raycasted and get an area with points or nor..";
    /// <summary>
    /// Within reach of things placed at the origin, yet off their centre, so staying at the drop
    /// and snapping to a point at x 0.5 give different positions.
    /// </summary>
    private static readonly Vector3 Near = new(0.4f, 0.1f, 0f);
    /// <summary>
    /// Four units over the areas and grounds placed at y -3, so they are found by looking down and
    /// not in the circle around the drop.
    /// </summary>
    private static readonly Vector3 Above = new(0.2f, 1f, 0f);
    /// <summary>
    /// The place where the scene puts the item, away from the drop spots, so that going home can be
    /// told from staying put.
    /// </summary>
    private static readonly Vector3 Lying = new(6f, 3f, 0f);

    [Theory]
    // The item's kind and garment, the garment the character wears, then what each holds afterwards.
    [InlineData("Shirt", 4, 2, 4, 2, 0)]
    [InlineData("Pent", 1, 0, 1, 0, 0)]
    [InlineData("Shoes", 2, 1, 2, 1, 0)]
    // The plain sticker shirt is worn by no one; a toy is no garment; a shirt the character has no variant of is refused.
    [InlineData("Shirt", 13, 2, 2, 13, 0)]
    [InlineData("Toy", 4, 2, 2, 4, 0)]
    [InlineData("Shirt", 7, 2, 2, 7, 1)]
    public void An_item_dropped_on_a_character_swaps_garments_then_folds_and_drops_to_the_ground(string tag, int held, int worn, int wornAfter, int heldAfter, int errors)
    {
        // Assigned in the callback that the scene's constructor runs; the null only satisfies the
        // compiler until then.
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(scene =>
        {
            Ground("Floor", new Vector3(-6f, 1f, 0f));
            item = Cloth("Tee", tag, held, Lying);
        });
        // A toy has no worn number of its own, so its row watches the shirt, which must stay 2
        // while the toy keeps 4.
        string kind = tag == "Toy" ? "Shirt" : tag;
        Assert.Equal(worn, Number(s.Kid, kind));
        // Unfolded first, as after a drag, so that the folded picture checked below is the result
        // of the drop. It comes before the capture to keep its own messages out of the compared
        // lines.
        s.Unfold(item);
        using var log = Log.Capture(quiet: true);

        Drop(item, Home);
        s.Engine.RunSeconds(0.6f);

        Assert.Equal(wornAfter, Number(s.Kid, kind));
        // Builds the expected picture of the variants: dashes with one x at the worn number. With
        // five variants and number 2 it reads --x--, so a second visible variant fails the test as
        // much as a missing one.
        var shown = new string('-', Variants(s.Kid, kind).Length).ToCharArray();
        shown[wornAfter] = 'x';
        Assert.Equal(new string(shown), Shown(Variants(s.Kid, kind)));
        // The item takes over what the character wore: a held 4 against a worn 2 leaves 2 in the
        // item. In the refused rows both numbers stay as they were.
        Assert.Equal(heldAfter, item.currentIndexHolding);
        Assert.Same(Folded[heldAfter], item.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(FoldedBox, Assert.Single(item.GetComponents<BoxCollider2D>()).Size);
        Assert.False(item.Transform.GetChild(0).GameObject.ActiveSelf);
        AssertNear(new Vector3(-6f, 1f, 0f), item.Transform.Position);
        // The sticker layer has to sit one order above the garment picture, also after the order
        // is worked out anew from the height of the ground.
        Assert.Equal([HeightOrder(1f), HeightOrder(1f) + 1], Orders(item.GameObject));
        // The same three messages are expected for refused garments too: the attempt is logged,
        // and the item goes to the ground either way. Errors are counted apart, because just the
        // missing variant raises one.
        Assert.Equal(["Changing Clothes", "here in cloths", "Going to Ground"], log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text).ToArray());
        Assert.Equal(errors, log.Errors.Count());
    }

    /// <summary>
    /// Whatever is neither Shirt nor Pent reads the shoes, so a caller must map other tags to one
    /// of the three kinds first.
    /// </summary>
    private static int Number(CharacterManager kid, string kind) => kind switch
    {
        "Shirt" => kid.currentShirtNumber,
        "Pent" => kid.currentPentNumber,
        _ => kid.currentShoesNumber,
    };

    /// <summary>
    /// The names select the cases in Build; one without a case there makes its test throw.
    /// </summary>
    public static TheoryData<string> Outcomes => ["surface around", "point around", "full area then ground around", "ground around",
        "point below", "surface below", "full area below then ground", "ground below", "unlisted area", "nothing"];

    // Box: the collider's size; it is fitted anew when the item dresses a character or folds on the spot,
    // not when it is sent down to the ground below.
    private sealed record Expected(string? Parent, Vector3 Position, bool Folded, string Layer, int Lowest, int Sounds, string[] Lines)
    {
        /// <summary>
        /// Follows Folded unless an initialiser replaces it. The outcomes that fold by going down
        /// or going home set UnfoldedBox, because there the picture changes and the collider keeps
        /// its size.
        /// </summary>
        public Vector2 Box { get; init; } = Folded ? FoldedBox : UnfoldedBox;
    }

    // The folded picture is 1 x 0.5; its collider is never thinner than a fingertip.
    private static readonly Vector2 FoldedBox = new(1f, 0.8f);
    private static readonly Vector2 UnfoldedBox = new(1.2f, 1.5f);

    /// <summary>
    /// Adds the surroundings to the scene under construction and returns what they should lead to.
    /// The item must exist already, since an area is made for the item it allows, and drop stays
    /// Near unless a case sets it.
    /// </summary>
    private static Expected Build(string outcome, ClothAttacherObjects item, out Vector3 drop)
    {
        drop = Near;
        switch (outcome)
        {
            case "surface around":
                Area("Mat", Vector3.Zero, item);
                return new("Mat", drop, false, "Default", AreaOrder, 0, [AroundLine]);
            case "point around":
                Area("Rack", Vector3.Zero, item, 2f, 0.5f).arrayOfObjectPlacedSounds.Add(Clink);
                // The point wins over the drop: released at (0.4, 0.1), the item is expected at
                // the point's (0.5, 0).
                return new("Rack-p0", new(0.5f, 0f, 0f), false, "Default", AreaOrder, 1, [AroundLine]);
            case "full area then ground around":
                // Holding the area's only point makes it full. The area is still noticed, hence
                // AroundLine, but the item falls through to the ground and stays without a parent.
                Hold(Area("Rack", Vector3.Zero, item, 2f, 0.5f).arrayOfPoints[0]);
                Ground("Floor", Vector3.Zero);
                return new(null, drop, true, "Default", HeightOrder(drop.Y), 0, [AroundLine, "onGround"]);
            case "ground around":
                Ground("Floor", Vector3.Zero);
                // Ground within reach leaves the item where it was dropped, so its order comes
                // from the drop height 0.1 and not from the floor's 0.
                return new(null, drop, true, "Default", HeightOrder(drop.Y), 0, ["onGround"]);
            case "point below":
                drop = Above;
                // Found below, the spot answers with its sound all the same: every drop is heard.
                Area("Shelf", new Vector3(0f, -3f, 0f), item, 2f, 0.5f).arrayOfObjectPlacedSounds.Add(Clink);
                return new("Shelf-p0", new(0.5f, -3f, 0f), false, "Default", AreaOrder, 1, [BelowLine]);
            case "surface below":
                // Released at z 2 but expected at z 0, so the case also shows that the depth of
                // the drop does not carry over to the surface. The x of 0.2 is kept.
                drop = Above with { Z = 2f };
                Area("Mat", new Vector3(0f, -3f, 0f), item);
                return new("Mat", new(0.2f, -3f, 0f), false, "Default", AreaOrder, 0, [BelowLine]);
            case "full area below then ground":
                drop = Above;
                // The full shelf at y -3 is reported by the look downwards and then passed over,
                // so the item goes on to the floor at y -6, straight below the drop.
                Hold(Area("Shelf", new Vector3(0f, -3f, 0f), item, 2f, 0.5f).arrayOfPoints[0]);
                Ground("Floor", new Vector3(0f, -6f, 0f));
                return new(null, new(0.2f, -6f, 0f), true, "Default", HeightOrder(-6f), 0, [BelowLine, "here in cloths", "Going to Ground"]) { Box = UnfoldedBox };
            case "ground below":
                drop = Above;
                Ground("Floor", new Vector3(0f, -3f, 0f));
                return new(null, new(0.2f, -3f, 0f), true, "Default", HeightOrder(-3f), 0, ["here in cloths", "Going to Ground"]) { Box = UnfoldedBox };
            // Nothing takes it, around or below: it is never left hanging unfolded on the drag layer. It drops
            // to the nearest ground there is (the unlisted area is tagged so), and with none at all goes home.
            case "unlisted area":
                Area("Bin", Vector3.Zero, allowFor: null, 2f, 0.5f).GameObject.Tag = "Ground";
                // Just the height changes, from 0.1 to 0, because the drop already lies within the
                // ground's width.
                return new(null, drop with { Y = 0f }, true, "Default", HeightOrder(0f), 0, ["here in cloths", "Going to Ground"]) { Box = UnfoldedBox };
            case "nothing":
                return new(null, Lying, true, "Default", 20, 0, ["here in cloths", "clothing item \"Tee\" found no ground to drop to: it goes back where it started"]) { Box = UnfoldedBox };
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome));
        }
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_released_item_ends_where_its_surroundings_send_it(string outcome)
    {
        Expected expected = null!;
        Vector3 drop = default;
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(_ =>
        {
            // Garment 10 shows its sticker when unfolded, so the sticker layer tells folded from
            // unfolded. With garment 8 it would be hidden in both states.
            item = Cloth("Tee", "Shirt", 10, Lying);
            expected = Build(outcome, item, out drop);
        });
        s.Unfold(item);
        using var log = Log.Capture(quiet: true);

        Drop(item, drop);
        // Gives the move to the ground or back home time to finish before positions are read.
        s.Engine.RunSeconds(0.6f);

        Assert.Equal(expected.Parent, item.Transform.Parent?.GameObject.Name);
        AssertNear(expected.Position, item.Transform.Position);
        Assert.Same(expected.Folded ? Folded[10] : Unfolded[10], item.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(expected.Box, Assert.Single(item.GetComponents<BoxCollider2D>()).Size);
        Assert.Equal(!expected.Folded, item.Transform.GetChild(0).GameObject.ActiveSelf);
        // Both the garment and its sticker must leave the drag layer, or one of them would be
        // drawn apart from the other.
        Assert.Equal([expected.Layer, expected.Layer], Layers(item.GameObject));
        Assert.Equal([expected.Lowest, expected.Lowest + 1], Orders(item.GameObject));
        Assert.Equal(expected.Sounds, s.Engine.Audio.Silent!.CountPlays("clink"));
        Assert.Equal(expected.Lines, log.Lines.ToArray());
    }

    /// <summary>
    /// Ann and the mat share one spot, and the order in which they are made is the order in which
    /// the query reports them. Ann first: she takes garment 4, and the item keeps her 2 and goes to
    /// the ground. The mat first: the item hangs there, still holding 4.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_a_character_and_an_area_in_the_circle_the_first_the_query_reports_decides(bool characterFirst)
    {
        ClothAttacherObjects item = null!;
        var spot = new Vector3(6f, -1f, 0f);
        using var s = new CharacterScene(_ =>
        {
            if (characterFirst) Character("Ann", spot);
            item = Cloth("Tee", "Shirt", 4, Lying);
            Area("Mat", spot, item);
            if (!characterFirst) Character("Ann", spot);
            // Needed when Ann comes first: the swapped item then has somewhere to land and is not
            // sent home.
            Ground("Floor", new Vector3(6f, -3f, 0f));
        });

        Drop(item, spot);
        s.Engine.RunSeconds(0.6f);

        Assert.Equal(characterFirst ? null : "Mat", item.Transform.Parent?.GameObject.Name);
        Assert.Equal(characterFirst ? 2 : 4, item.currentIndexHolding);
    }

    [Fact]
    public void A_collider_tagged_as_a_character_without_one_is_passed_over()
    {
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(_ =>
        {
            var dummy = Object("Dummy", Vector3.Zero);
            dummy.Tag = "Character";
            // One unit wide around the origin, so it reaches x 0.5 and contains the drop at (0.4,
            // 0.1). Made before the floor, it comes up first, and the search has to go on past it.
            dummy.AddComponent<BoxCollider2D>().Size = Vector2.One;
            Ground("Floor", Vector3.Zero);
            item = Cloth("Tee", "Shirt", 4, Lying);
        });
        using var log = Log.Capture(quiet: true);

        Drop(item, Near);

        Assert.Contains("onGround", log.Lines);
        AssertNear(Near, item.Transform.Position);
        // Passing over the dummy is not silent: it costs one error, while the item still finds the
        // floor.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// From y 1 the first row compares distances 6 and 2, so the item rises to 3. In the second
    /// both are 2 away and the one made first wins. In the third the nearer ground at 0.5 is
    /// inactive and does not count.
    /// </summary>
    [Theory]
    // Ground heights in the order they are made ("!" an inactive one), then where the item lying at y 1 ends.
    [InlineData("-5 3", 3f)]
    [InlineData("-1 3", -1f)]
    [InlineData("!0.5 -5", -5f)]
    public void Going_to_the_ground_takes_the_nearest_ground_object_up_or_down(string grounds, float expectedY)
    {
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(_ =>
        {
            var heights = grounds.Split(' ');
            for (int i = 0; i < heights.Length; i++)
            {
                // Parsed with the invariant culture, so "0.5" means the same on a machine that
                // writes decimals with a comma.
                var ground = Ground($"G{i}", new Vector3(20f, float.Parse(heights[i].TrimStart('!'), System.Globalization.CultureInfo.InvariantCulture), 0f));
                ground.SetActive(!heights[i].StartsWith('!'));
            }
            item = Cloth("Tee", "Shirt", 4, new Vector3(0f, 1f, 0f));
        });
        s.Unfold(item);

        // The item starts at x 0, left of the ground's edge at 18, and so should stop 0.05 inside
        // that edge, at 18.05.
        item.GoToGround();
        s.Engine.RunSeconds(0.6f);

        // The grounds lie off to the side (x 18 to 22): the item comes down just inside the one it takes,
        // never at its height in mid-air beside it.
        AssertNear(new Vector3(18.05f, expectedY, 0f), item.Transform.Position);
        Assert.Same(Folded[4], item.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(item.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(HeightOrder(expectedY), item.GetLowesetSortingOrder());
    }

    /// <summary>
    /// The swap stands although the item has nowhere to land: the character keeps 4, and the item
    /// returns holding the 2 it got in exchange. The missing ground is reported once.
    /// </summary>
    [Fact]
    public void A_character_dressed_where_there_is_no_ground_sends_the_item_home_folded()
    {
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(_ => item = Cloth("Tee", "Shirt", 4, Lying));
        s.Unfold(item);
        using var log = Log.Capture(quiet: true);

        Drop(item, Home);
        s.Engine.RunSeconds(0.6f);

        Assert.Equal(4, s.Kid.currentShirtNumber);
        AssertNear(Lying, item.Transform.Position);
        Assert.Same(Folded[2], item.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(item.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(["Default", "Default"], Layers(item.GameObject));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Follows the reset through time: after 0.1 seconds the item shrinks on the area's point,
    /// after 0.35 it is back home and still small, and a second later it has its full size. The
    /// second row starts it under a parent, to show that home is a place in the world.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resetting_area_shrinks_the_item_away_then_it_reappears_where_the_scene_put_it_and_grows_back(bool authoredUnderParent)
    {
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(_ =>
        {
            var area = Area("Hatch", Vector3.Zero, null, 2f, 0.5f);
            area.isTouchedObjectReset = true;
            area.arrayOfObjectPlacedSounds.Add(Clink);
            var shelf = authoredUnderParent ? Object("Shelf", new Vector3(3f, 3f, 0f)) : null;
            item = Cloth("Tee", "Shirt", 4, authoredUnderParent ? new Vector3(0.5f, 0f, 0f) : Lying, parent: shelf);
            // The area was made with no item allowed, so it is listed here by hand; unlisted, it
            // would not take the item.
            item.arrayOfAreasToCollideWith.Add(area.GetComponent<Collider2D>()!);
        });
        // The shelf at (3, 3) plus the item's local (0.5, 0) gives (3.5, 3). The item comes back
        // without a parent, so the world position is what has to match.
        var home = authoredUnderParent ? new Vector3(3.5f, 3f, 0f) : Lying;

        Drop(item, Near);
        s.Engine.RunSeconds(0.1f);
        Assert.Equal("Hatch-p0", item.Transform.Parent?.GameObject.Name);
        // A wide range, because the test is about the shrinking being under way and not about its
        // exact curve.
        Assert.InRange(item.Transform.LocalScale.X, 0.1f, 0.9f);

        s.Engine.RunSeconds(0.25f);
        Assert.Null(item.Transform.Parent);
        AssertNear(home, item.Transform.Position);
        Assert.InRange(item.Transform.LocalScale.X, 0.01f, 0.6f);

        s.Engine.RunSeconds(1f);
        AssertNear(home, item.Transform.Position);
        AssertNear(Vector3.One, item.Transform.LocalScale);
        // The sound belongs to the landing on the area; the return home must not add a second one.
        Assert.Equal(1, s.Engine.Audio.Silent!.CountPlays("clink"));
    }

    /// <summary>
    /// The rows sit on both sides of the sticker range: 8 and 13 hide the layer, 9 and 12 show it.
    /// The last two take away the sticker layer and the box collider in turn, and picking up must
    /// work without an error in both.
    /// </summary>
    [Theory]
    // The garment held, whether the item has a sticker layer and a box collider, whether the sticker shows.
    [InlineData(0, true, true, false)]
    [InlineData(8, true, true, false)]
    [InlineData(9, true, true, true)]
    [InlineData(12, true, true, true)]
    [InlineData(13, true, true, false)]
    [InlineData(10, false, true, false)]
    [InlineData(10, true, false, true)]
    public void A_picked_up_item_unfolds_with_a_collider_that_fits_and_shows_the_sticker_of_a_sticker_shirt(int index, bool sticker, bool box, bool stickerShown)
    {
        ClothAttacherObjects item = null!;
        using var rig = new DragRig(() => item = Cloth("Tee", "Shirt", index, Vector3.Zero, sticker, box));
        using var log = Log.Capture(quiet: true);

        rig.Press(Vector2.Zero);

        Assert.Same(item.GameObject, ItemMover.selectedItem);
        Assert.Same(Unfolded[index], item.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Contains("OnTouchBegin Cloth", log.Lines);
        Assert.Empty(log.Errors);
        if (sticker)
        {
            var layer = item.Transform.GetChild(0).GameObject;
            Assert.Equal(stickerShown, layer.ActiveSelf);
            Assert.Equal("Drag_Layer", layer.GetComponent<SpriteRenderer>()!.SortingLayerName);
        }
        // The colliders are counted after a further frame, so the check is on the settled state
        // and not on the moment of replacement.
        rig.Frames(1);
        var colliders = item.GetComponents<BoxCollider2D>();
        if (box) Assert.Equal(new Vector2(1.2f, 1.5f), Assert.Single(colliders).Size);
        else Assert.Empty(colliders);
    }

    /// <summary>
    /// A missing picture must not block the drag: the item is still selected, keeps showing
    /// Folded[0] and logs one error.
    /// </summary>
    [Fact]
    public void A_garment_without_a_picture_keeps_the_one_it_shows()
    {
        ClothAttacherObjects item = null!;
        using var rig = new DragRig(() => item = Cloth("Tee", "Shirt", 14, Vector3.Zero));
        using var log = Log.Capture(quiet: true);

        rig.Press(Vector2.Zero);

        Assert.Same(item.GameObject, ItemMover.selectedItem);
        Assert.Same(Folded[0], item.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Fits the collider twice before a frame has passed. One collider may remain, with the size of
    /// the later, folded look, and its trigger setting has to survive both replacements.
    /// </summary>
    [Fact]
    public void Two_look_changes_in_one_frame_leave_one_collider_that_stays_a_trigger()
    {
        ClothAttacherObjects item = null!;
        using var s = new CharacterScene(_ => item = Cloth("Tee", "Shirt", 4, Lying));
        item.GetComponent<BoxCollider2D>()!.IsTrigger = true;

        item.ShowUnfolded();
        item.ReplaceBoxCollider();
        item.ShowFolded();
        item.ReplaceBoxCollider();
        s.Engine.Step();

        var collider = Assert.Single(item.GetComponents<BoxCollider2D>());
        Assert.Equal(FoldedBox, collider.Size);
        Assert.True(collider.IsTrigger);
    }
}
