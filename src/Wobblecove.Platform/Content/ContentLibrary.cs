using System.Collections.Concurrent;

namespace Wobblecove.Platform;

/// <summary>
/// What the game reads from the content folder, by content path ("art/deck.svg", "sounds/tap.json"):
/// pictures (their sizes read from the files) and sounds (recipes rendered to samples), each loaded once.
/// </summary>
public sealed class ContentLibrary
{
    public const string EnvironmentVariable = "WOBBLECOVE_CONTENT_DIR";

    // What has been loaded, by content path: each is made once, by whichever thread asks first, and a
    // thread asking meanwhile waits for that one (a scene's content is read ahead on workers while the
    // scene is built). A picture is kept under its canonical path and under every spelling asked for.
    private readonly ConcurrentDictionary<string, Lazy<Sprite>> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _sounds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AnimationClip>> _clips = new(StringComparer.Ordinal);

    // Templates by file and filled-in texts by canonical path, shared under a lock with the window's
    // workers, which ask for texts while the game thread makes sprites.
    private readonly Lock _pictureLock = new();
    private readonly Dictionary<string, SvgTemplate?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _filled = new(StringComparer.Ordinal);

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"the content folder \"{Root}\" does not exist");
    }

    public string Root { get; }

    /// <summary>
    /// The content folder: the one named in WOBBLECOVE_CONTENT_DIR, else "content" next to the program,
    /// else the "content" folder of the source tree the program was built from (a run from the tree).
    /// </summary>
    public static string FindRoot()
    {
        var named = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(named)) return Path.GetFullPath(named);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Wobblecove.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder was found next to the program or above it; name one in {EnvironmentVariable}");
    }

    /// <summary>The file of a content path. A path that is rooted or climbs out of the content folder is refused.</summary>
    public string FullPath(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath) || Path.IsPathRooted(contentPath) || contentPath.Contains('\\', StringComparison.Ordinal))
            throw new ContentException($"\"{contentPath}\" is not a content path (a relative path with '/' such as \"art/deck.svg\")");
        var full = Path.GetFullPath(Path.Combine(Root, contentPath));
        var rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ContentException($"\"{contentPath}\" leads out of the content folder");
        return full;
    }

    /// <summary>
    /// The picture at this content path (an SVG file), its size read from the file. A template's path may
    /// carry arguments, "art/characters/body.svg?skin=#8d5524&amp;hair=#1b1b1b" (see <see cref="SvgTemplate"/>):
    /// the size is read from the filled-in text, and the sprite's path is the variant's one canonical path,
    /// so that every spelling of a variant is one sprite and one texture.
    /// </summary>
    public Sprite Sprite(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        if (_sprites.TryGetValue(contentPath, out var known)) return known.Value;
        var picture = Picture(contentPath);
        var sprite = _sprites.GetOrAdd(picture.CanonicalPath, _ => new Lazy<Sprite>(() => MakeSprite(picture, contentPath)));
        _sprites.TryAdd(contentPath, sprite);
        return ValueOf(_sprites, sprite, picture.CanonicalPath, contentPath);
    }

    /// <summary>What was loaded; a load that failed is forgotten, so that the next ask tries the file again.</summary>
    private static T ValueOf<T>(ConcurrentDictionary<string, Lazy<T>> loaded, Lazy<T> load, string key, string? otherKey = null)
    {
        try
        {
            return load.Value;
        }
        catch (ContentException)
        {
            loaded.TryRemove(KeyValuePair.Create(key, load));
            if (otherKey is not null) loaded.TryRemove(KeyValuePair.Create(otherKey, load));
            throw;
        }
    }

    private Sprite MakeSprite(ResolvedPicture picture, string contentPath)
    {
        SvgMetadata.Info info;
        try
        {
            info = picture.Template is null ? SvgMetadata.Read(picture.File) : SvgMetadata.ReadText(FilledText(picture), SvgTemplate.FileOf(contentPath));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the picture \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
        return new Sprite(picture.CanonicalPath, info.Size, info.Pivot, info.Border);
    }

    /// <summary>
    /// The SVG text a picture is drawn from: the file's text, or a template's text with the arguments of
    /// the path filled in. A variant is filled in once and kept; this may be called from worker threads.
    /// </summary>
    public string PictureText(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        var picture = Picture(contentPath);
        if (picture.Template is not null) return FilledText(picture);
        try
        {
            // A plain picture is read afresh: a wide background need not stay in memory as text once drawn.
            return File.ReadAllText(picture.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the picture \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>A picture path resolved: its file, its template (none for a plain picture) with the values, and its canonical path.</summary>
    private readonly record struct ResolvedPicture(string File, SvgTemplate? Template, string[] Values, string CanonicalPath);

    private ResolvedPicture Picture(string contentPath)
    {
        var filePath = SvgTemplate.FileOf(contentPath);
        var file = FullPath(filePath);
        var name = $"the picture \"{contentPath}\"";
        try
        {
            var arguments = SvgTemplate.ArgumentsOf(contentPath, name);
            var template = TemplateOf(filePath, file, contentPath, name);
            if (template is null)
            {
                if (arguments.Count > 0) throw new InvalidDataException($"{name}: it takes no arguments, for its <svg> element declares no {SvgTemplate.ParametersAttribute}");
                return new ResolvedPicture(file, null, [], filePath);
            }
            var values = template.ValuesFor(arguments, name);
            return new ResolvedPicture(file, template, values, template.CanonicalPath(filePath, values));
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(ex.Message, ex);
        }
    }

    /// <summary>The template in a picture file, read once; none for a plain picture.</summary>
    private SvgTemplate? TemplateOf(string filePath, string file, string contentPath, string nameForErrors)
    {
        lock (_pictureLock)
        {
            if (_templates.TryGetValue(filePath, out var known)) return known;
        }
        if (!File.Exists(file)) throw new ContentException($"there is no picture \"{contentPath}\"");
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the picture \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
        var template = SvgTemplate.Parse(text, nameForErrors);
        lock (_pictureLock)
        {
            // Two threads may have read the file at once; the first to finish wins, so all share one.
            if (_templates.TryGetValue(filePath, out var known)) return known;
            _templates.Add(filePath, template);
            return template;
        }
    }

    private string FilledText(ResolvedPicture picture)
    {
        lock (_pictureLock)
        {
            if (_filled.TryGetValue(picture.CanonicalPath, out var text)) return text;
            text = picture.Template!.Fill(picture.Values);
            _filled.Add(picture.CanonicalPath, text);
            return text;
        }
    }

    /// <summary>The sound at this content path (a recipe), rendered to samples the first time it is asked for.</summary>
    public AudioClip Sound(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        if (_sounds.TryGetValue(contentPath, out var known)) return known.Value;
        var file = FullPath(contentPath);
        return ValueOf(_sounds, _sounds.GetOrAdd(contentPath, _ => new Lazy<AudioClip>(() => LoadSound(file, contentPath))), contentPath);
    }

    private static AudioClip LoadSound(string file, string contentPath)
    {
        if (!File.Exists(file)) throw new ContentException($"there is no sound \"{contentPath}\"");
        try
        {
            return SoundRecipes.Load(file, contentPath);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            throw new ContentException($"the sound \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>The animation clip at this content path (a JSON file under animations/), read once.</summary>
    public AnimationClip Clip(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        if (_clips.TryGetValue(contentPath, out var known)) return known.Value;
        var file = FullPath(contentPath);
        return ValueOf(_clips, _clips.GetOrAdd(contentPath, _ => new Lazy<AnimationClip>(() => LoadClip(file, contentPath))), contentPath);
    }

    private AnimationClip LoadClip(string file, string contentPath)
    {
        if (!File.Exists(file)) throw new ContentException($"there is no animation clip \"{contentPath}\"");
        try
        {
            return AnimationClipFiles.Load(file, contentPath, this);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            throw new ContentException($"the animation clip \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Loads the pictures, sounds and clips among these content paths side by side on worker threads, so
    /// that whoever asks for one next finds it loaded or being loaded. Anything else is passed over, and
    /// so is a path that cannot be loaded: whoever asks for it in earnest hears why.
    /// </summary>
    public void Preload(IReadOnlyCollection<string> contentPaths)
    {
        ArgumentNullException.ThrowIfNull(contentPaths);
        Parallel.ForEach(contentPaths, path =>
        {
            try
            {
                if (path.StartsWith("art/", StringComparison.Ordinal) && SvgTemplate.FileOf(path).EndsWith(".svg", StringComparison.Ordinal)) Sprite(path);
                else if (path.StartsWith("sounds/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal)) Sound(path);
                else if (path.StartsWith("animations/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal)) Clip(path);
            }
            catch (ContentException)
            {
                // Told again, with its place in the scene, when the scene asks for it.
            }
        });
    }

    /// <summary>Every file under a folder of the content, as content paths, in a stable order.</summary>
    public IReadOnlyList<string> List(string folder, string pattern)
    {
        var dir = FullPath(folder);
        if (!Directory.Exists(dir)) return [];
        return [.. Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];
    }
}

/// <summary>A mistake in the content: a path that names nothing, a file that cannot be read.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }

    public ContentException() { }
}
