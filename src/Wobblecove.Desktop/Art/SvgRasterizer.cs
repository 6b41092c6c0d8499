using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using Svg;
using Svg.Model;
using Svg.Skia;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// A picture drawn to pixels: <see cref="Width"/> × <see cref="Height"/> pixels, four bytes each in the
/// order red, green, blue, alpha, rows top to bottom. The colour is <b>premultiplied</b> by alpha (no
/// channel exceeds alpha), so it must be drawn with premultiplied blending (one, one-minus-source-alpha);
/// blending it as straight alpha would darken every soft edge.
/// </summary>
public sealed class RasterizedSvg
{
    internal RasterizedSvg(int width, int height, byte[] pixels, Vector2 scale)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Scale = scale;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Premultiplied RGBA8888, <c>Width * 4</c> bytes a row, the top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Output pixels per SVG pixel on each axis, as drawn (the size is rounded up to whole pixels, and the size cap may have lowered it).</summary>
    public Vector2 Scale { get; }
}

/// <summary>
/// Draws SVG pictures into premultiplied RGBA8888 pixels (see <see cref="RasterizedSvg"/>), anti-aliased,
/// at a scale of output pixels per SVG pixel. The output is ceil(size × scale) pixels on each side, the
/// picture stretched to fill it exactly, so a sprite's texture lines up with its quad at any scale.
/// Every call works on its own document and surface, so calls may run on worker threads at once.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>
    /// The largest side of an output in pixels. A larger request is scaled down to fit, so a huge window
    /// or a slip in a scale cannot ask for gigabytes (8192² pixels are 256 MiB already).
    /// </summary>
    public const int MaxSide = 8192;

    /// <summary>How far past a whole pixel a size may land before it counts as another pixel: float rounding in size × scale must not add a column.</summary>
    private const double RoundingSlack = 1e-3;

    public static RasterizedSvg Rasterize(string path, float scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckScale(scale);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the picture cannot be read ({ex.Message})", ex);
        }
        return Rasterize(bytes, path, scale);
    }

    public static RasterizedSvg Rasterize(Stream svg, string nameForErrors, float scale)
    {
        ArgumentNullException.ThrowIfNull(svg);
        CheckScale(scale);
        using var copy = new MemoryStream();
        svg.CopyTo(copy);
        return Rasterize(copy.ToArray(), nameForErrors, scale);
    }

    /// <summary>A picture held as text (a template with its values filled in); <paramref name="nameForErrors"/> names it in errors.</summary>
    public static RasterizedSvg RasterizeText(string svg, string nameForErrors, float scale)
    {
        ArgumentNullException.ThrowIfNull(svg);
        CheckScale(scale);
        return Rasterize(Encoding.UTF8.GetBytes(svg), nameForErrors, scale);
    }

    /// <summary>The pixel size a picture of this SVG size gets at this scale, the size cap applied.</summary>
    public static (int Width, int Height) OutputSize(Vector2 svgSize, float scale)
    {
        CheckScale(scale);
        if (!(svgSize.X > 0 && svgSize.Y > 0 && float.IsFinite(svgSize.X) && float.IsFinite(svgSize.Y)))
            throw new ArgumentOutOfRangeException(nameof(svgSize), svgSize, "a picture's size must be positive and finite");
        double s = scale;
        double largest = Math.Max(svgSize.X, svgSize.Y) * s;
        if (largest > MaxSide) s *= MaxSide / largest;
        return (Side(svgSize.X * s), Side(svgSize.Y * s));
    }

    private static int Side(double pixels) => (int)Math.Clamp(Math.Ceiling(pixels - RoundingSlack), 1, MaxSide);

    private static void CheckScale(float scale)
    {
        if (!(scale > 0 && float.IsFinite(scale)))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "the scale must be a positive, finite number of pixels per SVG pixel");
    }

    /// <summary>
    /// Loads the drawing library and readies its code on a worker thread, so that the first real picture
    /// does not pay for it while the window waits.
    /// </summary>
    public static void WarmUpInBackground() => Task.Run(() =>
    {
        var tiny = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><circle cx="4" cy="4" r="3" fill="#fff"/></svg>"""u8.ToArray();
        try
        {
            Rasterize(tiny, "warm-up", 1f);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // The first real picture will meet the same trouble and report it.
        }
    });

    /// <summary>Pixels below which one thread draws the whole picture. A room's background (seven million pixels
    /// at full height) is drawn in as many bands as there are cores, up to sixteen: it is what a room's
    /// first frame waits for longest.</summary>
    private const int PixelsPerBand = 512 * 1024;

    internal static int BandsFor(int width, int height)
        => (int)Math.Clamp((long)width * height / PixelsPerBand, 1, Math.Min(16, Math.Max(1, Environment.ProcessorCount)));

    /// <summary>Draws rows [top, bottom) of the output; the picture is immutable, so bands may be drawn at once.</summary>
    private static void DrawBand(SKPicture picture, SKRect cull, int width, int height, IntPtr origin, int top, int bottom, string name)
    {
        var info = new SKImageInfo(width, bottom - top, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, origin + top * width * 4, width * 4)
            ?? throw new InvalidOperationException($"{name}: no drawing surface of {width} x {bottom - top} pixels could be made");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(0, -top);
        // Stretch the picture's own area onto the whole output: the output is rounded up to whole
        // pixels, and the picture's area may differ from the size the metadata reads (a view box
        // without a width, say); either way the picture must fill the texture edge to edge.
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    private static RasterizedSvg Rasterize(byte[] svg, string name, float scale) => Rasterize(svg, name, scale, bands: null);

    /// <summary>As the public forms, with the number of bands given (a test compares banded and whole drawings).</summary>
    internal static RasterizedSvg Rasterize(byte[] svg, string name, float scale, int? bands)
    {
        // The sizes come from the same reader the engine uses, so the texture and the sprite agree. It
        // reads the whole file before the SVG parser ever sees it, and refuses a document type and a
        // picture too deep, too many or too large to draw safely: the parser recurses into every group
        // and copies every <use>, so such a file could bring the game down instead of just not drawing.
        SvgMetadata.Info info;
        using (var metadataStream = new MemoryStream(svg, writable: false))
            info = SvgMetadata.ReadWithinLimits(metadataStream, name);

        if (!float.IsFinite(info.Size.X) || !float.IsFinite(info.Size.Y))
            throw new InvalidDataException($"{name}: the <svg> element's size is too large to be a number");

        using var document = new SKSvg();
        // Our art needs no scripts and nothing outside its own file, so neither is allowed: a picture
        // cannot make the game read other files or go to the network.
        document.Settings.EnableJavaScript = false;
        // A refused reference leaves a hole rather than a crossed-out box in the middle of the art.
        document.Settings.EnableBrokenImagePlaceholders = false;
        var loadOptions = new SvgDocumentLoadOptions
        {
            ProcessingMode = SvgProcessingMode.SecureStatic,
            ExternalResources = SvgExternalResourcePolicy.Disabled,
        };
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(svg, writable: false);
            picture = document.Load(stream, new SvgParameters(null, null, null, loadOptions));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: the SVG cannot be drawn ({ex.Message})", ex);
        }
        if (picture is null)
            throw new InvalidDataException($"{name}: the SVG cannot be drawn (the parser gave no picture)");

        var cull = picture.CullRect;
        if (!(cull.Width > 0 && cull.Height > 0))
            throw new InvalidDataException($"{name}: the SVG cannot be drawn (it has an empty drawing area)");

        var (width, height) = OutputSize(info.Size, scale);
        var pixels = new byte[checked(width * height * 4)];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // A wide background is drawn in bands side by side: a scene's first frame waits for it.
            int bandCount = Math.Clamp(bands ?? BandsFor(width, height), 1, height);
            var origin = pin.AddrOfPinnedObject();
            if (bandCount == 1) DrawBand(picture, cull, width, height, origin, 0, height, name);
            else Parallel.For(0, bandCount, b =>
            {
                int top = height * b / bandCount, bottom = height * (b + 1) / bandCount;
                DrawBand(picture, cull, width, height, origin, top, bottom, name);
            });
        }
        finally
        {
            pin.Free();
        }
        return new RasterizedSvg(width, height, pixels, new Vector2(width / info.Size.X, height / info.Size.Y));
    }
}
