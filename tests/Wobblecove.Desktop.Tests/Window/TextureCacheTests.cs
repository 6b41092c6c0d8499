using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests.Window;

/// <summary>
/// The cache with a stand-in rasterizer and card: a picture's texture is as wide as 100 times its scale,
/// and sizes other than those let through wait on a gate, as a slow picture would on a worker thread.
/// </summary>
public sealed class TextureCacheTests : IDisposable
{
    private static readonly Sprite Picture = new("art/lina.svg", new Vector2(100, 100));

    private readonly ManualResetEventSlim _gate = new(false);
    private readonly ConcurrentDictionary<float, bool> _letThrough = new();
    private readonly ConcurrentQueue<int> _rasterized = new();
    private readonly List<int> _unloaded = [];
    private readonly TextureCache _cache;

    public TextureCacheTests()
    {
        _cache = new TextureCache(Rasterize, image => new Texture2D { Id = (uint)image.Width, Width = image.Width, Height = image.Height }, t => _unloaded.Add(t.Width));
    }

    private RasterizedSvg Rasterize(Sprite sprite, float scale)
    {
        if (!_letThrough.ContainsKey(scale)) _gate.Wait(TimeSpan.FromSeconds(10));
        int width = (int)MathF.Round(100 * scale);
        _rasterized.Enqueue(width);
        return new RasterizedSvg(width, width, new byte[4], new Vector2(scale));
    }

    private int Width(float scale) => _cache.GetTexture(Picture, scale)!.Value.Width;

    /// <summary>Asks for the size every frame, as a drawn picture is, until it is the one asked for.</summary>
    private void DrawUntilExact(float scale)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int exact = (int)MathF.Round(100 * TextureCache.ScaleOf(TextureCache.StepOf(scale)));
        while (Width(scale) != exact)
        {
            Assert.True(DateTime.UtcNow < until, $"the size {scale} never arrived");
            _cache.EndFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames with the picture drawn at a scale, or not drawn at all.</summary>
    private void Frames(int count, float? drawnAt)
    {
        for (int i = 0; i < count; i++)
        {
            if (drawnAt is { } scale) Width(scale);
            _cache.EndFrame();
        }
    }

    [Fact]
    public void A_size_not_ready_is_drawn_from_the_nearest_size_on_the_card_until_it_arrives()
    {
        _letThrough[1f] = true;
        _letThrough[4f] = true;
        Assert.Equal(100, Width(1f)); // the first sight of a picture waits for it
        DrawUntilExact(4f);

        // 1.5 lies between the two sizes on the card and rasterizes behind a closed gate: the frame does not wait.
        Assert.Equal(100, Width(1.5f));
        Assert.Equal(400, Width(3f));
        _gate.Set();
        DrawUntilExact(1.5f);
        Assert.Equal(168, Width(1.5f));
    }

    [Fact]
    public void A_size_started_ahead_is_waited_for_rather_than_rasterized_again()
    {
        _cache.Prefetch(Picture, 2f);
        _gate.Set();

        // The first frame asks for a slightly different size: it takes the one on its way and starts its own.
        Assert.Equal(200, Width(2.2f));
        DrawUntilExact(2.2f);
        Assert.Equal(new[] { 200, 238 }, _rasterized.Order().ToArray());
    }

    [Theory]
    [InlineData(TextureCache.KeepLargestFrames - 60, true)]
    [InlineData(TextureCache.KeepLargestFrames + 120, false)]
    public void The_largest_size_of_a_picture_stays_while_the_picture_is_drawn_smaller(int framesGone, bool kept)
    {
        _gate.Set();
        Assert.Equal(400, Width(4f));
        DrawUntilExact(2f);
        DrawUntilExact(0.5f);

        // Drawn small for a long while: the middle size goes after a few seconds, the largest does not.
        Frames(TextureCache.KeepLargestFrames * 2, drawnAt: 0.5f);
        Assert.Equal(new[] { 200 }, _unloaded);
        Assert.Equal(400, Width(4f));

        // Then not drawn at all: the largest stays a while longer, then every size goes.
        Frames(framesGone, drawnAt: null);
        int[] unloaded = kept ? [200, 50] : [200, 50, 400];
        Assert.Equal(unloaded, _unloaded);
    }

    [Fact]
    public void A_picture_kept_ready_goes_onto_the_card_between_frames_and_stays_while_it_may_be_drawn()
    {
        _gate.Set();
        _cache.KeepReady(Picture, 2f);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_cache.Count == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the picture kept ready never went onto the card");
            _cache.EndFrame();
            Thread.Sleep(1);
        }
        // Its first sight finds it there: nothing is rasterized for the frame.
        Assert.Equal(200, Width(2f));
        Assert.Single(_rasterized);

        // Not drawn, but still asked to be kept (a closed bar's cast): it outlives the time a picture
        // drawn once is kept; once no longer asked for, it goes in time.
        for (int i = 0; i < TextureCache.KeepLargestFrames * 2; i++)
        {
            if (i % 60 == 0) _cache.KeepReady(Picture, 2f);
            _cache.EndFrame();
        }
        Assert.Empty(_unloaded);
        Frames(TextureCache.KeepLargestFrames + 120, drawnAt: null);
        Assert.Equal(new[] { 200 }, _unloaded);
    }

    [Fact]
    public void A_large_size_goes_onto_the_card_a_band_of_rows_a_frame_while_the_size_before_is_drawn()
    {
        _gate.Set();
        var bands = new List<(int First, int Rows)>();
        using var cache = new TextureCache(Rasterize, image => new Texture2D { Id = (uint)image.Width, Width = image.Width, Height = image.Height }, _ => { },
            create: image => new Texture2D { Id = 1000u + (uint)image.Width, Width = image.Width, Height = image.Height },
            uploadRows: (_, _, first, rows) => bands.Add((first, rows)));
        Assert.Equal(100, cache.GetTexture(Picture, 1f)!.Value.Width);

        // The window grew: the large size arrives, and goes on in bands over frames; until then the frame
        // draws the small one, and no frame puts the whole large one on at once.
        var until = DateTime.UtcNow.AddSeconds(10);
        int width;
        while ((width = cache.GetTexture(Picture, 8f)!.Value.Width) != 800)
        {
            Assert.Equal(100, width);
            Assert.True(DateTime.UtcNow < until, "the large size never arrived");
            cache.EndFrame();
            Thread.Sleep(1);
        }
        Assert.True(bands.Count > 1, $"{bands.Count} band(s)");
        Assert.Equal(800, bands.Sum(b => b.Rows));
        Assert.Equal(bands.Select(b => b.First), bands.Select((b, i) => bands.Take(i).Sum(x => x.Rows)));
    }

    public void Dispose()
    {
        _gate.Set();
        _cache.Dispose();
        _gate.Dispose();
    }
}
