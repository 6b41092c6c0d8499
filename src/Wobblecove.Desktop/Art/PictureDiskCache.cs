using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// Pictures once drawn, kept on disk between runs: the game's start and a room seen before find their art
/// drawn already and only read it back, which takes a few milliseconds where drawing a wide background
/// takes tens. A picture is keyed by its SVG text (a template's variant by its filled-in text), the scale
/// it was drawn at and the drawing code's version, so an edited picture or a new version of the game draws
/// afresh. Each file carries a checksum of its pixels and is written whole under a scratch name and then
/// renamed, so a file cut short or spoiled on the disk is never drawn: it is dropped and the picture drawn
/// again. The folder is kept under a limit, the longest unused files going first. Any trouble with the
/// disk leaves the game drawing as without the cache.
/// </summary>
internal sealed class PictureDiskCache
{
    /// <summary>The folder's limit unless one is given: about the art of every room at two window sizes.</summary>
    public const long DefaultLimitBytes = 1L << 30;

    /// <summary>The folder under the game's data folder.</summary>
    public const string FolderName = "picture-cache";

    private const string Extension = ".px";
    private const uint Magic = 0x31584357; // "WCX1"
    private const int HeaderBytes = 32;

    /// <summary>Bump when the drawing of a picture changes, so that no picture drawn the old way is reused.</summary>
    private const int DrawingVersion = 1;

    // The drawing libraries' own versions are part of every key: a new library may draw a pixel otherwise.
    private static readonly string s_drawers = string.Join("/",
        typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version,
        typeof(Svg.Skia.SKSvg).Assembly.GetName().Version,
        DrawingVersion);

    private readonly string _folder;
    private readonly long _limit;
    private int _troubleReported;

    public PictureDiskCache(string folder, long limitBytes = DefaultLimitBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _limit = Math.Max(0, limitBytes);
    }

    /// <summary>The cache in a data folder's own subfolder.</summary>
    public static PictureDiskCache In(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    public string Folder => _folder;

    /// <summary>The file name for a picture's text at a scale.</summary>
    internal static string KeyOf(string svg, float scale)
    {
        var text = Encoding.UTF8.GetBytes($"{s_drawers}\n{BitConverter.SingleToInt32Bits(scale):x8}\n{svg}");
        return Convert.ToHexStringLower(SHA256.HashData(text).AsSpan(0, 16)) + Extension;
    }

    /// <summary>The picture drawn before, or none when it is not on the disk or its file is not whole.</summary>
    public RasterizedSvg? TryRead(string key)
    {
        var path = Path.Combine(_folder, key);
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            if (length < HeaderBytes) return Spoiled(path);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (RandomAccess.Read(file, header, 0) != HeaderBytes) return Spoiled(path);
            uint magic = BinaryPrimitives.ReadUInt32LittleEndian(header);
            int width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            int height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            float sx = BinaryPrimitives.ReadSingleLittleEndian(header[12..]);
            float sy = BinaryPrimitives.ReadSingleLittleEndian(header[16..]);
            ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(header[20..]);
            if (magic != Magic || width is < 1 or > SvgRasterizer.MaxSide || height is < 1 or > SvgRasterizer.MaxSide
                || length != HeaderBytes + (long)width * height * 4 || !(float.IsFinite(sx) && float.IsFinite(sy) && sx > 0 && sy > 0))
                return Spoiled(path);
            var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            int read = 0;
            while (read < pixels.Length)
            {
                int n = RandomAccess.Read(file, pixels.AsSpan(read), HeaderBytes + read);
                if (n <= 0) return Spoiled(path);
                read += n;
            }
            if (Checksum(pixels) != checksum) return Spoiled(path);
            file.Dispose();
            // A picture read is a picture used: it is the last the limit lets go.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return new RasterizedSvg(width, height, pixels, new System.Numerics.Vector2(sx, sy));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trouble(ex);
            return null;
        }
    }

    /// <summary>Keeps a drawn picture for the next run; trouble with the disk only means it is drawn again then.</summary>
    public void Write(string key, RasterizedSvg image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var path = Path.Combine(_folder, key);
        var scratch = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), image.Height);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(12), image.Scale.X);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(16), image.Scale.Y);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(20), Checksum(image.Pixels));
            using (var file = File.OpenHandle(scratch, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None, HeaderBytes + image.Pixels.LongLength))
            {
                RandomAccess.Write(file, header, 0);
                RandomAccess.Write(file, image.Pixels, HeaderBytes);
            }
            File.Move(scratch, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(scratch);
            Trouble(ex);
        }
    }

    /// <summary>
    /// Keeps the folder under its limit: the files used longest ago go first, and scratch files left by a
    /// run that stopped mid-write go too. Run it on a worker; it reads only the folder's listing.
    /// </summary>
    public void Trim()
    {
        try
        {
            if (!Directory.Exists(_folder)) return;
            var files = new DirectoryInfo(_folder).GetFiles();
            var cutoff = DateTime.UtcNow.AddMinutes(-10);
            var kept = new List<FileInfo>();
            foreach (var f in files)
            {
                // A scratch file of a run that is still writing is young; an old one is left over.
                if (f.Name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    if (f.LastWriteTimeUtc < cutoff) TryDelete(f.FullName);
                }
                else if (f.Name.EndsWith(Extension, StringComparison.Ordinal)) kept.Add(f);
            }
            long total = kept.Sum(f => f.Length);
            foreach (var f in kept.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= _limit) break;
                total -= f.Length;
                TryDelete(f.FullName);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trouble(ex);
        }
    }

    /// <summary>
    /// A checksum of the pixels that any cut, any zeroed stretch and any flipped bit changes: eight bytes a
    /// step, multiplied through, in plain code that is compiled ahead with the rest (a start reads pictures
    /// of many megabytes, and waits for none of it to be compiled).
    /// </summary>
    internal static ulong Checksum(ReadOnlySpan<byte> pixels)
    {
        const ulong prime = 0x100000001b3;
        ulong hash = 0xcbf29ce484222325 ^ (ulong)pixels.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(pixels);
        foreach (ulong word in words) hash = (hash ^ word) * prime ^ (hash >> 29);
        foreach (byte b in pixels[(words.Length * 8)..]) hash = (hash ^ b) * prime;
        return hash;
    }

    private static RasterizedSvg? Spoiled(string path)
    {
        TryDelete(path);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next trim.
        }
    }

    /// <summary>One line in the log for the first trouble: the game draws on without the cache's help.</summary>
    private void Trouble(Exception ex)
    {
        if (Interlocked.Exchange(ref _troubleReported, 1) == 0)
            Log.Warning($"the picture cache in {_folder} cannot be used, pictures are drawn afresh: {ex.Message}");
    }
}
