using System.Globalization;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Animation clips kept as data under content/animations: JSON files of tracks (the keys of one value
/// of one object) and events. The format is described in content/animations/README.md.
/// </summary>
public static class AnimationClipFiles
{
    // Limits that keep a slip of the keyboard (a clip of a day, a generated file gone wrong) from taking all memory.
    public const int MaxKeys = 100_000;
    public const int MaxEvents = 10_000;
    public const float MaxLengthSeconds = 3600f;
    internal const int MaxFileChars = 8 << 20;

    /// <summary>Reads a clip file; sprites it keys are looked up in <paramref name="content"/>.</summary>
    /// <exception cref="InvalidDataException">The clip has a mistake; the message starts with the content path and names the place.</exception>
    public static AnimationClip Load(string file, string contentPath, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(contentPath);
        ArgumentNullException.ThrowIfNull(content);
        var info = new FileInfo(file);
        if (info.Exists && info.Length > MaxFileChars * 4L)
            throw new InvalidDataException($"{contentPath}: the file is {info.Length} bytes long; a clip file may have at most {MaxFileChars} characters");
        return FromJson(File.ReadAllText(file), contentPath, content);
    }

    /// <summary>Reads a clip given as text; <paramref name="contentPath"/> names it in errors and its file name names the clip.</summary>
    /// <exception cref="InvalidDataException">The clip has a mistake; the message starts with the content path and names the place.</exception>
    public static AnimationClip FromJson(string json, string contentPath, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(contentPath);
        ArgumentNullException.ThrowIfNull(content);
        return ClipReader.Read(json, contentPath, content);
    }
}

/// <summary>
/// Reads a clip file and checks every value, so that a mistake is reported with the file and the place
/// ("animations/x.json: tracks[1].keys[2]: ...") instead of as an object that twitches or never moves.
/// </summary>
internal sealed class ClipReader
{
    private static readonly string[] ClipKeys = ["length", "loop", "tracks", "events"];
    private static readonly string[] TrackKeys = ["path", "property", "keys"];
    private static readonly string[] EventKeys = ["time", "function", "int"];

    private enum Kind
    {
        Number,
        Vector,
        Color,
        Sprite,
        Active,
    }

    /// <summary>What a property name keys: its kind and, for numbers and vectors, the first float channel.</summary>
    private readonly record struct Property(Kind Kind, AnimatedProperty First);

    private static readonly Dictionary<string, Property> Properties = new(StringComparer.Ordinal)
    {
        ["localPosition"] = new(Kind.Vector, AnimatedProperty.LocalPositionX),
        ["localPosition.x"] = new(Kind.Number, AnimatedProperty.LocalPositionX),
        ["localPosition.y"] = new(Kind.Number, AnimatedProperty.LocalPositionY),
        ["localPosition.z"] = new(Kind.Number, AnimatedProperty.LocalPositionZ),
        ["localEuler"] = new(Kind.Vector, AnimatedProperty.LocalEulerX),
        ["localEuler.x"] = new(Kind.Number, AnimatedProperty.LocalEulerX),
        ["localEuler.y"] = new(Kind.Number, AnimatedProperty.LocalEulerY),
        ["localEuler.z"] = new(Kind.Number, AnimatedProperty.LocalEulerZ),
        ["localScale"] = new(Kind.Vector, AnimatedProperty.LocalScaleX),
        ["localScale.x"] = new(Kind.Number, AnimatedProperty.LocalScaleX),
        ["localScale.y"] = new(Kind.Number, AnimatedProperty.LocalScaleY),
        ["localScale.z"] = new(Kind.Number, AnimatedProperty.LocalScaleZ),
        ["color"] = new(Kind.Color, AnimatedProperty.ColorR),
        ["color.r"] = new(Kind.Number, AnimatedProperty.ColorR),
        ["color.g"] = new(Kind.Number, AnimatedProperty.ColorG),
        ["color.b"] = new(Kind.Number, AnimatedProperty.ColorB),
        ["color.a"] = new(Kind.Number, AnimatedProperty.ColorA),
        ["sprite"] = new(Kind.Sprite, default),
        ["active"] = new(Kind.Active, default),
    };

    private static readonly string PropertyNames = string.Join(", ", Properties.Keys);

    private readonly string _source;
    private readonly ContentLibrary _content;
    private readonly AnimationClip _clip;
    private float? _length;
    private int _keyCount;

    // Which track first keyed each channel of each object: two tracks on one channel would fight.
    private readonly Dictionary<(string Path, int Channel), int> _keyedBy = [];

    private ClipReader(string source, ContentLibrary content)
    {
        _source = source;
        _content = content;
        _clip = new AnimationClip(Path.GetFileNameWithoutExtension(source));
    }

    public static AnimationClip Read(string json, string source, ContentLibrary content)
    {
        var doc = ContentJson.Parse(json, source, AnimationClipFiles.MaxFileChars, "clip");
        using (doc)
        {
            return new ClipReader(source, content).ReadClip(doc.RootElement);
        }
    }

    private AnimationClip ReadClip(JsonElement root)
    {
        var d = Object(root, "", ClipKeys);
        if (d.TryGetValue("length", out var lengthValue)) _length = Time(lengthValue, "length", AnimationClipFiles.MaxLengthSeconds);
        bool loop = false;
        if (d.TryGetValue("loop", out var loopValue))
        {
            if (loopValue.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail("loop", $"expected true or false, got {Describe(loopValue)}");
            loop = loopValue.GetBoolean();
        }

        if (d.TryGetValue("tracks", out var tracks))
        {
            var list = Array(tracks, "tracks");
            for (int i = 0; i < list.Count; i++) ReadTrack(list[i], $"tracks[{i}]", i);
        }
        if (d.TryGetValue("events", out var events))
        {
            var list = Array(events, "events");
            if (list.Count > AnimationClipFiles.MaxEvents) Fail("events", $"{list.Count} events; a clip may have at most {AnimationClipFiles.MaxEvents}");
            for (int i = 0; i < list.Count; i++) ReadEvent(list[i], $"events[{i}]");
        }

        if (_length is { } length) _clip.Length = length;
        _clip.Loop = loop;
        // A loop of no time would wrap on every frame; the animator would treat it as a clip that ended.
        if (loop && _clip.Length <= 0f) Fail(_length is null ? "" : "length", "a looping clip lasts more than 0 s (give a length, or keys after 0)");
        return _clip;
    }

    // ---- tracks ----

    private void ReadTrack(JsonElement e, string at, int index)
    {
        var d = Object(e, at, TrackKeys);
        string path = "";
        if (d.TryGetValue("path", out var pathValue))
        {
            path = String(pathValue, Join(at, "path"));
            if (path.Length > 0 && System.Array.IndexOf(path.Split('/'), "") >= 0)
                Fail(Join(at, "path"), $"\"{Shorten(path)}\" is not a path of names joined by '/' (\"\" is the animator's own object, \"Arm/Hand\" an object below it)");
        }
        if (!d.TryGetValue("property", out var propertyValue)) Fail(Join(at, "property"), $"every track names the property it keys ({PropertyNames})");
        string name = String(propertyValue, Join(at, "property"));
        if (!Properties.TryGetValue(name, out var property)) Fail(Join(at, "property"), $"\"{Shorten(name)}\" is not a property a clip can key (the properties are {PropertyNames})");
        if (!d.TryGetValue("keys", out var keysValue)) Fail(Join(at, "keys"), "every track has keys: [[time, value], ...]");

        string keysAt = Join(at, "keys");
        var keys = Array(keysValue, keysAt);
        if (keys.Count == 0) Fail(keysAt, "a track has at least one key");
        _keyCount += keys.Count;
        if (_keyCount > AnimationClipFiles.MaxKeys) Fail(keysAt, $"the clip would have more than {AnimationClipFiles.MaxKeys} keys");

        int width = property.Kind switch
        {
            Kind.Number => 1,
            Kind.Color => 4,
            Kind.Vector => VectorWidth(keys[0], $"{keysAt}[0]"),
            _ => 0,
        };
        Claim(path, property, width, at, index);

        float previous = float.NegativeInfinity;
        for (int k = 0; k < keys.Count; k++)
        {
            string keyAt = $"{keysAt}[{k}]";
            var key = keys[k];
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                Fail(keyAt, $"expected a key [time, value], got {Describe(key)}");
            float time = Time(key[0], keyAt + ".time", _length ?? AnimationClipFiles.MaxLengthSeconds, inClip: _length is not null);
            if (time <= previous)
                Fail(keyAt + ".time", Inv($"{time} s is not later than the key before it ({previous} s); a track's keys go in time order, one key per time"));
            previous = time;
            var value = key[1];
            string valueAt = keyAt + ".value";
            switch (property.Kind)
            {
                case Kind.Number:
                    _clip.KeyFloat(path, property.First, time, Channel(value, valueAt, property.First));
                    break;
                case Kind.Vector:
                    ReadVector(value, valueAt, width, path, property.First, time);
                    break;
                case Kind.Color:
                    _clip.KeyColor(path, time, ReadColor(value, valueAt));
                    break;
                case Kind.Sprite:
                    _clip.KeySprite(path, time, ReadSprite(value, valueAt));
                    break;
                case Kind.Active:
                    if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(valueAt, $"expected true or false, got {Describe(value)}");
                    _clip.KeyActive(path, time, value.GetBoolean());
                    break;
            }
        }
    }

    /// <summary>Marks the channels this track keys; a channel another track of the same object keys already is a mistake.</summary>
    private void Claim(string path, Property property, int width, string at, int index)
    {
        // Sprite and active flags are not float channels: they take slots of their own past the last one.
        int first = property.Kind switch
        {
            Kind.Sprite => AnimatedTarget.ChannelCount,
            Kind.Active => AnimatedTarget.ChannelCount + 1,
            _ => (int)property.First,
        };
        for (int c = first; c < first + Math.Max(1, width); c++)
        {
            if (!_keyedBy.TryAdd((path, c), index))
            {
                string what = c < AnimatedTarget.ChannelCount ? ((AnimatedProperty)c).ToString()
                    : c == AnimatedTarget.ChannelCount ? "the picture" : "the active flag";
                Fail(Join(at, "property"), $"tracks[{_keyedBy[(path, c)]}] keys {what} of \"{path}\" already; one track per value of an object");
            }
        }
    }

    /// <summary>How many channels a vector track keys, from its first key: [x, y] keys x and y only, [x, y, z] all three.</summary>
    private int VectorWidth(JsonElement key, string at)
    {
        if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2 && key[1].ValueKind == JsonValueKind.Array)
        {
            int n = key[1].GetArrayLength();
            if (n is 2 or 3) return n;
        }
        Fail(at + ".value", $"expected a vector [x, y] or [x, y, z], got {(key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2 ? Describe(key[1]) : Describe(key))}");
        return 0;
    }

    private void ReadVector(JsonElement value, string at, int width, string path, AnimatedProperty first, float time)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != width)
            Fail(at, $"expected a vector of {width} numbers like the track's first key, got {Describe(value)}");
        for (int i = 0; i < width; i++)
        {
            var channel = first + i;
            _clip.KeyFloat(path, channel, time, Channel(value[i], $"{at}[{i}]", channel));
        }
    }

    private Color ReadColor(JsonElement value, string at)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string hex = value.GetString()!;
            // Color.FromHex would take "ffffff" and "##ffffff" too; the files say "#rrggbb" and "#rrggbbaa".
            if (hex.Length is 7 or 9 && hex[0] == '#')
            {
                try
                {
                    return Color.FromHex(hex);
                }
                catch (FormatException)
                {
                }
            }
            Fail(at, $"\"{Shorten(hex)}\" is not a colour of the form \"#rrggbb\" or \"#rrggbbaa\"");
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
            Fail(at, $"expected a colour \"#rrggbb\", \"#rrggbbaa\", [r, g, b] or [r, g, b, a], got {Describe(value)}");
        float r = Channel(value[0], at + "[0]", AnimatedProperty.ColorR);
        float g = Channel(value[1], at + "[1]", AnimatedProperty.ColorG);
        float b = Channel(value[2], at + "[2]", AnimatedProperty.ColorB);
        float a = value.GetArrayLength() == 4 ? Channel(value[3], at + "[3]", AnimatedProperty.ColorA) : 1f;
        return new Color(r, g, b, a);
    }

    private Sprite? ReadSprite(JsonElement value, string at)
    {
        // null keys "no picture": a face that blinks out, a glow that goes away.
        if (value.ValueKind == JsonValueKind.Null) return null;
        string contentPath = String(value, at);
        try
        {
            return _content.Sprite(contentPath);
        }
        catch (ContentException ex)
        {
            throw Error(at, ex.Message, ex);
        }
    }

    /// <summary>One float of a key; colour channels are from 0 to 1.</summary>
    private float Channel(JsonElement value, string at, AnimatedProperty property)
    {
        bool color = property >= AnimatedProperty.ColorR;
        if (value.ValueKind != JsonValueKind.Number) Fail(at, $"expected {(color ? "a colour channel from 0 to 1" : "a number")}, got {Describe(value)}");
        if (!value.TryGetDouble(out double x) || !float.IsFinite((float)x)) Fail(at, $"{value.GetRawText()} is too large a number");
        float f = (float)x;
        if (color && (f < 0f || f > 1f)) Fail(at, Inv($"{x} is out of range: a colour channel is from 0 to 1"));
        return f;
    }

    // ---- events ----

    private void ReadEvent(JsonElement e, string at)
    {
        var d = Object(e, at, EventKeys);
        if (!d.TryGetValue("time", out var timeValue)) Fail(Join(at, "time"), "every event names its time in seconds");
        float time = Time(timeValue, Join(at, "time"), _length ?? AnimationClipFiles.MaxLengthSeconds, inClip: _length is not null);
        if (!d.TryGetValue("function", out var functionValue)) Fail(Join(at, "function"), "every event names the function it calls");
        string function = String(functionValue, Join(at, "function"));
        if (!IsMethodName(function))
            Fail(Join(at, "function"), $"\"{Shorten(function)}\" is not a method name (letters, digits and '_', not starting with a digit)");
        int? parameter = null;
        if (d.TryGetValue("int", out var intValue))
        {
            int i = 0;
            if (intValue.ValueKind != JsonValueKind.Number || !intValue.TryGetInt32(out i))
                Fail(Join(at, "int"), $"expected a whole number from {int.MinValue} to {int.MaxValue}, got {Describe(intValue)}");
            parameter = i;
        }
        _clip.AddEvent(time, function, parameter);
    }

    // A receiver is found by its method name: a name with a space or a bracket can never match one.
    private static bool IsMethodName(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0])) return false;
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    // ---- JSON helpers ----

    /// <summary>A time in seconds from 0 to <paramref name="max"/>; <paramref name="inClip"/> says the bound is the clip's length.</summary>
    private float Time(JsonElement value, string at, float max, bool inClip = false)
    {
        if (value.ValueKind != JsonValueKind.Number) Fail(at, $"expected a number of seconds, got {Describe(value)}");
        // Compared as the float it will be kept as: a key at exactly the length (0.9) must not be refused
        // because the length was already rounded to a float (0.8999999762).
        if (!value.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || (float)s > max)
        {
            Fail(at, inClip
                ? Inv($"{value.GetRawText()} s is outside the clip, which lasts from 0 to {max} s")
                : Inv($"{value.GetRawText()} s is out of range: from 0 to {max} s (an hour)"));
        }
        return (float)s;
    }

    private Dictionary<string, JsonElement> Object(JsonElement e, string at, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) Fail(at, $"expected an object {{ ... }}, got {Describe(e)}");
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (System.Array.IndexOf(keys, p.Name) < 0) Fail(Join(at, p.Name), $"unknown key (the keys here are {string.Join(", ", keys)})");
            if (!d.TryAdd(p.Name, p.Value)) Fail(Join(at, p.Name), "the key is given twice");
        }
        return d;
    }

    private List<JsonElement> Array(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) Fail(at, $"expected a list [ ... ], got {Describe(e)}");
        int count = e.GetArrayLength();
        if (count > AnimationClipFiles.MaxKeys) Fail(at, $"{count} entries; a clip may have at most {AnimationClipFiles.MaxKeys} keys");
        var list = new List<JsonElement>(count);
        foreach (var item in e.EnumerateArray()) list.Add(item);
        return list;
    }

    private string String(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.String) Fail(at, $"expected a string, got {Describe(v)}");
        return v.GetString()!;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {e.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string Join(string at, string key) => at.Length == 0 ? key : $"{at}.{key}";

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private InvalidDataException Error(string at, string message, Exception? inner = null)
        => new(at.Length == 0 ? $"{_source}: {message}" : $"{_source}: {at}: {message}", inner);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fail(string at, string message) => throw Error(at, message);
}
