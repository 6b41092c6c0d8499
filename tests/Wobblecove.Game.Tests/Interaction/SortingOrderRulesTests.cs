/*
 * Pins down the rules that give interactables and placing areas their sorting orders and layers.
 * Run starts an engine with a scene built by the test's own callback; the test then calls a
 * sorting method and reads the renderers back. The height rule takes the distance between half the
 * screen height and 100 times the world y, adds the bonus of the object's kind, and puts the
 * lowest order there while the spacing stays. PlacingObjectData uses the same height formula but
 * measures from the first renderer of each kind, not from the lowest.
 */
using System.Numerics;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Interaction;

public class SortingOrderRulesTests
{
    [Theory]
    [InlineData("S10 S12 S15", 10, 15)]
    [InlineData("S-5 S-2 S-9", -9, -2)]            // all below zero: the start value is a renderer's, not 0
    [InlineData("K7 K3 K9", 3, 9)]                 // skinned meshes only
    [InlineData("S5 K1 K20", 1, 20)]               // both kinds count
    [InlineData("S10 s50 k-3", -3, 50)]            // hidden parts count too
    [InlineData("K4", 4, 4)]
    public void Extremes_cover_every_renderer(string layout, int lowest, int highest)
    {
        Interactable item = null!;
        using var engine = Run(1080, () => item = Interactable<Interactable>("Toy", layout));

        Assert.Equal(lowest, item.GetLowesetSortingOrder());
        Assert.Equal(highest, item.GetHighestSortingOrder());
    }

    [Fact]
    public void Extremes_count_disabled_renderers()
    {
        Interactable item = null!;
        using var engine = Run(1080, () => item = Interactable<Interactable>("Toy", "S10 S2 S30"));
        item.GameObject.Transform.GetChild(0).GetComponent<SpriteRenderer>()!.Enabled = false;

        Assert.Equal(2, item.GetLowesetSortingOrder());
    }

    /// <summary>
    /// One difference, the wanted order minus the lowest present order, is added to each renderer.
    /// For "S5 K1 K20" sent to 0 the lowest is 1, so everything moves by -1 and becomes 4, 0, 19.
    /// </summary>
    [Theory]
    [InlineData("S10 S12 S15", 100, "Default", new[] { 100, 102, 105 })]
    [InlineData("S10 s12 k15", 100, "Default", new[] { 100, 102, 105 })]   // hidden parts move with the rest
    [InlineData("S5 K1 K20", 0, "Drag_Layer", new[] { 4, 0, 19 })]         // the lowest is a skinned mesh
    [InlineData("K30 K31", -10, "Character_Layer", new[] { -10, -9 })]
    [InlineData("S7 S9", 7, "Default", new[] { 7, 9 })]                    // already there: nothing moves
    public void Shift_puts_the_lowest_on_the_order_and_keeps_the_spacing(string layout, int l, string layer, int[] expected)
    {
        Interactable item = null!;
        using var engine = Run(1080, () => item = Interactable<Interactable>("Toy", layout));
        // Starting on another layer makes the Default and Character_Layer rows prove that the
        // layer is written, even in the row where the orders need no move.
        SetLayers(item.GameObject, "Drag_Layer");

        item.ChangeMySortingOrderAccordingToPlace(l, layer);

        Assert.Equal(expected, Orders(item.GameObject));
        Assert.All(Layers(item.GameObject), actual => Assert.Equal(layer, actual));
    }

