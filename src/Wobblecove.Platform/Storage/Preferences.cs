using System.Text;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Int values by string key, kept in one file that is written whole and atomically on every change.
/// A file with a byte-order mark reads as one without. A value that is not a whole number is left out with
/// one error line, and the other keys are kept, also at the next write. A file that cannot be read at all
/// (corrupt, truncated, of another shape, too long, not a regular file) reads as empty, with one error line.
/// Whatever was not taken in whole is never written over: at the first write the old file is moved aside,
/// beside it under a name of its own ("preferences.json.unreadable"), so its bytes stay for a person to
/// look at while the game goes on keeping the child's progress in a fresh file.
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    /// <summary>Far beyond the few keys the game keeps; a longer file is refused before it is read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The suffix of the name a file that was not taken in whole is moved aside to.</summary>
    public const string SetAsideSuffix = ".unreadable";

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 4 };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    /// <summary>The file on disk holds what the store did not take in, and is moved aside before the first write.</summary>
    private bool _setAsideBeforeWrite;

    public PreferencesStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Lets a test break writes part-way, as a crash would.</summary>
    internal Func<Stream, Stream>? WriteWrapper { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        AtomicFile.CleanLeftovers(FilePath);
        // A directory or a link to nothing still stands where the file belongs.
        if (!Path.Exists(FilePath) && !IsLink(FilePath)) return;
        try
        {
            var bytes = RegularFile.ReadAllBytes(FilePath, MaxFileBytes);
            var bad = Parse(bytes);
            if (bad.Count > 0)
            {
                _setAsideBeforeWrite = true;
                Log.Error($"the preferences file \"{FilePath}\" holds values that are not whole numbers, which count as unset: {string.Join(", ", bad)}");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            _setAsideBeforeWrite = true;
            Log.Error($"the preferences file \"{FilePath}\" could not be read and counts as empty: {ex.Message}");
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Takes in every key of <paramref name="bytes"/> whose value is a whole number; returns the keys of the others.</summary>
    private List<string> Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        using var doc = JsonDocument.Parse(bytes.ToArray(), s_options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the file holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        var bad = new List<string>();
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v))
            {
                read[property.Name] = v;
                bad.Remove(property.Name);
            }
            else
            {
                read.Remove(property.Name);
                if (!bad.Contains(property.Name)) bad.Add(property.Name);
            }
        }
        foreach (var (k, v) in read) _values[k] = v;
        return bad;
    }

    private void Save()
    {
        // A folder the game found it cannot write was said once as the game started: the value stays in
        // memory for this run, and the file that is there is left as it is.
        if (!DataFolder.CanSaveIn(Path.GetDirectoryName(FilePath))) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, PreferencesJson.Default.DictionaryStringInt32);
        if (bytes.Length > MaxFileBytes)
        {
            // The game would refuse such a file at the next start; the one on disk is better kept.
            Log.Error($"the preferences file \"{FilePath}\" is not written: it would be {bytes.Length} bytes long, more than the {MaxFileBytes} it can be");
            return;
        }
        try
        {
            if (_setAsideBeforeWrite)
            {
                SetAside();
                _setAsideBeforeWrite = false;
            }
            AtomicFile.Write(FilePath, s => s.Write(bytes), WriteWrapper);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the old file stays on disk.
            Log.Error($"the preferences file \"{FilePath}\" could not be written: {ex.Message}");
        }
    }

    /// <summary>Moves the file that was not taken in whole to a free name beside it; it is never written over.</summary>
    private void SetAside()
    {
        if (!Path.Exists(FilePath) && !IsLink(FilePath)) return;
        for (int n = 1; n <= 100; n++)
        {
            var aside = FilePath + SetAsideSuffix + (n == 1 ? "" : $".{n}");
            if (Path.Exists(aside) || IsLink(aside)) continue;
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: false);
            Log.Info($"the preferences file that could not be read whole is kept as \"{aside}\"");
            return;
        }
        throw new IOException($"there is no free name beside \"{FilePath}\" to keep the file that could not be read whole");
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>
/// The preferences of the running game, for behaviours: the store in its engine's data folder unless the
/// host set one. With no engine running, the store of the host's data folder stands in.
/// </summary>
public static class Preferences
{
    private static readonly AsyncLocal<PreferencesStore?> s_noEngine = new();

    public static PreferencesStore Store
    {
        get
        {
            if (Engine.Current is { } engine) return engine.PreferenceStore;
            var folder = DataFolder.Ambient;
            if (s_noEngine.Value is not { } store || !IsIn(store, folder)) s_noEngine.Value = store = OpenIn(folder);
            return store;
        }
        set
        {
            if (Engine.Current is { } engine) engine.PreferenceStore = value;
            else s_noEngine.Value = value;
        }
    }

    /// <summary>Forgets the store, so that the next use opens the file in the data folder again.</summary>
    public static void Reset()
    {
        Engine.Current?.ForgetPreferences();
        s_noEngine.Value = null;
    }

    internal static PreferencesStore OpenIn(string folder) => new(DataFolder.FileIn(folder, PreferencesStore.DefaultFileName));

    private static bool IsIn(PreferencesStore store, string folder) =>
        string.Equals(store.FilePath, DataFolder.FileIn(folder, PreferencesStore.DefaultFileName), StringComparison.Ordinal);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
