/*
 * Pins down what SvgRasterizer gives back: the size of the output, its pixels, its errors, and
 * equal results however the work is split. Most tests build a small picture with Svg, draw it from
 * memory with Draw and look at single pixels through Pixel. Tests that need a real path write a
 * file into a temporary folder, which Dispose removes. Pixels are stored row by row from the top,
 * four bytes each in the order red, green, blue, alpha, with the colours already multiplied by
 * alpha.
 */
using System.Numerics;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

public sealed class SvgRasterizerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("wobblecove-art-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static RasterizedSvg Draw(string svg, float scale = 1f) =>
        SvgRasterizer.Rasterize(new MemoryStream(Encoding.UTF8.GetBytes(svg)), "test.svg", scale);

    /// <summary>
    /// The invariant culture keeps the decimal point: where a comma is usual, 12.5 would otherwise
    /// be written "12,5" and break the attributes. The view box repeats the size, so at scale 1 a
    /// unit in the body is one pixel.
    /// </summary>
    private static string Svg(float width, float height, string body, string rootAttributes = "") =>
        FormattableString.Invariant(
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}" {rootAttributes}>{body}</svg>""");

    /// <summary>
    /// The position is not checked: an x at or past the width reads from the next row instead of
    /// failing.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(RasterizedSvg image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// 33 × 17 at 2.3 is 75.9 × 39.1 and rounds up to 76 × 40. 200 at 2.3 must stay 460 and not tip
    /// over to 461 through float error, and 1 × 1 at 0.01 must still leave one pixel.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0.5f, 100, 50)]
    [InlineData(200, 100, 1f, 200, 100)]
    [InlineData(200, 100, 2.3f, 460, 230)]
    [InlineData(33, 17, 0.5f, 17, 9)]
    [InlineData(33, 17, 2.3f, 76, 40)]
    [InlineData(1, 1, 0.01f, 1, 1)]
    public void The_output_is_the_size_times_the_scale_rounded_up_and_filled_edge_to_edge(float width, float height, float scale, int expectedWidth, int expectedHeight)
    {
        // A fill covering the whole picture must reach every edge pixel, whatever the rounding did.
        var image = Draw(Svg(width, height, FormattableString.Invariant($"""<rect width="{width}" height="{height}" fill="#00ff00"/>""")), scale);

        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        Assert.Equal(expectedWidth * expectedHeight * 4, image.Pixels.Length);
        // 33 at 0.5 is 16.5 pixels drawn into 17 columns. Unless the drawing is stretched to the
        // rounded size, the last column is half covered and its alpha falls below 255.
        foreach (var (x, y) in new[] { (0, 0), (image.Width - 1, 0), (0, image.Height - 1), (image.Width - 1, image.Height - 1) })
            Assert.Equal(255, Pixel(image, x, y).A);
    }

    /// <summary>
    /// In the last case the two sources disagree: 80 × 40 at scale 2 gives 160 × 80, whereas the
    /// view box would give 80 × 40.
    /// </summary>
    [Theory]
    [InlineData("""viewBox="0 0 80 40" """, 160, 80)]
    [InlineData("""width="80px" height="40px" """, 160, 80)]
    [InlineData("""width="80" height="40" viewBox="0 0 40 20" """, 160, 80)]
    public void The_size_comes_from_the_width_and_height_or_else_the_view_box(string rootAttributes, int expectedWidth, int expectedHeight)
    {
        // The rectangle reaches far past the picture on all sides, so the corners are opaque
        // whichever units the view box sets up.
        var svg = $"""<svg xmlns="http://www.w3.org/2000/svg" {rootAttributes}><rect x="-1000" y="-1000" width="3000" height="3000" fill="#0000ff"/></svg>""";

        var image = Draw(svg, 2f);

        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        Assert.Equal(255, Pixel(image, 0, 0).A);
        Assert.Equal(255, Pixel(image, image.Width - 1, image.Height - 1).A);
    }

    [Fact]
    public void A_half_transparent_fill_comes_out_premultiplied()
    {
        var image = Draw(Svg(40, 40, """<rect width="40" height="40" fill="#ff0000" fill-opacity="0.5"/>"""));

        var (r, g, b, a) = Pixel(image, 20, 20);
        // Half of 255 is 127.5, so alpha lands at 127 or 128, with a little slack for rounding.
        // Red must follow it down; with straight alpha it would still be 255.
        Assert.InRange(a, 126, 129);
        Assert.InRange(r, a - 1, a + 1);
        Assert.Equal(0, g);
        Assert.Equal(0, b);
    }

    [Fact]
    public void No_channel_exceeds_alpha_on_soft_edges_and_gradients()
    {
        // White at low alpha is where straight alpha would show: its colour bytes would stay at 255.
        var image = Draw(Svg(64, 64,
            """
            <defs><radialGradient id="g"><stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="#ffee88" stop-opacity="0"/></radialGradient></defs>
            <circle cx="32" cy="32" r="30" fill="url(#g)"/>
            <circle cx="32" cy="32" r="12.3" fill="#ffffff" opacity="0.3"/>
            """), 1.7f);

        bool sawPartial = false;
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            byte a = image.Pixels[i + 3];
            Assert.True(image.Pixels[i] <= a && image.Pixels[i + 1] <= a && image.Pixels[i + 2] <= a, $"pixel {i / 4} has a colour above its alpha {a}");
            sawPartial |= a is > 0 and < 255;
        }
        // Pixels that are fully clear or fully opaque say little about premultiplying, so the loop
        // proves something only if partial alpha turned up.
        Assert.True(sawPartial);
    }

    [Fact]
    public void Outside_the_shapes_is_fully_transparent_and_the_edge_is_anti_aliased()
    {
        var image = Draw(Svg(100, 100, """<circle cx="50" cy="50" r="30" fill="#4a2545"/>"""), 1.5f);

        // At scale 1.5 the circle has its centre at (75, 75) and a radius of 45, so it spans 30 to
        // 120 both ways. (75, 20) therefore lies ten pixels above its top.
        Assert.Equal((0, 0, 0, 0), ((int, int, int, int))Pixel(image, 0, 0));
        Assert.Equal((0, 0, 0, 0), ((int, int, int, int))Pixel(image, 149, 149));
        Assert.Equal((0, 0, 0, 0), ((int, int, int, int))Pixel(image, 75, 20));
        Assert.Equal(255, Pixel(image, 75, 75).A);

        int partial = 0;
        for (int x = 0; x < image.Width; x++)
        {
            byte a = Pixel(image, x, 75).A;
            if (a is > 0 and < 255) partial++;
        }
        // Row 75 crosses the outline twice. Fewer than two partial pixels would mean a hard edge
        // on some side, more than six a blurred one.
        Assert.InRange(partial, 2, 6);
    }

    /// <summary>
    /// 20000 is brought to 8192 by a factor of 0.4096, which turns 100 into 40.96 and so 41. The
    /// cap applies after the scale: 5300 × 1000 fits at scale 1, but at 2 it becomes 10600 × 2000
    /// and shrinks to 8192 × 1546. A side of exactly 8192 is left alone.
    /// </summary>
    [Theory]
    [InlineData(20000, 100, 1f, 8192, 41)]
    [InlineData(100, 20000, 1f, 41, 8192)]
    [InlineData(5300, 1000, 2f, 8192, 1546)]
    [InlineData(5300, 1000, 1f, 5300, 1000)]
    [InlineData(8192, 8192, 1f, 8192, 8192)]
    public void The_largest_side_is_capped_and_the_other_follows(float width, float height, float scale, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), SvgRasterizer.OutputSize(new Vector2(width, height), scale));
    }

    [Fact]
    public void A_capped_picture_is_drawn_scaled_down_not_cropped()
    {
        var image = Draw(Svg(20000, 100, """<rect width="20000" height="100" fill="#ff8866"/><rect x="19990" width="10" height="100" fill="#0000ff"/>"""), 3f);

        Assert.Equal((SvgRasterizer.MaxSide, 41), (image.Width, image.Height));
        // The blue strip is 10 of 20000 units, about four columns after shrinking, so the last
        // column lies wholly inside it. A cropped picture would show the orange fill there.
        var lastColumn = Pixel(image, image.Width - 1, 20);
        Assert.True(lastColumn.B > 200 && lastColumn.R < 50, "the right end of the picture should be in the last column");
    }

    /// <summary>
    /// Cut-off markup, a wrong root, no size, an empty file, a width beyond the range of a float
    /// and a document type with entities must all end in the same exception type, so a caller needs
    /// to handle just one.
    /// </summary>
    [Theory]
    [InlineData("broken.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="5" """)]
    [InlineData("notsvg.svg", """<html><body/></html>""")]
    [InlineData("nosize.svg", """<svg xmlns="http://www.w3.org/2000/svg"><rect width="5" height="5"/></svg>""")]
    [InlineData("empty.svg", "")]
    [InlineData("huge.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="1e40" height="10"/>""")]
    [InlineData("entities.svg", """<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY a "aaaaaaaaaa">]><svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">&a;</svg>""")]
    public void A_file_that_cannot_be_drawn_gives_an_error_naming_it(string name, string text)
    {
        var path = WriteFile(name, text);

        var ex = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(path, 1f));

        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so a FileNotFoundException let through from the file
    /// system would fail here.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_an_error_naming_it()
    {
        var path = Path.Combine(_folder, "nothing-here.svg");

        var ex = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(path, 1f));

        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// NaN is false in every ordered comparison, so a test for "zero or less" alone would let it
    /// pass. A bad scale is the caller's mistake and gets an argument exception, unlike a bad file.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_is_not_positive_and_finite_is_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Draw(Svg(10, 10, ""), scale));
    }

    [Fact]
    public void A_picture_does_not_load_files_it_points_at()
    {
        var neighbour = WriteFile("neighbour.svg", Svg(20, 20, """<rect width="20" height="20" fill="#ff0000"/>"""));
        // The neighbour is reached for in two ways, by absolute file address and by relative name.
        // It is solid red and as large as the picture, so loading it either way would leave bytes
        // that are not zero.
        var path = WriteFile("reaching.svg", Svg(20, 20,
            $"""<image href="{new Uri(neighbour).AbsoluteUri}" width="20" height="20"/><image href="neighbour.svg" width="20" height="20"/>""",
            """xmlns:xlink="http://www.w3.org/1999/xlink" """));

        var image = SvgRasterizer.Rasterize(path, 1f);

        Assert.All(image.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Pictures_drawn_on_several_threads_at_once_match_one_drawn_alone()
    {
        var path = WriteFile("busy.svg", Svg(120, 80,
            """
            <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2bb3b1"/><stop offset="1" stop-color="#ff8a65"/></linearGradient></defs>
            <rect x="4" y="4" width="112" height="72" rx="16" fill="url(#g)" stroke="#4a2545" stroke-width="5"/>
            <circle cx="60" cy="40" r="20" fill="#ffd54f" opacity="0.8"/>
            """));
        var alone = SvgRasterizer.Rasterize(path, 1.3f);

        var results = new RasterizedSvg[16];
        // Each run writes only its own slot of the array, so no lock is needed, and Parallel.For
        // returns once all sixteen are done.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = SvgRasterizer.Rasterize(path, 1.3f));

        Assert.All(results, r => Assert.Equal(alone.Pixels, r.Pixels));
    }

    [Fact]
    public void A_picture_drawn_in_bands_side_by_side_matches_one_drawn_whole()
    {
        // Shapes crossing the band lines: a circle, a gradient, a turned and a soft-edged rectangle.
        var svg = Encoding.UTF8.GetBytes(Svg(400, 300,
            """<defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ff6b6b"/><stop offset="1" stop-color="#4cc9f0"/></linearGradient></defs>"""
            + """<rect x="10" y="10" width="380" height="280" rx="40" fill="url(#g)" stroke="#4a2545" stroke-width="6"/>"""
            + """<circle cx="200" cy="150" r="97.3" fill="#ffd166" fill-opacity="0.7"/>"""
            + """<rect x="60" y="60" width="120" height="170" fill="#06d6a0" transform="rotate(17 120 145)"/>"""));
        // One band is the reference. The picture is about 411 rows high, which seven does not
        // divide, so the bands cannot all be equally tall.
        var whole = SvgRasterizer.Rasterize(svg, "bands.svg", 1.37f, bands: 1);
        var banded = SvgRasterizer.Rasterize(svg, "bands.svg", 1.37f, bands: 7);

        Assert.Equal((whole.Width, whole.Height), (banded.Width, banded.Height));
        // Skia may shade an edge pixel a little differently when the surface is cut, but no shape may go
        // missing or shift: nearly every channel agrees to within rounding.
        int off = 0;
        for (int i = 0; i < whole.Pixels.Length; i++)
        {
            if (Math.Abs(whole.Pixels[i] - banded.Pixels[i]) > 2) off++;
        }
        // The picture has about 900,000 channels, so some 4,500 may differ. Losing the circle
        // alone would change tens of thousands of pixels, far beyond that allowance.
        Assert.True(off < whole.Pixels.Length / 200, $"{off} of {whole.Pixels.Length} channels differ by more than 2");
    }
}
