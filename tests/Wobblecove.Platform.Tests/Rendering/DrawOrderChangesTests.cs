/*
 * Compares the engine's draw list with an answer that Reference works out from scratch by walking
 * the scenes. One test makes a single change to the small Room tree and also checks a written
 * order. The other makes random changes and scene loads, and Same compares the two results before
 * and after each frame ends. Reference does not use the draw list, so a deliberate change to the
 * drawing rules has to be made there as well.
 */
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

/// <summary>
/// The draw list keeps hierarchy order on ties through every change made between frames: what is drawn
/// and in which order is what a walk over the loaded scenes finds, frame after frame.
/// </summary>
public sealed class DrawOrderChangesTests
{
    /// <summary>Roots A (children A1, A2) and B, every one a sprite on the same layer and order.</summary>
    public sealed class Room
    {
        /// <summary>
        /// Filled once and not updated by the changes, so a renderer can still be reached by its
        /// first name after it has moved.
        /// </summary>
        public readonly Dictionary<string, SpriteRenderer> R = [];

        public Transform this[string name] => R[name].Transform;

        public Room()
        {
            R["A"] = AddSprite("A");
            // The tree is made in the same order in which a walk finds it, so at first creation
            // order and hierarchy order agree; the changes below pull them apart.
            R["A1"] = AddSprite("A1", R["A"].Transform);
            R["A2"] = AddSprite("A2", R["A"].Transform);
            R["B"] = AddSprite("B");
        }
    }

