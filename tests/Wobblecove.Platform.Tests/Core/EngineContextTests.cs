/*
 * Tests that state reached through static members belongs to one engine or one flow of control,
 * not to the whole process. Creating or stepping an engine makes it current, and static calls then
 * answer for that engine. The current engine and the log's capture and file pass to threads
 * started normally. A thread started with the execution context suppressed stands for unrelated
 * work and must see none of them.
 */
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Core;

/// <summary>Two engines in one process, as tests run side by side: what one keeps, the other never sees.</summary>
public sealed class EngineContextTests
{
    /// <summary>
    /// Both engines share this one handle, and only the value behind it changes with the current
    /// engine.
    /// </summary>
    private static readonly EngineStatic<string?> s_held = new();

    private sealed class OnlyHere : Behaviour;

    [Fact]
    public void Statics_layers_component_types_and_data_folders_belong_to_their_engine()
    {
        using var first = new Engine();
        s_held.Value = "first";
        SortingLayers.Add("Sky");
        first.Components.Register(typeof(EngineContextTests).Assembly);
        first.DataFolderPath = "/data/first";

        // The new engine becomes current at once, so the reads below go to it and must find
        // nothing that the first one was given.
        using var second = new Engine();
        Assert.Empty(ComponentTypes.Current.Named(nameof(OnlyHere)));
        Assert.Null(s_held.Value);
        Assert.False(SortingLayers.Contains("Sky"));
        Assert.NotEqual("/data/first", DataFolder.Path);
        s_held.Value = "second";

        // Stepping an engine makes it the current one again, with everything it kept.
        first.Step();
        Assert.Equal("first", s_held.Value);
        Assert.True(SortingLayers.Contains("Sky"));
        Assert.Equal("/data/first", DataFolder.Path);
        Assert.Equal([typeof(OnlyHere)], ComponentTypes.Current.Named(nameof(OnlyHere)));
        second.Step();
        Assert.Equal("second", s_held.Value);
    }

    [Fact]
    public void An_engine_is_current_in_the_work_its_flow_starts_and_in_no_other_flow()
    {
        using var engine = new Engine();
        // Each variable starts with the value its assertion rejects, so a thread that never ran
        // cannot make the test pass.
        Engine? inStartedWork = null, inOtherFlow = engine;
        var started = new Thread(() => inStartedWork = Engine.Current);
        started.Start();
        started.Join();
        Thread other;
        // The context is captured when the thread starts, so Start has to be called inside this
        // block, while Join can wait until after it.
        using (ExecutionContext.SuppressFlow())
        {
            other = new Thread(() => inOtherFlow = Engine.Current);
            other.Start();
        }
        other.Join();

        Assert.Same(engine, inStartedWork);
        Assert.Null(inOtherFlow);
        Assert.Same(engine, Engine.Current);
    }

    [Fact]
    public void A_line_logged_by_another_flow_of_control_reaches_neither_its_capture_nor_its_file()
    {
        var dir = Directory.CreateTempSubdirectory("wobblecove-log-").FullName;
        try
        {
            // Declared inside the try, so the capture ends before the finally block deletes the
            // folder.
            using var mine = Log.Capture(quiet: true);
            Log.OpenFile(Path.Combine(dir, "mine.txt"));
            Log.Info("mine");

            // Another test's game: its own flow, its own file.
            string[] theirLines = [];
            Thread other;
            using (ExecutionContext.SuppressFlow())
            {
                other = new Thread(() =>
                {
                    using var theirs = Log.Capture(quiet: true);
                    Log.OpenFile(Path.Combine(dir, "theirs.txt"));
                    Log.Info("theirs");
                    Log.CloseFile();
                    // The lines are copied out here because this capture ends with the thread's
                    // own method.
                    theirLines = [.. theirs.Lines];
                });
                other.Start();
            }
            other.Join();
            // Work started by this flow logs into it.
            var helper = new Thread(() => Log.Info("mine too"));
            helper.Start();
            helper.Join();
            // Each flow closes its own file, and both are closed by now, so the files can be read
            // back complete.
            Log.CloseFile();

            Assert.Equal(["theirs"], theirLines);
            Assert.Equal(["mine", "mine too"], mine.Lines);
            Assert.Equal(["mine", "mine too"], File.ReadAllLines(Path.Combine(dir, "mine.txt")));
            Assert.Equal(["theirs"], File.ReadAllLines(Path.Combine(dir, "theirs.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