    /// <summary>
    /// The lowest order is |screenHeight / 2 - 100 * y|. For 1080 and 2.5 that is 540 - 250 = 290;
    /// for 6 it is 540 - 600 = -60, taken as 60. The two rows at 0.004 differ from 540 by only 0.4
    /// of an order on either side, and both must still give 540.
    /// </summary>
    [Theory]
    [InlineData(1080, 2.5f, 290)]
    [InlineData(1080, -3.25f, 865)]
    [InlineData(1080, 6f, 60)]          // above the line the order grows again with height
    [InlineData(1080, 5.4f, 0)]         // on the line
    [InlineData(1080, 0.004f, 540)]
    [InlineData(1080, -0.004f, 540)]
    [InlineData(1081, 0f, 540)]         // half of an odd height is cut toward zero
    [InlineData(720, 2.5f, 110)]
    [InlineData(2160, -3.25f, 1405)]
    public void Height_rule_measures_from_the_half_screen_line(int screenHeight, float y, int expectedLowest)
    {
        Interactable item = null!;
        using var engine = Run(screenHeight, () => item = Interactable<Interactable>("Cup", "S40 S42 k47", new Vector3(1.5f, y, 0f)));
        SetLayers(item.GameObject, "Drag_Layer");

        item.ChangeMySortingOrder();

        Assert.Equal(new[] { expectedLowest, expectedLowest + 2, expectedLowest + 7 }, Orders(item.GameObject));
        Assert.All(Layers(item.GameObject), layer => Assert.Equal("Default", layer));
    }

    [Fact]
    public void Height_rule_uses_the_world_height_under_a_moved_parent()
    {
        Interactable item = null!;
        using var engine = Run(1080, () =>
        {
            var shelf = Object("Shelf", new Vector3(0f, -2f, 0f));
            item = Interactable<Interactable>("Cup", "S1", new Vector3(0f, 0.5f, 0f), shelf);
        });

        item.ChangeMySortingOrder();

        // The shelf at -2 and the cup at 0.5 above it give a world y of -1.5, hence 540 + 150. The
        // local height alone would give 490.
        Assert.Equal(540 + 150, item.GetLowesetSortingOrder());
    }

    [Fact]
    public void Height_rule_keeps_the_screen_height_seen_at_first_activation()
    {
        Interactable item = null!;
        using var engine = Run(1080, () => item = Interactable<Interactable>("Cup", "S1", new Vector3(0f, 1f, 0f)));
        // Changed only after the scene has run, so the interactable must go on using half of 1080:
        // 540 - 100 = 440. Half of the new height would give 260. PlacingObjectData behaves the
        // other way, as its own test below shows.
        engine.ScreenHeight = 720;

        item.ChangeMySortingOrder();

        Assert.Equal(440, item.GetLowesetSortingOrder());
    }

    [Theory]
    [InlineData(720)]
    [InlineData(1080)]
    [InlineData(1440)]
    public void Lower_objects_stay_in_front_on_any_screen(int screenHeight)
    {
        var items = new Interactable[3];
        using var engine = Run(screenHeight, () =>
        {
            // The boxes stand at y = -1, -2 and -3, which puts them 100 orders apart. Each spans
            // only 3 orders, so their ranges cannot overlap: at 1080 they are 640 to 643, 740 to
            // 743 and 840 to 843.
            for (int i = 0; i < items.Length; i++) items[i] = Interactable<Interactable>($"Box{i}", "S0 S3", new Vector3(0f, -1f - i, 0f));
        });

        foreach (var item in items) item.ChangeMySortingOrder();

        Assert.True(items[0].GetHighestSortingOrder() < items[1].GetLowesetSortingOrder());
        Assert.True(items[1].GetHighestSortingOrder() < items[2].GetLowesetSortingOrder());
    }

