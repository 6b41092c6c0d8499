/*
 * Holds the shipped SVG files to the rules that drawing and layout rely on: sizes that agree,
 * plain features, pivots that touch the drawing, and parts that fit each other. Pictures lists the
 * art folder and gives one case per file, so a new picture is tested without a change here. Most
 * tests work on Library.PictureText, while the template test reads the raw file, where the
 * placeholders still stand. A theory whose rule does not concern a picture returns early or skips
 * its check, and that case passes.
 */
using System.Globalization;
using System.Xml.Linq;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>
/// Every picture under content/art: it parses, draws at the size the engine reads, and keeps to what the
/// rasterizer draws well. A template is drawn as the game draws it with no arguments: with its defaults.
/// </summary>
public class ShippedArtTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this one must stay above
    /// Library, which is built from it.
    /// </summary>
    private static readonly string ContentRoot = FindContentRoot();

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. Above the top folder
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wobblecove.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no folder holding Wobblecove.slnx above the test binaries");
    }

    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var path in new ContentLibrary(ContentRoot).List("art", "*.svg")) data.Add(path);
        return data;
    }

    private static readonly ContentLibrary Library = new(ContentRoot);

    private static string PathOf(string contentPath) => Library.FullPath(contentPath);

    private static RasterizedSvg Draw(string contentPath, float scale) => SvgRasterizer.RasterizeText(Library.PictureText(contentPath), contentPath, scale);

    /// <summary>
    /// The theories run over whatever the listing finds, so a lost file would only mean one case
    /// fewer. This test names files that have to exist.
    /// </summary>
    [Fact]
    public void The_first_art_is_all_there()
    {
        var shipped = new ContentLibrary(ContentRoot).List("art", "*.svg");
        foreach (var expected in new[]
        {
            "art/deck/background.svg", "art/props/locker_body.svg", "art/props/locker_door.svg",
            "art/characters/child.svg", "art/ui/panel.svg", "art/fx/sparkle.svg",
        })
        {
            Assert.Contains(expected, shipped);
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_draws_at_the_size_its_metadata_gives(string contentPath)
    {
        var info = SvgMetadata.ReadText(Library.PictureText(contentPath), contentPath);
        // Two readers of the size must agree: the metadata parser and the sprite the library hands
        // out.
        Assert.Equal(info.Size, Library.Sprite(contentPath).SizePixels);

        foreach (float scale in new[] { 0.5f, 1f })
        {
            var image = Draw(contentPath, scale);
            Assert.Equal(SvgRasterizer.OutputSize(info.Size, scale), (image.Width, image.Height));
            // At scale 1 the size is worked out here without OutputSize, so a mistake in that
            // method cannot hide: a width of 33.5 must give 34 pixels.
            if (scale == 1f) Assert.Equal(((int)MathF.Ceiling(info.Size.X), (int)MathF.Ceiling(info.Size.Y)), (image.Width, image.Height));
            Assert.Contains(image.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
        }
        Assert.InRange(info.Pivot.X, 0f, 1f);
        Assert.InRange(info.Pivot.Y, 0f, 1f);
        // X and Z are taken from the width, Y and W from the height. Some width must be left
        // between the side borders, while the top and bottom ones may meet: 20 + 20 fails in a
        // width of 40 but passes in a height of 40.
        Assert.True(info.Border.X + info.Border.Z < info.Size.X && info.Border.Y + info.Border.W <= info.Size.Y, "the slicing borders leave no middle");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_has_a_pixel_size_a_matching_view_box_and_only_plain_features(string contentPath)
    {
        var root = XDocument.Parse(Library.PictureText(contentPath)).Root!;
        string width = (string?)root.Attribute("width") ?? "";
        string height = (string?)root.Attribute("height") ?? "";
        Assert.Matches(@"^\d+(\.\d+)?(px)?$", width);
        Assert.Matches(@"^\d+(\.\d+)?(px)?$", height);
        // The view box must start at 0 0 and repeat the width and height, so that one drawing unit
        // is one pixel. A missing box becomes an empty array and fails the comparison.
        var box = ((string?)root.Attribute("viewBox") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal([0f, 0f, float.Parse(width.Replace("px", ""), CultureInfo.InvariantCulture), float.Parse(height.Replace("px", ""), CultureInfo.InvariantCulture)], box);

        string[] refused = ["filter", "text", "image", "style", "script", "use", "foreignObject", "mask", "pattern"];
        foreach (var element in root.DescendantsAndSelf())
        {
            Assert.DoesNotContain(element.Name.LocalName, refused);
            foreach (var attribute in element.Attributes())
            {
                // LocalName drops the namespace prefix, so xlink:href is caught as well as href.
                Assert.False(attribute.Name.LocalName is "href" or "style" or "class" or "filter", $"<{element.Name.LocalName}> carries {attribute.Name.LocalName}");
                // References inside the file are taken out first: url(#g) becomes "g)" and passes,
                // while url(other.svg) keeps its "url(" and fails.
                Assert.DoesNotContain("url(", attribute.Value.Replace("url(#", "", StringComparison.Ordinal), StringComparison.Ordinal);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_pivot_on_an_edge_sits_where_the_picture_touches_that_edge(string contentPath)
    {
        // Feet at the bottom edge, a hinge at the left: if the drawing floats away from its pivot edge, the
        // thing hovers over the deck or swings around empty air.
        var pivot = Library.Sprite(contentPath).Pivot;
        var image = Draw(contentPath, 1f);
        const int reach = 4;
        // The pivot counts up from the bottom but pixel rows count down from the top, so a pivot Y
        // of 0 means the last four rows.
        if (pivot.Y == 0f) Assert.True(AnyOpaque(image, 0, image.Width, image.Height - reach, image.Height), "nothing stands on the bottom edge");
        if (pivot.X == 0f) Assert.True(AnyOpaque(image, 0, reach, 0, image.Height), "nothing reaches the left edge");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_template_uses_every_parameter_it_declares(string contentPath)
    {
        // A declared name the text never uses takes arguments and silently changes nothing.
        var text = File.ReadAllText(PathOf(contentPath));
        // A picture that is no template parses to null and has nothing to check.
        if (SvgTemplate.Parse(text, contentPath) is not { } template) return;

        Assert.All(template.Names, name => Assert.Contains("{{" + name + "}}", text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The ranges leave out x1 and y1 and must lie inside the image, as nothing is clipped here. An
    /// alpha above 200 is asked for so that a faint soft edge does not count as touching.
    /// </summary>
    private static bool AnyOpaque(RasterizedSvg image, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (image.Pixels[(y * image.Width + x) * 4 + 3] > 200) return true;
            }
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_background_covers_its_whole_area(string contentPath)
    {
        if (!contentPath.StartsWith("art/deck/", StringComparison.Ordinal)) return;

        // A quarter of the scale leaves about a sixteenth of the pixels to draw and check.
        var image = Draw(contentPath, 0.25f);

        for (int i = 3; i < image.Pixels.Length; i += 4)
        {
            // The byte index is turned back into a position: with a width of 100, byte 1003
            // belongs to pixel 250, which is (50, 2).
            if (image.Pixels[i] != 255) Assert.Fail($"a see-through pixel at ({i / 4 % image.Width}, {i / 4 / image.Width})");
        }
    }

    [Fact]
    public void The_locker_door_fills_the_opening_of_the_body()
    {
        var door = SvgMetadata.Read(PathOf("art/props/locker_door.svg"));
        var body = XDocument.Load(PathOf("art/props/locker_body.svg")).Root!;
        // Elements are matched by their full name, so a search for plain "rect" without the
        // namespace would find nothing.
        XNamespace svg = "http://www.w3.org/2000/svg";
        var opening = body.Descendants(svg + "rect").Single(e => (string?)e.Attribute("id") == "opening");

        // The door hangs by the middle of its left edge, and its size must equal the opening
        // exactly.
        Assert.Equal(new System.Numerics.Vector2(0f, 0.5f), door.Pivot);
        Assert.Equal((float)opening.Attribute("width")!, door.Size.X);
        Assert.Equal((float)opening.Attribute("height")!, door.Size.Y);
    }
}
