/*
 * Checks which renderers the engine holds as registered, and that particle systems sort together
 * with sprites. A renderer is in the list only while it is enabled and its object is active, and
 * the change shows at once, without an engine step.
 */
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void Renderers_are_registered_while_enabled_on_active_objects_and_clones_join()
    {
        using var engine = new Engine();
        SpriteRenderer a = null!, b = null!;
        engine.BuildScene("T", () =>
        {
            a = AddSprite("A");
            b = AddSprite("B");
        });
        // Fetched once and read again after each change, so it has to be a live view and not a
        // snapshot.
        var renderers = engine.Rendering.Renderers;
        Assert.Equal([a, b], renderers);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.Empty(renderers);

        a.Enabled = true;
        var copy = GameObject.Instantiate(a);
        // The renderer switched on again comes before the clone, and B is still missing because
        // its object stays inactive.
        Assert.Equal([a, copy], renderers);

        GameObject.DestroyImmediate(a.GameObject);
        Assert.Equal([copy], renderers);
        engine.Step();
        // The clone keeps the name "A", so this is the copy and not the destroyed sprite.
        Assert.Equal("A", Order(Draw(engine)));
    }

    [Fact]
    public void Particle_systems_sort_among_renderers_by_their_own_layer_and_order()
    {
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            AddSprite("Front", order: 2);
            new GameObject("Sparks").AddComponent<ParticleSystem>(p =>
            {
                p.EmissionRate = 0f;
                p.Bursts = [new ParticleBurst(0f, 3)];
                p.SortingOrder = 1;
            });
            AddSprite("Back");
        });
        // The step lets the burst at time 0 emit, so that Sparks has something to draw.
        engine.Step();

        Assert.Equal("Back,Sparks,Front", Order(Draw(engine)));
    }
}
