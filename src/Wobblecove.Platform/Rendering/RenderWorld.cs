namespace Wobblecove.Platform;

/// <summary>
/// The renderers of the running scene, the inverse-kinematics chains and particle systems it moves each
/// frame, and the ordered draw list handed to the host.
/// </summary>
public sealed class RenderWorld
{
    private readonly Engine _engine;
    private readonly List<Renderer> _renderers = [];
    private readonly List<CcdSolver2D> _solvers = [];
    private readonly List<ParticleSystem> _particleSystems = [];
    // Renderers and particle systems on and enabled whose engine side never woke (made while a scene
    // was being built and moved out of it, say): not registered, yet drawn like the rest.
    private readonly List<Behaviour> _dormant = [];
    private int _rankedVersion;
    private Scene? _rankedActive;
    private Scene? _rankedKept;
    private int _healedVersion;
    private int _nextRank;

    internal RenderWorld(Engine engine) => _engine = engine;

    /// <summary>The enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    internal void Register(Renderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);

    internal void Register(CcdSolver2D solver)
    {
        if (!_solvers.Contains(solver)) _solvers.Add(solver);
    }

    internal void Unregister(CcdSolver2D solver) => _solvers.Remove(solver);

    internal void Register(ParticleSystem system)
    {
        if (!_particleSystems.Contains(system)) _particleSystems.Add(system);
    }

    internal void Unregister(ParticleSystem system) => _particleSystems.Remove(system);

