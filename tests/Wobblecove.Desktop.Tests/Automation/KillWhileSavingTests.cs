using System.Diagnostics;
using System.Globalization;
using Wobblecove.Automation.Tests;
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>
/// The game is killed outright (no clean-up runs) the moment its save of the playroom begins, or the
/// moment the save's temporary file appears. Whatever the moment, the playroom's file is afterwards either
/// the arrangement saved before or the new one, whole, and it reads back. (A save takes well under a
/// millisecond here, so these kills mostly land just after it; every byte inside the write itself is
/// covered by the state file's own tests, which break the write off at each byte in turn.)
/// </summary>
public sealed class KillWhileSavingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-kill-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    // The cupcake onto the table and out by the back key; then, the playroom reopened with the cupcake put
    // back, the heart block into the chest and the ball onto the rug. Each thing is taken where it stands as
    // the playroom opens.
    private static string First => Playroom.CupcakeOntoTheTable(20, Playroom.Authored) + "70 key Escape\n";
    private static string Second => Playroom.BlockIntoTheChest(20, Playroom.Authored) + Playroom.BallOntoTheRug(70, Playroom.Authored) + "120 key Escape\n";

    private string StateFile => Path.Combine(_dir, "Sandbox.dat");

    // The run goes on well past the save (the back key at frame 120 saves), so that a kill sent on the save
    // always finds the game still running, however quickly the next scene opens.
    private Process Start(string script, Action<Process>? onSaving = null)
    {
        var file = Path.Combine(_dir, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Wobblecove.dll"), "--headless", "--scene", "Sandbox", "--script", file, "--frames", "30000", "--data-dir", _dir })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (onSaving is not null && e.Data is { } line && line.Contains("State is Saving,...", StringComparison.Ordinal)) onSaving(process);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // A machine out of file watchers kills on the log line instead.
    private FileSystemWatcher? TryWatch()
    {
        FileSystemWatcher? watcher = null;
        try
        {
            watcher = new FileSystemWatcher(_dir, "*.tmp");
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (IOException)
        {
            watcher?.Dispose();
            return null;
        }
    }

    private byte[] SaveToTheEnd(string script)
    {
        using var process = Start(script);
        Assert.True(process.WaitForExit(60_000), "the game ended");
        Assert.Equal(0, process.ExitCode);
        return File.ReadAllBytes(StateFile);
    }

    [Fact]
    public void A_kill_while_the_playroom_is_being_saved_leaves_the_old_arrangement_or_the_new_one_whole()
    {
        // The arrangement saved before, and what the new save writes over it when it is let finish (the
        // playroom opens restored from the older one, then is arranged anew).
        var older = SaveToTheEnd(First);
        var newer = SaveToTheEnd(Second);
        Assert.False(newer.AsSpan().SequenceEqual(older));
        int killed = 0;
        for (int round = 0; round < 4; round++)
        {
            File.WriteAllBytes(StateFile, older);
            // Killed the moment the save says it begins, or (every other round) the moment its temporary
            // file appears beside the old one: wherever in the save the kill lands, nothing else runs.
            Action<Process> kill = p =>
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            };
            var watcher = round % 2 == 1 ? TryWatch() : null;
            using var process = Start(Second, watcher is null ? kill : null);
            if (watcher is not null) watcher.Created += (_, _) => kill(process);
            Assert.True(process.WaitForExit(60_000), "the game ended or was killed");
            process.WaitForExit();
            watcher?.Dispose();
            if (process.ExitCode != 0) killed++;

            var now = File.ReadAllBytes(StateFile);
            Assert.True(now.AsSpan().SequenceEqual(older) || now.AsSpan().SequenceEqual(newer),
                $"round {round.ToString(CultureInfo.InvariantCulture)}: the file is neither the old arrangement nor the new one");
            _ = SceneStateFile.Read(StateFile);
            foreach (var leftover in Directory.EnumerateFiles(_dir, "*.tmp")) File.Delete(leftover);
        }
        // No run was let finish: each ended by the kill.
        Assert.Equal(4, killed);
    }
}
