using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>
/// The scene graph as JSON, for scripted runs to assert on and for people to diff: the active scene and
/// the clock, then every object of the loaded scenes (the active scene, then the objects kept across
/// loads) in hierarchy order with its place, its renderers and its components' public fields.
/// <para>
/// Paths join names with '/'. Among siblings (the top-level objects of all loaded scenes count as siblings)
/// the first of a name keeps it and later ones get "[1]", "[2]"..., so that every path is unique and the
/// first matches what a lookup by name finds. References to scene objects and components are written as
/// the path of their object, a destroyed one as "destroyed". Numbers are rounded to 4 decimals and -0 is
/// written as 0, so that dumps diff cleanly; NaN and infinities are written as the strings "NaN",
/// "Infinity" and "-Infinity". Field order is declaration order, base class first.
/// </para>
/// </summary>
public static class SceneDump
{
    public const string Destroyed = "destroyed";

    private const int MaxListDepth = 4;

    private static readonly JsonWriterOptions s_fileOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Names and texts stay readable in the file; it is never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Writes the dump as one JSON object; the writer's options decide the layout.</summary>
    public static void Write(Engine engine, Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(writer);
        var dump = new Dumper(engine, writer);
        dump.Run();
        writer.Flush();
    }

    /// <summary>Writes the dump as indented UTF-8 JSON.</summary>
    public static void Write(Engine engine, Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, s_fileOptions);
        Write(engine, writer);
    }

    public static void Write(Engine engine, TextWriter text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Write(ToJsonString(engine));
    }

    public static string ToJsonString(Engine engine)
    {
        using var buffer = new MemoryStream();
        Write(engine, buffer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static JsonDocument ToJson(Engine engine) => JsonDocument.Parse(ToJsonString(engine));

    /// <summary>Writes the dump to a file whole or not at all; a missing folder is made.</summary>
    public static void WriteFile(Engine engine, string path)
    {
        var bytes = Encoding.UTF8.GetBytes(ToJsonString(engine) + "\n");
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private sealed class Dumper(Engine engine, Utf8JsonWriter w)
    {
        private readonly Dictionary<GameObject, string> _paths = new(ReferenceEqualityComparer.Instance);
        private readonly List<GameObject> _order = [];
        private readonly List<Component> _components = [];

        public void Run()
        {
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var scene in engine.Scenes.LoadedScenes)
            {
                foreach (var root in scene.RootObjects) Collect(root, null, used);
            }

            var active = engine.Scenes.ActiveScene;
            w.WriteStartObject();
            w.WriteString("scene", active.Name);
            w.WriteNumber("buildIndex", active.BuildIndex);
            w.WriteNumber("frame", engine.Clock.FrameCount);
            w.WritePropertyName("time");
            WriteNumber(engine.Clock.Elapsed);
            w.WritePropertyName("unscaledTime");
            WriteNumber(engine.Clock.UnscaledElapsed);
            w.WritePropertyName("timeScale");
            WriteNumber(engine.Clock.TimeScale);
            w.WriteStartObject("screen");
            w.WriteNumber("width", engine.ScreenWidth);
            w.WriteNumber("height", engine.ScreenHeight);
            w.WriteEndObject();
            w.WriteStartArray("objects");
            foreach (var obj in _order) WriteObject(obj);
            w.WriteEndArray();
            w.WriteEndObject();
        }

        private void Collect(GameObject obj, string? parentPath, HashSet<string> siblings)
        {
            if (obj.IsDestroyed) return;
            var name = obj.Name;
            if (!siblings.Add(name))
            {
                // A name that already carries a suffix ("A[1]") can clash with a made one: count on until free.
                int n = 1;
                while (!siblings.Add($"{obj.Name}[{n}]")) n++;
                name = $"{obj.Name}[{n}]";
            }
            var path = parentPath is null ? name : parentPath + "/" + name;
            _paths[obj] = path;
            _order.Add(obj);
            var t = obj.Transform;
            if (t.ChildCount == 0) return;
            var children = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, path, children);
        }

        private void WriteObject(GameObject obj)
        {
            var t = obj.Transform;
            w.WriteStartObject();
            w.WriteString("path", _paths[obj]);
            w.WriteString("name", obj.Name);
            w.WriteString("scene", obj.Scene?.Name);
            w.WriteString("tag", obj.Tag);
            var layer = LayerMask.LayerToName(obj.Layer);
            w.WriteString("layer", layer.Length > 0 ? layer : obj.Layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteBoolean("activeSelf", obj.ActiveSelf);
            w.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
            w.WritePropertyName("parent");
            if (t.Parent is { } parent) WriteReference(parent.GameObject);
            else w.WriteNullValue();
            w.WritePropertyName("localPosition");
            WriteVector(t.LocalPosition);
            w.WritePropertyName("position");
            WriteVector(t.Position);
            w.WritePropertyName("localEulerAngles");
            WriteVector(t.LocalEulerAngles);
            w.WritePropertyName("localScale");
            WriteVector(t.LocalScale);

            _components.Clear();
            _components.AddRange(obj.GetComponents<Component>());
            w.WriteStartArray("renderers");
            foreach (var c in _components)
            {
                if (c is Renderer r) WriteRenderer(r);
            }
            w.WriteEndArray();
            w.WriteStartArray("components");
            foreach (var c in _components)
            {
                if (c is not Renderer and not Transform) WriteComponent(c);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }

        private void WriteRenderer(Renderer r)
        {
            w.WriteStartObject();
            w.WriteString("type", r.GetType().Name);
            w.WriteBoolean("enabled", r.Enabled);
            w.WriteBoolean("visible", Safe(() => r.IsVisible));
            w.WriteString("sortingLayer", r.SortingLayerName);
            w.WriteNumber("sortingOrder", r.SortingOrder);
            var target = r as ISpriteTarget;
            w.WritePropertyName("sprite");
            WriteValue(Safe(() => target?.Sprite), 0);
            w.WritePropertyName("color");
            WriteColor(Safe(() => target?.Color ?? r.SharedMaterial?.Color ?? Color.White));
            WriteFields(r, typeof(Renderer));
            w.WriteEndObject();
        }

        private void WriteComponent(Component c)
        {
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            if (c is Behaviour b) w.WriteBoolean("enabled", b.Enabled);
            if (c is ISpriteTarget target)
            {
                w.WritePropertyName("sprite");
                WriteValue(Safe(() => target.Sprite), 0);
                w.WritePropertyName("color");
                WriteColor(Safe(() => target.Color));
            }
            // What a play-through most often asks of a sound or a motion: what is on and whether it runs.
            switch (c)
            {
                case AudioSource source:
                    w.WriteString("clip", Safe(() => source.Clip?.Name));
                    w.WriteBoolean("playing", Safe(() => source.IsPlaying));
                    w.WritePropertyName("volume");
                    WriteValue(Safe(() => source.Volume), 0);
                    break;
                case Animator animator:
                    w.WriteString("state", Safe(() => animator.CurrentStateName));
                    break;
            }
            WriteFields(c, null);
            w.WriteEndObject();
        }

        /// <summary>The public fields of simple kinds, leaving out those of <paramref name="skipDeclaredOn"/> (written already).</summary>
        private void WriteFields(Component c, Type? skipDeclaredOn)
        {
            w.WriteStartObject("fields");
            foreach (var field in FieldsOf(c.GetType()))
            {
                if (field.DeclaringType == skipDeclaredOn) continue;
                object? value;
                try
                {
                    value = field.GetValue(c);
                }
                catch (Exception ex) when (ex is FieldAccessException or TargetException or NotSupportedException)
                {
                    w.WriteString(field.Name, "unreadable");
                    continue;
                }
                w.WritePropertyName(field.Name);
                WriteValue(value, 0);
            }
            w.WriteEndObject();
        }

        private void WriteValue(object? value, int depth)
        {
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case bool b: w.WriteBooleanValue(b); break;
                case string s: w.WriteStringValue(s); break;
                case char ch: w.WriteStringValue(ch.ToString()); break;
                case Enum e: w.WriteStringValue(e.ToString()); break;
                case float f: WriteNumber(f); break;
                case double d: WriteNumber(d); break;
                case decimal m: w.WriteNumberValue(Math.Round(m, 4, MidpointRounding.AwayFromZero)); break;
                case sbyte or short or int or long: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case byte or ushort or uint or ulong: w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case Vector2 v2: WriteVector(v2); break;
                case Vector3 v3: WriteVector(v3); break;
                case Vector4 v4: WriteComponents(("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W)); break;
                case Quaternion q: WriteComponents(("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); break;
                case Color c: WriteColor(c); break;
                case EngineObject o: WriteReference(o); break;
                case Sprite sprite: w.WriteStringValue(sprite.Path); break;
                case AudioClip clip: w.WriteStringValue(clip.Name); break;
                case AnimationClip clip: w.WriteStringValue(clip.Name); break;
                case IEnumerable list when depth < MaxListDepth:
                    w.WriteStartArray();
                    foreach (var item in list) WriteValue(item, depth + 1);
                    w.WriteEndArray();
                    break;
                default: w.WriteStringValue("unwritten"); break;
            }
        }

        private void WriteReference(EngineObject o)
        {
            if (o.IsDestroyed)
            {
                w.WriteStringValue(Destroyed);
                return;
            }
            GameObject? go = o as GameObject;
            if (o is Component c)
            {
                try
                {
                    go = c.GameObject;
                }
                catch (InvalidOperationException)
                {
                    w.WriteStringValue("detached");
                    return;
                }
            }
            if (go is null) w.WriteStringValue(o.Name);
            else if (go.IsDestroyed) w.WriteStringValue(Destroyed);
            // An object outside the loaded scenes (one whose scene is still being built) has its plain path.
            else w.WriteStringValue(_paths.TryGetValue(go, out var path) ? path : ScenePath.Of(go));
        }

        private void WriteVector(Vector2 v) => WriteComponents(("x", v.X), ("y", v.Y));

        private void WriteVector(Vector3 v) => WriteComponents(("x", v.X), ("y", v.Y), ("z", v.Z));

        private void WriteColor(Color c) => WriteComponents(("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A));

        private void WriteComponents(params ReadOnlySpan<(string Name, float Value)> parts)
        {
            w.WriteStartObject();
            foreach (var (name, value) in parts)
            {
                w.WritePropertyName(name);
                WriteNumber(value);
            }
            w.WriteEndObject();
        }

        private void WriteNumber(double v)
        {
            if (double.IsNaN(v)) w.WriteStringValue("NaN");
            else if (double.IsPositiveInfinity(v)) w.WriteStringValue("Infinity");
            else if (double.IsNegativeInfinity(v)) w.WriteStringValue("-Infinity");
            else w.WriteNumberValue(Round(v));
        }

        private static T? Safe<T>(Func<T> read)
        {
            try
            {
                return read();
            }
            catch (Exception)
            {
                // A dump is a diagnostic: a component in a bad state is written with a blank, not a crash.
                return default;
            }
        }
    }

    /// <summary>A number rounded to 4 decimals, with -0 made 0.</summary>
    internal static double Round(double v)
    {
        double r = Math.Round(v, 4, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;
    }

    /// <summary>Public instance fields whose kind the dump can write, base class first, each class in declaration order.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType) chain.Add(k);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var k in chain)
        {
            var own = k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in own)
            {
                if (IsWritable(f.FieldType, 0)) fields.Add(f);
            }
        }
        return [.. fields];
    });

    private static bool IsWritable(Type t, int depth)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(AnimationClip)) return true;
        if (depth >= MaxListDepth) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsWritable(t.GetElementType()!, depth + 1);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>))
                return IsWritable(t.GetGenericArguments()[0], depth + 1);
        }
        return false;
    }
}
