/*
 * Writes oversized pictures as SVG text into a temporary content folder and expects
 * ContentCheck.CheckPicture to refuse each with a ContentException. Hostile pairs a file name with
 * a fragment of the expected message, and Picture turns that same name into SVG text, so a new
 * case needs an entry in both. The last test runs the same check over the pictures under the real
 * content root and passes when none throws. xUnit creates a new instance for each case, so every
 * case gets its own folder, which Dispose removes.
 */
using System.Globalization;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>The content check finds a picture the window would refuse to draw, and names it.</summary>
public sealed class PictureLimitCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("wobblecove-limits-").FullName;

    public PictureLimitCheckTests() => Directory.CreateDirectory(Path.Combine(_root, "art"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Root(string body, string size = """width="100" height="100" viewBox="0 0 100 100" """, string extra = "") =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" {size} {extra}>{body}</svg>""";

    private static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    /// <summary>
    /// Each level is a group of ten uses of the level below: a1 draws 10 rectangles, a2 draws 100,
    /// and a10 draws 10 to the power of 10, from only 101 use elements in the text.
    /// </summary>
    private static string UseBomb()
    {
        var defs = new StringBuilder("""<defs><rect id="a0" width="1" height="1"/>""");
        for (int level = 1; level <= 10; level++)
            defs.Append(CultureInfo.InvariantCulture, $"""<g id="a{level}">""").Append(Repeat($"""<use href="#a{level - 1}"/>""", 10)).Append("</g>");
        return Root(defs.Append("""</defs><use href="#a10"/>""").ToString());
    }

    public static TheoryData<string, string> Hostile() => new()
    {
        { "deep.svg", "more than 64 deep" },
        { "copies.svg", "<use>" },
        { "crowd.svg", "more than 20,000 elements" },
        { "huge.svg", "more than the 16,777,216 px²" },
        // A template is checked as filled in: its size comes from a parameter.
        { "huge_template.svg", "more than the 16,777,216 px²" },
    };

    /// <summary>
    /// Each picture overshoots its limit widely: 20,000 nested groups against 64, 800,000
    /// rectangles against 20,000. The template's width becomes 9000 from its parameter, and 9000 x
    /// 9000 is 81,000,000 px².
    /// </summary>
    private static string Picture(string name) => name switch
    {
        "deep.svg" => Root(Repeat("<g>", 20_000) + """<rect width="1" height="1"/>""" + Repeat("</g>", 20_000)),
        "copies.svg" => UseBomb(),
        "crowd.svg" => Root(Repeat("""<rect width="1" height="1"/>""", 800_000)),
        "huge.svg" => Root("", """width="100000" height="100000" """),
        "huge_template.svg" => Root("", """width="{{w}}" height="9000" viewBox="0 0 10 9000" """, """data-params="w=9000" """),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such picture"),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_picture_past_a_limit_is_reported_with_its_path_and_the_limit(string name, string limit)
    {
        File.WriteAllText(Path.Combine(_root, "art", name), Picture(name));
        var content = new ContentLibrary(_root);

        var error = Assert.Throws<ContentException>(() => ContentCheck.CheckPicture(content, "art/" + name));

        Assert.StartsWith($"the picture \"art/{name}\" cannot be drawn: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(limit, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_shipped_picture_is_within_the_limits()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var pictures = content.List("art", "*.svg");

        // Without this, an empty list would let the loop below pass having checked nothing.
        Assert.NotEmpty(pictures);
        foreach (var path in pictures) ContentCheck.CheckPicture(content, path);
    }
}
