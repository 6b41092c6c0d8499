using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Scenes kept as files under content/scenes ("scenes/Hall.json" for the scene "Hall"), read from disk
/// at every load, so that a scene reloaded while the game runs shows the file as it is now. The scene
/// list is content/scenes/scenes.json: the scene names in build-index order. Every file is read through
/// <see cref="JsonFile"/>; a mistake in one is a <see cref="ContentException"/> naming the file, the
/// path and the key.
/// </summary>
public sealed class FileSceneSource(ContentLibrary content) : ISceneSource
{
    public const string Folder = "scenes";
    public const string ListFile = "scenes/scenes.json";

    public ContentLibrary Content { get; } = content;

    public static string PathOf(string sceneName) => $"{Folder}/{sceneName}.json";

    public bool Exists(string sceneName)
    {
        try
        {
            return File.Exists(Content.FullPath(PathOf(sceneName)));
        }
        catch (ContentException)
        {
            return false; // a name that would lead out of the content folder names no scene file
        }
    }

    public bool TryBuild(string sceneName)
    {
        if (!Exists(sceneName)) return false;
        Build(PathOf(sceneName));
        return true;
    }

    /// <summary>Builds the objects of a scene file into the scene being built (or the active one).</summary>
    public List<GameObject> Build(string contentPath)
    {
        using var reader = new SceneFileReader(Content);
        return Checked(() =>
        {
            var objects = reader.ReadScene(contentPath);
            // The pictures, sounds and clips the scene names are loaded side by side on workers while its
            // objects are made, which then find them ready or wait for the one they need.
            var (named, pictures) = ContentPaths.Read(objects);
            _ = Task.Run(() => Content.Preload(named));
            if (Engine.Current?.Scenes.Building is { } scene) scene.Pictures = pictures;
            return new SceneBuilder(Content).Build(objects);
        });
    }

    /// <summary>
    /// Reads a scene's files and loads the content they name, without making any object, for a scene that
    /// is likely to open soon; this may run on a worker. Its objects are then made a few at a time, and
    /// what making them looks up in <paramref name="components"/> has been looked up once already.
    /// </summary>
    internal PreparedScene Prepare(string sceneName, ComponentRegistry components)
    {
        var reader = new SceneFileReader(Content);
        try
        {
            var objects = Checked(() => reader.ReadScene(PathOf(sceneName)));
            var (named, pictures) = ContentPaths.Read(objects);
            Content.Preload(named);
            pictures.AddRange(ContentPaths.SwappedIn(named, pictures, Content));
            new SceneBuilder(Content).Rehearse(objects, components);
            return new PreparedScene(reader, objects, pictures, Content);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>A scene's files read ahead: its objects are made one a step, then linked.</summary>
    internal sealed class PreparedScene(SceneFileReader reader, List<ObjectEntry> objects, List<PictureHint> pictures, ContentLibrary content) : IDisposable
    {
        private IEnumerator<bool>? _steps;

        public IReadOnlyList<PictureHint> Pictures => pictures;

        /// <summary>Makes the next object into the scene being built; false once every object is made and linked.</summary>
        public bool Step()
        {
            _steps ??= Steps();
            return _steps.MoveNext();
        }

        private IEnumerator<bool> Steps()
        {
            var builder = new SceneBuilder(content);
            foreach (var entry in objects)
            {
                using var steps = builder.RootSteps(entry).GetEnumerator();
                while (Checked(steps.MoveNext)) yield return true;
            }
            Checked(builder.Finish);
            Dispose();
        }

        public void Dispose() => reader.Dispose();
    }

    /// <summary>Makes one instance of a prefab file, as a top-level object of the active scene (its behaviours wake at once).</summary>
    public GameObject Instantiate(string prefabPath)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        using var reader = new SceneFileReader(Content);
        return Checked(() =>
        {
            GameObject built = null!;
            engine.Scenes.BuildDetachedThenActivate(() => built = BuildPrefab(reader, prefabPath));
            return built;
        });
    }

    private GameObject BuildPrefab(SceneFileReader reader, string prefabPath) => new SceneBuilder(Content).Build([reader.ReadPrefab(prefabPath)])[0];

    /// <summary>The scene names of content/scenes/scenes.json, in build-index order.</summary>
    public IReadOnlyList<string> ReadSceneList()
    {
        var file = Content.FullPath(ListFile);
        if (!File.Exists(file)) throw new ContentException($"{ListFile}: there is no scene list");
        return Checked(() =>
        {
            using var json = JsonFile.Read(file, ListFile, JsonFormat.SceneList);
            var list = json.Root.Kind == JsonValueKind.Object && json.Root.TryMember("scenes", out var scenes) ? scenes : json.Root;
            if (list.Kind != JsonValueKind.Array) list.Fail("the scene list is [\"Name\", ...] or { \"scenes\": [...] }");
            var names = new List<string>();
            var first = new Dictionary<string, JsonCursor>(StringComparer.Ordinal);
            foreach (var item in list.Items())
            {
                if (item.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.String()))
                    item.Fail($"expected a scene name, got {item.Describe()}");
                var name = item.String();
                if (!first.TryAdd(name, item)) item.Fail($"\"{name}\" is listed twice (first at {first[name].Path})");
                names.Add(name);
            }
            return names;
        });
    }

    /// <summary>Runs a read of scene files, a mistake in them being a content error.</summary>
    internal static T Checked<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
    }

    /// <summary>
    /// Reads and builds every scene and prefab file without waking any behaviour, and says what is wrong
    /// with each: one message per broken file.
    /// </summary>
    public List<string> CheckAll()
    {
        var problems = new List<string>();
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        try
        {
            foreach (var name in ReadSceneList())
            {
                if (!Exists(name)) problems.Add($"{ListFile}: the scene \"{name}\" has no file {PathOf(name)}");
            }
        }
        catch (ContentException ex)
        {
            problems.Add(ex.Message);
        }
        foreach (var path in Content.List(Folder, "*.json"))
        {
            if (path == ListFile) continue;
            Try(() => engine.Scenes.BuildDetachedThenDiscard(() => Build(path)), problems);
        }
        foreach (var path in Content.List("prefabs", "*.json"))
        {
            Try(() => engine.Scenes.BuildDetachedThenDiscard(() =>
            {
                using var reader = new SceneFileReader(Content);
                Checked(() => BuildPrefab(reader, path));
            }), problems);
        }
        return problems;
    }

    private static void Try(Action check, List<string> problems)
    {
        try
        {
            check();
        }
        catch (ContentException ex)
        {
            problems.Add(ex.Message);
        }
    }
}
