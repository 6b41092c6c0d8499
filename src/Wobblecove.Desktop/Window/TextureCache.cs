using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// The pictures on the graphics card: each SVG rasterized at the size it is drawn on screen (so art stays
/// crisp in a small window and in a full-screen one), in steps of about a fifth so that a slow zoom or a
/// resize does not rasterize every frame. Textures not drawn for a while are given back. Pictures are
/// keyed by the sprite's path, which for a template's variant is its one canonical path with arguments.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Steps per doubling of the raster scale.</summary>
    private const int StepsPerOctave = 4;

    /// <summary>A texture not drawn for this many frames is unloaded.</summary>
    private const int KeepFrames = 180;

    private readonly ContentLibrary _content;
    private readonly Dictionary<(string Path, int Step), Entry> _textures = [];
    private readonly Dictionary<(string Path, int Step), Task<RasterizedSvg?>> _pending = [];
    private readonly List<(string, int)> _stale = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private int _frame;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int LastUsed;
    }

    public TextureCache(ContentLibrary content) => _content = content;

    public int Count => _textures.Count;

    /// <summary>The white 1 x 1 texture that flat colours are drawn with.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>The texture of a picture for a drawn scale (output pixels per SVG pixel); the white texture when it cannot be had.</summary>
    public uint Get(Sprite? sprite, float rasterScale) => sprite is not null && GetTexture(sprite, rasterScale) is { } t ? t.Id : White;

    /// <summary>The texture itself, with its size; none when the picture cannot be had.</summary>
    public Texture2D? GetTexture(Sprite sprite, float rasterScale)
    {
        int step = StepOf(rasterScale);
        var key = (sprite.Path, step);
        if (_textures.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            return entry.Texture;
        }
        if (_failed.Contains(sprite.Path)) return null;
        RasterizedSvg? image;
        if (_pending.Remove(key, out var task)) image = task.GetAwaiter().GetResult();
        else image = Rasterize(sprite, ScaleOf(step));
        if (image is null)
        {
            _failed.Add(sprite.Path);
            return null;
        }
        var t = Upload(image);
        _textures.Add(key, new Entry { Texture = t, LastUsed = _frame });
        return t;
    }

    /// <summary>
    /// Starts rasterizing a picture on a worker thread, so that the first frame of a scene finds its art
    /// ready: the pictures of a scene are rasterized side by side while the window opens.
    /// </summary>
    public void Prefetch(Sprite? sprite, float rasterScale)
    {
        if (sprite is null || _failed.Contains(sprite.Path)) return;
        var key = (sprite.Path, StepOf(rasterScale));
        if (_textures.ContainsKey(key) || _pending.ContainsKey(key)) return;
        float scale = ScaleOf(key.Item2);
        _pending.Add(key, Task.Run(() => Rasterize(sprite, scale)));
    }

    internal static int StepOf(float scale)
    {
        float s = Math.Clamp(scale, 1f / 64f, 8f);
        return (int)MathF.Ceiling(MathF.Log2(s) * StepsPerOctave - 1e-4f);
    }

    internal static float ScaleOf(int step) => MathF.Pow(2f, (float)step / StepsPerOctave);

    private RasterizedSvg? Rasterize(Sprite sprite, float scale)
    {
        try
        {
            // The library fills a template in once and keeps the text, so every scale step of a variant
            // draws the same text without doing it again.
            return SvgRasterizer.RasterizeText(_content.PictureText(sprite.Path), sprite.Path, scale);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Log.Error($"the picture \"{sprite.Path}\" cannot be drawn: {ex.Message}");
            return null;
        }
    }

    internal static unsafe Texture2D Upload(RasterizedSvg image)
    {
        fixed (byte* pixels = image.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>Once a frame: textures unused for a while go back to the card's memory.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (key, entry) in _textures)
        {
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_textures[key].Texture);
            _textures.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var task in _pending.Values) task.Wait();
        _pending.Clear();
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
    }
}
