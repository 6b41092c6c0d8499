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

    /// <summary>Reads a clip file; sprites it keys are looked up in <paramref name="content"/>.</summary>
    /// <exception cref="InvalidDataException">The clip has a mistake; the message starts with the content path and names the place.</exception>
    public static AnimationClip Load(string file, string contentPath, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Read(() => JsonFile.Read(file, contentPath, JsonFormat.Data), contentPath, content);
    }

    /// <summary>Reads a clip given as text; <paramref name="contentPath"/> names it in errors and its file name names the clip.</summary>
    /// <exception cref="InvalidDataException">The clip has a mistake; the message starts with the content path and names the place.</exception>
    public static AnimationClip FromJson(string json, string contentPath, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read(() => JsonFile.Parse(json, contentPath, JsonFormat.Data), contentPath, content);
    }

    private static AnimationClip Read(Func<JsonFile> open, string contentPath, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        ArgumentNullException.ThrowIfNull(content);
        using var json = open();
        return ClipReader.Read(json.Root, content);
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

    private readonly ContentLibrary _content;
    private readonly AnimationClip _clip;
    private float? _length;
    private int _keyCount;

    // Which track first keyed each channel of each object: two tracks on one channel would fight.
    private readonly Dictionary<(string Path, int Channel), int> _keyedBy = [];

    private ClipReader(string source, ContentLibrary content)
    {
        _content = content;
        _clip = new AnimationClip(Path.GetFileNameWithoutExtension(source));
    }

    public static AnimationClip Read(JsonCursor root, ContentLibrary content) => new ClipReader(root.File, content).ReadClip(root);

    private AnimationClip ReadClip(JsonCursor root)
    {
        var d = root.Fields(ClipKeys);
        if (d.TryGet("length", out var lengthValue)) _length = Time(lengthValue, AnimationClipFiles.MaxLengthSeconds);
        bool loop = d.Bool("loop", false);

        if (d.TryGet("tracks", out var tracks))
        {
            var list = List(tracks);
            for (int i = 0; i < list.Count; i++) ReadTrack(list[i], i);
        }
        if (d.TryGet("events", out var events))
        {
            var list = List(events);
            if (list.Count > AnimationClipFiles.MaxEvents) events.Fail($"{list.Count} events; a clip may have at most {AnimationClipFiles.MaxEvents}");
            foreach (var e in list) ReadEvent(e);
        }

        if (_length is { } length) _clip.Length = length;
        _clip.Loop = loop;
        // A loop of no time would wrap on every frame; the animator would treat it as a clip that ended.
        if (loop && _clip.Length <= 0f)
        {
            const string Endless = "a looping clip lasts more than 0 s (give a length, or keys after 0)";
            if (lengthValue is null) root.Fail(Endless);
            lengthValue.Fail(Endless);
        }
        return _clip;
    }

    // ---- tracks ----

    private void ReadTrack(JsonCursor track, int index)
    {
        var d = track.Fields(TrackKeys);
        string path = "";
        if (d.TryGet("path", out var pathValue))
        {
            path = pathValue.String();
            if (path.Length > 0 && System.Array.IndexOf(path.Split('/'), "") >= 0)
                pathValue.Fail($"\"{JsonCursor.Shorten(path)}\" is not a path of names joined by '/' (\"\" is the animator's own object, \"Arm/Hand\" an object below it)");
        }
        var propertyValue = d.Require("property", $"every track names the property it keys ({PropertyNames})");
        string name = propertyValue.String();
        if (!Properties.TryGetValue(name, out var property)) propertyValue.Fail($"\"{JsonCursor.Shorten(name)}\" is not a property a clip can key (the properties are {PropertyNames})");
        var keysValue = d.Require("keys", "every track has keys: [[time, value], ...]");

        var keys = List(keysValue);
        if (keys.Count == 0) keysValue.Fail("a track has at least one key");
        _keyCount += keys.Count;
        if (_keyCount > AnimationClipFiles.MaxKeys) keysValue.Fail($"the clip would have more than {AnimationClipFiles.MaxKeys} keys");

        int width = property.Kind switch
        {
            Kind.Number => 1,
            Kind.Color => 4,
            Kind.Vector => VectorWidth(keys[0]),
            _ => 0,
        };
        Claim(path, property, width, propertyValue, index);

        float previous = float.NegativeInfinity;
        foreach (var key in keys)
        {
            if (key.Kind != JsonValueKind.Array || key.Value.GetArrayLength() != 2)
                key.Fail($"expected a key [time, value], got {key.Describe()}");
            var timeValue = key.Item(0, "time");
            float time = Time(timeValue, _length ?? AnimationClipFiles.MaxLengthSeconds, inClip: _length is not null);
            if (time <= previous)
                timeValue.Fail(Inv($"{time} s is not later than the key before it ({previous} s); a track's keys go in time order, one key per time"));
            previous = time;
            var value = key.Item(1, "value");
            switch (property.Kind)
            {
                case Kind.Number:
                    _clip.KeyFloat(path, property.First, time, Channel(value, property.First));
                    break;
                case Kind.Vector:
                    ReadVector(value, width, path, property.First, time);
                    break;
                case Kind.Color:
                    _clip.KeyColor(path, time, ReadColor(value));
                    break;
                case Kind.Sprite:
                    _clip.KeySprite(path, time, ReadSprite(value));
                    break;
                case Kind.Active:
                    _clip.KeyActive(path, time, value.Bool());
                    break;
            }
        }
    }

    /// <summary>Marks the channels this track keys; a channel another track of the same object keys already is a mistake.</summary>
    private void Claim(string path, Property property, int width, JsonCursor propertyValue, int index)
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
                propertyValue.Fail($"tracks[{_keyedBy[(path, c)]}] keys {what} of \"{path}\" already; one track per value of an object");
            }
        }
    }

    /// <summary>How many channels a vector track keys, from its first key: [x, y] keys x and y only, [x, y, z] all three.</summary>
    private static int VectorWidth(JsonCursor key)
    {
        bool pair = key.Kind == JsonValueKind.Array && key.Value.GetArrayLength() == 2;
        if (pair && key.Value[1].ValueKind == JsonValueKind.Array)
        {
            int n = key.Value[1].GetArrayLength();
            if (n is 2 or 3) return n;
        }
        key.FailAt("value", $"expected a vector [x, y] or [x, y, z], got {(pair ? key.Item(1).Describe() : key.Describe())}");
        return 0;
    }

    private void ReadVector(JsonCursor value, int width, string path, AnimatedProperty first, float time)
    {
        if (value.Kind != JsonValueKind.Array || value.Value.GetArrayLength() != width)
            value.Fail($"expected a vector of {width} numbers like the track's first key, got {value.Describe()}");
        for (int i = 0; i < width; i++)
        {
            var channel = first + i;
            _clip.KeyFloat(path, channel, time, Channel(value.Item(i), channel));
        }
    }

    private static Color ReadColor(JsonCursor value)
    {
        if (value.Kind == JsonValueKind.String)
        {
            string hex = value.String();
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
            value.Fail($"\"{JsonCursor.Shorten(hex)}\" is not a colour of the form \"#rrggbb\" or \"#rrggbbaa\"");
        }
        if (value.Kind != JsonValueKind.Array || value.Value.GetArrayLength() is not (3 or 4))
            value.Fail($"expected a colour \"#rrggbb\", \"#rrggbbaa\", [r, g, b] or [r, g, b, a], got {value.Describe()}");
        float r = Channel(value.Item(0), AnimatedProperty.ColorR);
        float g = Channel(value.Item(1), AnimatedProperty.ColorG);
        float b = Channel(value.Item(2), AnimatedProperty.ColorB);
        float a = value.Length == 4 ? Channel(value.Item(3), AnimatedProperty.ColorA) : 1f;
        return new Color(r, g, b, a);
    }

    private Sprite? ReadSprite(JsonCursor value)
    {
        // null keys "no picture": a face that blinks out, a glow that goes away.
        if (value.Kind == JsonValueKind.Null) return null;
        string contentPath = value.String();
        try
        {
            return _content.Sprite(contentPath);
        }
        catch (ContentException ex)
        {
            throw value.Error(ex.Message, ex);
        }
    }

    /// <summary>One float of a key; colour channels are from 0 to 1.</summary>
    private static float Channel(JsonCursor value, AnimatedProperty property)
    {
        bool color = property >= AnimatedProperty.ColorR;
        if (color) value.Expect(JsonValueKind.Number, "a colour channel from 0 to 1");
        double x = value.Number();
        float f = (float)x;
        if (!float.IsFinite(f)) value.Fail($"{value.Value.GetRawText()} is too large a number");
        if (color && (f < 0f || f > 1f)) value.Fail(Inv($"{x} is out of range: a colour channel is from 0 to 1"));
        return f;
    }

    // ---- events ----

    private void ReadEvent(JsonCursor e)
    {
        var d = e.Fields(EventKeys);
        float time = Time(d.Require("time", "every event names its time in seconds"), _length ?? AnimationClipFiles.MaxLengthSeconds, inClip: _length is not null);
        var functionValue = d.Require("function", "every event names the function it calls");
        string function = functionValue.String();
        if (!IsMethodName(function))
            functionValue.Fail($"\"{JsonCursor.Shorten(function)}\" is not a method name (letters, digits and '_', not starting with a digit)");
        int? parameter = d.TryGet("int", out var intValue) ? (int)intValue.Integer(int.MinValue, int.MaxValue) : null;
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

    // ---- values ----

    /// <summary>A time in seconds from 0 to <paramref name="max"/>; <paramref name="inClip"/> says the bound is the clip's length.</summary>
    private static float Time(JsonCursor value, float max, bool inClip = false)
    {
        value.Expect(JsonValueKind.Number, "a number of seconds");
        // Compared as the float it will be kept as: a key at exactly the length (0.9) must not be refused
        // because the length was already rounded to a float (0.8999999762).
        if (!value.Value.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || (float)s > max)
        {
            value.Fail(inClip
                ? Inv($"{value.Value.GetRawText()} s is outside the clip, which lasts from 0 to {max} s")
                : Inv($"{value.Value.GetRawText()} s is out of range: from 0 to {max} s (an hour)"));
        }
        return (float)s;
    }

    /// <summary>The items of a list; a list longer than a clip's keys is refused before its items are looked at.</summary>
    private static List<JsonCursor> List(JsonCursor value)
    {
        int count = value.Length;
        if (count > AnimationClipFiles.MaxKeys) value.Fail($"{count} entries; a clip may have at most {AnimationClipFiles.MaxKeys} keys");
        return value.Items();
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
