/*
 * Times one frame of the same sprite scene by two paths that share a window, a camera and a
 * texture cache. The setup builds the scene, draws one frame through the engine to fill the cache,
 * then turns the resulting draw list into plain arrays of textures and rectangles. The raw path
 * only walks those arrays, while the engine path rebuilds the list from the scene on each call, so
 * the gap between the two includes list building as well as drawing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Wobblecove.Desktop;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// 2,000 sprites drawn in a real window (run under a display; `xvfb-run -a` on a machine without one):
/// through the engine's draw list and the window's renderer, against raw Raylib drawing the same
/// textures at the same places in the same order.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    private const int Sprites = 2000;
    private const int Width = 1280, Height = 720;

    private Engine _engine = null!;
    private TextureCache _textures = null!;
    private WorldRenderer _renderer = null!;
    private readonly DrawList _list = new();
    private Camera _camera = null!;
    /// <summary>
    /// Filled together in draw-list order: index i in both is the same sprite. The textures are
    /// borrowed from the cache, which disposes of them.
    /// </summary>
    private Texture2D[] _rawTextures = [];
    private Rectangle[] _rawDest = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        string[] art = [.. content.List("art/props", "*.svg").Take(8)];
        // Stops before a window opens; with no pictures, i % art.Length below would divide by
        // zero.
        if (art.Length == 0) throw new InvalidOperationException("no art under art/props to draw");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "draw bench");
        _engine = new Engine { ScreenWidth = Width, ScreenHeight = Height };
        // The fixed seed gives the same places on each setup, so runs stay comparable.
        var random = new Random(11);
        _engine.BuildScene("Draw", () =>
        {
            Camera.CreateMain();
            for (int i = 0; i < Sprites; i++)
            {
                var go = new GameObject($"S{i}");
                go.Transform.Position = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 9f - 4.5f, 0f);
                go.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
                go.AddComponent<SpriteRenderer>(r => { r.Sprite = content.Sprite(art[i % art.Length]); r.SortingOrder = i % 5; });
            }
        });
        _camera = Camera.Main!;
        _textures = new TextureCache(content);
        _renderer = new WorldRenderer(_textures);
        PlatformFrame(); // rasterizes and uploads every texture once

        // The raw side draws the very same textures, places and order, straight through Raylib.
        _engine.Rendering.BuildDrawList(_camera, _list);
        _rawTextures = new Texture2D[_list.Count];
        _rawDest = new Rectangle[_list.Count];
        for (int i = 0; i < _list.Count; i++)
        {
            var item = _list[i];
            var sprite = item.Sprite!;
            _rawTextures[i] = _textures.GetTexture(sprite, _renderer.RasterScaleFor(in item, sprite))!.Value;
            var centre = _camera.WorldToScreenPoint(item.World.Translation);
            // The 0.3 repeats the LocalScale given to the sprites above; change both together or
            // the two paths fill different areas.
            float w = item.Size.X * 0.3f * _camera.PixelsPerUnit, h = item.Size.Y * 0.3f * _camera.PixelsPerUnit;
            // Screen points count up from the bottom, Raylib rectangles down from the top, so y is
            // flipped: a centre at 620 with h 40 gives a top edge of 720 - 620 - 20 = 80.
            _rawDest[i] = new Rectangle(centre.X - w / 2f, Height - centre.Y - h / 2f, w, h);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures live in the window's graphics context, so they go before the window closes.
        _textures.Dispose();
        _engine.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < _rawTextures.Length; i++)
        {
            var t = _rawTextures[i];
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), _rawDest[i], Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void PlatformDrawList() => PlatformFrame();

    private void PlatformFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        _engine.Rendering.BuildDrawList(_camera, _list);
        _renderer.Draw(_list, _camera, Height);
        Raylib.EndDrawing();
        _textures.EndFrame();
    }
}
