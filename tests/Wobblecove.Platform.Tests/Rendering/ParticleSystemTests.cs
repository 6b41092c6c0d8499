/*
 * Checks the life of a particle system: emission by bursts and by rate, ageing and death, the play
 * and stop controls, repeatable randomness, and the quads it adds to the draw list. Build makes a
 * system that emits nothing by itself, and each test turns on just what it needs. The tests then
 * run the engine for a number of frames or seconds and read the particle count, the state flags or
 * the geometry. Counts that depend on how time falls into frames are checked as ranges.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Turns the rate off and sets a life of 10 seconds before calling setup, so a test can
    /// override either. The runs are much shorter than that life, so unless a test sets a shorter
    /// one, the count equals the number emitted. Setup runs inside the AddComponent callback, so a
    /// setting such as PlayOnAwake = false is in place before the system would start.
    /// </summary>
    private static ParticleSystem Build(Engine engine, Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null!;
        engine.BuildScene("T", () => ps = new GameObject("Blast").AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 0f;
            p.StartLifetime = new FloatRange(10f);
            setup(p);
        }));
        return ps;
    }

    [Theory]
    [InlineData(30, 1000, 30)]
    [InlineData(30, 10, 10)]
    [InlineData(0, 10, 0)]
    public void A_burst_emits_its_count_up_to_the_maximum(int burst, int max, int expected)
    {
        using var engine = new Engine();
        var ps = Build(engine, p =>
        {
            p.Bursts = [new ParticleBurst(0f, burst)];
            p.MaxParticles = max;
        });
        engine.Step();

        Assert.Equal(expected, ps.ParticleCount);
        // The burst belongs to time 0 of the cycle, so further frames must not fire it again or
        // refill it beyond the maximum.
        engine.RunFrames(10);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_the_rate_emits_steadily()
    {
        using var engine = new Engine();
        var bursts = Build(engine, p =>
        {
            p.Duration = 1f;
            p.Bursts = [new ParticleBurst(0.5f, 5)];
        });
        // With a cycle of 1 second the burst at 0.5 fires at 0.5 and 1.5, and the next would come
        // at 2.5. Two bursts of 5 make 10.
        engine.RunSeconds(2.2f);
        Assert.Equal(10, bursts.ParticleCount);

        using var engine2 = new Engine();
        var rate = Build(engine2, p => p.EmissionRate = 30f);
        engine2.RunSeconds(1f);
        // The last particle is due just at the end of the second, so rounding in the frame times
        // may leave it out.
        Assert.InRange(rate.ParticleCount, 29, 30);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_a_finished_system_is_no_longer_alive()
    {
        using var engine = new Engine();
        var ps = Build(engine, p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.StartLifetime = new FloatRange(0.5f);
            p.Bursts = [new ParticleBurst(0f, 8)];
        });
        // At 0.3 seconds the 0.2 second cycle is over but the particles live for 0.5. The system
        // has stopped playing, yet counts as alive while any particle is left.
        engine.RunSeconds(0.3f);
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);

        // Now 0.55 seconds in all, just past the life of the particles born at the start.
        engine.RunSeconds(0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_the_living_particles_finish()
    {
        using var engine = new Engine();
        var ps = Build(engine, p =>
        {
            p.EmissionRate = 60f;
            p.StartLifetime = new FloatRange(1f);
        });
        engine.RunSeconds(0.5f);
        int alive = ps.ParticleCount;
        // About 30 are expected from 60 a second over half a second; the loose bound only makes
        // sure that there is something to stop.
        Assert.True(alive > 20);

        ps.Stop();
        engine.RunSeconds(0.4f);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        // A count above the earlier one would mean that emission went on after Stop.
        Assert.InRange(ps.ParticleCount, 1, alive);

        // The youngest particles were born at about 0.5 seconds and live for 1, so all are gone by
        // 1.6.
        engine.RunSeconds(0.7f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Without_play_on_awake_nothing_emits_until_play_and_emit_works_while_stopped()
    {
        using var engine = new Engine();
        var ps = Build(engine, p =>
        {
            p.PlayOnAwake = false;
            p.EmissionRate = 60f;
        });
        engine.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        // Emit acts at once, without an engine step and without starting the system.
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        ps.Play();
        engine.RunSeconds(0.5f);
        // The 3 emitted by hand plus 60 x 0.5 = 30 from the rate give 33, with room for two that
        // fall just outside the run.
        Assert.InRange(ps.ParticleCount, 31, 33);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// Uses a new engine for each run, so the seed is the only thing that differs between two runs.
    /// The circle shape and the speed range give the random numbers something to act on.
    /// </summary>
    private static Vector3[] RunAndRead(uint seed)
    {
        using var engine = new Engine();
        var ps = Build(engine, p =>
        {
            p.RandomSeed = seed;
            p.Shape = ParticleShape.Circle;
            p.StartSpeed = new FloatRange(1f, 3f);
            p.Gravity = 0.5f;
            p.EmissionRate = 20f;
        });
        engine.RunSeconds(1f);
        var positions = new Vector3[ps.ParticleCount];
        for (int i = 0; i < positions.Length; i++) positions[i] = ps.GetParticlePosition(i);
        return positions;
    }

    [Fact]
    public void Runs_with_the_same_seed_repeat_exactly_and_other_seeds_differ()
    {
        // Seed 0 has to repeat like any other seed and must not mean a random start.
        var first = RunAndRead(0);
        var again = RunAndRead(0);
        var other = RunAndRead(12345);

        // Two empty arrays would also be equal, so the comparison means something only if
        // particles exist.
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_the_draw_list_gets_a_quad_each_sized_and_coloured_over_life()
    {
        using var engine = new Engine();
        var ps = Build(engine, p =>
        {
            p.Shape = ParticleShape.Point;
            p.StartSpeed = new FloatRange(0f);
            p.StartSize = new FloatRange(0.5f);
            p.StartLifetime = new FloatRange(1f);
            p.StartColor = new Color(1, 1, 1, 1);
            p.Gravity = 1f;
            p.Bursts = [new ParticleBurst(0f, 4)];
            p.SizeOverLifetimeStart = 1f;
            p.SizeOverLifetimeEnd = 0f;
            p.ColorOverLifetime = Gradient.Between(Color.White, new Color(1, 1, 1, 0));
            p.SortingLayerName = SortingLayers.DragLayer;
        });
        engine.RunSeconds(0.5f);
        // The particles start at one point with no speed, so the drop comes from gravity alone.
        Assert.True(ps.GetParticlePosition(0).Y < -0.5f);

        var list = Draw(engine);
        var item = list[0];
        Assert.Equal(DrawKind.Particles, item.Kind);
        Assert.Same(ps, item.Source);
        Assert.Null(item.Sprite);
        Assert.Equal(SortingLayers.IndexOf(SortingLayers.DragLayer), item.SortingLayer);
        // Four particles with 4 vertices and 6 indices each.
        Assert.Equal(16, item.VertexCount);
        Assert.Equal(24, item.IndexCount);
        // About half-way through life: half the size and half the alpha.
        var quad = list.Positions.Slice(item.VertexStart, 4);
        // The start size 0.5 has shrunk by half to 0.25. The tolerance is wider than usual because
        // the age after whole frames is not exactly half the life.
        Near(0.25f, quad[1].X - quad[0].X, 0.02f);
        Near(0.5f, list.Colors[item.VertexStart].A, 0.02f);
    }

    [Fact]
    public void Confetti_takes_its_colours_from_the_palette_and_spins()
    {
        using var engine = new Engine();
        Color[] palette = [new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)];
        var ps = Build(engine, p =>
        {
            p.Bursts = [new ParticleBurst(0f, 60)];
            p.StartColors = palette;
            p.StartSpin = new FloatRange(90f);
            p.StartSpeed = new FloatRange(0f);
            p.Gravity = 0f;
        });
        engine.RunFrames(30);
        var list = new DrawList();
        engine.Rendering.BuildDrawList(null, list);
        var item = list[0];
        var colors = list.Colors.Slice(item.VertexStart, item.VertexCount).ToArray();
        // Alpha is left out, as only the three colour channels have to come from the palette.
        Assert.All(colors, c => Assert.Contains(palette, k => k.R == c.R && k.G == c.G && k.B == c.B));
        // With 60 pieces, each of the three colours should turn up at least once.
        Assert.Equal(3, colors.Select(c => (c.R, c.G, c.B)).Distinct().Count());

        // About half a second at 90 degrees a second (born in the first frame): turned some 44 degrees, one way or the other.
        var corners = list.Positions.Slice(item.VertexStart, 4).ToArray();
        var edge = corners[1] - corners[0];
        // An unturned quad has this edge along +x, so the angle of the edge is the turn itself.
        // The absolute value accepts either direction of spin.
        Assert.InRange(MathF.Abs(MathF.Atan2(edge.Y, edge.X) * EulerAngles.Rad2Deg), 42f, 46f);
    }
}
