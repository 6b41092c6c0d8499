using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>The pictures, sounds and clips a scene's objects name, found in their values before the objects are made.</summary>
internal static class ContentPaths
{
    private static readonly string[] s_folders = ["art/", "sounds/", "animations/"];

    /// <summary>Every string among the objects' values (and their children's) that lies in a folder of loadable content.</summary>
    public static HashSet<string> In(IEnumerable<ObjectEntry> objects)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<ObjectEntry>(objects);
        while (pending.Count > 0)
        {
            var entry = pending.Pop();
            foreach (var component in entry.Components)
            {
                foreach (var field in component.Fields) Collect(field.Value.Value, found);
            }
            foreach (var child in entry.Children) pending.Push(child);
        }
        return found;
    }

    private static void Collect(JsonElement value, HashSet<string> found)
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