    /// <summary>After the per-frame steps and animation: inverse-kinematics chains, then particles.</summary>
    internal void AfterUpdate(float deltaTime)
    {
        // Chains first, in the order they were enabled: a chain may hang from a bone that another one moves.
        for (int i = 0; i < _solvers.Count; i++)
        {
            var solver = _solvers[i];
            if (!solver.IsDestroyed && solver.IsActiveAndEnabled) solver.Solve();
        }
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            var system = _particleSystems[i];
            if (!system.IsDestroyed && system.IsActiveAndEnabled) system.Simulate(deltaTime);
        }
    }

    /// <summary>
    /// Fills <paramref name="list"/> with everything to draw this frame, back to front: every enabled
    /// renderer and particle system on an active object of the loaded scenes, by sorting layer, then
    /// sorting order, then hierarchy order. With a camera, what lies wholly outside its view is left out.
    /// </summary>
    /// <remarks>
    /// Only the live renderers and particle systems are looked at. Each carries its place in hierarchy
    /// order, taken by one walk over the scenes whenever the hierarchy changed shape since the last walk;
    /// a frame in which nothing was made, destroyed, reparented or reordered sorts without any walk.
    /// </remarks>
    public void BuildDrawList(Camera? camera, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        var scenes = _engine.Scenes;
        int version = _engine.HierarchyVersion;
        if (_rankedVersion != version || !ReferenceEquals(_rankedActive, scenes.ActiveScene) || !ReferenceEquals(_rankedKept, scenes.KeptScene)) Rank();

        // Something live that the last walk did not reach came by a way that did not mark the hierarchy:
        // walk once more at this version; what the walk still does not reach is in no loaded scene.
        int found = Gather(list, skipUnranked: _healedVersion == version);
        if (found < 0)
        {
            _healedVersion = version;
            Rank();
            found = Gather(list, skipUnranked: true);
        }

        // One key per found item: layer, then order, then the place in hierarchy order, which makes ties
        // keep hierarchy order and every key distinct, so a plain sort of the keys is a stable one.
        var keys = list.Keys.AsSpan(0, found);
        keys.Sort(list.Found.AsSpan(0, found));

        var view = ViewRect.Of(camera);
        for (int k = 0; k < found; k++)
        {
            var source = list.Found[k];
            if (source is Renderer r) r.AddTo(list, Header(r, r.SortingLayerName, r.SortingLayerIndex, r.SortingOrder), view);
            else
            {
                var ps = (ParticleSystem)source;
                ps.AddTo(list, Header(ps, ps.SortingLayerName, ps.SortingLayerIndex, ps.SortingOrder), view);
            }
        }
        Array.Clear(list.Found, 0, found);
    }

    /// <summary>
    /// The live renderers and particle systems with something to draw, with their keys, into the list's
    /// scratch; the count, or -1 on meeting one that the last walk did not rank (unless told to skip those).
    /// </summary>
    private int Gather(DrawList list, bool skipUnranked)
    {
        int version = _engine.HierarchyVersion;
        int found = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsDestroyed || !r.Enabled || !r.HasContent || !r.HasGameObject || !r.GameObject.ActiveInHierarchy) continue;
            if (r.DrawRankVersion != version)
            {
                if (!skipUnranked) return -1;
                continue;
            }
            list.EnsureFound(found + 1);
            list.Found[found] = r;
            list.Keys[found++] = SortKey(r.SortingLayerIndex, r.SortingOrder, r.DrawRank);
        }
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            var ps = _particleSystems[i];
            if (ps.IsDestroyed || !ps.Enabled || ps.ParticleCount <= 0 || !ps.HasGameObject || !ps.GameObject.ActiveInHierarchy) continue;
            if (ps.DrawRankVersion != version)
            {
                if (!skipUnranked) return -1;
                continue;
            }
            list.EnsureFound(found + 1);
            list.Found[found] = ps;
            list.Keys[found++] = SortKey(ps.SortingLayerIndex, ps.SortingOrder, ps.DrawRank);
        }
        for (int i = 0; i < _dormant.Count; i++)
        {
            var b = _dormant[i];
            // One that woke since is in the lists above.
            if (b.EnableCalled || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy || b.DrawRankVersion != version) continue;
            int layer, order;
            if (b is Renderer r)
            {
                if (!r.HasContent) continue;
                layer = r.SortingLayerIndex;
                order = r.SortingOrder;
            }
            else
            {
                var ps = (ParticleSystem)b;
                if (ps.ParticleCount <= 0) continue;
                layer = ps.SortingLayerIndex;
                order = ps.SortingOrder;
            }
            list.EnsureFound(found + 1);
            list.Found[found] = b;
            list.Keys[found++] = SortKey(layer, order, b.DrawRank);
        }
        return found;
    }

    private static DrawItem Header(Behaviour source, string layerName, int layer, int order) => new()
    {
        Source = source,
        SortingLayerName = layerName,
        SortingLayer = layer,
        SortingOrder = order,
        Color = Color.White,
    };

    private const int RankBits = 22;
    private const int LayerBits = 64 - 32 - RankBits;

    /// <summary>How many renderers and particle systems the loaded scenes can rank: far beyond any scene of the game.</summary>
    internal const int MaxItems = 1 << RankBits;

    private static ulong SortKey(int layer, int order, int rank)
    {
        ulong l = (ulong)Math.Clamp(layer, 0, (1 << LayerBits) - 1);
        ulong o = (uint)order ^ 0x8000_0000u; // signed order to unsigned, keeping its ordering
        return (l << (64 - LayerBits)) | (o << RankBits) | (uint)rank;
    }

    /// <summary>
    /// Gives every renderer and particle system of the active scene, then of the kept scene, its place in
    /// hierarchy order, drawn or not: roots in scene order, depth first, an object's own components in
    /// order before its children. Which of them are drawn is told each frame apart from this, so turning
    /// objects and components on and off never calls for a walk (the lifecycle marks the hierarchy when it
    /// holds such a change back, which is how an unregistered one can come to be drawn).
    /// </summary>
    private void Rank()
    {
        var scenes = _engine.Scenes;
        _rankedVersion = _engine.HierarchyVersion;
        _rankedActive = scenes.ActiveScene;
        _rankedKept = scenes.KeptScene;
        _nextRank = 0;
        _dormant.Clear();
        Rank(scenes.ActiveScene);
        Rank(scenes.KeptScene);
    }

    private void Rank(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Rank(roots[i]);
    }

    private void Rank(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not (Renderer or ParticleSystem) || components[i].IsDestroyed || _nextRank >= MaxItems) continue;
            var b = (Behaviour)components[i];
            b.DrawRank = _nextRank++;
            b.DrawRankVersion = _rankedVersion;
            if (!b.EnableCalled && b.Enabled && obj.ActiveInHierarchy) _dormant.Add(b);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Rank(children[i].GameObject);
    }
}
