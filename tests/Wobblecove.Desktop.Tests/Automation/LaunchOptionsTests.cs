/*
 * Pins down how command-line flags become a LaunchOptions, or an error text with exit code 2. Two
 * tables drive the theories: one pairs arguments with the options they must give, the other pairs
 * arguments with a part of the message that refuses them. Both are fixed before any test instance
 * exists, so they write paths as placeholders, and Expand puts in the real ones once the
 * constructor has made the folder and the script file. A last test holds the usage text and the
 * parser to the same list of flags.
 */
using Wobblecove.Automation;

namespace Wobblecove.Desktop.Tests;

public sealed class LaunchOptionsTests : IDisposable
{
    // "{dir}" is a fresh folder and "{script}" a script file in it, so that the file checks see real files.
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wobblecove-launch-" + Guid.NewGuid().ToString("N"));
    private readonly string _script;

    /// <summary>
    /// Runs before each case, as xUnit makes a new instance for it. The folder and the script must
    /// really exist, because some rows turn on whether a path is a file, a folder or missing.
    /// </summary>
    public LaunchOptionsTests()
    {
        Directory.CreateDirectory(_dir);
        _script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(_script, "10 press 1 1\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Works inside an argument as well as on a whole one, so "{script}/under/dump.json" becomes a
    /// path that runs through a file.
    /// </summary>
    private string[] Expand(string[] args) => [.. args.Select(a => a.Replace("{script}", _script).Replace("{dir}", _dir))];

    /// <summary>
    /// A null stays null, since the "?." skips both replacements; an option that a row leaves unset
    /// is therefore still expected to be unset.
    /// </summary>
    private string Expand(string? s) => s?.Replace("{script}", _script).Replace("{dir}", _dir)!;

    /// <summary>
    /// Each row lists only the options that differ from the defaults, so it also checks that
    /// nothing else was set. A headless run without "--screen" gets 1920 x 1080, while a windowed
    /// one keeps the default. "--scene 3" fills both Scene and SceneIndex, but a name fills Scene
    /// alone. "64X16384" takes the smallest and the largest side allowed, with a capital X. Output
    /// paths may lie in folders that do not exist yet, as "{dir}/not/yet/dump.json" does.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodFlags => new()
    {
        { [], new LaunchOptions() },
        { ["--headless"], new LaunchOptions { Headless = true, Screen = new ScreenSize(1920, 1080) } },
        { ["--headless", "--screen", "800x600"], new LaunchOptions { Headless = true, Screen = new ScreenSize(800, 600) } },
        { ["--screen", "64X16384"], new LaunchOptions { Screen = new ScreenSize(64, 16384) } },
        { ["--frames", "0"], new LaunchOptions { Frames = 0 } },
        { ["--frames=30", "--scene", "Cabin"], new LaunchOptions { Frames = 30, Scene = "Cabin" } },
        { ["--scene", "3"], new LaunchOptions { Scene = "3", SceneIndex = 3 } },
        { ["--scene=Pool Deck"], new LaunchOptions { Scene = "Pool Deck" } },
        {
            ["--headless", "--script", "{script}", "--dump", "{dir}/not/yet/dump.json", "--frames", "90"],
            new LaunchOptions { Headless = true, Screen = ScreenSize.HeadlessDefault, ScriptPath = "{script}", DumpPath = "{dir}/not/yet/dump.json", Frames = 90 }
        },
        { ["--screenshot", "{dir}/shots/end.PNG"], new LaunchOptions { ScreenshotPath = "{dir}/shots/end.PNG" } },
        { ["--data-dir", "{dir}/data", "--check-content"], new LaunchOptions { DataDir = "{dir}/data", CheckContent = true } },
        // The monkey plays in the window until it closes; headless it needs to know when to stop.
        { ["--monkey", "7"], new LaunchOptions { MonkeySeed = 7 } },
        {
            ["--headless", "--monkey=0", "--frames", "3000", "--scene", "Sandbox"],
            new LaunchOptions { Headless = true, Screen = ScreenSize.HeadlessDefault, MonkeySeed = 0, Frames = 3000, Scene = "Sandbox" }
        },
        { ["--monkey", "2147483647", "--dev"], new LaunchOptions { MonkeySeed = int.MaxValue, Dev = true } },
        { ["--dev", "--script", "{script}"], new LaunchOptions { Dev = true, ScriptPath = "{script}" } },
        // Help wins over anything else on the line, even flags that are wrong.
        { ["--frames", "nope", "--help"], new LaunchOptions { Help = true } },
        { ["-h"], new LaunchOptions { Help = true } },
    };

    [Theory]
    [MemberData(nameof(GoodFlags))]
    public void Good_flags_give_their_options(string[] args, LaunchOptions expected)
    {
        var result = LaunchOptions.Parse(Expand(args));

        // The parser's own message is passed along so that a failing row shows why it was refused.
        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(0, result.ExitCode);
        // The row's options still hold placeholders, so a copy with its four path options expanded
        // is compared. A new option that holds a path needs a line here before a row can use a
        // placeholder in it.
        var want = expected with
        {
            ScriptPath = Expand(expected.ScriptPath),
            DumpPath = Expand(expected.DumpPath),
            ScreenshotPath = Expand(expected.ScreenshotPath),
            DataDir = Expand(expected.DataDir),
        };
        Assert.Equal(want, result.Options);
    }

    /// <summary>
    /// The second value is only a part of the message, so the wording around it may change. Rows at
    /// the edges mark the limits: 63 and 16385 are one step outside the screen's range, and
    /// 2147483648 is one more than the largest seed. A flag that needs a value does not swallow the
    /// next flag, so "--frames --headless" reports a missing number, whereas "-1" is read as a
    /// value and refused as negative. Some rows fail only as a pair, such as a script and a dump
    /// that name the same file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--nonsense" }, "unknown flag \"--nonsense\"")]
    [InlineData(new[] { "-x" }, "unknown flag \"-x\"")]
    [InlineData(new[] { "60" }, "unexpected argument \"60\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--dump=" }, "--dump needs a file")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number, not \"ten\"")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-1" }, "cannot be negative")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given twice")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given twice")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--screen", "1920" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "63x100" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "100x16385" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "+100x100" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "100x100x100" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "x100" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--scene", "-1" }, "cannot be negative")]
    [InlineData(new[] { "--scene", "99999999999" }, "too large")]
    [InlineData(new[] { "--script", "{dir}/missing.txt" }, "no such file")]
    [InlineData(new[] { "--script", "{dir}" }, "that is a folder")]
    [InlineData(new[] { "--headless", "--screenshot", "{dir}/a.png" }, "draws nothing")]
    [InlineData(new[] { "--screenshot", "{dir}/a.jpg" }, "must end in .png")]
    [InlineData(new[] { "--dump", "{dir}" }, "that is a folder")]
    [InlineData(new[] { "--dump", "{script}/under/dump.json" }, "is a file")]
    [InlineData(new[] { "--data-dir", "{script}" }, "that is a file")]
    [InlineData(new[] { "--data-dir", "{script}/saves" }, "is a file")]
    [InlineData(new[] { "--script", "{script}", "--dump", "{script}" }, "written over the script")]
    [InlineData(new[] { "--screenshot", "{dir}/x.png", "--dump", "{dir}/x.png" }, "name the same file")]
    [InlineData(new[] { "--monkey" }, "--monkey needs a seed")]
    [InlineData(new[] { "--monkey", "--headless" }, "--monkey needs a seed")]
    [InlineData(new[] { "--monkey", "banana" }, "--monkey needs a seed, a whole number from 0 to 2147483647, not \"banana\"")]
    [InlineData(new[] { "--monkey", "-1" }, "--monkey needs a seed, a whole number from 0")]
    [InlineData(new[] { "--monkey", "+3" }, "--monkey needs a seed, a whole number from 0")]
    [InlineData(new[] { "--monkey", "1.5" }, "--monkey needs a seed, a whole number from 0")]
    [InlineData(new[] { "--monkey", "2147483648" }, "--monkey needs a seed, a whole number from 0")]
    [InlineData(new[] { "--monkey", "1", "--monkey", "2" }, "--monkey is given twice")]
    [InlineData(new[] { "--monkey", "1", "--script", "{script}" }, "--monkey and --script cannot be used together")]
    [InlineData(new[] { "--headless", "--monkey", "1" }, "a headless --monkey run needs --frames N")]
    [InlineData(new[] { "--dev=yes" }, "--dev takes no value")]
    public void Bad_flags_give_a_clear_message_and_exit_code_2(string[] args, string expectedPart)
    {
        var result = LaunchOptions.Parse(Expand(args));

        Assert.False(result.IsSuccess);
        // A refusal gives no options at all, not even those read before the bad flag.
        Assert.Null(result.Options);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(Expand(expectedPart), result.Error);
    }

    [Fact]
    public void The_usage_names_every_flag_the_parser_takes()
    {
        // The list is kept by hand, so a new flag is checked only once it is added here.
        string[] flags = ["--headless", "--scene", "--frames", "--script", "--screenshot", "--dump", "--data-dir", "--screen", "--check-content", "--monkey", "--dev", "--help"];
        foreach (var flag in flags)
        {
            Assert.Contains(flag, LaunchOptions.Usage);
            // Every flag but --help is known to the parser (an unknown one would be refused by name).
            var result = LaunchOptions.Parse([flag]);
            // A flag that needs a value fails when parsed alone, as "--frames" does with "--frames
            // needs a number of frames". Only the "unknown flag" message counts against it, and a
            // flag that parses well has a null error, which is read as empty.
            Assert.DoesNotContain("unknown flag", result.Error ?? "");
        }
    }
}
