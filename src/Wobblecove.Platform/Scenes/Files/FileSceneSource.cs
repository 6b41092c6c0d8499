using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Scenes kept as files under content/scenes ("scenes/Hall.json" for the scene "Hall"), read from disk
/// at every load, so that a scene reloaded while the game runs shows the file as it is now. The scene
/// list is content/scenes/scenes.json: the scene names in build-index order.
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
        var reader = new SceneFileReader(Content);
        try
        {
            return new SceneBuilder(Content).Build(reader.ReadScene(contentPath));
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>Makes one instance of a prefab file, as a top-level object of the active scene (its behaviours wake at once).</summary>
    public GameObject Instantiate(string prefabPath)
    {
        var reader = new SceneFileReader(Content);
        try
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
            GameObject built = null!;
            engine.Scenes.BuildDetachedThenActivate(() => built = new SceneBuilder(Content).Build([reader.ReadPrefab(prefabPath)])[0]);
            return built;
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>The scene names of content/scenes/scenes.json, in build-index order.</summary>
    public IReadOnlyList<string> ReadSceneList()
    {
        var file = Content.FullPath(ListFile);
        if (!File.Exists(file)) throw new ContentException($"{ListFile}: there is no scene list");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("scenes", out var scenes)) root = scenes;
            if (root.ValueKind != JsonValueKind.Array) throw new ContentException($"{ListFile}: the scene list is [\"Name\", ...] or {{ \"scenes\": [...] }}");
            var names = new List<string>();
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                    throw new ContentException($"{ListFile}: scenes[{names.Count}] is not a scene name");
                names.Add(item.GetString()!);
            }
            if (names.Distinct(StringComparer.Ordinal).Count() != names.Count) throw new ContentException($"{ListFile}: a scene is listed twice");
            return names;
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{ListFile}: not readable JSON ({ex.Message})", ex);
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
                var reader = new SceneFileReader(Content);
                try { new SceneBuilder(Content).Build([reader.ReadPrefab(path)]); }
                finally { reader.Dispose(); }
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
