namespace Wobblecove.Platform;

/// <summary>
/// Writes that a frame does not wait for: a save at a tap in the middle of play goes to the disk here,
/// beside the frames, so that however long the disk takes to flush the child sees no stall. The writes
/// are done one after another in the order they were asked for, on a worker, in the flow of control that
/// asked for them (its log and data folder). Anything that reads or writes the game's files next waits
/// for them first with <see cref="WaitAll"/>; so does the engine when the game closes or an engine goes.
/// </summary>
public static class WritesBehind
{
    private static readonly Lock s_lock = new();
    private static Task s_last = Task.CompletedTask;

    /// <summary>
    /// Has <paramref name="write"/> done after every write asked for before it. A write reports its own
    /// trouble; one that throws all the same is reported here, and the writes after it still go.
    /// </summary>
    public static void Enqueue(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (s_lock)
        {
            s_last = s_last.ContinueWith(_ =>
            {
                try
                {
                    write();
                }
                catch (Exception ex)
                {
                    // Told, never lost in a task that nobody looks at.
                    Log.Error($"{ex.GetType().Name} while a save was written: {ex.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every write asked for so far is done.</summary>
    public static void WaitAll()
    {
        Task last;
        lock (s_lock) last = s_last;
        if (!last.IsCompleted) last.Wait();
    }
}
