using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// A picture a scene names, with the scale of the object it is first drawn on where the files tell it (a
/// sprite renderer's picture under scaled parents); 1 where they do not (a picture a behaviour swaps in,
/// a skin's, a button's), so that its art can be made ready before the scene's objects exist.
/// </summary>
public readonly record struct PictureHint(string Path, float ObjectScale);

/// <summary>The pictures, sounds and clips a scene's objects name, found in their values before the objects are made.</summary>
internal static class ContentPaths
{
    private static readonly string[] s_folders = ["art/", "sounds/", "animations/"];

    /// <summary>
    /// Every string among the objects' values (and their children's) that lies in a folder of loadable
    /// content, and of them the pictures with what the files say of their scale.
    /// </summary>
    public static (HashSet<string> Named, List<PictureHint> Pictures) Read(IEnumerable<ObjectEntry> objects)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        var pictures = new List<PictureHint>();
        var pending = new Stack<(ObjectEntry Entry, float Scale)>(objects.Select(o => (o, ScaleOf(o, 1f))));
        var found = new List<string>();
        while (pending.Count > 0)
        {
            var (entry, scale) = pending.Pop();
            foreach (var component in entry.Components)
            {
                bool plainSprite = component.Type == nameof(SpriteRenderer) && !component.Fields.Any(f => f.Field == nameof(SpriteRenderer.DrawMode) && f.Value.Value.ValueKind == JsonValueKind.String && f.Value.Value.GetString() != nameof(SpriteDrawMode.Simple));
                foreach (var field in component.Fields)
                {
                    found.Clear();
                    Collect(field.Value.Value, found);
                    foreach (var path in found)
                    {
                        if (!named.Add(path) || !IsPicture(path)) continue;
                        bool drawnAtScale = plainSprite && field.Field == nameof(SpriteRenderer.Sprite);
                        pictures.Add(new PictureHint(path, drawnAtScale ? scale : 1f));
                    }
                }
            }
            foreach (var child in entry.Children) pending.Push((child, ScaleOf(child, scale)));
        }
        return (named, pictures);
    }

    /// <summary>
    /// The pictures that the clips among <paramref name="named"/> swap in and <paramref name="pictures"/>
    /// does not hold yet, at scale 1 (a clip's file does not say what it plays on), for clips already
    /// loaded or loadable; a clip that cannot be read adds nothing here and is reported where it is used.
    /// </summary>
    public static List<PictureHint> SwappedIn(IEnumerable<string> named, IEnumerable<PictureHint> pictures, ContentLibrary content)
    {
        var known = new HashSet<string>(pictures.Select(p => p.Path), StringComparer.Ordinal);
        var more = new List<PictureHint>();
        foreach (var path in named)
        {
            if (!path.StartsWith("animations/", StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal)) continue;
            AnimationClip clip;
            try
            {
                clip = content.Clip(path);
            }
            catch (ContentException)
            {
                continue;
            }
            foreach (var curve in clip.SpriteCurves)
            {
                foreach (var key in curve.Keys)
                {
                    if (key.Value is { } sprite && known.Add(sprite.Path)) more.Add(new PictureHint(sprite.Path, 1f));
                }
            }
        }
        return more;
    }

    private static bool IsPicture(string path) => path.StartsWith("art/", StringComparison.Ordinal) && SvgTemplate.FileOf(path).EndsWith(".svg", StringComparison.Ordinal);

    /// <summary>The larger of an object's own scale on x and y, times its parent's: a number, or [x, y] or [x, y, z].</summary>
    private static float ScaleOf(ObjectEntry entry, float parent)
    {
        if (entry.Scale is not { } scale) return parent;
        var value = scale.Value;
        float own = 1f;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float s)) own = MathF.Abs(s);
        else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() >= 2
            && value[0].TryGetSingle(out float x) && value[1].TryGetSingle(out float y)) own = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        float result = parent * own;
        return float.IsFinite(result) && result > 0f ? result : parent;
    }

    private static void Collect(JsonElement value, List<string> found)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                var text = value.GetString();
                if (text is not null && Array.Exists(s_folders, f => text.StartsWith(f, StringComparison.Ordinal))) found.Add(text);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) Collect(item, found);
                break;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject()) Collect(member.Value, found);
                break;
        }
    }
}