    /// <summary>
    /// A bonus of 45 is the neighbour's highest order, from its layout "S30 K45". Being found by
    /// the collider query is not enough: in the row with distance 0.8 and radius 1 the collider
    /// reaches over the character, but its centre is too far away. A centre at exactly 0.5 still
    /// counts.
    /// </summary>
    public static TheoryData<string, bool, string, bool, float, float, int> Neighbours => new()
    {
        // description, self is a character, neighbour's name, neighbour is a character, its distance, its collider radius, expected bonus
        { "a character beside a character", true, "Bob", true, 0.3f, 0.5f, 45 },
        { "touching, at the edge of reach", true, "Bob", true, 0.5f, 0.5f, 45 },
        { "the same name gives nothing", true, "Ada", true, 0.3f, 0.5f, 0 },
        { "a prop gives nothing", true, "Bob", false, 0.3f, 0.5f, 0 },
        { "a prop is never lifted", false, "Bob", true, 0.3f, 0.5f, 0 },
        { "a large collider whose centre is too far", true, "Bob", true, 0.8f, 1f, 0 },
        { "out of the query's circle", true, "Bob", true, 1.2f, 0.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Character_bonus_lifts_a_character_above_its_neighbour(string description, bool selfIsCharacter, string otherName, bool otherIsCharacter, float distance, float radius, int bonus)
    {
        Interactable self = null!;
        using var engine = Run(1080, () =>
        {
            self = selfIsCharacter ? Interactable<CharacterManager>("Ada", "S5 S8") : Interactable<Interactable>("Ada", "S5 S8");
            self.GameObject.AddComponent<CircleCollider2D>().Radius = 0.3f;
            var other = otherIsCharacter
                ? Interactable<CharacterManager>(otherName, "S30 K45", new Vector3(distance, 0f, 0f))
                : Interactable<Interactable>(otherName, "S30 K45", new Vector3(distance, 0f, 0f));
            other.GameObject.AddComponent<CircleCollider2D>().Radius = radius;
        });

        self.ChangeMySortingOrder();

        // At y = 0 the height part is 540, and the layout "S5 S8" keeps its spacing of 3, so the
        // highest order is the bonus plus 543. Assert.True is used here because it can carry the
        // row's description into the failure message.
        Assert.True(bonus + 540 == self.GetLowesetSortingOrder(), description);
        Assert.Equal(bonus + 543, self.GetHighestSortingOrder());
    }

    /// <summary>A kind the height rule has never heard of: it adds its own bonus and notes where it was asked.</summary>
    private sealed class Raised : Interactable
    {
        /// <summary>
        /// Collects a position for each call, so the test can check how often the bonus was asked
        /// for as well as where.
        /// </summary>
        public readonly List<Vector3> AskedAt = [];

        protected override int HeightOrderBonus(Vector3 position)
        {
            AskedAt.Add(position);
            return 25;
        }
    }

    [Fact]
    public void Height_rule_adds_what_the_kind_adds_where_it_stands()
    {
        Raised item = null!;
        using var engine = Run(1080, () =>
        {
            var shelf = Object("Shelf", new Vector3(1f, -2f, 0f));
            item = Interactable<Raised>("Cup", "S1 S4", new Vector3(0f, 0.5f, 0f), shelf);
        });
        SetLayers(item.GameObject, "Drag_Layer");

        item.ChangeMySortingOrder();

        // Exactly one entry is expected, and it is the world position: the shelf's (1, -2, 0) plus
        // the cup's local (0, 0.5, 0).
        Assert.Equal([new Vector3(1f, -1.5f, 0f)], item.AskedAt);
        // Height gives 540 + 150 = 690 and the bonus raises that to 715; the second renderer stays
        // 3 above it.
        Assert.Equal(new[] { 540 + 150 + 25, 540 + 150 + 28 }, Orders(item.GameObject));
        Assert.All(Layers(item.GameObject), layer => Assert.Equal("Default", layer));
    }

    [Fact]
    public void Character_bonus_takes_the_highest_neighbour()
    {
        CharacterManager self = null!;
        using var engine = Run(1080, () =>
        {
            self = Interactable<CharacterManager>("Ada", "S5");
            self.GameObject.AddComponent<CircleCollider2D>();
            // The highest neighbour is neither the first nor the last added, and neither the
            // nearest nor the farthest, so only a true maximum gives 70. Adding the neighbours up
            // would give 150.
            int[] tops = [30, 70, 50];
            for (int i = 0; i < tops.Length; i++)
            {
                var other = Interactable<CharacterManager>($"Kid{i}", $"S{tops[i]}", new Vector3(0.1f * (i + 1), 0f, 0f));
                other.GameObject.AddComponent<CircleCollider2D>();
            }
        });

        self.ChangeMySortingOrder();

        Assert.Equal(70 + 540, self.GetLowesetSortingOrder());
    }

    [Fact]
    public void Character_bonus_ignores_characters_off_the_interactable_layer()
    {
        CharacterManager self = null!;
        using var engine = Run(1080, () =>
        {
            self = Interactable<CharacterManager>("Ada", "S5");
            self.GameObject.AddComponent<CircleCollider2D>();
            var other = Interactable<CharacterManager>("Bob", "S90", new Vector3(0.2f, 0f, 0f));
            other.GameObject.AddComponent<CircleCollider2D>();
        });
        // Bob stands well within reach at 0.2 and has an order of 90, so on the interactable layer
        // he would lift Ada to 630. Moving him to the default layer must leave her at the plain
        // 540.
        GameObject.Find("Bob")!.Layer = LayerMask.Default;

        self.ChangeMySortingOrder();

        Assert.Equal(540, self.GetLowesetSortingOrder());
    }

    /// <summary>
    /// At y = 2.5 the target is 290. The first sprite, Stripe with 5, sets a shift of 285 for the
    /// sprites: 5, 3, 8 become 290, 288, 293. The first skinned mesh, with 20, sets a shift of 270
    /// for the meshes: 20, 10 become 290, 280. An order below the target is therefore allowed here,
    /// unlike for an interactable.
    /// </summary>
    [Fact]
    public void Area_form_shifts_each_kind_against_its_own_first_renderer()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () =>
        {
            var mat = Object("Mat", new Vector3(0f, 2.5f, 0f));
            var frame = Object("Frame", parent: mat);              // no picture of its own
            var stripe = Object("Stripe", parent: frame);          // first in hierarchy order, depth first
            stripe.AddComponent<SpriteRenderer>().SortingOrder = 5;
            var edge = Object("Edge", parent: mat);
            edge.AddComponent<SpriteRenderer>().SortingOrder = 3;
            var hidden = Object("Hidden", parent: mat);
            hidden.AddComponent<SpriteRenderer>().SortingOrder = 8;
            hidden.SetActive(false);
            Parts(Object("Rope", parent: mat), "K20 K10");
            SetLayers(mat, "Drag_Layer");
            area = mat.AddComponent<PlacingObjectData>();
        });

        area.ChangeMySortingOrder();

        // The expected values follow the hierarchy: Stripe, Edge, Hidden, then the two meshes of
        // Rope.
        Assert.Equal(new[] { 290, 288, 293, 290, 280 }, Orders(area.GameObject));
        Assert.All(Layers(area.GameObject), layer => Assert.Equal("Default", layer));
    }

