/*
 * Exercises the on-disk store of drawn pictures: its keys, reading back, spoiled files, trimming
 * and a folder it cannot use, and last its part in TextureCache.Rasterize. xunit builds a new
 * instance of the class for each test, so every test works under its own temporary root, with the
 * cache in a subfolder of it. Tests write through a PictureDiskCache and then go to the files
 * directly, which are named by their keys, to damage, date or count them. Dispose deletes the
 * whole root, so a test should not end while a picture is still being written there.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>Pictures kept on disk between runs: read back as drawn, never when spoiled, and kept under a limit.</summary>
public sealed class PictureDiskCacheTests : IDisposable
{
    /// <summary>
    /// Red and Blue differ in the fill alone and have the same length, so a key that looked only at
    /// the size of the text would confuse them.
    /// </summary>
    private const string Red = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect width="40" height="20" fill="#f00"/></svg>""";
    private const string Blue = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect width="40" height="20" fill="#00f"/></svg>""";

    private readonly string _root = Directory.CreateTempSubdirectory("wobblecove-picture-cache-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Only names the path and creates nothing, which lets one test put a plain file there first.
    /// </summary>
    private string Folder => Path.Combine(_root, PictureDiskCache.FolderName);

    /// <summary>
    /// The two parts of the scale differ (1.5 gives 1.5 and 2.25), so a cache that swapped them or
    /// kept just one would fail to read back equal.
    /// </summary>
    private static RasterizedSvg Image(int width, int height, byte fill, float scale = 1f)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, fill);
        return new RasterizedSvg(width, height, pixels, new Vector2(scale, scale * 1.5f));
    }

    [Fact]
    public void A_kept_picture_reads_back_exactly_and_its_key_changes_with_the_text_and_the_scale()
    {
        var cache = PictureDiskCache.In(_root);
        var key = PictureDiskCache.KeyOf(Red, 1.5f);
        Assert.Null(cache.TryRead(key));
        var drawn = Image(7, 3, 0x5a, 1.5f);
        cache.Write(key, drawn);

        // A second cache object over the same folder stands for a later run: the picture must come
        // from the file, not from anything the first object holds.
        var read = new PictureDiskCache(Folder).TryRead(key)!;
        Assert.Equal((drawn.Width, drawn.Height, drawn.Scale), (read.Width, read.Height, read.Scale));
        Assert.Equal(drawn.Pixels, read.Pixels);
        Assert.Equal(key, PictureDiskCache.KeyOf(Red, 1.5f));
        Assert.NotEqual(key, PictureDiskCache.KeyOf(Blue, 1.5f));
        // 1.5 and 1.50015 must give different keys, or a picture drawn for one scale would be
        // shown at another.
        Assert.NotEqual(key, PictureDiskCache.KeyOf(Red, 1.5f * 1.0001f));
        Assert.Single(Directory.GetFiles(Folder));
    }

    /// <summary>
    /// Each case damages a file that was written whole. OpenWrite does not truncate, so the first
    /// case loses just its last five bytes. The changed pixel flips a single bit and leaves the
    /// length as it was, so a check of the length alone would miss it.
    /// </summary>
    public static TheoryData<string, Action<string>> Spoilings => new()
    {
        { "cut short", path => { using var f = File.OpenWrite(path); f.SetLength(f.Length - 5); } },
        { "one pixel changed", path => { var b = File.ReadAllBytes(path); b[^9] ^= 0x40; File.WriteAllBytes(path, b); } },
        { "a longer file", path => File.AppendAllText(path, "more") },
        { "emptied", path => File.WriteAllBytes(path, []) },
        { "zeros in place of the header", path => { var b = File.ReadAllBytes(path); Array.Clear(b, 0, 32); File.WriteAllBytes(path, b); } },
        { "a size larger than any picture", path => { var b = File.ReadAllBytes(path); BitConverter.GetBytes(100_000).CopyTo(b, 4); File.WriteAllBytes(path, b); } },
    };

    [Theory]
    [MemberData(nameof(Spoilings))]
    public void A_spoiled_file_is_never_drawn_and_is_dropped(string how, Action<string> spoil)
    {
        var cache = PictureDiskCache.In(_root);
        var key = PictureDiskCache.KeyOf(Red, 1f);
        cache.Write(key, Image(16, 8, 0x33));
        spoil(Path.Combine(Folder, key));

        // Nothing runs between the two checks but the read, so TryRead itself has to delete the
        // file it refuses.
        Assert.True(cache.TryRead(key) is null, how);
        Assert.False(File.Exists(Path.Combine(Folder, key)), how);
    }

    [Fact]
    public void Trimming_drops_the_longest_unused_pictures_and_old_scratch_files_down_to_the_limit()
    {
        var picture = Image(16, 16, 1); // 1 KiB of pixels and its header
        // The size is measured on a real file, so the limit below is exactly two pictures whatever
        // the header takes.
        long fileSize = new FileInfo(WriteOne(PictureDiskCache.In(_root), "first", picture)).Length;
        var cache = new PictureDiskCache(Folder, limitBytes: 2 * fileSize);
        var now = DateTime.UtcNow;
        string[] names = ["first", "second", "third", "fourth"];
        // The times are set by hand to 10, 9, 8 and 7 minutes ago, so the order of use does not
        // depend on how fast the loop runs.
        for (int i = 0; i < names.Length; i++) File.SetLastWriteTimeUtc(WriteOne(cache, names[i], picture), now.AddMinutes(i - 10));
        // The oldest is read again: reading counts as use, so it stays.
        Assert.NotNull(cache.TryRead(PictureDiskCache.KeyOf("first", 1f)));
        var leftOver = Path.Combine(Folder, "x.px.1.1.tmp");
        File.WriteAllText(leftOver, "half a picture");
        File.SetLastWriteTimeUtc(leftOver, now.AddHours(-1));
        var writing = Path.Combine(Folder, "y.px.2.1.tmp");
        File.WriteAllText(writing, "being written");

        // By last use the order is now second, third, fourth, first. Two files fit the limit, so
        // second and third go. Of the scratch files the hour-old one goes, while the fresh one
        // stays because a writer may still be filling it.
        cache.Trim();

        Assert.Equal(
            new[] { "first", "fourth" }.Select(n => PictureDiskCache.KeyOf(n, 1f)).Append("y.px.2.1.tmp").Order(StringComparer.Ordinal),
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The text only feeds the key and is never drawn, so a plain word will do. The returned path
    /// lets the caller measure or date the file.
    /// </summary>
    private static string WriteOne(PictureDiskCache cache, string text, RasterizedSvg image)
    {
        var key = PictureDiskCache.KeyOf(text, 1f);
        cache.Write(key, image);
        return Path.Combine(cache.Folder, key);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_cache_leaves_pictures_drawn_afresh_with_one_warning()
    {
        // A file where the cache's folder should be.
        File.WriteAllText(Folder, "not a folder");
        // Capturing starts before the cache is made, so a warning given while it opens counts too.
        // Two writes, a read and a trim must share one warning.
        using var log = Log.Capture(quiet: true);
        var cache = PictureDiskCache.In(_root);
        var key = PictureDiskCache.KeyOf(Red, 1f);
        cache.Write(key, Image(4, 4, 9));
        cache.Write(key, Image(4, 4, 9));
        Assert.Null(cache.TryRead(key));
        cache.Trim();
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("picture cache", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_reads_a_picture_back_from_an_earlier_run_and_draws_an_edited_one_afresh()
    {
        var content = Directory.CreateDirectory(Path.Combine(_root, "content", "art")).Parent!.FullName;
        var file = Path.Combine(content, "art", "flag.svg");
        File.WriteAllText(file, Red);
        var sprite = new ContentLibrary(content).Sprite("art/flag.svg");

        var first = TextureCache.Rasterize(new ContentLibrary(content), PictureDiskCache.In(_root), sprite, 2f)!;
        var key = PictureDiskCache.KeyOf(Red, 2f);
        // The picture is written beside the run; the next run finds it once it is there.
        SpinWait.SpinUntil(() => File.Exists(Path.Combine(Folder, key)), TimeSpan.FromSeconds(30));
        var again = TextureCache.Rasterize(new ContentLibrary(content), PictureDiskCache.In(_root), sprite, 2f)!;
        Assert.Equal(first.Pixels, again.Pixels);
        Assert.Equal((80, 40), (again.Width, again.Height));

        // The path stays the same but the key comes from the text, so the stored red picture no
        // longer matches and opaque blue must come out.
        File.WriteAllText(file, Blue);
        var edited = TextureCache.Rasterize(new ContentLibrary(content), PictureDiskCache.In(_root), sprite, 2f)!;
        Assert.Equal((0, 0, 255, 255), (edited.Pixels[0], edited.Pixels[1], edited.Pixels[2], edited.Pixels[3]));
        // The edited picture is kept beside the run too; the folder is let go once it is written.
        SpinWait.SpinUntil(() => File.Exists(Path.Combine(Folder, PictureDiskCache.KeyOf(Blue, 2f))), TimeSpan.FromSeconds(30));
    }
}
