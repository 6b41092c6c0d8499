/*
 * Checks the geometry of a sprite renderer: its world bounds, its size in simple and sliced mode,
 * and the matrix and colour of its draw item. The picture is 200 x 100 pixels, which makes 2 x 1
 * units, and most expected values follow from placing that rectangle about its pivot, then
 * scaling, turning and moving it. Flips mirror about the pivot and not about the middle of the
 * picture. A renderer without a sprite has empty bounds and adds no item.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class SpriteRendererTests
{
    /// <summary>
    /// A null Pivot means the middle of the picture, and a null SlicedSize leaves the renderer in
    /// simple mode. Min and Max are world corners in x and y.
    /// </summary>
    public sealed record BoundsCase(
        string Why,
        Vector3 Scale,
        Vector3 Euler,
        Vector2? Pivot,
        bool FlipX,
        bool FlipY,
        Vector2? SlicedSize,
        Vector2 Min,
        Vector2 Max);

    // The sprite is 2 x 1 units and sits at (1, 2).
    public static TheoryData<BoundsCase> Cases => new()
    {
        new("plain", Vector3.One, Vector3.Zero, null, false, false, null, new(0, 1.5f), new(2, 2.5f)),
        new("scaled", new(2, 3, 1), Vector3.Zero, null, false, false, null, new(-1, 0.5f), new(3, 3.5f)),
        new("turned 90 about Z", Vector3.One, new(0, 0, 90), null, false, false, null, new(0.5f, 1), new(1.5f, 3)),
        new("turned 60 about Y is half as wide", Vector3.One, new(0, 60, 0), null, false, false, null, new(0.5f, 1.5f), new(1.5f, 2.5f)),
        new("pivot at the left edge", Vector3.One, Vector3.Zero, new(0, 0.5f), false, false, null, new(1, 1.5f), new(3, 2.5f)),
        new("flipped in x mirrors about the pivot", Vector3.One, Vector3.Zero, new(0, 0.5f), true, false, null, new(-1, 1.5f), new(1, 2.5f)),
        new("flipped in y mirrors about the pivot", Vector3.One, Vector3.Zero, new(0.5f, 0), false, true, null, new(0, 1), new(2, 2)),
        new("sliced takes the drawn size", Vector3.One, Vector3.Zero, null, false, false, new(4, 2), new(-1, 1), new(3, 3)),
        new("sliced keeps the pivot", new(2, 1, 1), Vector3.Zero, new(0, 0), false, false, new(4, 2), new(1, 2), new(9, 4)),
    };

    /// <summary>
    /// Two rows traced: with the pivot at the left edge the picture covers local x 0 to 2, a flip
    /// makes that -2 to 0, and the position x 1 gives -1 to 1. In the last row the 4 x 2 size grows
    /// from the corner pivot, the x scale of 2 makes it 8 x 2, and from (1, 2) it reaches (9, 4).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bounds_are_the_world_box_of_the_transformed_rectangle(BoundsCase c)
    {
        using var engine = new Engine();
        SpriteRenderer r = null!;
        engine.BuildScene("T", () =>
        {
            // The pivot is part of the sprite, so each case needs its own instead of the shared
            // Box.
            var sprite = new Sprite("art/test.svg", new Vector2(200, 100), c.Pivot);
            r = AddSprite("S", sprite: sprite);
            r.Transform.Position = new Vector3(1, 2, 0);
            r.Transform.LocalScale = c.Scale;
            r.Transform.LocalEulerAngles = c.Euler;
            r.FlipX = c.FlipX;
            r.FlipY = c.FlipY;
            if (c.SlicedSize is { } size)
            {
                r.DrawMode = SpriteDrawMode.Sliced;
                r.Size = size;
            }
        });
        engine.Step();

        var b = r.Bounds;
        Assert.False(b.IsEmpty, c.Why);
        // Depth is ignored because the row turned about Y swings the picture out of the plane,
        // giving its box a real extent in z.
        Near(new Vector3(c.Min, 0), b.Min with { Z = 0 });
        Near(new Vector3(c.Max, 0), b.Max with { Z = 0 });
        Near(c.Max.X - c.Min.X, b.Width);
    }

    [Fact]
    public void Bounds_follow_a_turned_and_scaled_parent()
    {
        using var engine = new Engine();
        SpriteRenderer r = null!;
        engine.BuildScene("T", () =>
        {
            var parent = new GameObject("Parent");
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            parent.Transform.Rotation = AboutZ(90);
            r = AddSprite("Child", parent.Transform);
            // Relative to the parent: the scale takes (1, 0) to (2, 0) and the turn takes that to
            // (0, 2).
            r.Transform.LocalPosition = new Vector3(1, 0, 0);
        });
        engine.Step();

        // Child at parent-local (1, 0) lands at (0, 2); its 2 x 1 picture, doubled and stood up, is 2 wide and 4 high.
        Near(new Vector3(-1, 0, 0), r.Bounds.Min);
        Near(new Vector3(1, 4, 0), r.Bounds.Max);
    }

    [Fact]
    public void A_renderer_without_a_sprite_has_empty_bounds_that_contain_nothing_and_is_not_drawn()
    {
        using var engine = new Engine();
        SpriteRenderer r = null!;
        engine.BuildScene("T", () =>
        {
            r = new GameObject("Empty").AddComponent<SpriteRenderer>();
            r.Transform.Position = new Vector3(3, 4, 0);
        });
        engine.Step();

        Assert.True(r.Bounds.IsEmpty);
        Assert.Equal(0f, r.Bounds.Width);
        // Empty bounds still report the object's position as their centre, yet contain no point,
        // not even that one.
        Assert.Equal(new Vector3(3, 4, 0), r.Bounds.Center);
        Assert.False(r.Bounds.Contains(new Vector3(3, 4, 0)));
        Assert.False(r.IsVisible);
        Assert.False(r.TryGetLocalRect(out _, out _));
        Assert.Equal(0, Draw(engine).Count);
    }

    [Fact]
    public void Size_is_the_pictures_in_simple_mode_and_the_given_one_in_sliced_mode()
    {
        using var engine = new Engine();
        var r = new GameObject("S").AddComponent<SpriteRenderer>(s => s.Sprite = Box());

        Assert.Equal(new Vector2(2, 1), r.Size);
        // In simple mode the value is stored but not used: Size goes on returning the picture's 2
        // x 1, and the stored 5 x 1 appears once the mode is sliced.
        r.Size = new Vector2(5, 1);
        Assert.Equal(new Vector2(2, 1), r.Size);
        r.DrawMode = SpriteDrawMode.Sliced;
        Assert.Equal(new Vector2(5, 1), r.Size);
        Assert.True(r.TryGetLocalRect(out var center, out var size));
        // The pivot is in the middle, so the local rectangle is centred on the object's origin.
        Assert.Equal(Vector2.Zero, center);
        Assert.Equal(new Vector2(5, 1), size);
    }

    [Fact]
    public void Draw_item_matrix_maps_the_unit_quad_onto_the_picture_with_flip_and_colour()
    {
        using var engine = new Engine();
        SpriteRenderer r = null!;
        engine.BuildScene("T", () =>
        {
            // The pivot is the bottom-left corner, and the vector holds the border widths in
            // pixels.
            r = AddSprite("S", sprite: new Sprite("art/test.svg", new Vector2(200, 100), new Vector2(0, 0), new Vector4(10, 20, 30, 40)));
            r.Transform.Position = new Vector3(1, 1, 0);
            r.Transform.Rotation = AboutZ(90);
            r.FlipX = true;
            r.Color = new Color(1, 0.5f, 1, 0.5f);
            r.SharedMaterial = new Material { Color = new Color(0.5f, 1, 1, 1) };
        });
        engine.Step();

        var item = Draw(engine)[0];
        Assert.Equal(DrawKind.Sprite, item.Kind);
        Assert.Same(r.Sprite, item.Sprite);
        // The sprite colour times the material colour, channel by channel: 1 x 0.5, 0.5 x 1, 1 x 1
        // and 0.5 x 1.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), item.Color);
        // Flipped about the pivot (its bottom-left corner), the picture covers local x -2..0, y 0..1 and
        // the quad's bottom-left, where the picture's bottom-left is drawn, stays on the pivot: mirrored.
        // Turned 90 about Z, local (-2, 1) lands at (-1, -2) from the object.
        Near(new Vector3(1, 1, 0), Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), item.World));
        // The quad's top-right corner is local (-2, 1) after the flip, and adding the turned
        // offset (-1, -2) to the position (1, 1) gives (0, -1).
        Near(new Vector3(0, -1, 0), Vector3.Transform(new Vector3(0.5f, 0.5f, 0), item.World));

        // Changed without another step, so the next list must pick up the mode and size when it is
        // built.
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(4, 2);
        var sliced = Draw(engine)[0];
        Assert.Equal(DrawKind.SlicedSprite, sliced.Kind);
        Assert.Equal(new Vector2(4, 2), sliced.Size);
        // The border goes out in world units: 10, 20, 30 and 40 pixels at 100 pixels to a unit.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), sliced.Border);
    }
}
