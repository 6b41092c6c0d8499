/*
 * Queues twenty writes behind a blocked one, then checks that they run in order and that a failing
 * one is logged without stopping the rest.
 */
using System.Collections.Concurrent;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Storage;

public class WritesBehindTests
{
    [Fact]
    public void Writes_go_one_after_another_in_the_order_asked_and_one_that_throws_is_told_to_its_asker_and_stops_none_after_it()
    {
        using var log = Log.Capture(quiet: true);
        var done = new ConcurrentQueue<int>();
        using var gate = new ManualResetEventSlim();
        // Holds up the queue, so that the check for an empty result below does not depend on
        // timing.
        WritesBehind.Enqueue(gate.Wait);
        for (int i = 0; i < 20; i++)
        {
            // Each write needs its own number, as the loop variable is shared.
            int n = i;
            WritesBehind.Enqueue(() =>
            {
                if (n == 7) throw new IOException("the disk is full");
                done.Enqueue(n);
            });
        }
        Assert.Empty(done);

        gate.Set();
        WritesBehind.WaitAll();

        Assert.Equal(Enumerable.Range(0, 20).Where(n => n != 7), done);
        var error = Assert.Single(log.Errors);
        Assert.Contains("IOException", error.Text, StringComparison.Ordinal);
        Assert.Contains("the disk is full", error.Text, StringComparison.Ordinal);
    }
}
