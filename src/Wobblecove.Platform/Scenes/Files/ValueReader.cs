using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Turns a JSON value into a value of a field's type: numbers, flags, texts, enums by name, vectors,
/// colours ("#rrggbb[aa]" or [r, g, b, a]), rotations as Euler degrees, layer masks (names), pictures,
/// sounds and animation clips by content path, lists and arrays, small records by their members, and
/// references to objects by path ("@Cabin/Locker/Shelf"), the component taken by the field's type.
/// </summary>
internal sealed class ValueReader(ContentLibrary content)
{
    /// <summary>Whether values of this type can name objects, and so wait until the whole tree stands.</summary>
    public static bool HoldsReferences(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface || type == typeof(UiEvent)) return true;
        var element = ElementType(type);
        return element is not null && HoldsReferences(element);
    }

    public object? Read(JsonElement json, Type type, string where) => ReadWithReferences(json, type, where, null);

    public object? ReadWithReferences(JsonElement json, Type type, string where, Func<string, GameObject>? find)
    {
        try
        {
            return Convert(json, type, where, find);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or InvalidCastException)
        {
            throw new ContentException($"{where}: {ex.Message}", ex);
        }
        catch (ContentException ex) when (!ex.Message.StartsWith(where, StringComparison.Ordinal))
        {
            // A picture or sound that cannot be had: say where the scene asked for it.
            throw new ContentException($"{where}: {ex.Message}", ex);
        }
    }

    private object? Convert(JsonElement json, Type type, string where, Func<string, GameObject>? find)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return json.ValueKind == JsonValueKind.Null ? null : Convert(json, nullable, where, find);
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;

        if (type == typeof(bool)) return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : Wrong(json, "true or false");
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : Wrong(json, "a text");
        if (type == typeof(float)) return (float)Number(json);
        if (type == typeof(double)) return Number(json);
        if (type == typeof(int)) return json.ValueKind == JsonValueKind.Array ? LayerMaskOf(json) : Integer(json);
        if (type == typeof(uint)) return checked((uint)Integer(json));
        if (type == typeof(long)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long l) ? l : Wrong(json, "a whole number");
        if (type.IsEnum) return Enum(json, type);
        if (type == typeof(Vector2)) { var v = Floats(json, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(json, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f); }
        if (type == typeof(Vector4)) { var v = Floats(json, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            if (json.ValueKind == JsonValueKind.Number) return EulerAngles.ToQuaternion(new Vector3(0, 0, json.GetSingle()));
            var e = Floats(json, 3, 3);
            return EulerAngles.ToQuaternion(new Vector3(e[0], e[1], e[2]));
        }
        if (type == typeof(Color)) return ColorOf(json);
        if (type == typeof(Sprite)) return content.Sprite(Path(json));
        if (type == typeof(AudioClip)) return content.Sound(Path(json));
        if (type == typeof(AnimationClip)) return content.Clip(Path(json));
        if (type == typeof(AnimatorController)) return Controller(json);
        if (type == typeof(Gradient)) return GradientOf(json);
        if (type == typeof(UiEvent)) return Event(json, where, find);
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface) return Reference(json, type, find);

        if (type.IsArray)
        {
            var items = Items(json, type.GetElementType()!, where, find);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(json, type.GetGenericArguments()[0], where, find)) list.Add(item);
            return list;
        }
        return Record(json, type, where, find);
    }

    private List<object?> Items(JsonElement json, Type element, string where, Func<string, GameObject>? find)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list, found {Describe(json)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in json.EnumerateArray()) items.Add(ReadWithReferences(item, element, $"{where}[{i++}]", find));
        return items;
    }

    internal static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A small record or struct (a range, a burst): a number for a one-number constructor, else an object of its members.</summary>
    private object Record(JsonElement json, Type type, string where, Func<string, GameObject>? find)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            var single = type.GetConstructors().FirstOrDefault(c => c.GetParameters() is [{ ParameterType: var p }] && (p == typeof(float) || p == typeof(int)));
            if (single is not null) return single.Invoke([Convert(json, single.GetParameters()[0].ParameterType, where, find)]);
        }
        if (json.ValueKind != JsonValueKind.Object) throw new FormatException($"a {type.Name} is written as an object of its members, found {Describe(json)}");
        var keys = json.EnumerateObject().Select(p => p.Name).ToList();
        // A constructor whose parameters are exactly the keys (records), else a blank value and its members.
        var ctor = type.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == keys.Count
            && c.GetParameters().All(p => keys.Contains(p.Name!, StringComparer.OrdinalIgnoreCase)));
        if (ctor is not null)
        {
            var args = ctor.GetParameters().Select(p => Convert(json.EnumerateObject().First(k => string.Equals(k.Name, p.Name, StringComparison.OrdinalIgnoreCase)).Value, p.ParameterType, $"{where}.{p.Name}", find)).ToArray();
            return ctor.Invoke(args);
        }
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw new FormatException($"a {type.Name} cannot be written in scene data");
        var value = Activator.CreateInstance(type)!;
        foreach (var p in json.EnumerateObject())
        {
            var member = MemberSlot.Find(type, p.Name) ?? throw new FormatException($"{type.Name} has no member \"{p.Name}\"");
            member.Set(value, Convert(p.Value, member.Type, $"{where}.{p.Name}", find));
        }
        return value;
    }

    private static object Reference(JsonElement json, Type type, Func<string, GameObject>? find)
    {
        if (json.ValueKind != JsonValueKind.String || json.GetString() is not { } text || !text.StartsWith('@'))
            throw new FormatException($"a reference is written \"@Path/To/Object\", found {Describe(json)}");
        if (find is null) throw new InvalidOperationException("references are resolved once the whole tree stands");
        var obj = find(text[1..]);
        if (type == typeof(GameObject) || type == typeof(EngineObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type) ?? throw new FormatException($"\"{text}\" has no {type.Name}");
    }

    private static UiEvent Event(JsonElement json, string where, Func<string, GameObject>? find)
    {
        var e = new UiEvent();
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException("a click handler list is written [{ \"target\": \"@Object\", \"method\": \"Name\" }, ...]");
        int i = 0;
        foreach (var call in json.EnumerateArray())
        {
            var at = $"{where}[{i++}]";
            if (call.ValueKind != JsonValueKind.Object || !call.TryGetProperty("target", out var target) || !call.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
                throw new FormatException($"{at}: a handler has a \"target\" and a \"method\"");
            var obj = (GameObject)Reference(target, typeof(GameObject), find);
            var name = method.GetString()!;
            var behaviour = obj.GetComponents<Behaviour>().FirstOrDefault(b => b.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null)
                ?? throw new FormatException($"{at}: no behaviour of \"{target.GetString()}\" has a method \"{name}\"");
            e.PersistentCalls.Add(new PersistentCall
            {
                Target = behaviour,
                MethodName = name,
                IntArgument = call.TryGetProperty("int", out var n) ? Integer(n) : null,
                StringArgument = call.TryGetProperty("string", out var s) ? s.GetString() : null,
            });
        }
        return e;
    }

    private AnimatorController Controller(JsonElement json)
    {
        // Either the list of clips (the first is the default state) or { "name": ..., "clips": [...] }.
        string name = "Controller";
        var clips = json;
        if (json.ValueKind == JsonValueKind.Object)
        {
            if (json.TryGetProperty("name", out var n)) name = n.GetString() ?? name;
            if (!json.TryGetProperty("clips", out clips)) throw new FormatException("a controller lists its \"clips\"");
        }
        if (clips.ValueKind != JsonValueKind.Array) throw new FormatException("a controller's clips are a list of content paths");
        return new AnimatorController(name, [.. clips.EnumerateArray().Select(c => content.Clip(Path(c)))]);
    }

    private static Gradient GradientOf(JsonElement json)
    {
        // { "colors": [[t, "#rrggbb"], ...], "alphas": [[t, a], ...] }
        if (json.ValueKind != JsonValueKind.Object) throw new FormatException("a gradient is written { \"colors\": [[0, \"#ff0000\"], ...], \"alphas\": [[0, 1], ...] }");
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        if (json.TryGetProperty("colors", out var c))
            foreach (var k in c.EnumerateArray()) colors.Add(new GradientColorKey(ColorOf(k[1]), k[0].GetSingle()));
        if (json.TryGetProperty("alphas", out var a))
            foreach (var k in a.EnumerateArray()) alphas.Add(new GradientAlphaKey(k[1].GetSingle(), k[0].GetSingle()));
        return new Gradient([.. colors], [.. alphas]);
    }

    private static Color ColorOf(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String) return Color.FromHex(json.GetString()!);
        var v = Floats(json, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static int LayerMaskOf(JsonElement json)
    {
        int mask = 0;
        foreach (var item in json.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new FormatException("a layer mask is a list of layer names");
            int layer = LayerMask.NameToLayer(name);
            if (layer < 0) throw new FormatException($"there is no physics layer \"{name}\"");
            mask |= 1 << layer;
        }
        return mask;
    }

    private static object Enum(JsonElement json, Type type)
    {
        if (json.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, json.GetString(), ignoreCase: false, out var value) && System.Enum.IsDefined(type, value!))
            return value!;
        throw new FormatException($"expected one of {string.Join(", ", System.Enum.GetNames(type))}, found {Describe(json)}");
    }

    private static string Path(JsonElement json)
        => json.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(json.GetString()) ? json.GetString()! : throw new FormatException($"expected a content path, found {Describe(json)}");

    private static double Number(JsonElement json)
        => json.ValueKind == JsonValueKind.Number && double.IsFinite(json.GetDouble()) ? json.GetDouble() : throw new FormatException($"expected a number, found {Describe(json)}");

    private static int Integer(JsonElement json)
        => json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int i) ? i : throw new FormatException($"expected a whole number, found {Describe(json)}");

    private static float[] Floats(JsonElement json, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
            throw new FormatException($"expected a list of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {Describe(json)}");
        return [.. json.EnumerateArray().Select(e => (float)Number(e))];
    }

    private static object Wrong(JsonElement json, string expected) => throw new FormatException($"expected {expected}, found {Describe(json)}");

    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        _ => "nothing",
    };
}
