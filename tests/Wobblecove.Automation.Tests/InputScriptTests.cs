/*
 * Pins the text format of input scripts: what InputScript.Parse makes of good text, and what it
 * says about bad text. Good scripts are compared as whole lists of steps, so order, position, unit
 * and source line all count. Bad ones must throw a FormatException that starts with the script's
 * name and the line at fault. Load is checked last, on a real file whose path serves as the name.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

public class InputScriptTests
{
    [Fact]
    public void A_script_reads_into_steps_in_frame_order()
    {
        const string text = """
            # frame  action   x      y      (pixels from the bottom-left; "world" for world units)
            10       press    960    540
            14       move     1100   540    # along the shelf

            20       release
            30       key      Escape
            40       press    -2.5   1.0    world
            41       release  7 8   screen
            """;

        var script = InputScript.Parse(text, "play.txt");

        Assert.Equal("play.txt", script.Name);
        Assert.Equal(
        [
            new ScriptStep(10, ScriptAction.Press, new Vector2(960, 540), true, false, Line: 2),
            new ScriptStep(14, ScriptAction.Move, new Vector2(1100, 540), true, false, Line: 3),
            new ScriptStep(20, ScriptAction.Release, Line: 5),
            new ScriptStep(30, ScriptAction.Key, Key: Key.Escape, Line: 6),
            new ScriptStep(40, ScriptAction.Press, new Vector2(-2.5f, 1f), true, true, Line: 7),
            new ScriptStep(41, ScriptAction.Release, new Vector2(7, 8), true, false, Line: 8),
        ], script.Steps);
        Assert.Equal(41, script.LastFrame);
    }

    [Fact]
    public void Windows_line_ends_tabs_and_any_case_are_read()
    {
        var script = InputScript.Parse("3\tPRESS\t1.5\t2\tWORLD\r\n4 Key space\r\n", "s");

        Assert.Equal(
        [
            new ScriptStep(3, ScriptAction.Press, new Vector2(1.5f, 2f), true, true, Line: 1),
            new ScriptStep(4, ScriptAction.Key, Key: Key.Space, Line: 2),
            new ScriptStep(5, ScriptAction.Release, Line: 0),
        ], script.Steps);
    }

    [Fact]
    public void A_drag_presses_moves_evenly_rests_at_the_end_then_releases()
    {
        var script = InputScript.Parse("10 drag 0 0 40 -20 4 world", "s");

        // Four moves over (40, -20) make (10, -5) a frame, and the fourth lands on the end point
        // at frame 14. The release waits for frame 15 and carries no position, though it keeps the
        // world flag. All six steps name the line of the drag.
        Assert.Equal(
        [
            new ScriptStep(10, ScriptAction.Press, new Vector2(0, 0), true, true, Line: 1),
            new ScriptStep(11, ScriptAction.Move, new Vector2(10, -5), true, true, Line: 1),
            new ScriptStep(12, ScriptAction.Move, new Vector2(20, -10), true, true, Line: 1),
            new ScriptStep(13, ScriptAction.Move, new Vector2(30, -15), true, true, Line: 1),
            new ScriptStep(14, ScriptAction.Move, new Vector2(40, -20), true, true, Line: 1),
            new ScriptStep(15, ScriptAction.Release, World: true, Line: 1),
        ], script.Steps);
    }

    /// <summary>
    /// In the last row the press of frame 5 is still held at the move on frame 9, so the added
    /// release makes 10 the last frame.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("# only a comment\n\n   \n", 0)]
    [InlineData("5 move 1 1", 5)]
    [InlineData("5 press 1 1", 6)] // a script that ends held lets go on the next frame
    [InlineData("5 press 1 1\n9 move 2 2", 10)]
    public void The_last_frame_counts_the_release_of_a_press_left_held(string text, int lastFrame)
    {
        var script = InputScript.Parse(text, "s");

        Assert.Equal(lastFrame, script.LastFrame);
        // No row writes a release, so one at the end can only be the added one. The count is
        // checked first because a script of comments has no steps.
        if (script.Steps.Count > 0 && script.Steps[0].Action == ScriptAction.Press) Assert.Equal(ScriptAction.Release, script.Steps[^1].Action);
    }

    /// <summary>
    /// Line numbers count blank and comment lines too. A drag takes up frames up to its release: "5
    /// drag 0 0 10 10 3" ends on frame 9, so a key on frame 7 comes too early. A press on frame
    /// 2147483647, the largest int, leaves no next frame for its release. In the last row the drag
    /// makes 2147483646 steps, the first move brings them to the largest int, and the second move
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("0 press 1 1", 1, "frames count from 1")]
    [InlineData("-3 press 1 1", 1, "frames count from 1")]
    [InlineData("ten press 1 1", 1, "starts with its frame number")]
    [InlineData("5 press 1 1\n\n3 release", 3, "frame 3 comes before frame 5 of line 1")]
    [InlineData("5 drag 0 0 10 10 3\n7 key Space", 2, "frame 7 comes before frame 9 of line 1")]
    [InlineData("5", 1, "needs an action")]
    [InlineData("# x\n5 jump 1 1", 2, "unknown action \"jump\"")]
    [InlineData("5 press 1", 1, "press takes x y (2 values), not 1")]
    [InlineData("5 move 1 2 3", 1, "move takes x y (2 values), not 3")]
    [InlineData("5 press 1 1\n6 release 4", 2, "release takes nothing, or x y")]
    [InlineData("5 press a 2", 1, "\"a\" is not a number")]
    [InlineData("5 press 1,5 2", 1, "\"1,5\" is not a number")]
    [InlineData("5 press NaN 2", 1, "\"NaN\" is not a number")]
    [InlineData("5 move 1 Infinity", 1, "\"Infinity\" is not a number")]
    [InlineData("5 key Banana", 1, "unknown key \"Banana\"")]
    [InlineData("5 key 3", 1, "unknown key \"3\"")]
    [InlineData("5 key Space world", 1, "a key has no coordinates")]
    [InlineData("5 key", 1, "key takes a key name")]
    [InlineData("5 release", 1, "the pointer is not held")]
    [InlineData("5 press 1 1\n6 press 2 2", 2, "already held (pressed on line 1)")]
    [InlineData("5 press 1 1\n5 release", 2, "already changed on frame 5 (line 1)")]
    [InlineData("4 press 1 1\n5 release\n5 press 1 1", 3, "already changed on frame 5 (line 2)")]
    [InlineData("5 drag 0 0 10 10 0", 1, "1 or more frames")]
    [InlineData("5 drag 0 0 10 10", 1, "drag takes x1 y1 x2 y2 frames")]
    [InlineData("5 press 1 1\n6 drag 0 0 10 10 2", 2, "already held")]
    [InlineData("2147483647 press 1 1", 1, "no frame left to let go")]
    [InlineData("1 drag 0 0 1 1 2147483644\n2147483646 move 0 0\n2147483646 move 0 0", 3, "more steps than a run can play")]
    public void A_mistake_names_the_file_and_line(string text, int line, string expectedPart)
    {
        // The name is used only in messages here; Parse gets its text directly and needs no such
        // file.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text, "levels/cabin.txt"));

        Assert.StartsWith($"levels/cabin.txt line {line}: ", ex.Message);
        Assert.Contains(expectedPart, ex.Message);
    }

    [Fact]
    public void Loading_reads_the_file_and_names_it_in_errors()
    {
        // A fresh GUID keeps test runs that share the temp folder from using the same file.
        var path = Path.Combine(Path.GetTempPath(), "wobblecove-script-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(path, "1 move 3 4\n2 wave\n");
            var ex = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.StartsWith($"{path} line 2: ", ex.Message);

            // WriteAllText replaces the bad script, so the second load sees a single good line.
            File.WriteAllText(path, "1 move 3 4\n");
            Assert.Equal(path, InputScript.Load(path).Name);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
