using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wobblecove.Desktop;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// The worst picture the rasterizer still accepts: 4096 × 4096 px, 20,000 elements, nested 64 deep
/// (every limit at once), drawn at full size; beside it the widest shipped background at full size, and
/// the limit check alone on the worst picture (what every picture pays before it is drawn).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PictureLimitBench
{
    private string _atTheLimits = "";
    private string _hall = "";

    [GlobalSetup]
    public void Setup()
    {
        _atTheLimits = AtTheLimits();
        // Check the picture really sits at the limits, so that the figure means what it says.
        var info = SvgMetadata.ReadTextWithinLimits(_atTheLimits, "limits.svg");
        if (info.Size.X * info.Size.Y != SvgLimits.MaxArea) throw new InvalidOperationException("the bench picture is not at the area limit");
        _hall = new ContentLibrary(ContentLibrary.FindRoot()).PictureText("art/hall/background.svg");
    }

    [Benchmark]
    public int RasterizeAtTheLimits() => SvgRasterizer.RasterizeText(_atTheLimits, "limits.svg", 1f).Width;

    [Benchmark(Baseline = true)]
    public int RasterizeWidestBackground() => SvgRasterizer.RasterizeText(_hall, "art/hall/background.svg", 1f).Width;

    [Benchmark]
    public float CheckAtTheLimits() => SvgMetadata.ReadTextWithinLimits(_atTheLimits, "limits.svg").Size.X;

    /// <summary>Rounded, half-transparent squares over the whole area and a nest of groups as deep as allowed.</summary>
    private static string AtTheLimits()
    {
        int side = (int)Math.Sqrt(SvgLimits.MaxArea);
        int groups = SvgLimits.MaxDepth - 2;
        int squares = SvgLimits.MaxElements - 2 - groups;
        var body = new StringBuilder();
        for (int i = 0; i < squares; i++)
            body.Append(CultureInfo.InvariantCulture, $"""<rect x="{i % 146 * 28}" y="{i / 146 * 28}" width="24" height="24" rx="6" fill="#2bb3b1" fill-opacity="0.8"/>""");
        body.Append(string.Concat(Enumerable.Repeat("""<g transform="translate(1 1)">""", groups)))
            .Append(CultureInfo.InvariantCulture, $"""<circle cx="{side / 2}" cy="{side / 2}" r="900" fill="#ff7a6b"/>""")
            .Append(string.Concat(Enumerable.Repeat("</g>", groups)));
        return string.Create(CultureInfo.InvariantCulture,
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="{side}" height="{side}" viewBox="0 0 {side} {side}">{body}</svg>""");
    }
}