    [Fact]
    public void Area_form_reads_the_screen_height_at_the_call()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () =>
        {
            var mat = Object("Mat", new Vector3(0f, -1f, 0f));
            mat.AddComponent<SpriteRenderer>().SortingOrder = 1;
            area = mat.AddComponent<PlacingObjectData>();
        });
        // The area must use the new height: 360 + 100 = 460. A height kept from the start would
        // give 640.
        engine.ScreenHeight = 720;

        area.ChangeMySortingOrder();

        Assert.Equal(new[] { 460 }, Orders(area.GameObject));
    }

    [Fact]
    public void An_object_without_renderers_is_reported_not_thrown()
    {
        // The capture has to begin before the scene runs, so that an error logged at any moment
        // from the build onward is seen.
        using var log = Log.Capture(quiet: true);
        Interactable item = null!;
        using var engine = Run(1080, () => item = Object("Ghost").AddComponent<Interactable>());

        // With nothing to measure, the highest order falls back to 0. The two calls after it have
        // no assertion of their own: an exception from either would fail the test.
        Assert.Equal(0, item.GetHighestSortingOrder());
        item.ChangeMySortingOrder();
        item.ResetMe();

        Assert.Contains(log.Errors, e => e.Text.Contains("\"Ghost\" has no sprite renderer", StringComparison.Ordinal));
    }
}
