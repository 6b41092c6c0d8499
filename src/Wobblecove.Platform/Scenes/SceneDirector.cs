using System.Collections.Concurrent;

namespace Wobblecove.Platform;

/// <summary>Where a scene's objects come from: code for now, scene files later.</summary>
public interface ISceneSource
{
    /// <summary>Builds the named scene's objects (they join the scene being built); false when it knows no such scene.</summary>
    bool TryBuild(string sceneName);
}

/// <summary>Scenes built by code, registered by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);

    public void Add(string sceneName, Action build) => _builders[sceneName] = build;

    public bool TryBuild(string sceneName)
    {
        if (!_builders.TryGetValue(sceneName, out var build)) return false;
        build();
        return true;
    }
}

/// <summary>
/// The scene list, the active scene and scene changes. A load by name replaces the scene at the start
/// of the next frame; a load by build index at the end of this one. Both replace every object but those
/// kept across loads.
/// </summary>
public sealed class SceneDirector
{
    private readonly Engine _engine;
    private readonly List<string> _sceneList = [];
    private readonly List<ISceneSource> _sources = [];
    private Scene? _building;
    private string? _pendingByName;
    private int? _pendingByIndex;

    internal SceneDirector(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled", -1);
        KeptScene = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The objects kept across loads live here.</summary>
    public Scene KeptScene { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return KeptScene;
        }
    }

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The scene being built, while it is.</summary>
    internal Scene? Building => _building;

    public bool IsBuilding => _building is not null;

    /// <summary>The scene list: scene names by build index.</summary>
    public IReadOnlyList<string> SceneList => _sceneList;

    public void SetSceneList(IEnumerable<string> names)
    {
        _sceneList.Clear();
        _sceneList.AddRange(names);
    }

