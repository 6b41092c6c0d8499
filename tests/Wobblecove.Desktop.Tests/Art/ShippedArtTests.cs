using System.Globalization;
using System.Xml.Linq;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>Every picture under content/art: it parses, draws at the size the engine reads, and keeps to what the rasterizer draws well.</summary>
public class ShippedArtTests
{
    private static readonly string ContentRoot = FindContentRoot();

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

    private static string PathOf(string contentPath) => new ContentLibrary(ContentRoot).FullPath(contentPath);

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
        var info = SvgMetadata.Read(PathOf(contentPath));

        foreach (float scale in new[] { 0.5f, 1f })
        {
            var image = SvgRasterizer.Rasterize(PathOf(contentPath), scale);
            Assert.Equal(SvgRasterizer.OutputSize(info.Size, scale), (image.Width, image.Height));
            if (scale == 1f) Assert.Equal(((int)MathF.Ceiling(info.Size.X), (int)MathF.Ceiling(info.Size.Y)), (image.Width, image.Height));
            Assert.Contains(image.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
        }
        Assert.InRange(info.Pivot.X, 0f, 1f);
        Assert.InRange(info.Pivot.Y, 0f, 1f);
        Assert.True(info.Border.X + info.Border.Z < info.Size.X && info.Border.Y + info.Border.W <= info.Size.Y, "the slicing borders leave no middle");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_has_a_pixel_size_a_matching_view_box_and_only_plain_features(string contentPath)
    {
        var root = XDocument.Load(PathOf(contentPath)).Root!;
        string width = (string?)root.Attribute("width") ?? "";
        string height = (string?)root.Attribute("height") ?? "";
        Assert.Matches(@"^\d+(\.\d+)?(px)?$", width);
        Assert.Matches(@"^\d+(\.\d+)?(px)?$", height);
        var box = ((string?)root.Attribute("viewBox") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal([0f, 0f, float.Parse(width.Replace("px", ""), CultureInfo.InvariantCulture), float.Parse(height.Replace("px", ""), CultureInfo.InvariantCulture)], box);

        string[] refused = ["filter", "text", "image", "style", "script", "use", "foreignObject", "mask", "pattern"];
        foreach (var element in root.DescendantsAndSelf())
        {
            Assert.DoesNotContain(element.Name.LocalName, refused);
            foreach (var attribute in element.Attributes())
            {
                Assert.False(attribute.Name.LocalName is "href" or "style" or "class" or "filter", $"<{element.Name.LocalName}> carries {attribute.Name.LocalName}");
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
        var info = SvgMetadata.Read(PathOf(contentPath));
        var image = SvgRasterizer.Rasterize(PathOf(contentPath), 1f);
        const int reach = 4;
        if (info.Pivot.Y == 0f) Assert.True(AnyOpaque(image, 0, image.Width, image.Height - reach, image.Height), "nothing stands on the bottom edge");
        if (info.Pivot.X == 0f) Assert.True(AnyOpaque(image, 0, reach, 0, image.Height), "nothing reaches the left edge");
    }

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

        var image = SvgRasterizer.Rasterize(PathOf(contentPath), 0.25f);

        for (int i = 3; i < image.Pixels.Length; i += 4)
        {
            if (image.Pixels[i] != 255) Assert.Fail($"a see-through pixel at ({i / 4 % image.Width}, {i / 4 / image.Width})");
        }
    }

    [Fact]
    public void The_locker_door_fills_the_opening_of_the_body()
    {
        var door = SvgMetadata.Read(PathOf("art/props/locker_door.svg"));
        var body = XDocument.Load(PathOf("art/props/locker_body.svg")).Root!;
        XNamespace svg = "http://www.w3.org/2000/svg";
        var opening = body.Descendants(svg + "rect").Single(e => (string?)e.Attribute("id") == "opening");

        Assert.Equal(new System.Numerics.Vector2(0f, 0.5f), door.Pivot);
        Assert.Equal((float)opening.Attribute("width")!, door.Size.X);
        Assert.Equal((float)opening.Attribute("height")!, door.Size.Y);
    }
}
