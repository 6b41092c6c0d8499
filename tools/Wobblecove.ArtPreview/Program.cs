/*
 * Reads the command line in Main and hands over to Single for one picture or Sheet for a folder.
 * Both get their SVG text from Load, which fills in templates, have SvgRasterizer turn it into
 * pixels, wrap those with ToImage and save through WritePng. Bad arguments, files or art are
 * reported by throwing; Main turns that into one error line and exit code 1. A command line of no
 * known form prints the usage text and gives 2, and success gives 0.
 */
using System.Globalization;
using SkiaSharp;
using Wobblecove.Desktop;
using Wobblecove.Platform;

namespace Wobblecove.ArtPreview;

/// <summary>
/// Renders SVG art to PNG with the game's own rasterizer, so what is looked at is what the window will
/// draw: one file at a scale, or a contact sheet of every SVG under a folder. A template is drawn with
/// the arguments after '?' in its path ("body.svg?skin=#8d5524"), else with its defaults.
/// </summary>
internal static class Program
{
    private const string Usage =
        """
        usage:
          ArtPreview IN.svg[?NAME=VALUE&...] OUT.png [SCALE] [--crop X,Y,W,H]
                                                       one picture, SCALE output pixels per SVG pixel (default 1),
                                                       optionally only the part X,Y,W,H (SVG px, from the top left);
                                                       a template takes its arguments after '?' (quote the path in a
                                                       shell) and its defaults for the rest; IN may also be a content
                                                       path such as art/characters/child.svg
          ArtPreview --sheet FOLDER OUT.png [TILE]     every SVG under FOLDER on one sheet, TILE px squares (default 256),
                                                       templates with their defaults
        """;

    public static int Main(string[] args)
    {
        try
        {
            // A --sheet call with too few or too many arguments fails this test and also the next,
            // which turns away a leading "--", and so ends at the usage text.
            if (args.Length is 3 or 4 && args[0] == "--sheet")
                return Sheet(args[1], args[2], args.Length > 3 ? ParseNumber(args[3], "tile size") : 256f);
            if (args.Length >= 2 && !args[0].StartsWith("--", StringComparison.Ordinal))
            {
                float scale = 1f;
                SKRect? crop = null;
                // SCALE counts only right after OUT.png, while --crop may stand there or later:
                // "in.svg out.png 2 --crop 0,0,8,8" is read, but a scale that follows the crop is
                // refused as unexpected.
                for (int i = 2; i < args.Length; i++)
                {
                    if (args[i] == "--crop" && i + 1 < args.Length) crop = ParseRect(args[++i]);
                    else if (i == 2) scale = ParseNumber(args[i], "scale");
                    else throw new FormatException($"unexpected \"{args[i]}\" (try --help)");
                }
                return Single(args[0], args[1], scale, crop);
            }
            if (args is ["--help"] or ["-h"])
            {
                Console.WriteLine(Usage);
                return 0;
            }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or FormatException or ContentException)
        {
            // Only the exception types named in the filter get here, so a new check on arguments
            // or art has to throw one of them to be reported this way.
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static float ParseNumber(string text, string what)
    {
        // Written as !(value > 0) so that NaN is refused along with zero and negatives. IsFinite
        // refuses infinity, which is also what a number too big for a float parses to. The
        // invariant culture reads "1.5" the same way under any system language.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !(value > 0) || !float.IsFinite(value))
            throw new FormatException($"the {what} \"{text}\" is not a positive number");
        return value;
    }

    private static SKRect ParseRect(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) throw new FormatException($"the crop \"{text}\" should be X,Y,W,H");
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            // X and Y may be zero or negative, since Single trims the crop to the picture; the
            // width and height, at i 2 and 3, must be above zero.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]) || (i >= 2 && !(v[i] > 0)))
                throw new FormatException($"the crop \"{text}\" should be X,Y,W,H with a positive width and height");
        }
        return SKRect.Create(v[0], v[1], v[2], v[3]);
    }

    private static int Single(string input, string output, float scale, SKRect? crop)
    {
        var picture = SvgRasterizer.RasterizeText(Load(input).Text, input, scale);
        using var image = ToImage(picture);
        if (crop is { } c)
        {
            // The crop is in SVG units, so its edges are multiplied by the picture's scale: at
            // scale 2 the crop 10,5,20,10 has edges at 20, 10, 60 and 30 and gives 40 x 20 px.
            // Intersecting trims what sticks out of the picture and leaves an empty area when the
            // two do not overlap.
            var area = SKRectI.Intersect(
                SKRectI.Round(new SKRect(c.Left * picture.Scale.X, c.Top * picture.Scale.Y, c.Right * picture.Scale.X, c.Bottom * picture.Scale.Y)),
                new SKRectI(0, 0, picture.Width, picture.Height));
            if (area.IsEmpty) throw new FormatException("the crop lies outside the picture");
            using var part = image.Subset(area) ?? throw new InvalidOperationException("the crop could not be cut");
            WritePng(part, output);
            Console.WriteLine($"{input}: {area.Width} x {area.Height} px of {picture.Width} x {picture.Height} -> {output}");
            return 0;
        }
        WritePng(image, output);
        Console.WriteLine($"{input}: {picture.Width} x {picture.Height} px -> {output}");
        return 0;
    }