    public int BuildIndexOf(string name) => _sceneList.IndexOf(name);

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Asks for the named scene: it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        _pendingByName = name;
    }

    /// <summary>Asks for the scene at this position of the scene list: it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        _pendingByIndex = buildIndex;
    }

    internal void ApplyPendingByName()
    {
        if (_pendingByName is not { } name) return;
        _pendingByName = null;
        Replace(name, BuildIndexOf(name));
    }

    internal void ApplyPendingByIndex()
    {
        if (_pendingByIndex is not { } index) return;
        _pendingByIndex = null;
        if (index < 0 || index >= _sceneList.Count)
        {
            Log.Error($"there is no scene at position {index} of the scene list ({_sceneList.Count} scenes): the current scene goes on");
            return;
        }
        Replace(_sceneList[index], index);
    }

    /// <summary>Replaces the active scene with the named one now (the frame loop's steps 1 and 9 call this).</summary>
    public bool LoadNow(string name)
    {
        _pendingByName = null;
        return Replace(name, BuildIndexOf(name));
    }

    private bool Replace(string name, int buildIndex)
    {
        var lifecycle = _engine.Lifecycle;
        _loads++;
        if (TakeAhead(name) is { } madeAhead) return Open(madeAhead);
        DropAhead();
        var next = new Scene(name, buildIndex);
        // The new scene is built first, so that a scene that cannot be built leaves the current one playing.
        _building = next;
        lifecycle.Suspended = true;
        bool built = false;
        bool failed = false;
        try
        {
            foreach (var source in _sources)
            {
                if (source.TryBuild(name)) { built = true; break; }
            }
        }
        catch (Exception ex)
        {
            Log.Error($"scene \"{name}\" could not be built, the current scene goes on: {ex.Message}");
            built = false;
            failed = true;
        }
        finally
        {
            lifecycle.Suspended = false;
            _building = null;
        }

        if (!built)
        {
            DiscardBuilt(next);
            if (!failed) Log.Error($"there is no scene named \"{name}\": the current scene goes on");
            return false;
        }
        return Open(next);
    }

    /// <summary>A scene built whole replaces the active one: the old one goes, the new one wakes.</summary>
    private bool Open(Scene next)
    {
        var lifecycle = _engine.Lifecycle;
        lifecycle.DestroyScene(ActiveScene);
        ActiveScene = next;
        foreach (var root in next.Roots) root.RecomputeActiveSilently();
        foreach (var root in next.Roots.ToArray()) lifecycle.ActivateTree(root);
        lifecycle.RunStarts();
        SceneLoaded?.Invoke(next);
        return true;
    }

    /// <summary>Builds objects with every step held back, then drops them: a check that wakes no behaviour.</summary>
    internal void BuildDetachedThenDiscard(Action build)
    {
        var scratch = new Scene("(check)", -1);
        try
        {
            BuildInto(scratch, build);
        }
        finally
        {
            DiscardBuilt(scratch);
        }
    }

    /// <summary>Builds objects whole into the active scene, then wakes them as a clone wakes: references resolve before any behaviour runs.</summary>
    internal void BuildDetachedThenActivate(Action build)
    {
        var target = SceneForNewObjects;
        int before = target.Roots.Count;
        bool wasSuspended = _engine.Lifecycle.Suspended;
        _engine.Lifecycle.Suspended = true;
        try
        {
            build();
        }
        catch
        {
            // A half-built instance never wakes: it goes, and the error goes on to the caller.
            foreach (var root in target.Roots.Skip(before).ToArray())
            {
                target.RemoveRoot(root);
                MarkDestroyed(root);
            }
            throw;
        }
        finally
        {
            _engine.Lifecycle.Suspended = wasSuspended;
        }
        if (wasSuspended) return;
        var added = target.Roots.Skip(before).ToArray();
        foreach (var root in added) root.RecomputeActiveSilently();
        foreach (var root in added) _engine.Lifecycle.ActivateTree(root);
    }

    private static void DiscardBuilt(Scene scene)
    {
        // Nothing of a half-built scene ran yet; its objects are simply dropped.
        foreach (var root in scene.Roots.ToArray()) MarkDestroyed(root);
        scene.Roots.Clear();
    }

    private static void MarkDestroyed(GameObject obj)
    {
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.GameObject);
        foreach (var c in obj.Components) c.IsDestroyed = true;
        obj.IsDestroyed = true;
    }

    /// <summary>Raised after a scene replaced the previous one and its behaviours were created, enabled and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    // Scenes read ahead on workers, waiting to be told at the start of a frame, and the one being made ahead.
    private readonly ConcurrentQueue<(string Name, int Loads, FileSceneSource.PreparedScene Files)> _prepared = new();
    private Ahead? _ahead;
    private int _loads;

    /// <summary>How long the end of a frame may spend making a scene ahead.</summary>
    internal static readonly TimeSpan AheadPerFrame = TimeSpan.FromMilliseconds(3);

    /// <summary>A scene being made ahead, a few objects a frame, until it is asked for.</summary>
    private sealed class Ahead(string name, Scene scene, FileSceneSource.PreparedScene files)
    {
        public readonly string Name = name;
        public readonly Scene Scene = scene;
        public readonly FileSceneSource.PreparedScene Files = files;
        public bool Done;
        public Exception? Failure;

        /// <summary>One more object; false once the scene is whole or could not be made.</summary>
        public bool Step()
        {
            if (Done) return false;
            try
            {
                if (Files.Step()) return true;
            }
            catch (Exception ex)
            {
                Failure = ex;
                Files.Dispose();
            }
            Done = true;
            return false;
        }
    }

    /// <summary>
    /// A scene that is likely to open soon (a door has begun to close on this one): its files are read and
    /// the content they name loaded on a worker; then, at the start of a frame, <see cref="ScenePrepared"/>
    /// tells the host its pictures, so that its art can be ready, and its objects are made a few at the end
    /// of each frame, waking no behaviour, so that the frame that opens it has little left to do. A scene
    /// that is not a file, or whose files cannot be read, is passed over: its load says why.
    /// </summary>
    public void Prepare(string name)
    {
        var source = _sources.OfType<FileSceneSource>().FirstOrDefault(s => s.Exists(name));
        if (source is null) return;
        int loads = _loads;
        var components = _engine.Components;
        _ = Task.Run(() =>
        {
            try
            {
                _prepared.Enqueue((name, loads, source.Prepare(name, components)));
            }
            catch (ContentException)
            {
                // The load itself reports what is wrong with the files.
            }
        });
    }

    /// <summary>At the start of a frame: a scene read ahead is told, and begins to be made.</summary>
    internal void TellPrepared()
    {
        while (_prepared.TryDequeue(out var done))
        {
            // Read too late: the scene has been opened (or another one) since it was asked for.
            if (done.Loads != _loads)
            {
                done.Files.Dispose();
                continue;
            }
            DropAhead();
            ScenePrepared?.Invoke(done.Name, done.Files.Pictures);
            _ahead = new Ahead(done.Name, new Scene(done.Name, BuildIndexOf(done.Name)) { Pictures = done.Files.Pictures }, done.Files);
        }
    }

    /// <summary>The scene being made ahead, or made and waiting to open.</summary>
    internal string? MadeAhead => _ahead?.Name;

    /// <summary>At the end of a frame: a little more of the scene being made ahead.</summary>
    internal void MakeAhead()
    {
        // Most frames have nothing to make, and cost nothing for it.
        if (_ahead is { Done: false } && _building is null) MakeMoreOf(_ahead);
    }

    private void MakeMoreOf(Ahead ahead)
    {
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(AheadPerFrame.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        BuildInto(ahead.Scene, () =>
        {
            while (ahead.Step() && System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        });
    }

    /// <summary>Runs part of a scene's build with every step held back, the new objects going into that scene.</summary>
    private void BuildInto(Scene scene, Action build)
    {
        var previous = _building;
        bool wasSuspended = _engine.Lifecycle.Suspended;
        _building = scene;
        _engine.Lifecycle.Suspended = true;
        try
        {
            build();
        }
        finally
        {
            _engine.Lifecycle.Suspended = wasSuspended;
            _building = previous;
        }
    }

    /// <summary>The scene made ahead for this name, finished now; none when there is none or it could not be made.</summary>
    private Scene? TakeAhead(string name)
    {
        if (_ahead is not { } ahead || ahead.Name != name) return null;
        _ahead = null;
        BuildInto(ahead.Scene, () =>
        {
            while (ahead.Step()) { }
        });
        if (ahead.Failure is null) return ahead.Scene;
        // Built again the usual way, which says what is wrong.
        DiscardBuilt(ahead.Scene);
        return null;
    }

    private void DropAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        ahead.Files.Dispose();
        DiscardBuilt(ahead.Scene);
    }

    /// <summary>Raised at the start of a frame once a scene asked for with <see cref="Prepare"/> has been read: its name and pictures.</summary>
    public event Action<string, IReadOnlyList<PictureHint>>? ScenePrepared;
}

/// <summary>Scene changes for behaviours.</summary>
public static class SceneManager
{
    private static SceneDirector D => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Scenes;

    public static Scene ActiveScene => D.ActiveScene;

    public static void LoadScene(string name) => D.LoadScene(name);

    public static void LoadScene(int buildIndex) => D.LoadScene(buildIndex);

    /// <summary>Tells the engine that this scene is likely to open soon, so that it can be made ready beside the frames.</summary>
    public static void PrepareScene(string name) => D.Prepare(name);

    public static int SceneCount => D.SceneList.Count;
}

/// <summary>The application as a whole: quitting and the persistent data folder.</summary>
public static class Application
{
    /// <summary>Asks the host to close at the end of this frame.</summary>
    public static void Quit()
    {
        if (Engine.Current is { } engine) engine.QuitRequested = true;
    }

    public static string PersistentDataPath => DataFolder.Path;
}