    /// <summary>
    /// Each row gives a reason for the failure message, a change, and the names expected before the
    /// next frame. A name can appear twice, because a copy keeps the name of its model and two
    /// renderers on one object share that object's name.
    /// </summary>
    public static TheoryData<string, Action<Room>, string> Changes => new()
    {
        { "a child moved under another root draws after it", r => r["A2"].SetParent(r["B"]), "A,A1,B,A2" },
        { "a child moved to the top draws after the roots before it", r => r["A1"].SetParent(null), "A,A2,B,A1" },
        { "a child made first among its siblings", r => r["A2"].SetAsFirstSibling(), "A,A2,A1,B" },
        { "a root made first in its scene", r => r["B"].SetAsFirstSibling(), "B,A,A1,A2" },
        { "an inactive parent hides its children", r => r["A"].GameObject.SetActive(false), "B" },
        { "turned off and on again, in the same place", r => { r["A"].GameObject.SetActive(false); r["A"].GameObject.SetActive(true); }, "A,A1,A2,B" },
        { "a disabled renderer", r => r.R["A1"].Enabled = false, "A,A2,B" },
        { "a renderer with no picture", r => r.R["A1"].Sprite = null, "A,A2,B" },
        { "an object destroyed for the end of the frame is drawn until then", r => GameObject.Destroy(r["A"].GameObject), "A,A1,A2,B" },
        { "an object destroyed at once", r => GameObject.DestroyImmediate(r["A1"].GameObject), "A,A2,B" },
        { "a renderer destroyed at once", r => GameObject.DestroyImmediate(r.R["A"]), "A1,A2,B" },
        { "a root kept across loads draws after the scene", r => GameObject.DontDestroyOnLoad(r["A"].GameObject), "B,A,A1,A2" },
        { "a new object under a child", r => AddSprite("N", r["A1"]), "A,A1,N,A2,B" },
        { "a copy of a child joins as the last root", r => GameObject.Instantiate(r["A1"].GameObject), "A,A1,A2,B,A1" },
        { "a second renderer on an object draws right after its first", r => r["A1"].GameObject.AddComponent<LineRenderer>(l => l.Positions = [default, System.Numerics.Vector3.One]), "A,A1,A1,A2,B" },
        {
            "particles draw once they have any",
            r => r["A1"].GameObject.AddComponent<ParticleSystem>(p => { p.PlayOnAwake = false; p.EmissionRate = 0f; }).Emit(2),
            "A,A1,A1,A2,B"
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_is_drawn_as_the_walk_finds_it(string why, Action<Room> change, string expected)
    {
        using var engine = new Engine();
        Room room = null!;
        engine.BuildScene("T", () => room = new Room());
        // Runs a frame first, so that the change meets a list already in use and not one being
        // built for the first time.
        engine.Step();
        Assert.Equal("A,A1,A2,B", Order(Draw(engine)));

        change(room);

        Assert.True(expected == Order(Draw(engine)), $"{why}: {Order(Draw(engine))}");
        // The written order above guards against a mistake that the list and the walk might share.
        Assert.Equal(Names(Reference(engine)), Order(Draw(engine)));
        engine.Step();
        // Only the walk is compared now, because ending the frame can change the answer: after
        // Destroy on A the written A,A1,A2,B no longer holds and B alone remains.
        Assert.Equal(Names(Reference(engine)), Order(Draw(engine)));
    }

    /// <summary>
    /// A few hundred frames of random changes on a small tree of sprites and particle systems: after each
    /// change, and again after the frame ends, the list holds exactly what the walk finds, in its order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_between_frames_keep_the_list_equal_to_a_walk(int seed)
    {
        using var engine = new Engine();
        // The test's choices all come from this one generator, so a seed that fails brings the
        // same choices again. An added or removed call to it shifts those that follow.
        var random = new Random(seed);
        // The objects the changes pick from. It can hold destroyed ones for a while, so the loop
        // below clears it before each change.
        var pool = new List<GameObject>();
        // Counts on across scene loads, so each object made here gets a name of its own; copies
        // repeat one.
        int made = 0;

        GameObject Make(Transform? parent)
        {
            var go = new GameObject("o" + made++);
            if (parent is not null) go.Transform.SetParent(parent, keepWorld: random.Next(2) == 0);
            if (random.Next(4) == 0)
            {
                go.AddComponent<ParticleSystem>(p =>
                {
                    // Starts with no particles and emits none by itself, so it is not drawn until
                    // the "content" change calls Emit.
                    p.PlayOnAwake = false;
                    p.EmissionRate = 0f;
                    p.SortingOrder = random.Next(3);
                });
            }
            else
            {
                go.AddComponent<SpriteRenderer>(r =>
                {
                    r.Sprite = Box();
                    // Three orders for many objects make ties common, and ties are where hierarchy
                    // order decides.
                    r.SortingOrder = random.Next(3);
                    r.SortingLayerName = random.Next(3) == 0 ? SortingLayers.DragLayer : SortingLayers.Default;
                });
            }
            pool.Add(go);
            return go;
        }

        T Pick<T>(IReadOnlyList<T> from) => from[random.Next(from.Count)];
        // Null stands for the top level: one time in four, or when the pool is empty, which is
        // tested first because Pick needs an item to return.
        Transform? AnyParent() => pool.Count == 0 || random.Next(4) == 0 ? null : Pick(pool).Transform;
        // Gives a renderer or particle system of a picked object, enabled or not, or null if that
        // object has none left, as after "destroy a renderer now".
        Behaviour? AnyDrawer()
        {
            if (pool.Count == 0) return null;
            var found = Pick(pool).GetComponents<Behaviour>().Where(b => b is Renderer or ParticleSystem).ToArray();
            return found.Length == 0 ? null : found[random.Next(found.Length)];
        }

        void Build(bool keepOne)
        {
            // Each new object may hang under any one already in the pool, a kept one included, so
            // trees of varying depth arise.
            for (int i = 0; i < 12; i++) Make(AnyParent());
            // Kept while the scene is still being built: the object never wakes, and is drawn all the same.
            if (keepOne) GameObject.DontDestroyOnLoad(Pick(pool));
        }

        (string Name, Action Do)[] changes =
        [
            ("make", () => Make(AnyParent())),
            ("reparent", () =>
            {
                var x = Pick(pool).Transform;
                var p = AnyParent();
                // A new parent that lies below x would close a loop, so such a pick is passed
                // over; null makes x a root.
                if (p is null || !p.IsChildOf(x)) x.SetParent(p, keepWorld: random.Next(2) == 0);
            }),
            ("reorder", () =>
            {
                var x = Pick(pool).Transform;
                // Next leaves out its upper bound, so with 3 siblings the index runs from -1 to 3,
                // one past the valid range at either end. A root counts the roots of its scene
                // instead of a parent's children.
                x.SetSiblingIndex(random.Next(-1, (x.Parent?.ChildCount ?? x.GameObject.Scene.RootObjects.Count) + 1));
            }),
            ("toggle active", () => { var x = Pick(pool); x.SetActive(!x.ActiveSelf); }),
            ("toggle enabled", () => { if (AnyDrawer() is { } b) b.Enabled = !b.Enabled; }),
            ("content", () =>
            {
                switch (AnyDrawer())
                {
                    // Takes the picture away or gives it back while Enabled stays as it is, so the
                    // renderer leaves or joins the list by its content alone.
                    case SpriteRenderer r: r.Sprite = r.Sprite is null ? Box() : null; break;
                    // The guarded case comes first: a system with particles is cleared, and an
                    // empty one goes on to the next case and emits 1 to 3.
                    case ParticleSystem ps when ps.ParticleCount > 0: ps.Clear(); break;
                    case ParticleSystem ps: ps.Emit(1 + random.Next(3)); break;
                }
            }),
            ("order", () =>
            {
                switch (AnyDrawer())
                {
                    case Renderer r: r.SortingOrder = random.Next(3); break;
                    case ParticleSystem ps: ps.SortingOrder = random.Next(3); break;
                }
            }),
            ("destroy at the end of the frame", () => GameObject.Destroy(Pick(pool))),
            ("destroy now", () => GameObject.DestroyImmediate(Pick(pool))),
            ("destroy a renderer now", () => GameObject.DestroyImmediate(AnyDrawer())),
            ("add a renderer", () => Pick(pool).AddComponent<SpriteRenderer>(r => r.Sprite = Box())),
            ("keep across loads", () => GameObject.DontDestroyOnLoad(Pick(pool))),
            ("copy", () => pool.AddRange(GameObject.Instantiate(Pick(pool), AnyParent()).GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject))),
        ];

        engine.BuildScene("S0", () => Build(keepOne: false));
        var done = new List<string>();
        for (int step = 0; step < 300; step++)
        {
            // True at steps 74, 149, 224 and 299, which makes four loads in a run.
            if (step % 75 == 74)
            {
                string name = "S" + step;
                // Objects of the old scene go with the load, so only kept ones stay in the pool.
                // This has to come before Build, which picks parents from it.
                pool.RemoveAll(g => g.Scene != engine.Scenes.KeptScene);
                engine.BuildScene(name, () => Build(keepOne: true));
                done.Add("load " + name);
            }
            int count = 1 + random.Next(3);
            for (int c = 0; c < count; c++)
            {
                // Repeated before each change, since the one before may have destroyed an object
                // together with its children.
                pool.RemoveAll(g => g.IsDestroyed);
                if (pool.Count == 0) Make(null);
                var (name, change) = changes[random.Next(changes.Length)];
                change();
                done.Add(name);
            }
            // Taken while objects given to Destroy are still there; the check after the step sees
            // them gone.
            Same(engine, step, done);
            engine.Step();
            Same(engine, step, done);
            // Nothing has changed since the check above, so this one shows that drawing twice
            // gives the same list.
            Same(engine, step, done);
            // Keeps the last eight names, enough to lead up to a failure without flooding its
            // message.
            if (done.Count > 8) done.RemoveRange(0, done.Count - 8);
        }
    }

    private static void Same(Engine engine, int step, List<string> done)
    {
        var expected = Reference(engine);
        var actual = Draw(engine);
        var sources = new List<Behaviour>();
        foreach (var item in actual.Items) sources.Add(item.Source);
        // Compares the behaviours themselves and not their names, since copies share names and a
        // swap between them would go unseen. The names serve the message.
        Assert.True(expected.SequenceEqual(sources),
            $"step {step}, after {string.Join(", ", done)}: the walk finds {Names(expected)}, the list has {Order(actual)}");
    }

    /// <summary>
    /// What is drawn, by a walk over the loaded scenes: active scene then kept scene, roots in order, depth
    /// first, an object's own renderers and particle systems in component order before its children;
    /// then a stable sort by layer and order.
    /// </summary>
    private static List<Behaviour> Reference(Engine engine)
    {
        var found = new List<Behaviour>();
        void Walk(GameObject obj)
        {
            // Ends the walk for everything below as well, since nothing under an inactive object
            // is active in the hierarchy.
            if (!obj.ActiveInHierarchy) return;
            foreach (var c in obj.GetComponents<Behaviour>())
            {
                if (c is Renderer { Enabled: true, HasContent: true } || c is ParticleSystem { Enabled: true, ParticleCount: > 0 }) found.Add(c);
            }
            for (int i = 0; i < obj.Transform.ChildCount; i++) Walk(obj.Transform.GetChild(i).GameObject);
        }
        foreach (var root in engine.Scenes.ActiveScene.RootObjects) Walk(root);
        foreach (var root in engine.Scenes.KeptScene.RootObjects) Walk(root);
        // OrderBy and ThenBy keep equal items in the order the walk found them, which List.Sort
        // does not promise.
        return [.. found.OrderBy(b => b is Renderer r ? r.SortingLayerIndex : ((ParticleSystem)b).SortingLayerIndex)
            .ThenBy(b => b is Renderer r ? r.SortingOrder : ((ParticleSystem)b).SortingOrder)];
    }

    /// <summary>
    /// Joins with commas, in the form Order gives, so that the two can be compared as text.
    /// </summary>
    private static string Names(List<Behaviour> sources) => string.Join(",", sources.Select(s => s.Name));
}