    private static int Sheet(string folder, string output, float tileSize)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"there is no folder \"{folder}\"");
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
        // GetFiles promises no order; sorting keeps the tiles in the same places from run to run.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new InvalidDataException($"\"{folder}\" holds no SVG files");

        // A sheet of many huge tiles would be gigabytes; tiles are for looking at.
        if (tileSize > 2048) throw new FormatException("a tile is at most 2048 px");
        int tile = (int)MathF.Ceiling(tileSize);
        const int gap = 8;
        // The grid is close to a square: 10 files give 4 columns and (10 + 3) / 4 = 3 rows. With
        // 256 px tiles the sheet is 4 * (256 + 8) + 8 = 1064 px wide, the last gap being the right
        // margin.
        int columns = (int)Math.Ceiling(Math.Sqrt(files.Length));
        int rows = (files.Length + columns - 1) / columns;
        int sheetWidth = columns * (tile + gap) + gap;
        int sheetHeight = rows * (tile + gap) + gap;

        using var surface = SKSurface.Create(new SKImageInfo(sheetWidth, sheetHeight, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("no surface for the sheet");
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x5a, 0x5f, 0x6a));
        using var light = new SKPaint { Color = new SKColor(0xb4, 0xb9, 0xc1) };
        using var dark = new SKPaint { Color = new SKColor(0xa2, 0xa8, 0xb1) };

        for (int i = 0; i < files.Length; i++)
        {
            // The remainder gives the column and the quotient the row: with 4 columns and 256 px
            // tiles, i = 5 lands at (8 + 1 * 264, 8 + 1 * 264) = (272, 272).
            int x = gap + i % columns * (tile + gap);
            int y = gap + i / columns * (tile + gap);
            DrawChecker(canvas, x, y, tile, light, dark);

            var (text, template) = Load(files[i]);
            var size = SvgMetadata.ReadText(text, files[i]).Size;
            // The longer side is fitted to the tile less 8 px, which leaves 4 at each end: a 200 x
            // 40 picture in a 256 px tile gets 248 / 200 = 1.24. It is rasterized at that scale,
            // so DrawImage places it without resizing.
            float fit = (tile - 8) / MathF.Max(size.X, size.Y);
            var picture = SvgRasterizer.RasterizeText(text, files[i], fit);
            using var image = ToImage(picture);
            canvas.DrawImage(image, x + (tile - picture.Width) / 2, y + (tile - picture.Height) / 2, SKSamplingOptions.Default);
            Console.WriteLine($"{i + 1,3} (row {i / columns + 1}, column {i % columns + 1}): {Path.GetRelativePath(folder, files[i])}  {size.X} x {size.Y}{(template is null ? "" : $"  (template: {string.Join(", ", template.Names)})")}");
        }
        using var sheet = surface.Snapshot();
        WritePng(sheet, output);
        Console.WriteLine($"{files.Length} pictures -> {output} ({sheetWidth} x {sheetHeight} px)");
        return 0;
    }

    /// <summary>
    /// The SVG text of a picture named on the command line, a template filled in with the arguments after
    /// '?' (its defaults for the rest). A name that is no file but a path under the game's content folder
    /// is read from there, as the game reads it.
    /// </summary>
    private static (string Text, SvgTemplate? Template) Load(string input)
    {
        var file = SvgTemplate.FileOf(input);
        // A file found from the working directory wins over one in the content folder, and a
        // rooted path is not looked up there. The content folder is searched for only once the
        // first two tests have passed.
        if (!File.Exists(file) && !Path.IsPathRooted(file) && FindContent() is { } content && File.Exists(content.FullPath(file)))
        {
            file = content.FullPath(file);
        }
        if (!File.Exists(file)) throw new FileNotFoundException($"there is no picture \"{file}\"");
        var text = File.ReadAllText(file);
        var template = SvgTemplate.Parse(text, input);
        var arguments = SvgTemplate.ArgumentsOf(input, input);
        if (template is null)
        {
            // Refused rather than ignored, so that arguments given to a plain picture do not go
            // unnoticed.
            if (arguments.Count > 0) throw new InvalidDataException($"{input}: the picture takes no arguments, for its <svg> element declares no {SvgTemplate.ParametersAttribute}");
            return (text, null);
        }
        return (template.Fill(template.ValuesFor(arguments, input)), template);
    }

    /// <summary>
    /// Gives null when there is no content folder to be found, so plain files can be drawn without
    /// one; Load then reports a missing picture in its own words.
    /// </summary>
    private static ContentLibrary? FindContent()
    {
        try
        {
            return new ContentLibrary(ContentLibrary.FindRoot());
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static void DrawChecker(SKCanvas canvas, int x, int y, int tile, SKPaint light, SKPaint dark)
    {
        const int cell = 16;
        canvas.DrawRect(x, y, tile, tile, light);
        for (int cy = 0; cy < tile; cy += cell)
        {
            // Odd rows start one cell further in: cy 16 gives 16 / 16 % 2 = 1 and so a first cx of
            // 16. Math.Min trims the cells at the far edges, so in a 100 px tile the cell at 96 is
            // 4 px wide.
            for (int cx = (cy / cell % 2) * cell; cx < tile; cx += 2 * cell)
                canvas.DrawRect(x + cx, y + cy, Math.Min(cell, tile - cx), Math.Min(cell, tile - cy), dark);
        }
    }

    private static SKImage ToImage(RasterizedSvg picture)
    {
        // This has to match the bytes in picture.Pixels: four to a pixel, colour premultiplied by
        // alpha, and rows packed without padding, hence Width * 4 bytes a row.
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The image keeps its own reference to the copied data, so disposing of this handle does
        // not take the pixels away from it.
        using var data = SKData.CreateCopy(picture.Pixels);
        return SKImage.FromPixels(info, data, picture.Width * 4) ?? throw new InvalidOperationException("the pixels could not be made into an image");
    }

    private static void WritePng(SKImage image, string output)
    {
        // Encoding comes before File.Create, which empties an existing file, so a failed encoding
        // leaves an older picture as it was.
        using var png = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        // The full path is taken first because a bare "out.png" names no folder; missing folders
        // on the way are then created.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(output);
        png.SaveTo(file);
    }
}
