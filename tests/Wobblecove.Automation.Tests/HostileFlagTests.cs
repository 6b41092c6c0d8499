/*
 * Feeds the script loader, the script player and a whole run with input that could block, flood
 * memory or fail late, and pins the answer each one gives. The file tests put real files or a pipe
 * in a folder of their own and go through InputScript.Load. The drag tests parse text instead and
 * ask ScriptPlayer.Fill for one frame after another. A long drag is checked by arithmetic, while
 * short ones are compared with a twin script that SpellOut writes step by step and Seen turns into
 * text. The last test runs the game itself and reads its exit code, error output and log.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>Scripts and outputs a careless or hostile command line can hand the run: none may hang it, exhaust its memory or end it with a stack trace.</summary>
[Collection("Process")]
public sealed class HostileFlagTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The path goes over as raw bytes, so the caller must end it with a zero byte itself. A result
    /// of 0 means the pipe was made.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(byte[] path, uint mode);

    [Fact]
    public async Task A_device_or_a_pipe_is_refused_as_a_script_before_it_is_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(_dir, "script.pipe");
        // The mode is octal 600: the owner may read and write, others nothing.
        Assert.Equal(0, mkfifo(Encoding.UTF8.GetBytes(pipe + "\0"), 0b110_000_000));

        foreach (var (path, kind) in new[] { ("/dev/zero", "a character device"), (pipe, "a FIFO") })
        {
            // Opening the pipe would wait for a writer that never comes, and the zero device never ends.
            var load = Task.Run(() => InputScript.Load(path));
            // WhenAny hands back whichever task finished first and does not rethrow its exception,
            // so a load that was refused still counts as finished in time.
            if (await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) != load)
            {
                using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
                Assert.Fail($"{path} was opened and read as a script");
            }
            // The task wraps what Load threw in an AggregateException. Had the load succeeded,
            // Exception would be null and the type check would fail.
            var ex = Assert.IsType<FormatException>(load.Exception?.InnerException);
            Assert.Equal($"{path}: a script must be a plain file, and this is {kind}", ex.Message);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_script_file_is_read_up_to_its_size_limit(int overLimit, bool reads)
    {
        var path = Path.Combine(_dir, "long.txt");
        var line = "# a comment that says nothing at all, over and over\n";
        // All the text is ASCII, so characters here equal bytes in the file. The loop stops with
        // less than one 52-character line to spare: 36 bytes at 4 MiB.
        var text = new StringBuilder(InputScript.MaxFileBytes + 1);
        while (text.Length + line.Length <= InputScript.MaxFileBytes) text.Append(line);
        // Padding fills the file to exactly the limit. The rest must hold at least the 11
        // characters of the key line, or the file would already be too long, so take care when
        // changing the comment's length.
        text.Append("5 key Space".PadRight(InputScript.MaxFileBytes - text.Length, ' '));
        text.Append('#', overLimit);
        File.WriteAllText(path, text.ToString());

        if (reads)
        {
            // Frame 5 stands only on the last line, so this shows that the file was read to its
            // end.
            Assert.Equal(5, InputScript.Load(path).LastFrame);
        }
        else
        {
            var ex = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.Equal($"{path}: the script is larger than 4 MiB", ex.Message);
        }
    }

    [Fact]
    public void A_drag_over_two_billion_frames_is_played_without_spelling_it_out()
    {
        // The counter covers this thread alone, so parsing and playing must stay on it for the
        // measure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var script = InputScript.Parse("1 drag 0 0 1000 -1000 2000000000", "long.txt");
        var player = new ScriptPlayer(script);
        var input = new FrameInput();
        player.Fill(1, input, null);
        Assert.True(input.PointerWentDown);
        // Frame 2 holds the first of two billion moves, and 1000 / 2,000,000,000 is 5e-7.
        player.Fill(2, input, null);
        Assert.Equal(new Vector2(5e-7f, -5e-7f), input.PointerPosition);
        // Frames far apart, as a slow window might fill them: the moves between are jumped over, not played.
        player.Fill(1000000001, input, null);
        Assert.Equal(new Vector2(500f, -500f), input.PointerPosition);
        // The press takes frame 1, so the last move falls on frame 2,000,000,001. The pointer is
        // still held there and is let go one frame later.
        player.Fill(2000000001, input, null);
        Assert.Equal(new Vector2(1000f, -1000f), input.PointerPosition);
        Assert.True(input.PointerHeld);
        player.Fill(2000000002, input, null);
        Assert.True(input.PointerWentUp);
        Assert.True(player.IsFinished);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the drag was spelled out step by step");

        // One press, 2,000,000,000 moves and one release. The press has index 0, so index i is the
        // move on frame 1 + i.
        Assert.Equal(2000000002, script.Steps.Count);
        Assert.Equal(2000000002, script.LastFrame);
        Assert.Equal(new ScriptStep(1000000001, ScriptAction.Move, new Vector2(500f, -500f), true, Line: 1), script.Steps[1000000000]);
    }

    /// <summary>
    /// Each frame list must reach the script's last step, because the test ends by asking both
    /// players whether they are finished. In the second row the drag presses on 3, moves on 4 to 7
    /// and releases on 8, so the list skips two of its moves.
    /// </summary>
    public static TheoryData<string, int[]> Drags => new()
    {
        // The script, and the frames the host fills (a window that falls behind skips some).
        { "3 drag 10 20 110 -80 4", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "3 drag 10 20 110 -80 4", [1, 3, 6, 7, 8] },
        { "1 drag -2 1 3 4 7 world\n9 key Escape\n10 drag 1 1 1 1 1\n12 move 5 5", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13] },
        { "2 move 4 4\n2 drag 0 0 1 1 3\n6 move 9 9\n7 press 8 8\n8 release", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "2 drag 0 0 1 1 3\n7 press 8 8\n7 move 9 9", [1, 9, 10, 11, 12] },
        { "1 drag 0.3 0.1 7 9 13", [1, 2, 3, 10, 11, 12, 13, 14, 15, 16] },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_plays_exactly_as_its_press_moves_and_release_written_out(string script, int[] frames)
    {
        using var engine = new Engine();
        Camera camera = null!;
        // Both players get this one camera, so world coordinates pass through the same view.
        engine.BuildScene("T", () => camera = Camera.CreateMain());
        var dragged = new ScriptPlayer(InputScript.Parse(script, "s"));
        var spelled = new ScriptPlayer(InputScript.Parse(SpellOut(script), "s"));
        var a = new FrameInput();
        var b = new FrameInput();

        // Each player keeps its own input from frame to frame, so anything wrongly left over from
        // an earlier frame shows up as a difference.
        foreach (int frame in frames)
        {
            dragged.Fill(frame, a, camera);
            spelled.Fill(frame, b, camera);
            Assert.Equal(Seen(b), Seen(a));
        }
        Assert.True(dragged.IsFinished);
        Assert.True(spelled.IsFinished);
    }

    /// <summary>
    /// The R format writes floats so that they read back exactly, which makes this an exact
    /// comparison. Keys are sorted, so their order does not count.
    /// </summary>
    private static string Seen(FrameInput input) => string.Create(CultureInfo.InvariantCulture,
        $"{input.PointerWentDown} {input.PointerHeld} {input.PointerWentUp} {input.PointerPosition.X:R} {input.PointerPosition.Y:R} {string.Join(',', input.KeysWentDown.Order())} {string.Join(',', input.Touches.Select(t => t.Phase))}");

    /// <summary>Every drag line as the press, one move a frame and the release a frame after arriving that it stands for.</summary>
    private static string SpellOut(string script)
    {
        var lines = new StringBuilder();
        foreach (var line in script.Split('\n'))
        {
            // Fields are found by splitting at single spaces, so the scripts in Drags must not use
            // tabs or double spaces.
            var t = line.Split(' ');
            if (t[1] != "drag")
            {
                lines.AppendLine(line);
                continue;
            }
            float Number(int i) => float.Parse(t[i], CultureInfo.InvariantCulture);
            int frame = int.Parse(t[0], CultureInfo.InvariantCulture), n = int.Parse(t[6], CultureInfo.InvariantCulture);
            string unit = t.Length > 7 ? " world" : "";
            Vector2 from = new(Number(2), Number(3)), to = new(Number(4), Number(5));
            lines.AppendLine(CultureInfo.InvariantCulture, $"{frame} press {from.X:R} {from.Y:R}{unit}");
            for (int i = 1; i <= n; i++)
            {
                // Each point is worked out from the two ends, so rounding does not add up. "3 drag
                // 10 20 110 -80 4" gives 35 -5 on frame 4, 60 -30 on 5, 85 -55 on 6 and 110 -80 on
                // 7, then the release on 8.
                var p = Vector2.Lerp(from, to, (float)i / n);
                lines.AppendLine(CultureInfo.InvariantCulture, $"{frame + i} move {p.X:R} {p.Y:R}{unit}");
            }
            lines.AppendLine(CultureInfo.InvariantCulture, $"{frame + n + 1} release{unit}");
        }
        return lines.ToString();
    }

    [Fact]
    public void A_dump_that_cannot_be_written_after_the_run_says_so_and_exits_2()
    {
        // Nothing can make a folder among the kernel's files, not even the superuser.
        if (!OperatingSystem.IsLinux()) return;
        const string dump = "/proc/wobblecove-nowhere/dump.json";
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = GameRun.Run(new RunPlan { DataDir = Path.Combine(_dir, "data"), Scene = "Sandbox", Frames = 3, DumpPath = dump });
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when the run
            // throws.
            Console.SetError(old);
        }

        Assert.Equal(2, code);
        // Exactly one error line is allowed. Only its beginning is checked, as the reason after it
        // comes from the system.
        var line = Assert.Single(error.ToString().Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.StartsWith($"error: --dump {dump}: the scene dump could not be written: ", line);
        // The log proves that all three frames were played before the dump failed.
        Assert.Contains("ran 3 frames", File.ReadAllText(Path.Combine(_dir, "data", "log.txt")), StringComparison.Ordinal);
    }
}
