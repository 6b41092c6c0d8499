/*
 * The target type, not the JSON, decides how a value is read: Convert tests the type case by case
 * and hands the cursor to the reader that fits. Lists, arrays and record members come back through
 * ReadWithReferences for each part, so nesting follows the type and a failure is first reported at
 * the innermost part. Callers can ask HoldsReferences which types must wait, read the rest with
 * Read, and read those that wait through ReadWithReferences with a lookup once the objects exist.
 * The only state is the content library, used for sprites, sounds and clips.
 */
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
/// A value that does not fit is an error at its place in the file, through its <see cref="JsonCursor"/>.
/// </summary>
internal sealed class ValueReader(ContentLibrary content)
{
    /// <summary>Whether values of this type can name objects, and so wait until the whole tree stands.</summary>
    public static bool HoldsReferences(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface || type == typeof(UiEvent)) return true;
        var element = ElementType(type);
        // Nested sequences are unwrapped one level at a time: List<GameObject[]> leads to
        // GameObject[], then to GameObject, which answers true.
        return element is not null && HoldsReferences(element);
    }

    /// <summary>
    /// Without a lookup, any reference met on the way is refused in Reference, so this suits only
    /// types for which HoldsReferences is false.
    /// </summary>
    public object? Read(JsonCursor json, Type type) => ReadWithReferences(json, type, null);

    /// <summary>
    /// The lookup takes a path without its "@" and returns the object. Exception types that neither
    /// handler below names pass through unchanged, without a place in the file.
    /// </summary>
    public object? ReadWithReferences(JsonCursor json, Type type, Func<string, GameObject>? find)
    {
        try
        {
            return Convert(json, type, find);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            // A record's constructor or a property's setter refused the value.
            throw json.Error(inner.Message, ex);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or InvalidCastException or ContentException)
        {
            // A value the engine's own parsers refuse, or a picture or sound that cannot be had: said at the place that asked for it.
            throw json.Error(ex.Message, ex);
        }
    }

    private object? Convert(JsonCursor json, Type type, Func<string, GameObject>? find)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // An int? given null becomes null, and given 5 is read just as an int would be.
        if (nullable is not null) return json.Kind == JsonValueKind.Null ? null : Convert(json, nullable, find);
        // Null for a text, list or array gives null, not an empty one. A plain value type falls
        // through, and its own reader has to deal with the null.
        if (json.Kind == JsonValueKind.Null && !type.IsValueType) return null;

        if (type == typeof(bool)) return json.Bool();
        if (type == typeof(string)) return json.String();
        if (type == typeof(float)) return (float)json.Number();
        if (type == typeof(double)) return json.Number();
        // An int field takes two forms: a number as it stands, or a list of layer names that
        // becomes a bit mask.
        if (type == typeof(int)) return json.Kind == JsonValueKind.Array ? LayerMaskOf(json) : (int)json.Integer(int.MinValue, int.MaxValue);
        if (type == typeof(uint)) return (uint)json.Integer(0, int.MaxValue);
        if (type == typeof(long)) return json.Integer(long.MinValue, long.MaxValue);
        if (type.IsEnum) return Enum(json, type);
        if (type == typeof(Vector2)) { var v = Floats(json, 2, 2); return new Vector2(v[0], v[1]); }
        // The third number may be left out: [1, 2] becomes (1, 2, 0).
        if (type == typeof(Vector3)) { var v = Floats(json, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f); }
        if (type == typeof(Vector4)) { var v = Floats(json, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            // A lone number is a turn about z, so 90 means the same as [0, 0, 90].
            if (json.Kind == JsonValueKind.Number) return EulerAngles.ToQuaternion(new Vector3(0, 0, json.Single()));
            var e = Floats(json, 3, 3);
            return EulerAngles.ToQuaternion(new Vector3(e[0], e[1], e[2]));
        }
        if (type == typeof(Color)) return ColorOf(json);
        if (type == typeof(Sprite)) return Load(json, content.Sprite);
        if (type == typeof(AudioClip)) return Load(json, content.Sound);
        if (type == typeof(AnimationClip)) return Load(json, content.Clip);
        if (type == typeof(AnimatorController)) return Controller(json);
        if (type == typeof(Gradient)) return GradientOf(json);
        if (type == typeof(UiEvent)) return Event(json, find);
        // This test comes after the exact types above, so that one of them which is also an
        // EngineObject is loaded by its path and not looked up as an "@" reference.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface) return Reference(json, type, find);

        if (type.IsArray)
        {
            // The items are read before the array is made, because its length must be known at
            // creation.
            var items = Items(json, type.GetElementType()!, find);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The non-generic IList lets the list be filled although its element type is known
            // only at run time.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(json, type.GetGenericArguments()[0], find)) list.Add(item);
            return list;
        }
        return Record(json, type, find);
    }

    /// <summary>
    /// Elements go through ReadWithReferences and not Convert, so that a bad one is reported from
    /// its own cursor and not from the whole list's.
    /// </summary>
    private List<object?> Items(JsonCursor json, Type element, Func<string, GameObject>? find)
        => [.. json.Items().Select(item => ReadWithReferences(item, element, find))];

    internal static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A small record or struct (a range, a burst): a number for a one-number constructor, else an object of its members.</summary>
    private object Record(JsonCursor json, Type type, Func<string, GameObject>? find)
    {
        if (json.Kind == JsonValueKind.Number)
        {
            // Only a single float or int parameter counts. A number for a type with no such
            // constructor goes on to the object check below and is refused there.
            var single = type.GetConstructors().FirstOrDefault(c => c.GetParameters() is [{ ParameterType: var p }] && (p == typeof(float) || p == typeof(int)));
            if (single is not null) return single.Invoke([Convert(json, single.GetParameters()[0].ParameterType, find)]);
        }
        if (json.Kind != JsonValueKind.Object) json.Fail($"a {type.Name} is written as an object of its members, got {json.Describe()}");
        var members = json.Members().ToList();
        // A constructor whose parameters are exactly the keys (records), else a blank value and its members.
        var ctor = type.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == members.Count
            && c.GetParameters().All(p => members.Exists(m => SameName(m, p))));
        // The match ignores case and needs equal counts: { "min": 1, "max": 3 } fits a constructor
        // (Min, Max), while { "min": 1 } does not and goes on to the member-by-member way.
        if (ctor is not null)
        {
            // Arguments follow the order of the parameters, whatever order the file has its keys
            // in.
            var args = ctor.GetParameters().Select(p => ReadWithReferences(members.First(m => SameName(m, p)), p.ParameterType, find)).ToArray();
            return ctor.Invoke(args);
        }
        // Value types pass without a declared constructor, since Activator can create them anyway.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            json.Fail($"a {type.Name} cannot be written in scene data");
        // The value stays typed as object so that a struct remains in one box, which each Set
        // below receives. Holding it as its own type would box a new copy per call and lose the
        // changes. Members the file leaves out keep what creation gave them.
        var value = Activator.CreateInstance(type)!;
        foreach (var m in members)
        {
            // An unknown key is an error at that key, so a misspelt member does not go unnoticed.
            var member = MemberSlot.Find(type, m.Key) ?? throw m.Error($"{type.Name} has no member \"{m.Key}\"");
            member.Set(value, ReadWithReferences(m, member.Type, find));
        }
        return value;
    }

    private static bool SameName(JsonCursor member, ParameterInfo parameter) => string.Equals(member.Key, parameter.Name, StringComparison.OrdinalIgnoreCase);

    private static object Reference(JsonCursor json, Type type, Func<string, GameObject>? find)
    {
        if (json.Kind != JsonValueKind.String || !json.String().StartsWith('@'))
            json.Fail($"a reference is written \"@Path/To/Object\", got {json.Describe()}");
        // The form is checked before this, so a malformed reference is reported as such even when
        // there is no lookup. ReadWithReferences turns this exception into an error with a place.
        if (find is null) throw new InvalidOperationException("references are resolved once the whole tree stands");
        var text = json.String();
        GameObject obj;
        // Event calls this method directly with a handler's target, so the error is made here,
        // from that target's cursor.
        try
        {
            obj = find(text[1..]);
        }
        catch (ContentException ex)
        {
            throw json.Error(ex.Message, ex);
        }
        // A field of the base type EngineObject receives the game object itself, not one of its
        // components.
        if (type == typeof(GameObject) || type == typeof(EngineObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type) ?? throw json.Error($"\"{text}\" has no {type.Name}");
    }

    private static UiEvent Event(JsonCursor json, Func<string, GameObject>? find)
    {
        var e = new UiEvent();
        if (json.Kind != JsonValueKind.Array) json.Fail("a click handler list is written [{ \"target\": \"@Object\", \"method\": \"Name\" }, ...]");
        foreach (var call in json.Items())
        {
            // All parts are checked in one condition, so a handler that lacks either key, or whose
            // method is not a text, gets the same message.
            if (call.Kind != JsonValueKind.Object || !call.TryMember("target", out var target) || !call.TryMember("method", out var method) || method.Kind != JsonValueKind.String)
                throw call.Error("a handler has a \"target\" and a \"method\"");
            var obj = (GameObject)Reference(target, typeof(GameObject), find);
            var name = method.String();
            // The first behaviour, in component order, whose type has the method is bound, and
            // non-public methods count. If two behaviours both have "Open", the earlier one gets
            // the call.
            var behaviour = obj.GetComponents<Behaviour>().FirstOrDefault(b => b.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null)
                ?? throw method.Error($"no behaviour of \"{target.String()}\" has a method \"{name}\"");
            // An argument that is left out stays null, which keeps it distinct from a given 0. A
            // null "string" counts as left out, too.
            e.PersistentCalls.Add(new PersistentCall
            {
                Target = behaviour,
                MethodName = name,
                IntArgument = call.TryMember("int", out var n) ? (int)n.Integer(int.MinValue, int.MaxValue) : null,
                StringArgument = call.TryMember("string", out var s) && s.Kind != JsonValueKind.Null ? s.String() : null,
            });
        }
        return e;
    }

    private AnimatorController Controller(JsonCursor json)
    {
        // Either the list of clips (the first is the default state) or { "name": ..., "clips": [...] }.
        string name = "Controller";
        var clips = json;
        if (json.Kind == JsonValueKind.Object)
        {
            if (json.TryMember("name", out var n) && n.Kind != JsonValueKind.Null) name = n.String();
            if (!json.TryMember("clips", out var listed)) throw json.ErrorAt("clips", "a controller lists its \"clips\"");
            clips = listed;
        }
        // Both forms meet here: clips is either the value itself or its "clips" member, and must
        // be a list in each case.
        if (clips.Kind != JsonValueKind.Array) clips.Fail("a controller's clips are a list of content paths");
        return new AnimatorController(name, [.. clips.Items().Select(c => Load(c, content.Clip))]);
    }

    /// <summary>A picture, sound or clip by its content path; one that cannot be had is an error at the path.</summary>
    private static T Load<T>(JsonCursor json, Func<string, T> load)
    {
        var path = json.NonEmptyString("a content path");
        try
        {
            return load(path);
        }
        catch (ContentException ex)
        {
            throw json.Error(ex.Message, ex);
        }
    }

    private static Gradient GradientOf(JsonCursor json)
    {
        // { "colors": [[t, "#rrggbb"], ...], "alphas": [[t, a], ...] }
        if (json.Kind != JsonValueKind.Object) json.Fail("a gradient is written { \"colors\": [[0, \"#ff0000\"], ...], \"alphas\": [[0, 1], ...] }");
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        // The file puts the position first and the key's constructor takes it last, hence Item(1)
        // before Item(0): [0.5, "#ff0000"] is that colour at 0.5. A missing "colors" or "alphas"
        // leaves its list empty.
        if (json.TryMember("colors", out var c))
            foreach (var k in c.Items()) colors.Add(new GradientColorKey(ColorOf(k.Item(1)), k.Item(0).Single()));
        if (json.TryMember("alphas", out var a))
            foreach (var k in a.Items()) alphas.Add(new GradientAlphaKey(k.Item(1).Single(), k.Item(0).Single()));
        return new Gradient([.. colors], [.. alphas]);
    }

    private static Color ColorOf(JsonCursor json)
    {
        if (json.Kind == JsonValueKind.String)
        {
            try
            {
                return Color.FromHex(json.String());
            }
            catch (FormatException ex)
            {
                throw json.Error(ex.Message, ex);
            }
        }
        // Numbers are used as they are, without scaling, and alpha defaults to 1: [1, 0.5, 0]
        // becomes (1, 0.5, 0, 1).
        var v = Floats(json, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static int LayerMaskOf(JsonCursor json)
    {
        int mask = 0;
        foreach (var item in json.Items())
        {
            var name = item.Kind == JsonValueKind.String ? item.String() : throw item.Error("a layer mask is a list of layer names");
            int layer = LayerMask.NameToLayer(name);
            if (layer < 0) item.Fail($"there is no physics layer \"{name}\"");
            // Each layer sets its own bit: layers 3 and 5 give 8 | 32 = 40. A name listed twice
            // changes nothing, and an empty list gives 0.
            mask |= 1 << layer;
        }
        return mask;
    }

    private static object Enum(JsonCursor json, Type type)
    {
        // Case must match. TryParse also accepts digits such as "99", so IsDefined is needed to
        // turn away values the enum does not have.
        if (json.Kind == JsonValueKind.String && System.Enum.TryParse(type, json.String(), ignoreCase: false, out var value) && System.Enum.IsDefined(type, value!))
            return value!;
        throw json.Error($"expected one of {string.Join(", ", System.Enum.GetNames(type))}, got {json.Describe()}");
    }

    private static float[] Floats(JsonCursor json, int min, int max)
    {
        // Both bounds are inclusive. Callers index the result up to min without checking, and test
        // its length only for the optional last number, so they depend on this check.
        if (json.Kind != JsonValueKind.Array || json.Length < min || json.Length > max)
            json.Fail($"expected a list of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, got {json.Describe()}");
        return [.. json.Items().Select(e => (float)e.Number())];
    }
}
