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

    // Every registered renderer and particle system and the dormant ones, in last frame's drawing order
    // with their keys: a frame sorts what moved since, which is mostly nothing.
    private Behaviour[] _candidates = new Behaviour[64];
    private ulong[] _candidateKeys = new ulong[64];
    private int _candidateCount;
    private bool _candidatesStale = true;

    internal RenderWorld(Engine engine) => _engine = engine;

    /// <summary>The enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    internal void Register(Renderer renderer)
    {
        if (_renderers.Contains(renderer)) return;
        _renderers.Add(renderer);
        _candidatesStale = true;
    }

    internal void Unregister(Renderer renderer)
    {
        if (_renderers.Remove(renderer)) _candidatesStale = true;
    }

    internal void Register(CcdSolver2D solver)
    {
        if (!_solvers.Contains(solver)) _solvers.Add(solver);
    }

    internal void Unregister(CcdSolver2D solver) => _solvers.Remove(solver);

    internal void Register(ParticleSystem system)
    {
        if (_particleSystems.Contains(system)) return;
        _particleSystems.Add(system);
        _candidatesStale = true;
    }

    internal void Unregister(ParticleSystem system)
    {
        if (_particleSystems.Remove(system)) _candidatesStale = true;
    }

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
    /// a frame in which nothing was made, destroyed, reparented or reordered sorts without any walk, and
    /// starts from the last frame's order, so that a sort finds little or nothing out of place.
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
        if (!SortCandidates(skipUnranked: _healedVersion == version))
        {
            _healedVersion = version;
            Rank();
            SortCandidates(skipUnranked: true);
        }

        var view = ViewRect.Of(camera);
        for (int k = 0; k < _candidateCount; k++)
        {
            var source = _candidates[k];
            if (source.DrawRankVersion != version || !Draws(source)) continue;
            if (source is Renderer r) r.AddTo(list, Header(r, r.SortingLayerName, r.SortingLayerIndex, r.SortingOrder), view);
            else
            {
                var ps = (ParticleSystem)source;
                ps.AddTo(list, Header(ps, ps.SortingLayerName, ps.SortingLayerIndex, ps.SortingOrder), view);
            }
        }
    }

    /// <summary>Enabled on an active object, and with something to draw.</summary>
    private static bool Draws(Behaviour b)
    {
        if (b.IsDestroyed || !b.Enabled || !b.HasGameObject || !b.GameObject.ActiveInHierarchy) return false;
        return b is Renderer r ? r.HasContent : ((ParticleSystem)b).ParticleCount > 0;
    }

    /// <summary>
    /// Brings the candidates (every registered renderer and particle system, and the dormant ones) into
    /// drawing order by their keys of this frame; false on meeting one to draw that the last walk did not
    /// rank (unless told to leave those out).
    /// </summary>
    private bool SortCandidates(bool skipUnranked)
    {
        if (_candidatesStale) CollectCandidates();
        int version = _engine.HierarchyVersion;
        // One key per candidate: layer, then order, then the place in hierarchy order, which makes ties
        // keep hierarchy order and every ranked key distinct, so any sort of the keys is a stable one.
        var keys = _candidateKeys.AsSpan(0, _candidateCount);
        for (int i = 0; i < keys.Length; i++)
        {
            var b = _candidates[i];
            int rank = b.DrawRank;
            if (b.DrawRankVersion != version)
            {
                if (!skipUnranked && Draws(b)) return false;
                rank = (int)RankMask;
            }
            keys[i] = b is Renderer r ? SortKey(r.SortingLayerIndex, r.SortingOrder, rank) : SortKey(((ParticleSystem)b).SortingLayerIndex, ((ParticleSystem)b).SortingOrder, rank);
        }
        SortMostlySorted(keys, _candidates.AsSpan(0, _candidateCount));
        return true;
    }

    private void CollectCandidates()
    {
        _candidatesStale = false;
        int count = _renderers.Count + _particleSystems.Count + _dormant.Count;
        if (_candidates.Length < count)
        {
            int size = Math.Max(count, _candidates.Length * 2);
            _candidates = new Behaviour[size];
            _candidateKeys = new ulong[size];
        }
        int n = 0;
        for (int i = 0; i < _renderers.Count; i++) _candidates[n++] = _renderers[i];
        for (int i = 0; i < _particleSystems.Count; i++) _candidates[n++] = _particleSystems[i];
        // One that woke since the walk is among the registered above.
        for (int i = 0; i < _dormant.Count; i++)
        {
            if (!_dormant[i].EnableCalled) _candidates[n++] = _dormant[i];
        }
        // Nothing gone is held on to.
        if (_candidateCount > n) Array.Clear(_candidates, n, _candidateCount - n);
        _candidateCount = n;
    }

    /// <summary>
    /// Sorts by key, keys all distinct where it matters (a tie is in no drawn pair): by insertion while
    /// little is out of place, as from one frame to the next, else by a full sort.
    /// </summary>
    private static void SortMostlySorted(Span<ulong> keys, Span<Behaviour> items)
    {
        int budget = keys.Length + 16;
        for (int i = 1; i < keys.Length; i++)
        {
            ulong key = keys[i];
            if (keys[i - 1] <= key) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = key;
                    items[j + 1] = item;
                    keys.Sort(items);
                    return;
                }
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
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
    private const ulong RankMask = (1UL << RankBits) - 1;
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
        _candidatesStale = true;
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
