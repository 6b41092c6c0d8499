using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// One value of a content file read by <see cref="JsonFile"/>, and where it stands: the file, the path
/// from the top and the key. Every reader of content JSON walks the file with cursors and raises its
/// mistakes through them, so that each error is one line of the same form:
/// <code>file: path: reason</code>
/// The path ends in the key the reason is about. Members are joined with '.', the items of a list are
/// written [i], and an object a reader names (a scene object, by its "name") is written by its name after
/// a '/', in place of its list's key and index: <c>tracks[0].keys[2].time</c> in a clip,
/// <c>Cabin/Locker.components[1].Sprite</c> in a scene. The top of the file is <c>$</c>.
/// Every error is an <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class JsonCursor
{
    /// <summary>The path of the top of a file.</summary>
    public const string TopPath = "$";

    private readonly JsonCursor? _parent;
    private readonly string? _key;
    private readonly int _index = -1;
    private readonly string? _name;
    private string? _path;

    /// <summary>The top of a file; a <paramref name="name"/> writes it by that name in paths.</summary>
    public JsonCursor(string file, JsonElement value, string? name = null)
    {
        File = file;
        Value = value;
        _name = name;
    }

    private JsonCursor(JsonCursor parent, string? key, int index, string? name, JsonElement value)
    {
        _parent = parent;
        _key = key;
        _index = index;
        _name = name;
        File = parent.File;
        Value = value;
    }

    /// <summary>The content path of the file, as errors name it.</summary>
    public string File { get; }

    public JsonElement Value { get; }

    public JsonValueKind Kind => Value.ValueKind;

    /// <summary>The last step of the path: the key of a member, "[i]" for an item, the name of a named object, "$" at the top.</summary>
    public string Key => _name ?? _key ?? (_index >= 0 ? $"[{_index}]" : TopPath);

    /// <summary>Where this value stands in its file: <c>tracks[0].keys[2].time</c>, <c>Cabin/Locker.components[1]</c>, <c>$</c>.</summary>
    public string Path => _path ??= Render();

    /// <summary>The same value, written in paths by <paramref name="name"/> (a scene object by its "name").</summary>
    public JsonCursor Named(string name) => _parent is null ? new JsonCursor(File, Value, name) : new JsonCursor(_parent, _key, _index, name, Value);

    // ---- paths ----

    /// <summary>The path of the member <paramref name="key"/> of the object at <paramref name="path"/> ("" being the top).</summary>
    public static string MemberPath(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    /// <summary>The path of item <paramref name="index"/> of the list at <paramref name="path"/> ("" being the top).</summary>
    public static string ItemPath(string path, int index) => string.Create(CultureInfo.InvariantCulture, $"{path}[{index}]");

    /// <summary>The path below which this cursor's members and items are written: "" at an unnamed top.</summary>
    private string Below => _parent is null && _name is null ? "" : Path;

    private string Render()
    {
        if (_parent is null) return _name ?? TopPath;
        if (_name is not null)
        {
            // Named in place of its list's key and index, after the object holding that list.
            var holder = _index >= 0 ? _parent._parent : _parent;
            return holder is null || holder.Below.Length == 0 ? _name : $"{holder.Path}/{_name}";
        }
        return _key is not null ? MemberPath(_parent.Below, _key) : ItemPath(_parent.Below, _index);
    }

    // ---- errors ----

    /// <summary>"file: path: reason", about this value.</summary>
    public InvalidDataException Error(string reason, Exception? inner = null) => new($"{File}: {Path}: {reason}", inner);

    /// <summary>"file: path.key: reason", about the member <paramref name="key"/> of this object, which may be missing.</summary>
    public InvalidDataException ErrorAt(string key, string reason) => new($"{File}: {MemberPath(Below, key)}: {reason}");

    [DoesNotReturn]
    public void Fail(string reason) => throw Error(reason);

    [DoesNotReturn]
    public void FailAt(string key, string reason) => throw ErrorAt(key, reason);

    /// <summary>How the value is named in an error: "an object", "a list of 3", "the string \"x\"", "the number 2", "true", "null".</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {Value.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Shorten(Value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => Value.GetRawText(),
        _ => "null",
    };

    /// <summary>A text quoted in an error, cut to 40 characters.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>Refuses anything but <paramref name="kind"/>: "expected <paramref name="expected"/>, got ...".</summary>
    public void Expect(JsonValueKind kind, string expected)
    {
        if (Kind != kind) Fail($"expected {expected}, got {Describe()}");
    }

    // ---- objects ----

    /// <summary>
    /// The members of this object, each key among <paramref name="keys"/>. A key given twice is a mistake,
    /// unless <paramref name="repeatsAllowed"/>: then the last one counts.
    /// </summary>
    public JsonFields Fields(IReadOnlyList<string> keys, bool repeatsAllowed = false)
    {
        Expect(JsonValueKind.Object, "an object { ... }");
        var fields = new Dictionary<string, JsonCursor>(StringComparer.Ordinal);
        foreach (var member in Members())
        {
            if (!keys.Contains(member.Key, StringComparer.Ordinal)) member.Fail($"unknown key (the keys here are {string.Join(", ", keys)})");
            if (!fields.TryAdd(member.Key, member))
            {
                if (!repeatsAllowed) member.Fail("the key is given twice");
                fields[member.Key] = member;
            }
        }
        return new JsonFields(this, fields);
    }

    /// <summary>Every member of this object, in file order (a key given twice comes twice).</summary>
    public IEnumerable<JsonCursor> Members()
    {
        Expect(JsonValueKind.Object, "an object { ... }");
        foreach (var p in Value.EnumerateObject()) yield return new JsonCursor(this, p.Name, -1, null, p.Value);
    }

    /// <summary>The member <paramref name="key"/> of this object, if it has one (of a key given twice, the last).</summary>
    public bool TryMember(string key, [NotNullWhen(true)] out JsonCursor? member)
    {
        Expect(JsonValueKind.Object, "an object { ... }");
        member = Value.TryGetProperty(key, out var value) ? new JsonCursor(this, key, -1, null, value) : null;
        return member is not null;
    }

    // ---- lists ----

    /// <summary>How many items this list has.</summary>
    public int Length
    {
        get
        {
            Expect(JsonValueKind.Array, "a list [ ... ]");
            return Value.GetArrayLength();
        }
    }

    /// <summary>Item <paramref name="index"/> of this list, written in paths as the member <paramref name="shownAs"/> when given (the "time" of a key [time, value]).</summary>
    public JsonCursor Item(int index, string? shownAs = null)
    {
        if (index >= Length) Fail($"expected a list of at least {index + 1}, got {Describe()}");
        return new JsonCursor(this, shownAs, shownAs is null ? index : -1, null, Value[index]);
    }

    /// <summary>The items of this list, in order.</summary>
    public List<JsonCursor> Items()
    {
        var items = new List<JsonCursor>(Length);
        int i = 0;
        foreach (var item in Value.EnumerateArray()) items.Add(new JsonCursor(this, null, i++, null, item));
        return items;
    }

    // ---- values ----

    public string String()
    {
        Expect(JsonValueKind.String, "a string");
        return Value.GetString()!;
    }

    /// <summary>A string that is not empty, named <paramref name="expected"/> in the error.</summary>
    public string NonEmptyString(string expected = "a non-empty string")
    {
        if (Kind != JsonValueKind.String || Value.GetString()!.Length == 0) Fail($"expected {expected}, got {Describe()}");
        return Value.GetString()!;
    }

    public bool Bool()
    {
        if (Kind is not (JsonValueKind.True or JsonValueKind.False)) Fail($"expected true or false, got {Describe()}");
        return Value.GetBoolean();
    }

    /// <summary>A number a double holds (1e400 is too large).</summary>
    public double Number()
    {
        Expect(JsonValueKind.Number, "a number");
        if (!Value.TryGetDouble(out double x) || !double.IsFinite(x)) Fail($"{Value.GetRawText()} is too large a number");
        return x;
    }

    /// <summary>A number from <paramref name="min"/> (above it when <paramref name="minOpen"/>) to <paramref name="max"/>.</summary>
    public double Number(double min, double max, bool minOpen = false)
    {
        Expect(JsonValueKind.Number, "a number");
        bool held = Value.TryGetDouble(out double x) && double.IsFinite(x);
        if (!held || x < min || x > max || (minOpen && x == min))
        {
            string value = held ? x.ToString(CultureInfo.InvariantCulture) : Value.GetRawText();
            Fail(string.Create(CultureInfo.InvariantCulture, $"{value} is out of range: {(minOpen ? "above" : "from")} {min} to {max}"));
        }
        return x;
    }

    /// <summary>A number as the nearest float (one too large for a float is infinite, as scene data has always read it).</summary>
    public float Single()
    {
        Expect(JsonValueKind.Number, "a number");
        return Value.GetSingle();
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public long Integer(long min, long max)
    {
        long x = 0;
        if (Kind != JsonValueKind.Number || !Value.TryGetInt64(out x)) Fail($"expected a whole number, got {Describe()}");
        if (x < min || x > max) Fail(string.Create(CultureInfo.InvariantCulture, $"{x} is out of range: from {min} to {max}"));
        return x;
    }
}

/// <summary>The members of one object, by key, as <see cref="JsonCursor.Fields"/> checked them.</summary>
internal sealed class JsonFields(JsonCursor owner, Dictionary<string, JsonCursor> fields)
{
    /// <summary>The object itself.</summary>
    public JsonCursor Owner => owner;

    public bool Has(string key) => fields.ContainsKey(key);

    /// <summary>The member <paramref name="key"/>, which the reader knows is there.</summary>
    public JsonCursor this[string key] => fields[key];

    public bool TryGet(string key, [NotNullWhen(true)] out JsonCursor? value) => fields.TryGetValue(key, out value);

    /// <summary>The member <paramref name="key"/>; when it is missing, an error at that key saying <paramref name="reason"/>.</summary>
    public JsonCursor Require(string key, string reason) => fields.TryGetValue(key, out var value) ? value : throw owner.ErrorAt(key, reason);

    public bool Bool(string key, bool fallback) => fields.TryGetValue(key, out var value) ? value.Bool() : fallback;

    public double Number(string key, double fallback, double min, double max, bool minOpen = false)
        => fields.TryGetValue(key, out var value) ? value.Number(min, max, minOpen) : fallback;

    public long Integer(string key, long fallback, long min, long max) => fields.TryGetValue(key, out var value) ? value.Integer(min, max) : fallback;
}
