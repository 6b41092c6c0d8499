/*
 * Covers how preferences are kept on disk and how the folder for them is chosen. The first class
 * opens a new PreferencesStore on the same path wherever it needs to see what was really written,
 * and uses a stream that fails after a set number of bytes to show that a broken write leaves the
 * old file whole. The second checks how the folder follows from the environment, which file names
 * it refuses, and that the static Preferences switch files when the folder moves.
 */
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-prefs-").FullName;
    private readonly LogCapture _log = Log.Capture(quiet: true);

    private string FilePath => Path.Combine(_dir, PreferencesStore.DefaultFileName);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = new PreferencesStore(FilePath);
        // A missing key gives 0, or the fallback the caller names.
        Assert.Equal(0, store.GetInt("Locker"));
        Assert.Equal(5, store.GetInt("Locker", 5));
        store.SetInt("Locker", 1);
        store.SetInt("Balloon", 1);
        store.DeleteKey("Balloon");

        // A second store on the same path stands for the restart. There is no save call, so each
        // change must have been written as it was made.
        var again = new PreferencesStore(FilePath);
        Assert.Equal(1, again.GetInt("Locker"));
        Assert.False(again.HasKey("Balloon"));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("{\"Locker\": 1, \"Bal")]        // cut short
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                    // another shape
    [InlineData("{\"Locker\": \"one\"}")]        // wrong value kind
    [InlineData("null")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_broken_file_reads_as_empty_with_one_error_line_and_is_replaced_whole_at_the_next_write(string content)
    {
        // Encoding.UTF8 puts a byte order mark in front, so each of these cases is read past one
        // as well.
        File.WriteAllText(FilePath, content, Encoding.UTF8);
        var store = new PreferencesStore(FilePath);
        Assert.False(store.HasKey("Locker"));
        Assert.Single(_log.Errors);

        store.SetInt("Door", 1);
        var again = new PreferencesStore(FilePath);
        Assert.Equal(1, again.GetInt("Door"));
        Assert.False(again.HasKey("Locker"));
        // The count stays at one because the new file is valid, so opening it logs nothing.
        Assert.Single(_log.Errors);
    }

    /// <summary>Lets a given number of bytes through, then fails as a crash or a full disk would.</summary>
    private sealed class BreakingStream(Stream inner, long allowed) : Stream
    {
        /// <summary>
        /// Bytes let through so far. Once it equals the allowance, the stream stays broken.
        /// </summary>
        private long _written;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 5 bytes allowed and 3 written, a buffer of 4 finds room for 2: those two go
            // through, then the write throws, leaving a partly written file as a crash would.
            long room = allowed - _written;
            if (room < buffer.Length)
            {
                if (room > 0) inner.Write(buffer[..(int)room]);
                // Marks the allowance as used up, so that a later Flush fails too and cannot make
                // the broken write look complete.
                _written = allowed;
                throw new IOException("the write broke off");
            }
            inner.Write(buffer);
            _written += buffer.Length;
        }

        public override void Flush()
        {
            // Fails even when the last byte just fitted. That covers a write whose bytes all went
            // through but were never confirmed.
            if (_written >= allowed) throw new IOException("the write broke off");
            inner.Flush();
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_write_broken_off_at_any_byte_leaves_the_old_file_whole()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("Old", 1);
        var oldBytes = File.ReadAllBytes(FilePath);
        // The text has to match the store's own layout, since its length sets how far the loop
        // goes. It comes to 26 bytes.
        int newLength = Encoding.UTF8.GetByteCount("{\n  \"Old\": 1,\n  \"New\": 2\n}");

        // Runs from 0 to 26, so 27 rounds. The last lets the whole content through and breaks at
        // the flush.
        for (int cut = 0; cut <= newLength; cut++)
        {
            // A new store each round starts from the old file, so nothing the failed round held in
            // memory is carried over.
            var broken = new PreferencesStore(FilePath);
            // The lambda captures the variable, not its value, and a for loop has a single cut for
            // all rounds. The copy fixes this round's number.
            int allowed = cut;
            broken.WriteWrapper = s => new BreakingStream(s, allowed);
            broken.SetInt("New", 2);

            Assert.Equal(oldBytes, File.ReadAllBytes(FilePath));
            // The temporary file must be gone as well, not just the old one unharmed.
            Assert.Single(Directory.GetFiles(_dir));
        }

        var whole = new PreferencesStore(FilePath);
        whole.SetInt("New", 2);
        var read = new PreferencesStore(FilePath);
        Assert.Equal(1, read.GetInt("Old"));
        Assert.Equal(2, read.GetInt("New"));
    }

    [Fact]
    public void Leftovers_of_a_write_cut_short_by_a_crash_are_cleaned_up()
    {
        new PreferencesStore(FilePath).SetInt("A", 1);
        // Left by a process that is gone: no system hands out the largest id.
        var leftover = Path.Combine(_dir, $".{PreferencesStore.DefaultFileName}.{int.MaxValue}.abc.tmp");
        // The 9 differs from the saved 1, so the test would notice if the leftover were taken for
        // the real file.
        File.WriteAllText(leftover, "{\"A\": 9");
        // Opening the store is enough to clean up; no write is needed.
        var store = new PreferencesStore(FilePath);
        Assert.Equal(1, store.GetInt("A"));
        Assert.False(File.Exists(leftover));
    }
}

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The columns are the explicit folder, XDG_DATA_HOME, the system's own folder and the expected
    /// result. The explicit one wins, then the system's, then an absolute XDG path, and last the
    /// default below HOME. A relative XDG path is passed over.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Cases => new()
    {
        { "/data/wc", "/xdg", null, "/data/wc" },
        { null, "/xdg", null, "/xdg/Wobblecove" },
        { "", "/xdg", null, "/xdg/Wobblecove" },
        { null, null, null, "/home/kid/.local/share/Wobblecove" },
        { null, "relative/xdg", null, "/home/kid/.local/share/Wobblecove" },
        // Where the system keeps a local application data folder of its own (Windows, macOS), saves go there.
        { null, "/xdg", "/Users/kid/Library/Application Support", "/Users/kid/Library/Application Support/Wobblecove" },
        { "/data/wc", null, "/Users/kid/Library/Application Support", "/data/wc" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_data_folder_follows_the_environment(string? explicitDir, string? xdg, string? systemFolder, string expected)
    {
        // Variables are looked up in this dictionary, so the test neither depends on the real
        // environment nor changes it.
        var env = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = explicitDir,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/home/kid",
        };
        Assert.Equal(expected, DataFolder.Resolve(name => env.GetValueOrDefault(name), systemFolder is null ? null : () => systemFolder));
    }

    [Fact]
    public void Moving_the_data_folder_never_writes_preferences_into_the_one_left_behind()
    {
        var first = Directory.CreateDirectory(Path.Combine(_dir, "first")).FullName;
        var second = Directory.CreateDirectory(Path.Combine(_dir, "second")).FullName;
        var prefsIn = (string folder) => Path.Combine(folder, PreferencesStore.DefaultFileName);
        try
        {
            // Without an engine, and in a running engine: the store of the first folder is open when the folder moves.
            DataFolder.Override(first);
            // Opens the store of the first folder, which must not receive the values set after the
            // move.
            Preferences.SetInt("Locker", 1);
            DataFolder.Override(second);
            Preferences.SetInt("Balloon", 1);
            using (var engine = new Engine())
            {
                Assert.Equal(second, engine.DataFolderPath);
                Preferences.SetInt("Wardrobe", 1);
                // Moves back while the engine runs, so Hat must join Locker in the first file
                // rather than replace it.
                DataFolder.Override(first);
                Preferences.SetInt("Hat", 1);
            }

            Assert.Equal(["Hat", "Locker"], Keys(prefsIn(first)));
            Assert.Equal(["Balloon", "Wardrobe"], Keys(prefsIn(second)));
        }
        finally
        {
            // The override is static and would otherwise point later tests at a folder that
            // Dispose deletes.
            DataFolder.Override(null);
        }

        // Reads the file through a new store, so it sees what is on disk. The result follows the
        // order of the four names here, and any other key would go unnoticed.
        static string[] Keys(string file)
        {
            var store = new PreferencesStore(file);
            return [.. new[] { "Balloon", "Hat", "Locker", "Wardrobe" }.Where(store.HasKey)];
        }
    }

    /// <summary>
    /// Even sub/file.dat is refused, though it lies below the folder: only a plain name will do.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/file.dat")]
    [InlineData("..")]
    [InlineData("")]
    public void A_file_name_that_would_leave_the_data_folder_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => DataFolder.FileIn(name));
    }
}
