/*
 * Checks that a path with arguments, such as "art/t.svg?w=12", gives text, pixels and a sprite
 * size that agree. Each case writes the template into a temporary folder and opens a content
 * library on it; Draw takes the library's filled-in text to the rasterizer, and Pixel reads single
 * points of the result. xUnit makes a new instance for every case, so no case sees another's
 * folder or library, and Dispose removes the folder.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>A template's variants as the window draws them: from the library's filled-in text, at the sprite's size.</summary>
public sealed class TemplateDrawingTests : IDisposable
{
    // A 40 x 20 fill in the main colour; a white mark in the top-left corner that "mark=none" hides.
    private const string Template =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="{{w}}" height="20" viewBox="0 0 40 20" preserveAspectRatio="none"
             data-params="main=#0000ff; mark=inline; w=40">
          <rect width="40" height="20" fill="{{main}}"/>
          <rect width="6" height="6" fill="#ffffff" display="{{mark}}"/>
        </svg>
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("wobblecove-template-art-").FullName;
    private readonly ContentLibrary _library;

    public TemplateDrawingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "art"));
        File.WriteAllText(Path.Combine(_root, "art", "t.svg"), Template);
        _library = new ContentLibrary(_root);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The path goes in twice: to the library to choose the text, and to the rasterizer as the name
    /// its errors carry.
    /// </summary>
    private RasterizedSvg Draw(string path, float scale) => SvgRasterizer.RasterizeText(_library.PictureText(path), path, scale);

    private static (byte R, byte G, byte B, byte A) Pixel(RasterizedSvg image, int x, int y)
    {
        // Rows follow one another at four bytes a pixel: in an image 80 wide, (60, 30) starts at
        // (30 * 80 + 60) * 4 = 9840.
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    [Theory]
    [InlineData("art/t.svg", 1f)]
    [InlineData("art/t.svg?w=73.5", 1f)]
    [InlineData("art/t.svg?w=73.5", 0.7f)]
    [InlineData("art/t.svg?mark=none&w=12", 2.3f)]
    public void A_variant_draws_at_the_size_of_its_sprite(string path, float scale)
    {
        var sprite = _library.Sprite(path);

        var image = Draw(path, scale);

        // A size such as 73.5 * 0.7 = 51.45 must become whole pixels, so the expected value comes
        // from OutputSize and not from arithmetic here.
        Assert.Equal(SvgRasterizer.OutputSize(sprite.SizePixels, scale), (image.Width, image.Height));
        Assert.Equal(255, Pixel(image, image.Width - 1, image.Height - 1).A); // filled edge to edge
    }

    [Theory]
    [InlineData("art/t.svg", 0, 0, 255, true)]
    [InlineData("art/t.svg?main=#ff0000", 255, 0, 0, true)]
    [InlineData("art/t.svg?mark=none&main=#00ff00", 0, 255, 0, false)]
    public void The_arguments_reach_the_pixels(string path, int r, int g, int b, bool marked)
    {
        var image = Draw(path, 2f);

        // At scale 2 the image is 80 x 40 and the mark covers 12 x 12, so (60, 30) shows the fill
        // alone while (2, 2) falls on the mark. The cast widens the bytes to match the expected
        // ints.
        Assert.Equal((r, g, b, 255), ((int, int, int, int))Pixel(image, 60, 30));
        var corner = Pixel(image, 2, 2);
        Assert.Equal(marked, corner is { R: 255, G: 255, B: 255 });
    }

    [Fact]
    public void A_text_that_cannot_be_drawn_is_named_in_the_error()
    {
        // This text bypasses the library, so "{{w}}" stays as it is and the width is not a number.
        var ex = Assert.Throws<InvalidDataException>(() => SvgRasterizer.RasterizeText("""<svg xmlns="http://www.w3.org/2000/svg" width="{{w}}" height="5"/>""", "art/t.svg?w=9", 1f));

        Assert.Contains("art/t.svg?w=9", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Variants_asked_for_on_several_threads_at_once_each_get_their_own_text()
    {
        // The window's workers ask the library for texts while the game thread makes sprites.
        var paths = Enumerable.Range(0, 32).Select(i => FormattableString.Invariant($"art/t.svg?w={10 + i}&main=#0000{i:x2}")).ToArray();

        var texts = new string[paths.Length];
        // Each index writes only its own slot, so the array needs no lock.
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => texts[i] = _library.PictureText(paths[i]));

        for (int i = 0; i < paths.Length; i++)
        {
            Assert.Contains(FormattableString.Invariant($"width=\"{10 + i}\""), texts[i], StringComparison.Ordinal);
            // Asking again must give the very same string instance, not merely an equal one.
            Assert.Same(texts[i], _library.PictureText(paths[i]));
            Assert.Equal(new Vector2(10 + i, 20), _library.Sprite(paths[i]).SizePixels);
        }
    }
}
