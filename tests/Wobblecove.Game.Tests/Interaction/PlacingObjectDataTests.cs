/*
 * Checks what an area offers to objects placed on it: the sorting order and layer they should
 * take, the points they can hang on, and the collider and looping sound it sets up for itself. The
 * tests build areas inside Run's callback, and the areas activate only after that callback has
 * ended, so children, components and positions added after the area still count. Later changes are
 * seen by switching the area off and on through Reenable, by reading one of its getters, or by
 * stepping the engine after something is destroyed.
 */
using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Interaction;

public class PlacingObjectDataTests
{
    /// <summary>An area on a box collider, with reference renderers on children of their own when an order is given.</summary>
    private static PlacingObjectData Area(string name, int? spriteOrder = null, int? skinOrder = null, Action<PlacingObjectData>? init = null, GameObject? parent = null)
    {
        var go = Object(name, parent: parent);
        // The collider goes on before the area, since an area without one is reported and not set
        // up.
        go.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2f, 1f));
        SpriteRenderer? sprite = null;
        SpriteSkin? skin = null;
        if (spriteOrder is int so)
        {
            sprite = Object($"{name}-picture", parent: go).AddComponent<SpriteRenderer>();
            sprite.SortingOrder = so;
            // The two references use different layers, so a test can tell from the layer alone
            // which of them decided.
            sprite.SortingLayerName = "Character_Layer";
        }
        if (skinOrder is int ko)
        {
            skin = Object($"{name}-mesh", parent: go).AddComponent<SpriteSkin>();
            skin.SortingOrder = ko;
            skin.SortingLayerName = "Drag_Layer";
        }
        // The caller's init runs after the references are set, so it can replace them as well as
        // set the other fields.
        return go.AddComponent<PlacingObjectData>(a =>
        {
            a.objectForReference_SP = sprite;
            a.objectForReference_SMI = skin;
            init?.Invoke(a);
        });
    }

    /// <summary>
    /// Switching the component off and on is what makes it work out its order, and for an auto area
    /// its points, once more.
    /// </summary>
    private static void Reenable(PlacingObjectData area)
    {
        area.Enabled = false;
        area.Enabled = true;
    }

    /// <summary>
    /// With sprite 30 and mesh 5 the result is 6: the mesh wins by its kind, not by its value. With
    /// no reference, or in manual mode, the stored 7 comes back without anything added.
    /// </summary>
    [Theory]
    [InlineData(false, 10, null, 0, 11)]
    [InlineData(false, null, 20, 0, 21)]
    [InlineData(false, 10, 20, 0, 21)]        // both set: the skinned mesh decides
    [InlineData(false, 30, 5, 0, 6)]          // ... even when it is the lower one
    [InlineData(false, -4, null, 0, -3)]
    [InlineData(false, null, null, 7, 7)]     // no reference: the stored order stays
    [InlineData(true, 10, 20, 7, 7)]          // manual mode: stored, references ignored
    [InlineData(true, null, null, 7, 7)]
    public void The_order_to_place_is_one_above_the_deciding_reference(bool manual, int? spriteOrder, int? skinOrder, int stored, int expected)
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Shelf", spriteOrder, skinOrder, a =>
        {
            a.isManualMode = manual;
            a.sortingOrderOfPlacingObject = stored;
        }));

        // Enabling already worked it out into the field.
        Assert.Equal(expected, area.sortingOrderOfPlacingObject);
        Assert.Equal(expected, area.getSortingOrderToPlace);
    }

    [Theory]
    [InlineData(false, 10, null, "Character_Layer")]
    [InlineData(false, null, 20, "Drag_Layer")]
    [InlineData(false, 10, 20, "Drag_Layer")]
    [InlineData(false, null, null, "Stored")]
    [InlineData(true, 10, 20, "Stored")]
    public void The_layer_to_place_is_the_deciding_reference_s(bool manual, int? spriteOrder, int? skinOrder, string expected)
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Shelf", spriteOrder, skinOrder, a =>
        {
            a.isManualMode = manual;
            a.sortingLayerNameOfPlacingObject = "Stored";
        }));

        // The getter has to be read first: it writes the layer it finds into the field, and until
        // then the field still holds "Stored".
        Assert.Equal(expected, area.getSortingLayerNameToPlace);
        Assert.Equal(expected, area.sortingLayerNameOfPlacingObject);
    }

    /// <summary>
    /// The order goes from 11 to 41 on enabling alone. The layer getter is never called here,
    /// because reading it would overwrite the field that must stay unchanged.
    /// </summary>
    [Fact]
    public void Enabling_refreshes_the_order_but_not_the_layer()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Shelf", spriteOrder: 10, init: a => a.sortingLayerNameOfPlacingObject = "Stored"));
        var reference = area.objectForReference_SP!;
        Assert.Equal("Stored", area.sortingLayerNameOfPlacingObject);

        reference.SortingOrder = 40;
        reference.SortingLayerName = "Drag_Layer";
        Reenable(area);

        Assert.Equal(41, area.sortingOrderOfPlacingObject);
        Assert.Equal("Stored", area.sortingLayerNameOfPlacingObject);
    }

    /// <summary>
    /// The field is a remembered value and the getter the live one. When the mesh moves from 20 to
    /// 50 the field still says 21, until a read of the getter gives 51 and stores it.
    /// </summary>
    [Fact]
    public void A_reference_that_changes_at_run_time_is_followed_by_the_next_read_only()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Hand", spriteOrder: 10, skinOrder: 20));

        area.objectForReference_SMI!.SortingOrder = 50;
        Assert.Equal(21, area.sortingOrderOfPlacingObject);   // read directly: the last computed value

        Assert.Equal(51, area.getSortingOrderToPlace);
        Assert.Equal(51, area.sortingOrderOfPlacingObject);   // the read remembered it
    }

    /// <summary>
    /// Losing the mesh makes the sprite decide, 10 + 1 = 11. Losing the sprite as well leaves
    /// nothing to compute from, so the remembered 11 is returned instead of failing.
    /// </summary>
    [Fact]
    public void A_reference_destroyed_with_its_object_leaves_the_last_value()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Hand", spriteOrder: 10, skinOrder: 20));
        var skin = area.objectForReference_SMI!;

        GameObject.Destroy(skin.GameObject);
        engine.Step();

        // The sprite reference is still there and now decides alone.
        Assert.Equal(11, area.getSortingOrderToPlace);
        Assert.Equal("Character_Layer", area.getSortingLayerNameToPlace);
        GameObject.Destroy(area.objectForReference_SP!.GameObject);
        engine.Step();
        Assert.Equal(11, area.getSortingOrderToPlace);
    }

    [Fact]
    public void An_auto_area_without_children_is_a_surface()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Floor", init: a =>
        {
            a.isAutoGet = true;
            // This point is not a child of the area, so automatic collection must drop it. The
            // empty list that remains is what makes the area a surface.
            a.arrayOfPoints = [Object("Elsewhere").Transform];
        }));

        Assert.Empty(area.arrayOfPoints);
    }

    [Fact]
    public void Re_enabling_an_auto_area_rebuilds_its_points_from_its_children_in_order()
    {
        PlacingObjectData area = null!;
        GameObject a = null!, b = null!;
        using var engine = Run(1080, () =>
        {
            area = Area("Bench", init: x => x.isAutoGet = true);
            a = Object("A", parent: area.GameObject);
            b = Object("B", parent: area.GameObject);
        });
        Assert.Equal([a.Transform, b.Transform], area.arrayOfPoints);
        var before = area.arrayOfPoints;

        var c = Object("C", parent: area.GameObject);
        // Added last but moved to the front, so the expected order can only come from the sibling
        // order and not from the time of creation.
        c.Transform.SetAsFirstSibling();
        Reenable(area);

        Assert.Equal([c.Transform, a.Transform, b.Transform], area.arrayOfPoints);
        // A new list is made rather than the old one refilled, so code still going through the old
        // list does not see it change.
        Assert.NotSame(before, area.arrayOfPoints);
        Assert.Equal([a.Transform, b.Transform], before);   // whoever held the old list is not changed
    }

    /// <summary>
    /// The child must not get into the list, and the point outside the area must stay, because only
    /// isAutoGet lets enabling touch the points.
    /// </summary>
    [Fact]
    public void Without_auto_get_the_authored_points_stay_on_enable()
    {
        PlacingObjectData area = null!;
        Transform far = null!;
        using var engine = Run(1080, () =>
        {
            far = Object("Far").Transform;
            area = Area("Bench", init: x => x.arrayOfPoints = [far]);
            Object("Child", parent: area.GameObject);
        });
        Reenable(area);

        Assert.Equal([far], area.arrayOfPoints);
    }

    /// <summary>
    /// Being taken is not stored anywhere the test can set: it follows from the point's children,
    /// so hanging the cup below the point or taking it off changes the answer at once.
    /// </summary>
    [Fact]
    public void A_point_is_taken_exactly_while_it_has_a_child()
    {
        PlacingObjectData area = null!;
        GameObject point = null!, cup = null!;
        using var engine = Run(1080, () =>
        {
            area = Area("Table", init: x => x.isAutoGet = true);
            point = Object("Spot", parent: area.GameObject);
            cup = Object("Cup");
        });

        Assert.False(PlacingObjectData.IsPointTaken(point.Transform));
        cup.Transform.SetParent(point.Transform);
        Assert.True(PlacingObjectData.IsPointTaken(point.Transform));
        cup.Transform.SetParent(null);
        Assert.False(PlacingObjectData.IsPointTaken(point.Transform));

        // A point that is gone (or was never set) takes nothing.
        GameObject.Destroy(point);
        engine.Step();
        // The variable still refers to the destroyed point, so this is a different case from the
        // null below. Both count as taken, which keeps an object from being sent there.
        Assert.True(PlacingObjectData.IsPointTaken(point.Transform));
        Assert.True(PlacingObjectData.IsPointTaken(null));
    }

    [Fact]
    public void First_activation_makes_only_the_first_collider_a_trigger()
    {
        PlacingObjectData area = null!;
        CircleCollider2D second = null!;
        using var engine = Run(1080, () =>
        {
            area = Area("Mat");
            // Added after the area and still present at its activation, so it shows that only the
            // first collider found is changed.
            second = area.GameObject.AddComponent<CircleCollider2D>();
        });

        Assert.True(area.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.False(second.IsTrigger);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_looping_area_sets_up_its_first_audio_source(bool isLoopType, bool hadSource)
    {
        PlacingObjectData area = null!;
        AudioSource? existing = null;
        using var engine = Run(1080, () =>
        {
            area = Area("DanceFloor", init: a =>
            {
                a.isLoopType = isLoopType;
                a.ClipVolume = 0.8f;
            });
            // Starts at volume 1, so the 0.8 checked below proves that an existing source is
            // adjusted and not just adopted.
            if (hadSource) existing = area.GameObject.AddComponent<AudioSource>(s => s.Volume = 1f);
        });

        var sources = area.GetComponents<AudioSource>();
        if (!isLoopType)
        {
            Assert.Null(area.myAudioSource);
            Assert.Equal(hadSource ? 1 : 0, sources.Length);
            return;
        }
        // A looping area adds a source even if one is there already, which makes two. The loop
        // uses the first of them, the one that existed before.
        Assert.Equal(hadSource ? 2 : 1, sources.Length);
        Assert.Same(existing ?? sources[0], area.myAudioSource);
        Assert.True(area.myAudioSource!.Loop);
        Assert.False(area.myAudioSource.PlayOnAwake);
        Assert.Equal(0.8f, area.myAudioSource.Volume);
    }

    [Theory]
    [InlineData(true, new[] { 290, 297 })]
    [InlineData(false, new[] { 3, 10 })]
    public void First_activation_sorts_the_area_by_its_height_only_when_asked(bool byWorld, int[] expected)
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () =>
        {
            area = Area("Mat", init: a => a.isChangeSortingOrderAccordingToWorld = byWorld);
            // At y = 2.5 the height rule gives 540 - 250 = 290. The lowest renderer, 3, moves
            // there and the other keeps its distance of 7, giving 297. Unasked, both stay at 3 and
            // 10.
            area.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
            Parts(Object("Rug", parent: area.GameObject), "S3 S10");
        });

        Assert.Equal(expected, Orders(area.GameObject));
    }

    [Fact]
    public void An_area_without_a_collider_is_reported_and_not_set_up()
    {
        using var log = Log.Capture(quiet: true);
        PlacingObjectData area = null!;
        using var engine = Run(1080, () =>
        {
            // Asks for a loop on purpose: without a collider the setup stops before the audio
            // part, so no source may appear.
            area = Object("Nowhere").AddComponent<PlacingObjectData>(a => a.isLoopType = true);
        });

        Assert.Contains(log.Errors, e => e.Text.Contains("\"Nowhere\" has no 2D collider", StringComparison.Ordinal));
        Assert.Null(area.myAudioSource);
        Assert.Empty(area.GetComponents<AudioSource>());
    }

    [Fact]
    public void StopLoopSound_stops_the_loop_and_lets_go_of_its_clip()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("DanceFloor", init: a => a.isLoopType = true));
        var source = area.myAudioSource!;
        source.Clip = new AudioClip("disco", 2f);
        source.Play();
        engine.Step();
        Assert.True(source.IsPlaying);

        area.StopLoopSound();

        Assert.False(source.IsPlaying);
        // Stopping also clears the clip, so a later Play on this source has nothing left to
        // repeat.
        Assert.Null(source.Clip);
    }

    /// <summary>
    /// Covers both ways of having no source: an area that never looped, and one whose source was
    /// destroyed later. The test passes if neither call throws.
    /// </summary>
    [Fact]
    public void StopLoopSound_without_a_loop_source_does_nothing()
    {
        PlacingObjectData area = null!, gone = null!;
        using var engine = Run(1080, () =>
        {
            area = Area("Bench");
            gone = Area("Pool", init: a => a.isLoopType = true);
        });
        GameObject.Destroy(gone.myAudioSource!);
        engine.Step();

        area.StopLoopSound();
        gone.StopLoopSound();
    }

    /// <summary>
    /// Physics queries go by the collider and know nothing of the area's Enabled flag, so whoever
    /// uses their results has to check that flag.
    /// </summary>
    [Fact]
    public void A_disabled_area_s_collider_is_still_found_by_the_placement_queries()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () => area = Area("Hand"));
        area.Enabled = false;
        engine.Step();

        var found = Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f);

        var collider = Assert.Single(found);
        Assert.Same(area.GameObject, collider.GameObject);
        Assert.False(collider.GetComponent<PlacingObjectData>()!.Enabled);
    }

    [Fact]
    public void A_cloned_area_s_points_are_its_own_children()
    {
        PlacingObjectData area = null!;
        using var engine = Run(1080, () =>
        {
            area = Area("Locker", spriteOrder: 4, init: a => a.isLoopType = true);
            Object("Spot", parent: area.GameObject);
            // Child 0 is the reference picture made by the helper, so the spot is child 1.
            area.arrayOfPoints = [area.Transform.GetChild(1)];
        });

        var copy = GameObject.Instantiate(area);
        engine.Step();

        // References into the copied object have to point at the copy's own parts. If they still
        // led to the first locker, objects would hang on the wrong one and its picture would
        // decide the copy's order, here 4 + 1 = 5.
        var point = Assert.Single(copy.arrayOfPoints);
        Assert.Same(copy.Transform, point.Parent);
        Assert.Same(copy.objectForReference_SP!.GameObject.Transform.Parent, copy.Transform);
        Assert.Same(copy.GetComponent<AudioSource>(), copy.myAudioSource);
        Assert.Equal(5, copy.getSortingOrderToPlace);
    }
}
