/*
 * Checks that the per-frame rendering work of a settled scene allocates nothing. The scene mixes
 * sprites, a line, a skinned sprite on a solved bone chain, and particles. After some ordinary
 * frames, AfterUpdate and BuildDrawList are called directly inside Allocations.PerCall, so the
 * rest of the frame stays out of the measurement.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class DrawListAllocationTests
{
    [Fact]
    public void A_steady_scene_builds_its_draw_list_and_moves_chains_and_particles_without_allocating()
    {
        using var engine = new Engine();
        Camera cam = null!;
        engine.BuildScene("T", () =>
        {
            cam = Camera.CreateMain();
            for (int i = 0; i < 20; i++)
            {
                // Three orders and two layers alternate over the sprites, so the sort gets a mixed
                // list and not one already in order.
                var r = AddSprite("S" + i, order: i % 3, layer: i % 2 == 0 ? SortingLayers.Default : SortingLayers.DragLayer);
                r.Transform.Position = new Vector3(i - 10, 0, 0);
                if (i % 5 == 0) r.DrawMode = SpriteDrawMode.Sliced;
            }
            new GameObject("Line").AddComponent<LineRenderer>(l => l.Positions = [Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)]);

            var upper = new GameObject("Upper").Transform;
            var lower = new GameObject("Lower").Transform;
            lower.SetParent(upper, keepWorld: false);
            lower.LocalPosition = new Vector3(1, 0, 0);
            var hand = new GameObject("Hand").Transform;
            hand.SetParent(lower, keepWorld: false);
            hand.LocalPosition = new Vector3(1, 0, 0);
            upper.GameObject.AddComponent<SpriteSkin>(s =>
            {
                s.Sprite = Box();
                s.Bones = [upper, lower];
            });
            var handle = new GameObject("Handle").Transform;
            handle.Position = new Vector3(0.5f, 1.2f, 0);
            upper.GameObject.AddComponent<CcdSolver2D>(s =>
            {
                s.Effector = hand;
                s.Target = handle;
            });
            new GameObject("Sparks").AddComponent<ParticleSystem>(p => p.EmissionRate = 30f);
        });
        // Set-up work of the early frames has to be over before measuring, and the sparks need
        // live particles to appear in the count at the end.
        engine.RunFrames(30);
        // Made outside the measured call and reused, since a new list inside it would itself count
        // as an allocation.
        var list = new DrawList();

        double allocated = Allocations.PerCall(() =>
        {
            engine.Rendering.AfterUpdate(Engine.FixedFrameTime);
            engine.Rendering.BuildDrawList(cam, list);
        });

        Assert.Equal(0, allocated);
        // 20 sprites, the line, the skin and the sparks, less the sprite at x -10 that lies outside the view.
        Assert.Equal(22, list.Count);
    }
}
