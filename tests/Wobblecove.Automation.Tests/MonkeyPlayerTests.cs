using System.Globalization;
using System.Numerics;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>The random child: repeatable from its seed, and a child that really goes everywhere and leaves now and then.</summary>
public sealed class MonkeyPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-monkey-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A headless monkey run of the playroom in its own fresh data folder: the dump of its last frame and its verdict lines.</summary>
    private (string Dump, string[] Verdict) Run(int seed, int frames, string name)
    {
        var data = Path.Combine(_dir, name);
        var dump = Path.Combine(data, "dump.json");
        int code = GameRun.Run(new RunPlan { DataDir = data, Scene = "Sandbox", MonkeySeed = seed, Frames = frames, DumpPath = dump });
        var verdict = File.ReadAllLines(Path.Combine(data, "log.txt")).Where(l => l.StartsWith("monkey: ", StringComparison.Ordinal)).ToArray();
        Assert.True(code is 0 or 1, $"exit code {code}");
        Assert.Equal(code == 0, verdict[^1].EndsWith(": clean", StringComparison.Ordinal));
        return (File.ReadAllText(dump), verdict);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run_and_another_seed_another()
    {
        var first = Run(11, 1500, "a");
        var again = Run(11, 1500, "b");
        var other = Run(12, 1500, "c");

        Assert.Equal(first.Dump, again.Dump);
        Assert.Equal(first.Verdict, again.Verdict);
        Assert.NotEqual(first.Dump, other.Dump);
    }

    /// <summary>What the game saw of the monkey over a long run of the playroom.</summary>
    private sealed class Seen
    {
        public readonly List<Vector2> Presses = [];
        public readonly List<(int Frame, bool Held)> BackKeys = [];
        public readonly List<(int Left, int Back)> Visits = [];
        public readonly HashSet<string> PickedUp = [];
        public bool BarOpened;
        public int LastPress;
        public int LastHeld;
    }

    private Seen Watch(int seed, int frames)
    {
        DataFolder.Override(_dir);
        using var quiet = Log.Capture(quiet: true);
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        using var engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(engine, content);
        Assert.True(engine.Scenes.LoadNow("Sandbox"));
        var monkey = new MonkeyPlayer(seed, "Sandbox", frames);
        var input = new FrameInput();
        var seen = new Seen();
        int leftAt = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            monkey.Fill(frame, input, engine);
            if (input.PointerWentDown)
            {
                seen.Presses.Add(input.PointerPosition);
                seen.LastPress = frame;
            }
            if (input.PointerHeld) seen.LastHeld = frame;
            if (input.KeysWentDown.Contains(Key.Escape)) seen.BackKeys.Add((frame, input.PointerHeld));
            engine.Step(input, Engine.FixedFrameTime);
            bool home = engine.Scenes.ActiveScene.Name == "Sandbox";
            if (!home && leftAt == 0) leftAt = frame;
            if (home && leftAt != 0)
            {
                seen.Visits.Add((leftAt, frame));
                leftAt = 0;
            }
            if (ItemMover.selectedItem is { } held) seen.PickedUp.Add(held.Name);
            seen.BarOpened |= CharacterBarController.instance is { isCharacterPanelOpen: true };
        }
        Assert.Equal(0, leftAt);
        return seen;
    }

    [Fact]
    public void The_monkey_presses_all_over_the_screen_picks_things_up_leaves_by_the_back_key_comes_back_and_ends_quietly()
    {
        const int frames = 12000;
        var seen = Watch(seed: 3, frames);

        // Every corner, the bottom strip where the character bar lives, and the top of the wall.
        Vector2[] corners = [new(0, 0), new(1919, 0), new(0, 1079), new(1919, 1079)];
        foreach (var corner in corners) Assert.Contains(seen.Presses, p => Vector2.Distance(p, corner) < 90f);
        Assert.Contains(seen.Presses, p => p.Y < 100f);
        Assert.Contains(seen.Presses, p => p.Y > 980f);
        Assert.All(seen.Presses, p => Assert.True(p.X is >= 0 and < 1920 && p.Y is >= 0 and < 1080, $"{p} is off the screen"));

        // A good share of presses lands on things: many of them get picked up, characters from the bar too.
        Assert.True(seen.PickedUp.Count >= 15, $"picked up only {string.Join(", ", seen.PickedUp)}");
        Assert.True(seen.BarOpened, "the character bar was never opened");

        // About once per 1500 frames, never before the scene is counted nor in the quiet end; once with the finger down.
        Assert.InRange(seen.BackKeys.Count, 3, 16);
        Assert.All(seen.BackKeys, k => Assert.InRange(k.Frame, MonkeyPlayer.FirstBackKeyFrame, frames - MonkeyPlayer.SettleFrames));
        Assert.Contains(seen.BackKeys, k => k.Held);
        Assert.Equal(seen.BackKeys.Count, seen.Visits.Count);
        // The back key leads to the demo at once; the child walks back in 30 to 120 frames later.
        Assert.All(seen.Visits, v => Assert.InRange(v.Back - v.Left, 31, 122));

        // The quiet end: no press and the finger up all through the last frames.
        Assert.True(seen.LastPress < frames - MonkeyPlayer.SettleFrames + 1, $"pressed at frame {seen.LastPress}");
        Assert.True(seen.LastHeld < frames - MonkeyPlayer.SettleFrames + 1, $"held at frame {seen.LastHeld}");
    }
}
