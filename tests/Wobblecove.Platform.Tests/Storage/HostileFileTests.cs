/*
 * Puts things that are not plain, well-formed files where the game expects one, and checks that
 * reading ends promptly and loses nothing. The first class tests the bounded reader directly:
 * refusals, links, the size limit and missing files. The second goes through PreferencesStore,
 * which must start with defaults or the good keys, log one error, and move the bad file aside at
 * the first write. HostileFiles supplies the kinds of obstacle and a guard against reads that
 * never return.
 */
using System.Diagnostics;
using System.IO.Pipes;
using System.Text;
using Wobblecove.Platform;
using Wobblecove.Testing;

namespace Wobblecove.Platform.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    private const int Limit = 1000;

    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-hostile-").FullName;

    /// <summary>
    /// Only a path: each test puts there what it needs, or leaves the place empty.
    /// </summary>
    private string Spot => Path.Combine(_dir, "file.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void Anything_but_a_regular_file_of_bounded_size_is_refused_at_once(string kind)
    {
        if (!HostileFiles.Make(kind, Spot, Limit)) return;   // this machine cannot make it

        // The exception is caught inside the guarded call and carried out in a variable, so the
        // asserts run once the call has ended.
        Exception? refused = null;
        HostileFiles.WithoutHanging(() => refused = Record.Exception(() => RegularFile.ReadAllBytes(Spot, Limit)));

        // Accepts derived types too, as the reason for a refusal depends on the kind.
        Assert.IsAssignableFrom<RefusedFileException>(refused);
        Assert.Contains(Spot, refused!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pipe_reached_through_a_link_is_refused_rather_than_read_until_it_ends()
    {
        if (!Directory.Exists("/proc/self/fd")) return;   // no way to name a pipe by a path here
        // This process keeps the writing end open and sends nothing, so a reader waiting for the
        // end of the data would wait forever.
        using var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        File.CreateSymbolicLink(Spot, $"/proc/self/fd/{pipe.ClientSafePipeHandle.DangerousGetHandle()}");

        Exception? refused = null;
        HostileFiles.WithoutHanging(() => refused = Record.Exception(() => RegularFile.ReadAllBytes(Spot, Limit)));

        Assert.IsType<NotARegularFileException>(refused);
    }

    [Fact]
    public void A_regular_file_up_to_the_limit_is_read_whole_also_through_a_link()
    {
        // Exactly 1000 bytes, the largest size allowed. The values wrap at 256, so index 257 holds
        // 1, and a shifted or shortened read would not compare equal.
        var bytes = Enumerable.Range(0, Limit).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Spot, bytes);
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, Spot);
        File.WriteAllBytes(Path.Combine(_dir, "empty"), []);

        Assert.Equal(bytes, RegularFile.ReadAllBytes(Spot, Limit));
        Assert.Equal(bytes, RegularFile.ReadAllBytes(link, Limit));
        Assert.Empty(RegularFile.ReadAllBytes(Path.Combine(_dir, "empty"), Limit));
    }

    [Fact]
    public void Nothing_there_is_a_missing_file_not_a_refusal()
    {
        // A link whose target does not exist counts as missing, just like an empty place.
        // Assert.Throws wants the exact type, so a refusal would fail the test.
        var dangling = Path.Combine(_dir, "dangling");
        File.CreateSymbolicLink(dangling, Path.Combine(_dir, "gone"));

        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Spot, Limit));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(dangling, Limit));
    }
}

