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
    private int _found;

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
    public void BuildDrawList(Camera? camera, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        _found = 0;
        Collect(_engine.Scenes.ActiveScene, list);
        Collect(_engine.Scenes.KeptScene, list);

        // One key per found item: layer, then order, then the place in the walk, which makes ties keep
        // hierarchy order and every key distinct, so a plain sort of the keys is a stable one.
        var keys = list.Keys.AsSpan(0, _found);
        for (int i = 0; i < _found; i++)
        {
            var source = list.Found[i];
            int layer, order;
            if (source is Renderer r)
            {
                layer = r.SortingLayerIndex;
                order = r.SortingOrder;
            }
            else
            {
                var ps = (ParticleSystem)source;
                layer = ps.SortingLayerIndex;
                order = ps.SortingOrder;
            }
            keys[i] = SortKey(layer, order, i);
        }
        keys.Sort();

        var view = ViewRect.Of(camera);
        for (int k = 0; k < _found; k++)
        {
            int i = (int)(keys[k] & IndexMask);
            var source = list.Found[i];
            if (source is Renderer r) r.AddTo(list, Header(r, r.SortingLayerName, r.SortingLayerIndex, r.SortingOrder), view);
            else
            {
                var ps = (ParticleSystem)source;
                ps.AddTo(list, Header(ps, ps.SortingLayerName, ps.SortingLayerIndex, ps.SortingOrder), view);
            }
        }
        Array.Clear(list.Found, 0, _found);
    }

    private static DrawItem Header(Behaviour source, string layerName, int layer, int order) => new()
    {
        Source = source,
        SortingLayerName = layerName,
        SortingLayer = layer,
        SortingOrder = order,
        Color = Color.White,
    };

    private const int IndexBits = 22;
    private const ulong IndexMask = (1UL << IndexBits) - 1;
    private const int LayerBits = 64 - 32 - IndexBits;

    /// <summary>The limit of what one frame can sort: far beyond any scene of the game.</summary>
    internal const int MaxItems = 1 << IndexBits;

    private static ulong SortKey(int layer, int order, int index)
    {
        ulong l = (ulong)Math.Clamp(layer, 0, (1 << LayerBits) - 1);
        ulong o = (uint)order ^ 0x8000_0000u; // signed order to unsigned, keeping its ordering
        return (l << (64 - LayerBits)) | (o << IndexBits) | (uint)index;
    }

    private void Collect(Scene scene, DrawList list)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], list);
    }

    /// <summary>Depth first: an object's own renderers in component order, then its children in order.</summary>
    private void Collect(GameObject obj, DrawList list)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            bool draws = c switch
            {
                Renderer r => r.Enabled && r.HasContent,
                ParticleSystem ps => ps.Enabled && ps.ParticleCount > 0,
                _ => false,
            };
            if (!draws || _found >= MaxItems) continue;
            list.EnsureFound(_found + 1);
            list.Found[_found++] = (Behaviour)c;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list);
    }
}
