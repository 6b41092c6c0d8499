using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// How the content's JSON files are read: comments and trailing commas are allowed, since people write
/// them by hand; a file over its size limit or that does not parse is refused with its name in front.
/// </summary>
internal static class ContentJson
{
    public static JsonDocumentOptions Options(int maxDepth) => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = maxDepth,
    };

    /// <exception cref="InvalidDataException">The text is too long or is not JSON; the message starts with <paramref name="source"/>.</exception>
    public static JsonDocument Parse(string json, string source, int maxChars, string kind, int maxDepth = 16)
    {
        if (json.Length > maxChars)
            throw new InvalidDataException($"{source}: the {kind} is {json.Length} characters long; a {kind} may have at most {maxChars}");
        try
        {
            return JsonDocument.Parse(json, Options(maxDepth));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source}: not valid JSON: {ex.Message}", ex);
        }
    }
}
