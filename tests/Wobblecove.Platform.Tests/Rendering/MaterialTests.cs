/*
 * Checks the rule for sharing materials between renderers: SharedMaterial hands out whatever is
 * set, while the first read of Material makes a copy that belongs to that renderer alone. The
 * order of reads therefore matters in these tests, since merely asking for Material changes the
 * renderer's state.
 */
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Asking_for_the_material_copies_the_shared_one_once_and_leaves_it_unchanged()
    {
        using var engine = new Engine();
        var shared = new Material("Thread") { Color = Color.White };
        SpriteRenderer a = null!, b = null!;
        engine.BuildScene("T", () =>
        {
            a = AddSprite("A");
            b = AddSprite("B");
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
        });

        // This read makes the copy. Later reads must return the same object, or changes to the
        // colour would be lost.
        var own = a.Material;
        own.Color = new Color(1, 0, 0, 1);

        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        Assert.True(a.HasOwnMaterial);
        Assert.Equal(Color.White, shared.Color);
        // B is checked through SharedMaterial because reading Material would give it a copy of its
        // own and spoil the next check.
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);
        engine.Step();
        var list = Draw(engine);
        // A and B tie on layer and order, so A, made first, is item 0.
        Assert.Equal(new Color(1, 0, 0, 1), list[0].Color);
        Assert.Equal(Color.White, list[1].Color);
    }

    [Fact]
    public void Without_a_shared_material_the_own_one_is_a_plain_white_one()
    {
        using var engine = new Engine();
        var r = new GameObject("L").AddComponent<LineRenderer>();

        // Must come before any read of Material, because afterwards SharedMaterial returns the
        // renderer's own material instead of null.
        Assert.Null(r.SharedMaterial);
        Assert.Equal(Color.White, r.Material.Color);
        Assert.Same(r.Material, r.SharedMaterial);
    }

    [Fact]
    public void Setting_a_material_gives_one_to_copy_on_the_next_ask()
    {
        using var engine = new Engine();
        var r = new GameObject("L").AddComponent<LineRenderer>();
        var first = r.Material;
        var given = new Material("Given") { Color = new Color(0, 1, 0, 1) };

        // The setter drops the renderer's own copy and takes the given material as a shared one,
        // so the next read makes a new copy and painting it black leaves the given one green.
        r.Material = given;
        var own = r.Material;
        own.Color = Color.Black;

        Assert.NotSame(first, own);
        Assert.NotSame(given, own);
        Assert.Equal(new Color(0, 1, 0, 1), given.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clone_gets_a_material_of_its_own_only_if_the_original_had_one(bool originalOwnsOne)
    {
        using var engine = new Engine();
        var shared = new Material("Dot");
        SpriteRenderer original = null!;
        engine.BuildScene("T", () =>
        {
            original = AddSprite("Dot");
            original.SharedMaterial = shared;
            // Reading Material here is what gives the original its own copy; the colour then marks
            // it.
            if (originalOwnsOne) original.Material.Color = new Color(0, 0, 1, 1);
        });

        var copy = GameObject.Instantiate(original);

        // Checked before any read of copy.Material, which would itself make the answer true.
        Assert.Equal(originalOwnsOne, copy.HasOwnMaterial);
        if (originalOwnsOne)
        {
            Assert.NotSame(original.Material, copy.SharedMaterial);
            Assert.Equal(new Color(0, 0, 1, 1), copy.SharedMaterial!.Color);
            // Changing the clone's material must not reach back to the original, which stays blue.
            copy.Material.Color = Color.Black;
            Assert.Equal(new Color(0, 0, 1, 1), original.Material.Color);
        }
        else
        {
            Assert.Same(shared, copy.SharedMaterial);
        }
    }
}