public sealed class HostilePreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-hostile-prefs-").FullName;
    private readonly LogCapture _log = Log.Capture(quiet: true);

    private string FilePath => Path.Combine(_dir, PreferencesStore.DefaultFileName);

    private string AsidePath => FilePath + PreferencesStore.SetAsideSuffix;

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void A_refused_file_plays_with_defaults_and_is_kept_beside_the_new_one(string kind)
    {
        if (!HostileFiles.Make(kind, FilePath, PreferencesStore.MaxFileBytes)) return;
        // Taken before the store sees the file, to prove later that the same thing, and not a copy
        // of other content, ended up aside.
        var before = Describe(FilePath);

        PreferencesStore? store = null;
        HostileFiles.WithoutHanging(() => store = new PreferencesStore(FilePath));
        Assert.False(store!.HasKey("Locker"));
        Assert.Single(_log.Errors);
        Assert.Equal(before, Describe(FilePath));   // reading alone changes nothing on disk

        // The first write is what moves the refused file aside and puts a new one in its place.
        store.SetInt("Locker", 2);

        Assert.Equal(before, Describe(AsidePath));
        Assert.Equal(2, new PreferencesStore(FilePath).GetInt("Locker"));
        // Still the one error from the first read: neither the write nor reading the new file may
        // add another.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_byte_order_mark_is_read_past()
    {
        // The mark is three bytes ahead of valid JSON. The file must count as good, so the write
        // below leaves nothing aside.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. "{\"Locker\": 3}"u8]);

        var store = new PreferencesStore(FilePath);
        store.SetInt("Door", 1);

        var again = new PreferencesStore(FilePath);
        Assert.Equal(3, again.GetInt("Locker"));
        Assert.Equal(1, again.GetInt("Door"));
        Assert.Empty(_log.Errors);
        Assert.False(Path.Exists(AsidePath));
    }

    /// <summary>
    /// Valid JSON that is no int: a string, a fraction, a number far out of range, an object and
    /// null.
    /// </summary>
    [Theory]
    [InlineData("\"one\"")]
    [InlineData("2.5")]
    [InlineData("1e40")]
    [InlineData("{\"nested\": 1}")]
    [InlineData("null")]
    public void One_bad_value_leaves_the_good_keys_in_and_the_file_it_came_from_kept(string bad)
    {
        // Doubled braces give single ones, so 2.5 makes {"Locker": 3, "Balloon": 2.5, "Door": -1}.
        // A good key stands on either side of the bad one, so stopping at the error would lose
        // Door.
        var original = $"{{\"Locker\": 3, \"Balloon\": {bad}, \"Door\": -1}}";
        File.WriteAllText(FilePath, original);

        var store = new PreferencesStore(FilePath);
        Assert.Equal(3, store.GetInt("Locker"));
        Assert.Equal(-1, store.GetInt("Door"));
        Assert.False(store.HasKey("Balloon"));
        Assert.Contains("Balloon", Assert.Single(_log.Errors).Text, StringComparison.Ordinal);

        // This write drops Balloon from the file, which is why the original text has to be kept
        // aside.
        store.SetInt("Hat", 7);

        var again = new PreferencesStore(FilePath);
        // The fallback of int.MinValue makes a lost key stand out, where the usual 0 could be
        // taken for a value.
        Assert.Equal([("Door", -1), ("Hat", 7), ("Locker", 3)], new[] { "Door", "Hat", "Locker" }.Select(k => (k, again.GetInt(k, int.MinValue))));
        Assert.Equal(original, File.ReadAllText(AsidePath));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_file_set_aside_earlier_is_never_written_over()
    {
        File.WriteAllText(AsidePath, "the first");
        File.WriteAllText(FilePath, "the second");

        // The current file is not JSON, so the write must move it away. The usual name is taken,
        // so it goes to the same name with .2 added.
        new PreferencesStore(FilePath).SetInt("Locker", 1);

        Assert.Equal("the first", File.ReadAllText(AsidePath));
        Assert.Equal("the second", File.ReadAllText(AsidePath + ".2"));
    }

    /// <summary>
    /// Sums up what is at a path without opening it, since opening a pipe could block. Links come
    /// first because Directory.Exists follows them: a link to a folder would otherwise be described
    /// as a folder.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return $"link to {target}";
        if (Directory.Exists(path)) return "directory";
        if (!info.Exists) return "nothing";
        return (info.Attributes & FileAttributes.Normal) != 0 || info.Length > 0
            ? $"{info.Length} bytes"
            : $"special, {info.Length} bytes";
    }
}
