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

    /// <summary>At most about this many pixels of pictures kept ready go onto the card between two frames (1 MB).</summary>
    private const long ReadyPixelsPerFrame = 1 << 18;

    private readonly Func<Sprite, float, RasterizedSvg?> _rasterize;
    private readonly Func<RasterizedSvg, Texture2D> _upload;
    private readonly Action<Texture2D> _unload;
    private readonly Func<RasterizedSvg, Texture2D>? _create;
    private readonly Action<Texture2D, RasterizedSvg, int, int>? _uploadRows;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly List<int> _stale = [];
    private readonly List<string> _gone = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<(Sprite Sprite, Picture Picture)> _readying = [];

    /// <summary>A picture kept ready that is too large for one frame's share: it goes onto the card a band of rows a frame.</summary>
    private sealed class PartUpload
    {
        public required Picture Picture;
        public required int Step;
        public required RasterizedSvg Image;
        public required Texture2D Texture;
        public int Rows;
    }

    private PartUpload? _part;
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

        /// <summary>The last frame something that may soon draw the picture asked for it to be kept ready.</summary>
        public int Wanted = int.MinValue / 2;

        /// <summary>Waiting for its first size to arrive, to go onto the card between frames.</summary>
        public bool Readying;
    }

    /// <summary>A size being rasterized on a worker thread, and the last frame it was asked for.</summary>
    private sealed class Pending(int asked)
    {
        public Task<RasterizedSvg?> Task = null!;
        public int Asked = asked;

        /// <summary>Set when the frame rasterized the picture itself before a worker came to this size.</summary>
        public volatile bool TakenBack;

        /// <summary>Started for a frame that waits for it, on any core, not queued behind the work beside the frames.</summary>
        public bool Urgent;
    }

    /// <summary>What a worker gives back for a size that the motion had passed before it was begun.</summary>
    private static readonly RasterizedSvg s_skipped = new(0, 0, [], Vector2.Zero);

    /// <summary>A cache for the content's pictures; with a disk cache, pictures drawn in an earlier run are read back instead of drawn.</summary>
    public TextureCache(ContentLibrary content, PictureDiskCache? disk = null)
    {
        _rasterize = (sprite, scale) => Rasterize(content, disk, sprite, scale);
        _upload = Upload;
        _unload = Raylib.UnloadTexture;
        _create = CreateEmpty;
        _uploadRows = UploadRows;
    }

    /// <summary>A cache that rasterizes, uploads and unloads through the given functions instead of the library and the card.</summary>
    internal TextureCache(Func<Sprite, float, RasterizedSvg?> rasterize, Func<RasterizedSvg, Texture2D> upload, Action<Texture2D> unload,
        Func<RasterizedSvg, Texture2D>? create = null, Action<Texture2D, RasterizedSvg, int, int>? uploadRows = null)
    {
        _rasterize = rasterize;
        _upload = upload;
        _unload = unload;
        _create = create;
        _uploadRows = uploadRows;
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
            // asked for if a worker is at it already, else for the asked-for size rasterized here and now
            // (one still queued behind other work is not waited for: it is taken back).
            RasterizedSvg? image = null;
            int waitedFor = step;
            bool here = true;
            if (picture.Pending.Count > 0)
            {
                int nearest = NearestStep(picture.Pending.Keys, step);
                picture.Pending.Remove(nearest, out var pending);
                if (!pending!.Urgent && pending.Task.Status == TaskStatus.WaitingToRun) pending.TakenBack = true;
                else
                {
                    here = false;
                    waitedFor = nearest;
                    image = pending.Task.GetAwaiter().GetResult();
                    if (image == s_skipped) image = _rasterize(sprite, ScaleOf(waitedFor));
                }
            }
            if (here) image = _rasterize(sprite, ScaleOf(step));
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
        StartRasterizing(sprite, picture, StepOf(rasterScale), urgent: true);
    }

    /// <summary>
    /// A picture the scene may draw soon: something closed away, hidden or beyond the view, such as the
    /// cast of a closed character bar. One size of it is rasterized on a worker and put on the card
    /// between frames, a few at a time, and its largest size stays while it is still asked for, so that the
    /// frame it first appears in never waits for it. Asked again now and then for as long as it may come.
    /// </summary>
    public void KeepReady(Sprite? sprite, float rasterScale)
    {
        if (sprite is null || _failed.Contains(sprite.Path)) return;
        if (!_pictures.TryGetValue(sprite.Path, out var picture)) picture = Add(sprite.Path);
        picture.Wanted = _frame;
        if (picture.OnCard.Count > 0) return;
        if (picture.Pending.Count == 0) StartRasterizing(sprite, picture, StepOf(rasterScale));
        else foreach (var pending in picture.Pending.Values) Volatile.Write(ref pending.Asked, _frame);
        if (picture.Readying) return;
        picture.Readying = true;
        _readying.Add((sprite, picture));
    }

    /// <summary>Pictures kept ready whose first size has arrived go onto the card, within a budget per frame.</summary>
    private void UploadReady(long pixels)
    {
        int uploads = 0;
        for (int i = 0; i < _readying.Count; i++)
        {
            var (sprite, picture) = _readying[i];
            bool done = picture.OnCard.Count > 0 || picture.Pending.Count == 0 || _failed.Contains(sprite.Path);
            if (!done && _part?.Picture == picture) continue;
            if (!done && uploads < UploadsPerFrame && pixels < ReadyPixelsPerFrame)
            {
                foreach (var (step, pending) in picture.Pending)
                {
                    if (!pending.Task.IsCompleted) continue;
                    var image = pending.Task.GetAwaiter().GetResult();
                    if (image is null)
                    {
                        picture.Pending.Remove(step);
                        Fail(sprite.Path, picture);
                    }
                    else if (image == s_skipped) picture.Pending.Remove(step);
                    else if (GoesOnInParts(image))
                    {
                        // Too large for one frame: its rows go on over the next frames, once the picture
                        // going on now is done; drawn meanwhile, it is put on the card whole at once.
                        if (_part is not null) break;
                        StartPart(picture, step, image);
                        pixels += UploadPart();
                        uploads++;
                        break;
                    }
                    else
                    {
                        picture.Pending.Remove(step);
                        PutOnCard(picture, step, image, _frame);
                        pixels += (long)image.Width * image.Height;
                        uploads++;
                    }
                    done = picture.Pending.Count == 0 || picture.OnCard.Count > 0 || _failed.Contains(sprite.Path);
                    break;
                }
            }
            if (!done) continue;
            picture.Readying = false;
            _readying[i] = _readying[^1];
            _readying.RemoveAt(_readying.Count - 1);
            i--;
        }
    }

    /// <summary>Whether a picture is too large to go onto the card in one frame's share (and the card can take it in parts).</summary>
    private bool GoesOnInParts(RasterizedSvg image) => _create is not null && (long)image.Width * image.Height > ReadyPixelsPerFrame;

    private void StartPart(Picture picture, int step, RasterizedSvg image) =>
        _part = new PartUpload { Picture = picture, Step = step, Image = image, Texture = _create!(image) };

    /// <summary>A band of rows of the large picture going on part by part; the pixels it took.</summary>
    private long UploadPart()
    {
        if (_part is not { } part) return 0;
        var picture = part.Picture;
        // Put on the card whole meanwhile (a frame needed it), or no longer wanted: the part goes.
        if (picture.OnCard.ContainsKey(part.Step) || !picture.Pending.ContainsKey(part.Step))
        {
            _unload(part.Texture);
            _part = null;
            return 0;
        }
        int rows = (int)Math.Clamp(ReadyPixelsPerFrame / part.Image.Width, 1, part.Image.Height - part.Rows);
        _uploadRows!(part.Texture, part.Image, part.Rows, rows);
        part.Rows += rows;
        if (part.Rows >= part.Image.Height)
        {
            picture.Pending.Remove(part.Step);
            picture.OnCard.Add(part.Step, new Entry { Texture = part.Texture, LastUsed = _frame });
            _part = null;
        }
        return (long)rows * part.Image.Width;
    }

    private Picture Add(string path)
    {
        var picture = new Picture { LastUsed = _frame };
        _pictures.Add(path, picture);
        return picture;
    }

    /// <summary>
    /// Where sizes that no frame waits for are rasterized: one at a time. Reading a picture leaves much
    /// for the collector, and what is still being read when it runs is copied while every frame waits;
    /// one picture at a time keeps those pauses short, and is still quick enough to make a room's art
    /// ready while a curtain closes.
    /// </summary>
    private static readonly TaskScheduler s_beside = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 1).ConcurrentScheduler;

    private void StartRasterizing(Sprite sprite, Picture picture, int step, bool urgent = false)
    {
        if (picture.OnCard.ContainsKey(step)) return;
        if (picture.Pending.TryGetValue(step, out var asked))
        {
            Volatile.Write(ref asked.Asked, _frame);
            return;
        }
        float scale = ScaleOf(step);
        var rasterize = _rasterize;
        var pending = new Pending(_frame) { Urgent = urgent };
        // A size for a picture already on the card is for a motion, which may have moved past it before
        // a worker comes to it; a picture's first size is always drawn, for the frame would wait for it.
        bool mayBeSkipped = picture.OnCard.Count > 0;
        Func<RasterizedSvg?> work = () => pending.TakenBack || (mayBeSkipped && Volatile.Read(ref _frame) - Volatile.Read(ref pending.Asked) > PassedFrames) ? s_skipped : rasterize(sprite, scale);
        // What a frame waits for takes every core; the rest goes on beside the frames on one of them,
        // leaving the others to the frames themselves (the window may draw on the processor as well).
        pending.Task = urgent ? Task.Run(work) : Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_beside);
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
        var image = pending.Task.GetAwaiter().GetResult();
        if (image is not null && image != s_skipped && GoesOnInParts(image))
        {
            // Too large for one frame (a background after the window grew): the rows go on over the next
            // frames while the size on the card is drawn scaled.
            if (_part is null)
            {
                StartPart(picture, step, image);
                _uploadsThisFrame++;
            }
            return false;
        }
        picture.Pending.Remove(step);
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

    /// <summary>A texture of the picture's size with nothing in it yet, for its rows to go on part by part.</summary>
    private static unsafe Texture2D CreateEmpty(RasterizedSvg image)
    {
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = image.Width,
            Height = image.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static unsafe void UploadRows(Texture2D texture, RasterizedSvg image, int firstRow, int rows)
    {
        fixed (byte* pixels = image.Pixels)
            Rlgl.UpdateTexture(texture.Id, 0, firstRow, image.Width, rows, PixelFormat.UncompressedR8G8B8A8, pixels + (long)firstRow * image.Width * 4);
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
        long parted = UploadPart();
        if (_readying.Count > 0) UploadReady(parted);
        Volatile.Write(ref _frame, _frame + 1);
        _uploadsThisFrame = 0;
        if (_frame % 60 != 0) return;
        _gone.Clear();
        foreach (var (path, picture) in _pictures)
        {
            DropPassed(picture);
            _stale.Clear();
            int largest = picture.OnCard.Count == 0 ? int.MinValue : picture.OnCard.Keys.Max();
            bool keepLargest = _frame - Math.Max(picture.LastUsed, picture.Wanted) <= KeepLargestFrames;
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
        if (_part is { } part) _unload(part.Texture);
        _part = null;
        foreach (var picture in _pictures.Values)
        {
            foreach (var pending in picture.Pending.Values) pending.Task.Wait();
            foreach (var entry in picture.OnCard.Values) _unload(entry.Texture);
        }
        _pictures.Clear();
    }
}
