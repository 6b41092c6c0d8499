using System.Globalization;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>
/// Pictures made to bring the drawing library down (nested too deep, copies of copies, too many shapes,
/// too large an area) are refused with a message naming the file and the limit, before the library sees
/// them; a picture right at every limit still draws.
/// </summary>
public sealed class PictureLimitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("wobblecove-limits-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Root(string body, double width = 100, double height = 100) => string.Create(CultureInfo.InvariantCulture,
        $"""<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="{width}" height="{height}" viewBox="0 0 {width} {height}">{body}</svg>""");

    /// <summary>A rectangle inside groups, so that the elements nest <paramref name="depth"/> deep with the root.</summary>
    internal static string Nested(int depth) => Root(
        string.Concat(Enumerable.Repeat("<g>", depth - 2)) + """<rect width="10" height="10" fill="#ff7a6b"/>""" + string.Concat(Enumerable.Repeat("</g>", depth - 2)));

    /// <summary>The root and <paramref name="elements"/> − 1 small squares side by side.</summary>
    internal static string Shapes(int elements)
    {
        var body = new StringBuilder();
        for (int i = 1; i < elements; i++)
            body.Append(CultureInfo.InvariantCulture, $"""<rect x="{i % 100}" y="{i / 100 % 100}" width="1" height="1" fill="#2bb3b1"/>""");
        return Root(body.ToString());
    }

    /// <summary>Ten levels of ten copies each: a file of a few hundred bytes that expands to ten thousand million squares.</summary>
    internal static string UseBomb()
    {
        var defs = new StringBuilder("""<defs><rect id="a0" width="1" height="1"/>""");
        for (int level = 1; level <= 10; level++)
        {
            defs.Append(CultureInfo.InvariantCulture, $"""<g id="a{level}">""");
            for (int copy = 0; copy < 10; copy++) defs.Append(CultureInfo.InvariantCulture, $"""<use xlink:href="#a{level - 1}" href="#a{level - 1}"/>""");
            defs.Append("</g>");
        }
        return Root(defs.Append("""</defs><use href="#a10" xlink:href="#a10"/>""").ToString());
    }

    internal static string Area(double width, double height) => Root("""<rect width="100%" height="100%" fill="#ffd54f"/>""", width, height);

    /// <summary>Each hostile picture by file name: built when its case runs, not when the cases are listed.</summary>
    internal static readonly Dictionary<string, Func<string>> HostilePictures = new(StringComparer.Ordinal)
    {
        ["deep.svg"] = () => Nested(20_000),
        ["deep-by-one.svg"] = () => Nested(SvgLimits.MaxDepth + 1),
        ["copies.svg"] = UseBomb,
        ["crowd.svg"] = () => Shapes(800_000),
        ["crowd-by-one.svg"] = () => Shapes(SvgLimits.MaxElements + 1),
        ["huge.svg"] = () => Area(100_000, 100_000),
        ["huge-by-one.svg"] = () => Area(4097, 4096),
    };

    public static TheoryData<string, string> Hostile() => new()
    {
        { "deep.svg", "more than 64 deep" },
        { "deep-by-one.svg", "more than 64 deep" },
        { "copies.svg", "<use>" },
        { "crowd.svg", "more than 20,000 elements" },
        { "crowd-by-one.svg", "more than 20,000 elements" },
        { "huge.svg", "more than the 16,777,216 px²" },
        { "huge-by-one.svg", "more than the 16,777,216 px²" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_picture_is_refused_with_the_file_and_the_limit_named(string name, string limit)
    {
        var svg = HostilePictures[name]();
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, svg);

        var fromFile = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(path, 1f));
        var fromText = Assert.Throws<InvalidDataException>(() => SvgRasterizer.RasterizeText(svg, "art/" + name, 1f));

        Assert.StartsWith(path + ": ", fromFile.Message, StringComparison.Ordinal);
        Assert.Contains(limit, fromFile.Message, StringComparison.Ordinal);
        Assert.StartsWith("art/" + name + ": ", fromText.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_game_logs_one_error_for_a_hostile_picture_and_draws_nothing_for_it(string name, string limit)
    {
        // The scene still loads (the engine reads only the picture's root); the window refuses to draw it.
        Directory.CreateDirectory(Path.Combine(_folder, "art"));
        File.WriteAllText(Path.Combine(_folder, "art", name), HostilePictures[name]());
        var sprite = new ContentLibrary(_folder).Sprite("art/" + name);
        using var textures = new TextureCache(new ContentLibrary(_folder));
        using var log = Log.Capture(quiet: true);

        textures.Prefetch(sprite, 1f);
        Assert.Null(textures.GetTexture(sprite, 1f));
        Assert.Null(textures.GetTexture(sprite, 2f));

        var error = Assert.Single(log.Errors);
        Assert.Contains($"art/{name}", error.Text, StringComparison.Ordinal);
        Assert.Contains(limit, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_at_every_limit_at_once_still_draws()
    {
        // The library must cope with what the check lets through: as deep, as many and as large as allowed.
        var image = SvgRasterizer.RasterizeText(AtTheLimits(), "limits.svg", 0.125f);

        Assert.Equal((512, 512), (image.Width, image.Height));
        Assert.Contains(image.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
    }

    /// <summary>
    /// 4096 × 4096 px, elements nested <see cref="SvgLimits.MaxDepth"/> deep, <see cref="SvgLimits.MaxElements"/>
    /// of them in all: soft squares over the whole area, the deepest square at the bottom of the nest.
    /// </summary>
    internal static string AtTheLimits()
    {
        const int side = 4096;
        int groups = SvgLimits.MaxDepth - 2;
        int squares = SvgLimits.MaxElements - 1 - groups;
        var body = new StringBuilder();
        for (int i = 0; i < squares - 1; i++)
        {
            int x = i % 146 * 28, y = i / 146 * 28;
            body.Append(CultureInfo.InvariantCulture, $"""<rect x="{x}" y="{y}" width="24" height="24" rx="6" fill="#2bb3b1" fill-opacity="0.8"/>""");
        }
        body.Append(string.Concat(Enumerable.Repeat("""<g transform="translate(1 1)">""", groups)))
            .Append("""<circle cx="2048" cy="2048" r="900" fill="#ff7a6b"/>""")
            .Append(string.Concat(Enumerable.Repeat("</g>", groups)));
        return Root(body.ToString(), side, side);
    }
}
