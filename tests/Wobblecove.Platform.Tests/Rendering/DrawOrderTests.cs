/*
 * Checks the order in which a draw list holds its renderers: by sorting layer, then by sorting
 * order, then by place in the hierarchy. Each test builds a scene inside a callback, steps the
 * engine, builds a new draw list and compares the source names, joined by commas, with an expected
 * string. The list runs from back to front, so a name further right is drawn over those to its
 * left. Further tests cover changes made after loading, objects kept across loads, unknown and
 * added layers, and culling by a camera.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class DrawOrderTests
{
    /// <summary>
    /// Describes one object of a case. A parent must stand earlier in the array than its children,
    /// because the test looks it up among the renderers made so far and a missing name would throw.
    /// </summary>
    public sealed record Node(string Name, string? Parent, string Layer, int Order, bool Active = true, bool Enabled = true);

    private const string D = SortingLayers.Default;
    private const string C = SortingLayers.CharacterLayer;
    private const string G = SortingLayers.DragLayer;

    /// <summary>
    /// Each row gives a reason, the scene and the expected names from back to front. In the first
    /// row D (-5) and A (100) share the default layer, and C comes last in spite of its order of
    /// -100 because its layer is the latest. The row with int.MinValue and int.MaxValue catches a
    /// comparison done by subtraction, which would overflow. In the last row Z is still drawn under
    /// a disabled renderer, since only inactivity passes down to children.
    /// </summary>
    public static TheoryData<string, Node[], string> Cases => new()
    {
        {
            "a later layer is in front whatever the orders",
            [new("A", null, D, 100), new("B", null, C, 0), new("C", null, G, -100), new("D", null, D, -5)],
            "D,A,B,C"
        },
        {
            "a higher order is in front within a layer",
            [new("A", null, D, 3), new("B", null, D, 1), new("C", null, D, 2), new("Min", null, D, int.MinValue), new("Max", null, D, int.MaxValue)],
            "Min,B,C,A,Max"
        },
        {
            "ties go depth first: each object before its children, children in order, roots in scene order",
            [new("R1", null, D, 0), new("R1a", "R1", D, 0), new("R1a1", "R1a", D, 0), new("R1b", "R1", D, 0), new("R2", null, D, 0)],
            "R1,R1a,R1a1,R1b,R2"
        },
        {
            "a child with a lower order goes behind its parent, ties among the rest keep hierarchy order",
            [new("P", null, D, 1), new("Behind", "P", D, 0), new("Same", "P", D, 1), new("Q", null, D, 1), new("Drag", "Q", G, 0)],
            "Behind,P,Same,Q,Drag"
        },
        {
            "inactive objects, their children and disabled renderers are not drawn",
            [new("A", null, D, 0), new("Off", null, D, 0, Active: false), new("UnderOff", "Off", D, 0), new("Disabled", null, D, 0, Enabled: false), new("Z", "Disabled", D, -1)],
            "Z,A"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draw_list_is_sorted_by_layer_then_order_then_hierarchy(string why, Node[] nodes, string expected)
    {
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            // Names must be unique within a case, as a repeated one would replace the earlier
            // entry and children would go to the wrong parent.
            var made = new Dictionary<string, SpriteRenderer>();
            foreach (var n in nodes)
            {
                var r = AddSprite(n.Name, n.Parent is null ? null : made[n.Parent].Transform, n.Layer, n.Order);
                r.Enabled = n.Enabled;
                // Switched off before its children are made, so a node such as UnderOff joins a
                // parent that is already inactive while its own flag stays on.
                if (!n.Active) r.GameObject.SetActive(false);
                made[n.Name] = r;
            }
        });
        engine.Step();

        // Assert.True is used because it takes a message, so a failing row reports its reason.
        Assert.True(expected == Order(Draw(engine)), why);
    }

    [Fact]
    public void Items_carry_their_renderer_layer_and_order_and_follow_changes_made_after_loading()
    {
        using var engine = new Engine();
        SpriteRenderer a = null!, b = null!;
        engine.BuildScene("T", () =>
        {
            a = AddSprite("A", order: 5);
            b = AddSprite("B", order: 1);
        });
        engine.Step();
        Assert.Equal("B,A", Order(Draw(engine)));

        // There is no engine step between this change and the next list, so the list has to read
        // the layer at the time it is built. B has the lower order (1 against 5), so only the
        // layer can bring it to the front.
        b.SortingLayerName = SortingLayers.DragLayer;
        var list = Draw(engine);
        Assert.Equal("A,B", Order(list));
        Assert.Same(b, list[1].Renderer);
        Assert.Equal(SortingLayers.DragLayer, list[1].SortingLayerName);
        // An item carries both the layer's name and its index. The index is compared with IndexOf
        // and not with a fixed number, because layers can be inserted and shift it.
        Assert.Equal(SortingLayers.IndexOf(SortingLayers.DragLayer), list[1].SortingLayer);
        Assert.Equal(1, list[1].SortingOrder);

        // A sibling moved to the front of the list goes first on a tie.
        b.SortingLayerName = SortingLayers.Default;
        // Both sprites now have order 5 in the default layer. A was made first and would win the
        // tie, so "B,A" can only come from the move to first sibling.
        b.SortingOrder = 5;
        b.Transform.SetAsFirstSibling();
        Assert.Equal("B,A", Order(Draw(engine)));
    }

    [Fact]
    public void Objects_kept_across_loads_are_drawn_with_the_scene_after_it_on_ties()
    {
        using var engine = new Engine();
        engine.BuildScene("First", () =>
        {
            // Made before the other sprites and with the same order 0 as Scene, yet expected after
            // it: on a tie the kept object follows the loaded scene, however old it is. Back shows
            // that a lower order still decides first.
            var kept = AddSprite("Kept");
            GameObject.DontDestroyOnLoad(kept.GameObject);
        });
        engine.BuildScene("Second", () =>
        {
            AddSprite("Scene");
            AddSprite("Back", order: -1);
        });
        engine.Step();

        Assert.Equal("Back,Scene,Kept", Order(Draw(engine)));
    }

    [Fact]
    public void Unknown_layer_draws_as_default_with_one_error_line_per_name()
    {
        // A random name can't be a registered layer, and it lets the log check count only the
        // lines this test caused.
        string name = "No_Such_Layer_" + Guid.NewGuid().ToString("N");
        using var log = Log.Capture();
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            AddSprite("Front", order: 2);
            AddSprite("Wrong1", layer: name, order: 1);
            AddSprite("Wrong2", layer: name, order: 3);
            AddSprite("Char", layer: SortingLayers.CharacterLayer, order: -10);
        });
        engine.Step();
        // The first list is thrown away. Two renderers and two builds give four chances to report
        // the name, and the check below allows one line.
        Draw(engine);
        var list = Draw(engine);

        // Wrong1 (1) and Wrong2 (3) sort around Front (2), which shows that they compete inside
        // the default layer. Char has order -10 but a later layer, so it stays in front.
        Assert.Equal("Wrong1,Front,Wrong2,Char", Order(list));
        Assert.Equal(SortingLayers.IndexOf(SortingLayers.Default), list[0].SortingLayer);
        Assert.Single(log.Errors, e => e.Text.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void Layers_added_by_content_take_their_place_in_the_drawing_order()
    {
        // The layer list is static, so new names keep these two layers apart from any that are
        // already in it.
        string front = "Front_" + Guid.NewGuid().ToString("N");
        string back = "Back_" + Guid.NewGuid().ToString("N");
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            AddSprite("OnFront", layer: front);
            AddSprite("OnBack", layer: back);
            AddSprite("OnDrag", layer: SortingLayers.DragLayer);
            AddSprite("OnDefault");
        });
        // The layers are registered after the sprites that name them, so a name must be looked up
        // again later than its assignment. Inserting at 0 also moves every existing layer up by
        // one index.
        SortingLayers.Add(front);
        SortingLayers.Insert(0, back);
        engine.Step();

        Assert.Equal("OnBack,OnDefault,OnDrag,OnFront", Order(Draw(engine)));
        Assert.Equal(0, SortingLayers.IndexOf(back));
        Assert.Equal(SortingLayers.Count - 1, SortingLayers.IndexOf(front));
    }

    [Fact]
    public void Camera_leaves_out_what_it_cannot_see_but_keeps_a_turned_sprite_that_reaches_into_view()
    {
        using var engine = new Engine();
        Camera cam = null!;
        engine.BuildScene("T", () =>
        {
            cam = Camera.CreateMain();
            AddSprite("Seen");
            // The sprite is 2 units wide, so at x 20 it covers 19 to 21.
            AddSprite("Far").Transform.Position = new Vector3(20, 0, 0);
            // Its middle is 0.5 above the top edge (y 5), but stood on end it reaches 1 unit down into the view.
            var tall = AddSprite("Standing");
            // Unturned, the sprite would cover y 5 to 6 and only touch the edge. Turned by 90
            // degrees it covers 4.5 to 6.5, so culling has to use the turned box.
            tall.Transform.Position = new Vector3(0, 5.5f, 0);
            tall.Transform.Rotation = AboutZ(90);
        });
        engine.Step();

        Assert.Equal("Seen,Standing", Order(Draw(engine, cam)));
        // Without a camera nothing is culled, which proves that Far was missing above because of
        // the view and not for another reason.
        Assert.Equal("Seen,Far,Standing", Order(Draw(engine)));
    }
}
