using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>A float a clip can key: one channel of a transform's local values or of a sprite target's colour.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}

public readonly record struct FloatKey(float Time, float Value);

public readonly record struct StepKey<T>(float Time, T Value);

/// <summary>Keys of one float channel of one object; values between keys are linear, before the first and after the last they hold.</summary>
public sealed class FloatCurve
{
    private readonly List<FloatKey> _keys = [];

    internal FloatCurve(string path, AnimatedProperty property)
    {
        Path = path;
        Property = property;
    }

    /// <summary>The object it animates: names from the animator's object down, joined by '/'; "" is that object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<FloatKey> Keys => _keys;

    /// <summary>Adds a key in time order; a key at a time already keyed replaces it.</summary>
    public void AddKey(float time, float value) => KeyList.Insert(_keys, new FloatKey(time, value), static k => k.Time);

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Count - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        // The last key at or before the time, by halving: clips with long key lists stay cheap.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}

/// <summary>Keys that hold their value until the next key (pictures, active flags).</summary>
public sealed class StepCurve<T>
{
    private readonly List<StepKey<T>> _keys = [];

    internal StepCurve(string path) => Path = path;

    public string Path { get; }

    public IReadOnlyList<StepKey<T>> Keys => _keys;

    public void AddKey(float time, T value) => KeyList.Insert(_keys, new StepKey<T>(time, value), static k => k.Time);

    /// <summary>The value of the last key at or before the time; before the first key, the first key's value.</summary>
    public T Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Count == 0) return default!;
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return keys[Math.Max(0, lo - 1)].Value;
    }
}

/// <summary>A call by method name at a time of a clip, on the behaviours of the animator's object.</summary>
public sealed class AnimationEvent(float time, string functionName, int? intParameter = null)
{
    public float Time { get; } = Math.Max(0f, time);

    public string FunctionName { get; } = functionName;

    /// <summary>Passed to a receiver that takes one int; a receiver that takes none is called without it.</summary>
    public int? IntParameter { get; } = intParameter;

    public override string ToString() => IntParameter is { } i ? $"{FunctionName}({i}) at {Time}" : $"{FunctionName}() at {Time}";
}

/// <summary>
/// A clip: named keys of local position, rotation and scale, of pictures, colours and active flags, on
/// the animator's object and below it, plus events. Times are in seconds. Code builds clips with the
/// <c>Key...</c> methods; scene files build the same model.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<FloatCurve> _floatCurves = [];
    private readonly List<StepCurve<Sprite?>> _spriteCurves = [];
    private readonly List<StepCurve<bool>> _activeCurves = [];
    private readonly List<AnimationEvent> _events = [];
    private float _length;
    private float _contentEnd;

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The clip's name, which is also the name of the animator state that plays it.</summary>
    public string Name { get; set; }

    /// <summary>The length in seconds: the length given, stretched to reach the last key or event.</summary>
    public float Length
    {
        get => Math.Max(_length, _contentEnd);
        set => _length = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool Loop { get; set; }

    public IReadOnlyList<FloatCurve> FloatCurves => _floatCurves;

    public IReadOnlyList<StepCurve<Sprite?>> SpriteCurves => _spriteCurves;

    public IReadOnlyList<StepCurve<bool>> ActiveCurves => _activeCurves;

    /// <summary>The events in time order (events at one time in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The curve of this channel on this object, made on first use.</summary>
    public FloatCurve Curve(string path, AnimatedProperty property)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var c in _floatCurves)
        {
            if (c.Property == property && c.Path == path) return c;
        }
        var curve = new FloatCurve(path, property);
        _floatCurves.Add(curve);
        return curve;
    }

    public AnimationClip KeyFloat(string path, AnimatedProperty property, float time, float value)
    {
        Curve(path, property).AddKey(time, value);
        return Stretch(time);
    }

    public AnimationClip KeyLocalPosition(string path, float time, Vector3 position)
        => KeyVector(path, AnimatedProperty.LocalPositionX, time, position);

    /// <summary>Keys local Euler degrees; they are interpolated as numbers, so 350 to 10 turns the long way back.</summary>
    public AnimationClip KeyLocalEuler(string path, float time, Vector3 degrees)
        => KeyVector(path, AnimatedProperty.LocalEulerX, time, degrees);

    public AnimationClip KeyLocalScale(string path, float time, Vector3 scale)
        => KeyVector(path, AnimatedProperty.LocalScaleX, time, scale);

    /// <summary>Keys the colour of the first sprite target on the object.</summary>
    public AnimationClip KeyColor(string path, float time, Color color)
    {
        KeyFloat(path, AnimatedProperty.ColorR, time, color.R);
        KeyFloat(path, AnimatedProperty.ColorG, time, color.G);
        KeyFloat(path, AnimatedProperty.ColorB, time, color.B);
        return KeyFloat(path, AnimatedProperty.ColorA, time, color.A);
    }

    /// <summary>Keys the picture of the first sprite target on the object.</summary>
    public AnimationClip KeySprite(string path, float time, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(path);
        StepCurve<Sprite?>? curve = null;
        foreach (var c in _spriteCurves)
        {
            if (c.Path == path) curve = c;
        }
        if (curve is null) _spriteCurves.Add(curve = new StepCurve<Sprite?>(path));
        curve.AddKey(time, sprite);
        return Stretch(time);
    }

    /// <summary>Keys the object's own active flag.</summary>
    public AnimationClip KeyActive(string path, float time, bool active)
    {
        ArgumentNullException.ThrowIfNull(path);
        StepCurve<bool>? curve = null;
        foreach (var c in _activeCurves)
        {
            if (c.Path == path) curve = c;
        }
        if (curve is null) _activeCurves.Add(curve = new StepCurve<bool>(path));
        curve.AddKey(time, active);
        return Stretch(time);
    }

    public AnimationClip AddEvent(float time, string functionName, int? intParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent(time, functionName, intParameter);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return Stretch(e.Time);
    }

    private AnimationClip KeyVector(string path, AnimatedProperty x, float time, Vector3 v)
    {
        KeyFloat(path, x, time, v.X);
        KeyFloat(path, x + 1, time, v.Y);
        return KeyFloat(path, x + 2, time, v.Z);
    }

    private AnimationClip Stretch(float time)
    {
        if (float.IsFinite(time) && time > _contentEnd) _contentEnd = time;
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>The states an animator can play: one per clip, named like it, the first listed being the default.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, params AnimationClip[] clips)
    {
        Name = name;
        AnimationClips.AddRange(clips);
    }

    public string Name { get; set; }

    public List<AnimationClip> AnimationClips { get; } = [];

    /// <summary>The clip of the state with this name (the first clip so named), or null.</summary>
    public AnimationClip? FindClip(string stateName)
    {
        foreach (var clip in AnimationClips)
        {
            if (clip is not null && clip.Name == stateName) return clip;
        }
        return null;
    }

    /// <summary>The default state's clip: the first listed.</summary>
    public AnimationClip? DefaultClip
    {
        get
        {
            foreach (var clip in AnimationClips)
            {
                if (clip is not null) return clip;
            }
            return null;
        }
    }

    public override string ToString() => Name;
}

internal static class KeyList
{
    public static void Insert<TKey>(List<TKey> keys, TKey key, Func<TKey, float> timeOf)
    {
        float time = timeOf(key);
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(key), "a key's time must be a finite number of seconds");
        int i = keys.Count;
        while (i > 0 && timeOf(keys[i - 1]) > time) i--;
        if (i > 0 && timeOf(keys[i - 1]) == time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }
}
