/*
 * Tests colliders that are added to or destroyed on an object in a scene that is already running.
 * Both tests first build an empty scene and create their object afterwards. They query Physics2D
 * without stepping the engine, so a change has to be visible to queries within the same frame.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Core;

/// <summary>Components added and removed while the game runs, as when clothing folds and its collider is replaced.</summary>
public sealed class ComponentsAtRunTimeTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]   // pivot in the middle: the box sits on the object
    [InlineData(0.5f, 0f, 0f, 0.6f)]   // pivot at the bottom: the box stands above it
    public void A_box_collider_added_next_to_a_sprite_takes_the_sprites_size(float pivotX, float pivotY, float offsetX, float offsetY)
    {
        _engine.BuildScene("S", () => { });
        var shirt = Object("Shirt", localPosition: new Vector3(2, 1, 0));
        // 150 by 120 pixels become 1.5 by 1.2 units. With the pivot at the bottom the box centre
        // lies half the height, 0.6, above the object. The sprite must be set before the collider
        // is added, because the size is taken then.
        shirt.AddComponent<SpriteRenderer>().Sprite = new Sprite("art/shirt.svg", new Vector2(150, 120), new Vector2(pivotX, pivotY));

        var box = shirt.AddComponent<BoxCollider2D>();

        VectorAssert.Near(new Vector2(1.5f, 1.2f), box.Size);
        VectorAssert.Near(new Vector2(offsetX, offsetY), box.Offset);
        Assert.True(box.OverlapPoint(new Vector2(2 + offsetX, 1 + offsetY)));
        // The probe lies 0.7 from the centre, just inside the half width of 0.75, so a box much
        // narrower than the sprite would be missed.
        Assert.Contains(box, Physics2D.OverlapCircleAll(new Vector2(2 + offsetX + 0.7f, 1 + offsetY), 0.01f));
    }

    [Fact]
    public void A_collider_replaced_within_a_frame_is_found_with_its_new_shape_and_the_old_one_is_gone()
    {
        _engine.BuildScene("S", () => { });
        var item = Object("Item");
        var unfolded = item.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(2, 2));
        GameObject.DestroyImmediate(unfolded);
        var folded = item.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.5f, 0.5f));

        // 0.9 lies inside the old half width of 1 but well outside the new one of 0.25, so a hit
        // here would mean the old shape is still found.
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(0.9f, 0), 0.05f));
        Assert.Equal([folded], Physics2D.OverlapCircleAll(Vector2.Zero, 0.05f));
        Assert.Same(folded, item.GetComponent<Collider2D>());
    }
}
