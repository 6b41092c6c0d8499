using System.Security.Cryptography;
using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Game.Persistence;

/// <summary>
/// What a scene keeps beside its state file that the state file's fixed layout has no room for: the
/// screen height the scene's drawing orders were worked out on, and the looks of its things (what each
/// character wears, which garment each clothing item is and whether it lies folded).
/// </summary>
/// <param name="ScreenHeight">The screen height in pixels when the saved visit began.</param>
/// <param name="Looks">Per entry of the saver's object list, the values its kind keeps.</param>
/// <param name="Lists">
/// A fingerprint of the saver's lists the state file was written for: its entries belong to whatever
/// stood at their positions then. Null in extras written before it was kept.
/// </param>
public sealed record StateExtras(int ScreenHeight, IReadOnlyDictionary<int, IReadOnlyDictionary<string, int>> Looks, string? Lists = null);

/// <summary>
/// The file of <see cref="StateExtras"/> beside a scene's state file ("Sandbox.extras.json" beside
/// "Sandbox.dat"). Each save in it names the state file it belongs to by a fingerprint of that file's
/// bytes, and the file keeps the save before the newest as well: it is written first and the state file
/// second, so whichever of the two a crash leaves behind, the state file finds its own extras. A state
/// file with no extras (one written before there were any) loads all the same, with the looks as the
/// scene shows them.
/// </summary>
public static class StateExtrasFile
{
    public const string Extension = ".extras.json";

    /// <summary>Far beyond any scene; a larger file is refused before it is read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private const int Format = 1;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8 };

    /// <summary>The extras file that belongs to the state file at <paramref name="stateFilePath"/>.</summary>
    public static string PathFor(string stateFilePath)
    {
        var name = Path.GetFileNameWithoutExtension(stateFilePath);
        return Path.Combine(Path.GetDirectoryName(stateFilePath) ?? "", name + Extension);
    }

    /// <summary>The fingerprint of a state file's bytes that ties extras to it.</summary>
    public static string Fingerprint(ReadOnlySpan<byte> stateFileBytes) => Convert.ToHexString(SHA256.HashData(stateFileBytes));

    /// <summary>
    /// Writes <paramref name="extras"/> as the newest save, for the state file whose fingerprint is
    /// <paramref name="stateFingerprint"/>, keeping the newest save of the file as it was (when it can be read).
    /// </summary>
    public static void Write(string path, string stateFingerprint, StateExtras extras)
    {
        ArgumentNullException.ThrowIfNull(extras);
        (string Fingerprint, StateExtras Extras)? previous = null;
        try
        {
            // The newest save of another state file: the one now on disk, should this save be cut short.
            if (File.Exists(path))
            {
                foreach (var save in ReadAll(path))
                {
                    if (save.Fingerprint == stateFingerprint) continue;
                    previous = save;
                    break;
                }
            }
        }
        catch (InvalidDataException)
        {
            // A damaged file holds nothing worth keeping; it is written anew.
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("saves");
            WriteSave(w, stateFingerprint, extras);
            if (previous is { } p) WriteSave(w, p.Fingerprint, p.Extras);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        AtomicFile.CleanLeftovers(path);
        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }

    private static void WriteSave(Utf8JsonWriter w, string fingerprint, StateExtras extras)
    {
        w.WriteStartObject();
        w.WriteString("stateFile", fingerprint);
        w.WriteNumber("screenHeight", extras.ScreenHeight);
        if (extras.Lists is not null) w.WriteString("lists", extras.Lists);
        w.WriteStartArray("looks");
        foreach (var (entry, values) in extras.Looks.OrderBy(kv => kv.Key))
        {
            w.WriteStartObject();
            w.WriteNumber("entry", entry);
            foreach (var (key, value) in values) w.WriteNumber(key, value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The extras saved for the state file with this fingerprint; null when the file is missing or holds none for it.</summary>
    /// <exception cref="InvalidDataException">The file is not an extras file; the message says what is wrong.</exception>
    public static StateExtras? Read(string path, string stateFingerprint)
    {
        // A directory where the file belongs is refused like any other thing that is not one.
        if (!Path.Exists(path)) return null;
        foreach (var (fingerprint, extras) in ReadAll(path))
        {
            if (fingerprint == stateFingerprint) return extras;
        }
        return null;
    }

    private static List<(string Fingerprint, StateExtras Extras)> ReadAll(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file of bounded size: a FIFO or a device would hang or flood the read.
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileTooLongException ex)
        {
            throw Bad($"it is {ex.Length} bytes long, more than the {MaxFileBytes} it can be");
        }
        catch (NotARegularFileException ex)
        {
            throw Bad($"it is {ex.Kind}, not a regular file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Bad(ex.Message);
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, s_options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("it is not a JSON object");
            if (Int(root, "format", "the file") != Format) throw Bad($"its format is not {Format}");
            var saves = Property(root, "saves", JsonValueKind.Array, "the file");
            var result = new List<(string, StateExtras)>();
            int n = 0;
            foreach (var save in saves.EnumerateArray())
            {
                string where = $"save {n++}";
                if (save.ValueKind != JsonValueKind.Object) throw Bad($"{where} is not an object");
                var fingerprint = Property(save, "stateFile", JsonValueKind.String, where).GetString()!;
                int height = Int(save, "screenHeight", where);
                // Extras written before the lists were fingerprinted have no "lists".
                string? lists = save.TryGetProperty("lists", out _) ? Property(save, "lists", JsonValueKind.String, where).GetString() : null;
                var looks = new Dictionary<int, IReadOnlyDictionary<string, int>>();
                foreach (var look in Property(save, "looks", JsonValueKind.Array, where).EnumerateArray())
                {
                    if (look.ValueKind != JsonValueKind.Object) throw Bad($"{where} has a look that is not an object");
                    int entry = Int(look, "entry", where);
                    if (entry < 0 || entry >= SceneStateFile.MaxEntries) throw Bad($"{where} has a look for entry {entry}, which no list has");
                    var values = new Dictionary<string, int>(StringComparer.Ordinal);
                    foreach (var value in look.EnumerateObject())
                    {
                        if (value.Name == "entry") continue;
                        if (value.Value.ValueKind != JsonValueKind.Number || !value.Value.TryGetInt32(out int v))
                            throw Bad($"{where}, entry {entry}: \"{value.Name}\" is not a whole number");
                        values[value.Name] = v;
                    }
                    looks[entry] = values;
                }
                result.Add((fingerprint, new StateExtras(height, looks, lists)));
            }
            return result;
        }
        catch (JsonException ex)
        {
            throw Bad($"it is not valid JSON: {ex.Message}");
        }
    }

    private static JsonElement Property(JsonElement owner, string name, JsonValueKind kind, string where)
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind != kind)
            throw Bad($"{where} has no {kind.ToString().ToLowerInvariant()} \"{name}\"");
        return value;
    }

    private static int Int(JsonElement owner, string name, string where)
    {
        var value = Property(owner, name, JsonValueKind.Number, where);
        if (!value.TryGetInt32(out int n)) throw Bad($"{where}: \"{name}\" is not a whole number");
        return n;
    }

    private static InvalidDataException Bad(string why) => new($"The scene's extras file cannot be used: {why}.");
}
