namespace Wobblecove.Platform;

/// <summary>
/// What the game reads from the content folder, by content path ("art/deck.svg", "sounds/tap.json"):
/// pictures (their sizes read from the files) and sounds (recipes rendered to samples), each loaded once.
/// </summary>
public sealed class ContentLibrary
{
    public const string EnvironmentVariable = "WOBBLECOVE_CONTENT_DIR";

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    // Templates by file and filled-in texts by canonical path. The window's workers ask for texts while
    // the game thread makes sprites, so these two are shared under a lock; everything else is the game
    // thread's alone.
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
        if (_sprites.TryGetValue(contentPath, out var sprite)) return sprite;
        var picture = Picture(contentPath);
        if (!_sprites.TryGetValue(picture.CanonicalPath, out sprite))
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
            sprite = new Sprite(picture.CanonicalPath, info.Size, info.Pivot, info.Border);
            _sprites.Add(picture.CanonicalPath, sprite);
        }
        _sprites.TryAdd(contentPath, sprite);
        return sprite;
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
        if (_sounds.TryGetValue(contentPath, out var clip)) return clip;
        var file = FullPath(contentPath);
        if (!File.Exists(file)) throw new ContentException($"there is no sound \"{contentPath}\"");
        try
        {
            clip = SoundRecipes.Load(file, contentPath);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            throw new ContentException($"the sound \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
        _sounds.Add(contentPath, clip);
        return clip;
    }

    /// <summary>The animation clip at this content path (a JSON file under animations/), read once.</summary>
    public AnimationClip Clip(string contentPath)
    {
        if (_clips.TryGetValue(contentPath, out var clip)) return clip;
        var file = FullPath(contentPath);
        if (!File.Exists(file)) throw new ContentException($"there is no animation clip \"{contentPath}\"");
        try
        {
            clip = AnimationClipFiles.Load(file, contentPath, this);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            throw new ContentException($"the animation clip \"{contentPath}\" cannot be read: {ex.Message}", ex);
        }
        _clips.Add(contentPath, clip);
        return clip;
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
