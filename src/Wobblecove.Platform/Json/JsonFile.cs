using System.Text;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// The one reader of the content's JSON files: scenes, prefabs, the scene list, animation clips and sound
/// recipes. Comments and trailing commas are allowed, since people write these files by hand. A file
/// longer than <see cref="MaxChars"/> is refused before it is parsed, and one that does not parse is
/// refused with the place it broke at. The little the kinds of file do not share is their
/// <see cref="JsonFormat"/>. What the file holds is read through <see cref="Root"/>, a
/// <see cref="JsonCursor"/> that names the file, the path and the key in every error it raises.
/// </summary>
internal sealed class JsonFile : IDisposable
{
    /// <summary>
    /// The longest content file, in characters (UTF-16 code units), for every kind of file: room for a
    /// clip of 100,000 keys, far beyond any hand-written scene, prefab or recipe.
    /// </summary>
    public const int MaxChars = 8 << 20;

    private readonly JsonDocument _document;

    private JsonFile(JsonDocument document, string name)
    {
        _document = document;
        Root = new JsonCursor(name, document.RootElement);
    }

    /// <summary>What the file holds, as a cursor at its top.</summary>
    public JsonCursor Root { get; }

    /// <summary>Reads the file at <paramref name="fullPath"/> as <paramref name="format"/> says; <paramref name="name"/> (its content path) names it in errors.</summary>
    /// <exception cref="InvalidDataException">The file is too long or is not JSON.</exception>
    public static JsonFile Read(string fullPath, string name, JsonFormat format)
    {
        // A file that cannot be that few characters is refused before it is read: no character takes more than four bytes.
        var info = new FileInfo(fullPath);
        if (info.Exists && info.Length > MaxChars * 4L)
            throw TooLong(name, $"{info.Length} bytes");
        if (!format.Utf8Only) return Parse(File.ReadAllText(fullPath), name, format);

        var bytes = File.ReadAllBytes(fullPath);
        int chars = Encoding.UTF8.GetCharCount(bytes);
        if (chars > MaxChars) throw TooLong(name, $"{chars} characters");
        return Parse(name, format, () => JsonDocument.Parse(bytes, format.Options), () => bytes);
    }

    /// <summary>Parses <paramref name="text"/> as <paramref name="format"/> says; <paramref name="name"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The text is too long or is not JSON.</exception>
    public static JsonFile Parse(string text, string name, JsonFormat format)
    {
        if (text.Length > MaxChars) throw TooLong(name, $"{text.Length} characters");
        return Parse(name, format, () => JsonDocument.Parse(text, format.Options), () => Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Runs <paramref name="parse"/>; when the text is not JSON, <paramref name="utf8"/> gives it again to find where it broke.</summary>
    private static JsonFile Parse(string name, JsonFormat format, Func<JsonDocument> parse, Func<byte[]> utf8)
    {
        try
        {
            return new JsonFile(parse(), name);
        }
        catch (JsonException ex)
        {
            throw NotJson(utf8(), name, format, ex);
        }
    }

    public void Dispose() => _document.Dispose();

    private static InvalidDataException TooLong(string name, string length)
        => new($"{name}: $: the file is {length} long; a content file may have at most {MaxChars} characters");

    /// <summary>"scenes/Deck.json: objects[2]: not valid JSON at line 7, byte 12: ..." (lines and bytes counted from 1).</summary>
    private static InvalidDataException NotJson(ReadOnlySpan<byte> utf8, string name, JsonFormat format, JsonException ex)
    {
        string reason = ex.Message;
        int trailer = reason.LastIndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (trailer > 0) reason = reason[..trailer];
        string at = ex.LineNumber is { } line && ex.BytePositionInLine is { } b ? $" at line {line + 1}, byte {b + 1}" : "";
        return new InvalidDataException($"{name}: {PathAtBreak(utf8, format)}: not valid JSON{at}: {reason}", ex);
    }

    /// <summary>The path of the innermost object or list still open where the text stops being JSON, written as the cursor writes paths.</summary>
    private static string PathAtBreak(ReadOnlySpan<byte> utf8, JsonFormat format)
    {
        var open = new List<(string Path, bool IsList, int Items)>();
        string key = "";
        var reader = new Utf8JsonReader(utf8, format.ReaderOptions);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = reader.GetString()!;
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.RemoveAt(open.Count - 1);
                        break;
                    case var token:
                        string path = "";
                        if (open.Count > 0 && open[^1] is { IsList: true } list)
                        {
                            path = JsonCursor.ItemPath(list.Path, list.Items);
                            open[^1] = list with { Items = list.Items + 1 };
                        }
                        else if (open.Count > 0)
                        {
                            path = JsonCursor.MemberPath(open[^1].Path, key);
                        }
                        if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) open.Add((path, token == JsonTokenType.StartArray, 0));
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Where it broke: the path is the innermost one still open.
        }
        return open.Count == 0 || open[^1].Path.Length == 0 ? JsonCursor.TopPath : open[^1].Path;
    }
}

/// <summary>
/// What the kinds of content file do not share, kept as each kind has always been read: how deep its
/// objects and lists may nest, and whether it is UTF-8 alone (a byte order mark is refused) or text in
/// the encoding a byte order mark names.
/// </summary>
internal sealed class JsonFormat
{
    /// <summary>Scene and prefab files: UTF-8, nested up to 128 deep.</summary>
    public static readonly JsonFormat Scene = new(maxDepth: 128, utf8Only: true);

    /// <summary>The scene list: UTF-8, nested up to 64 deep.</summary>
    public static readonly JsonFormat SceneList = new(maxDepth: 64, utf8Only: true);

    /// <summary>Animation clips and sound recipes: text in any encoding, nested up to 16 deep.</summary>
    public static readonly JsonFormat Data = new(maxDepth: 16, utf8Only: false);

    private JsonFormat(int maxDepth, bool utf8Only)
    {
        Utf8Only = utf8Only;
        ReaderOptions = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = maxDepth };
        Options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = maxDepth };
    }

    public bool Utf8Only { get; }

    public JsonDocumentOptions Options { get; }

    public JsonReaderOptions ReaderOptions { get; }
}
