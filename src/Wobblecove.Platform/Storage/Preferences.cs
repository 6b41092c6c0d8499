using System.Text;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Int values by string key, kept in one file that is written whole and atomically on every change.
/// A file that cannot be read (corrupt, truncated, of another shape) reads as empty, with one error line,
/// and is replaced whole at the next write.
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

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
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            var read = JsonSerializer.Deserialize(bytes, PreferencesJson.Default.DictionaryStringInt32)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            Log.Error($"the preferences file \"{FilePath}\" could not be read and counts as empty: {ex.Message}");
        }
    }

    private void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, PreferencesJson.Default.DictionaryStringInt32);
        try
        {
            AtomicFile.Write(FilePath, s => s.Write(bytes), WriteWrapper);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the old file stays whole on disk.
            Log.Error($"the preferences file \"{FilePath}\" could not be written: {ex.Message}");
        }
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
