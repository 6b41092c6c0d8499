using System.Numerics;
using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// The pictures on the graphics card: each SVG rasterized at the size it is drawn on screen (so art stays
/// crisp in a small window and in a full-screen one), in steps of about a fifth so that a slow zoom or a
/// resize does not rasterize every frame. A size not yet on the card is rasterized on a worker thread
/// while the nearest size that is on the card is drawn scaled in its place, so a picture that grows or
/// shrinks never holds up a frame; only a picture with no size on the card at all is rasterized while
/// the frame waits. Sizes not drawn for a while are given back, but the largest size of a picture stays
/// as long as the picture is drawn at all, and for a while after, so that what slides away and comes back
/// soon finds its art. Pictures are keyed by the sprite's path, which for a template's variant is its one
/// canonical path with arguments.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Steps per doubling of the raster scale.</summary>
    private const int StepsPerOctave = 4;

    /// <summary>A size of a picture not drawn for this many frames is unloaded.</summary>
    private const int KeepFrames = 180;

    /// <summary>The largest size of a picture stays this many frames after the picture was last drawn at any size.</summary>
    internal const int KeepLargestFrames = 600;

    /// <summary>A size for a motion not asked for in this many frames is one the motion has passed.</summary>
    private const int PassedFrames = 10;

    /// <summary>At most this many rasterized sizes go onto the card in one frame, besides what a frame must wait for.</summary>
    private const int UploadsPerFrame = 4;

    private readonly Func<Sprite, float, RasterizedSvg?> _rasterize;
    private readonly Func<RasterizedSvg, Texture2D> _upload;
    private readonly Action<Texture2D> _unload;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly List<int> _stale = [];
    private readonly List<string> _gone = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private int _frame;
    private int _uploadsThisFrame;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int LastUsed;
    }

    /// <summary>The sizes of one picture: those on the card and those being rasterized.</summary>
    private sealed class Picture
    {
        public readonly Dictionary<int, Entry> OnCard = [];
        public readonly Dictionary<int, Pending> Pending = [];
        public int LastUsed;
    }

    /// <summary>A size being rasterized on a worker thread, and the last frame it was asked for.</summary>
    private sealed class Pending(int asked)
    {
        public Task<RasterizedSvg?> Task = null!;
        public int Asked = asked;
    }

    /// <summary>What a worker gives back for a size that the motion had passed before it was begun.</summary>
    private static readonly RasterizedSvg s_skipped = new(0, 0, [], Vector2.Zero);

    /// <summary>A cache for the content's pictures; with a disk cache, pictures drawn in an earlier run are read back instead of drawn.</summary>
    public TextureCache(ContentLibrary content, PictureDiskCache? disk = null)
    {
        _rasterize = (sprite, scale) => Rasterize(content, disk, sprite, scale);
        _upload = Upload;
        _unload = Raylib.UnloadTexture;
    }

    /// <summary>A cache that rasterizes, uploads and unloads through the given functions instead of the library and the card.</summary>
    internal TextureCache(Func<Sprite, float, RasterizedSvg?> rasterize, Func<RasterizedSvg, Texture2D> upload, Action<Texture2D> unload)
    {
        _rasterize = rasterize;
        _upload = upload;
        _unload = unload;
    }

    /// <summary>How many textures are on the card.</summary>
    public int Count => _pictures.Values.Sum(p => p.OnCard.Count);

    /// <summary>The white 1 x 1 texture that flat colours are drawn with.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>The texture of a picture for a drawn scale (output pixels per SVG pixel); the white texture when it cannot be had.</summary>
    public uint Get(Sprite? sprite, float rasterScale) => sprite is not null && GetTexture(sprite, rasterScale) is { } t ? t.Id : White;

    /// <summary>
    /// The texture itself, with its size; none when the picture cannot be had. When the size asked for is
    /// not ready this is another size of the same picture, to be drawn scaled, and the asked-for one is on
    /// its way.
    /// </summary>
    public Texture2D? GetTexture(Sprite sprite, float rasterScale)
    {
        int step = StepOf(rasterScale);
        string path = sprite.Path;
        if (_pictures.TryGetValue(path, out var picture))
        {
            picture.LastUsed = _frame;
            if (picture.OnCard.TryGetValue(step, out var entry) || TakeArrived(path, picture, step, out entry))
            {
                entry.LastUsed = _frame;
                return entry.Texture;
            }
        }
        if (_failed.Contains(path)) return null;
        picture ??= Add(path);
        if (picture.OnCard.Count == 0)
        {
            // Nothing of this picture is on the card, so the frame waits: for the size closest to the one
            // asked for if one is on its way already, else for the asked-for size rasterized here and now.
            RasterizedSvg? image;
            int waitedFor = step;
            if (picture.Pending.Count == 0) image = _rasterize(sprite, ScaleOf(step));
            else
            {
                waitedFor = NearestStep(picture.Pending.Keys, step);
                picture.Pending.Remove(waitedFor, out var pending);
                image = pending!.Task.GetAwaiter().GetResult();
                if (image == s_skipped) image = _rasterize(sprite, ScaleOf(waitedFor));
            }
            if (image is null)
            {
                Fail(path, picture);
                return null;
            }
            PutOnCard(picture, waitedFor, image, _frame);
        }
        StartRasterizing(sprite, picture, step);
        var near = picture.OnCard[NearestStep(picture.OnCard.Keys, step)];
        near.LastUsed = _frame;
        return near.Texture;
    }

    /// <summary>
    /// Starts rasterizing a picture on a worker thread, so that the first frame of a scene finds its art
    /// ready: the pictures of a scene are rasterized side by side while the window opens.
    /// </summary>
    public void Prefetch(Sprite? sprite, float rasterScale)
    {
        if (sprite is null || _failed.Contains(sprite.Path)) return;
        if (!_pictures.TryGetValue(sprite.Path, out var picture)) picture = Add(sprite.Path);
        StartRasterizing(sprite, picture, StepOf(rasterScale));
    }

    private Picture Add(string path)
    {
        var picture = new Picture { LastUsed = _frame };
        _pictures.Add(path, picture);
        return picture;
    }

    private void StartRasterizing(Sprite sprite, Picture picture, int step)
    {
        if (picture.OnCard.ContainsKey(step)) return;
        if (picture.Pending.TryGetValue(step, out var asked))
        {
            Volatile.Write(ref asked.Asked, _frame);
            return;
        }
        float scale = ScaleOf(step);
        var rasterize = _rasterize;
        var pending = new Pending(_frame);
        // A size for a picture already on the card is for a motion, which may have moved past it before
        // a worker comes to it; a picture's first size is always drawn, for the frame would wait for it.
        bool mayBeSkipped = picture.OnCard.Count > 0;
        pending.Task = Task.Run(() => mayBeSkipped && Volatile.Read(ref _frame) - Volatile.Read(ref pending.Asked) > PassedFrames ? s_skipped : rasterize(sprite, scale));
        picture.Pending.Add(step, pending);
    }

    /// <summary>
    /// A size that has finished rasterizing goes onto the card the first time it is asked for, a few a
    /// frame so that many arriving at once do not hold up one frame.
    /// </summary>
    private bool TakeArrived(string path, Picture picture, int step, out Entry entry)
    {
        entry = null!;
        if (_uploadsThisFrame >= UploadsPerFrame) return false;
        if (!picture.Pending.TryGetValue(step, out var pending) || !pending.Task.IsCompleted) return false;
        picture.Pending.Remove(step);
        var image = pending.Task.GetAwaiter().GetResult();
        if (image == s_skipped) return false;
        if (image is null)
        {
            Fail(path, picture);
            return false;
        }
        _uploadsThisFrame++;
        entry = PutOnCard(picture, step, image, _frame);
        return true;
    }

    /// <summary>
    /// Sizes that finished rasterizing but are no longer asked for (a motion that has moved on) are let go
    /// without going onto the card; a picture's first size is kept a while for its first frame.
    /// </summary>
    private void DropPassed(Picture picture)
    {
        _stale.Clear();
        int limit = picture.OnCard.Count > 0 ? PassedFrames : KeepFrames;
        foreach (var (step, pending) in picture.Pending)
        {
            if (pending.Task.IsCompleted && _frame - pending.Asked > limit) _stale.Add(step);
        }
        foreach (var step in _stale) picture.Pending.Remove(step);
    }

    private Entry PutOnCard(Picture picture, int step, RasterizedSvg image, int lastUsed)
    {
        var entry = new Entry { Texture = _upload(image), LastUsed = lastUsed };
        picture.OnCard.Add(step, entry);
        return entry;
    }

    /// <summary>The step closest to the one wanted; of two as close, the larger, which scales down more cleanly.</summary>
    private static int NearestStep(IEnumerable<int> steps, int step)
    {
        int best = int.MinValue, bestDistance = int.MaxValue;
        foreach (int s in steps)
        {
            int d = Math.Abs(s - step);
            if (d < bestDistance || (d == bestDistance && s > best))
            {
                best = s;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A picture that cannot be drawn is given up whole: every size of it.</summary>
    private void Fail(string path, Picture picture)
    {
        _failed.Add(path);
        foreach (var entry in picture.OnCard.Values) _unload(entry.Texture);
        picture.OnCard.Clear();
    }

    internal static int StepOf(float scale)
    {
        float s = Math.Clamp(scale, 1f / 64f, 8f);
        return (int)MathF.Ceiling(MathF.Log2(s) * StepsPerOctave - 1e-4f);
    }

    internal static float ScaleOf(int step) => MathF.Pow(2f, (float)step / StepsPerOctave);

    internal static RasterizedSvg? Rasterize(ContentLibrary content, PictureDiskCache? disk, Sprite sprite, float scale)
    {
        try
        {
            // The library fills a template in once and keeps the text, so every scale step of a variant
            // draws the same text without doing it again.
            var text = content.PictureText(sprite.Path);
            if (disk is null) return SvgRasterizer.RasterizeText(text, sprite.Path, scale);
            var key = PictureDiskCache.KeyOf(text, scale);
            if (disk.TryRead(key) is { } kept) return kept;
            var image = SvgRasterizer.RasterizeText(text, sprite.Path, scale);
            // Kept for the next run beside this one: the picture is wanted now.
            _ = Task.Run(() => disk.Write(key, image));
            return image;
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

    /// <summary>
    /// Once a frame: sizes unused for a while go back to the card's memory, except the largest size of a
    /// picture drawn lately; sizes rasterized for a motion that has moved on are let go unseen.
    /// </summary>
    public void EndFrame()
    {
        Volatile.Write(ref _frame, _frame + 1);
        _uploadsThisFrame = 0;
        if (_frame % 60 != 0) return;
        _gone.Clear();
        foreach (var (path, picture) in _pictures)
        {
            DropPassed(picture);
            _stale.Clear();
            int largest = picture.OnCard.Count == 0 ? int.MinValue : picture.OnCard.Keys.Max();
            bool keepLargest = _frame - picture.LastUsed <= KeepLargestFrames;
            foreach (var (step, entry) in picture.OnCard)
            {
                if (_frame - entry.LastUsed > KeepFrames && !(keepLargest && step == largest)) _stale.Add(step);
            }
            foreach (var step in _stale)
            {
                _unload(picture.OnCard[step].Texture);
                picture.OnCard.Remove(step);
            }
            if (picture.OnCard.Count == 0 && picture.Pending.Count == 0) _gone.Add(path);
        }
        foreach (var path in _gone) _pictures.Remove(path);
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
        {
            foreach (var pending in picture.Pending.Values) pending.Task.Wait();
            foreach (var entry in picture.OnCard.Values) _unload(entry.Texture);
        }
        _pictures.Clear();
    }
}
