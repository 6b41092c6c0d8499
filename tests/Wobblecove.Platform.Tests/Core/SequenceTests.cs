/*
 * Tests sequences, which are iterators run over several frames, and calls delayed by method name.
 * The constructor builds a scene with one Runner, whose iterators write marks such as "before@3"
 * that carry the frame number. Each test starts a sequence or a delayed call, runs a number of
 * frames of 1/60 second, and reads the marks, the call count or the captured errors. The frame in
 * which a mark was written is what shows whether a wait had the right length.
 */
using System.Collections;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Core;

public sealed class SequenceTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);
    private readonly Runner _runner;

    public SequenceTests()
    {
        // C# does not let a lambda assign a readonly field, so the builder fills a local first.
        // BuildScene has run the builder by the time it returns.
        Runner r = null!;
        _engine.BuildScene("S", () => r = Object("Runner").AddComponent<Runner>());
        _runner = r;
    }

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = [];
        public int Calls;

        /// <summary>
        /// Leaves one mark before the wait and one after it. The wait may be null, a timed wait or
        /// another started sequence, and the label tells apart sequences that run side by side.
        /// </summary>
        public IEnumerator Sequence(object? wait, string label = "after")
        {
            Marks.Add("before@" + Time.FrameCount);
            yield return wait;
            Marks.Add(label + "@" + Time.FrameCount);
        }

        public IEnumerator Outer()
        {
            Marks.Add("outer");
            // Yields the bare iterator without starting it, so the outer sequence itself has to
            // run it to its end.
            yield return Inner();
            Marks.Add("outer again@" + Time.FrameCount);
        }

        private IEnumerator Inner()
        {
            Marks.Add("inner@" + Time.FrameCount);
            yield return null;
            Marks.Add("inner done@" + Time.FrameCount);
        }

        public IEnumerator Throwing()
        {
            // Waiting one frame first makes the throw happen while the engine is running frames,
            // not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }

        public void LoadBack() => Calls++;
    }

    /// <summary>
    /// Reads the number after the "@", so "after@31" gives 31.
    /// </summary>
    private static int FrameOf(string mark) => int.Parse(mark[(mark.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(null, 1)]            // next frame
    [InlineData(0f, 1)]              // a zero wait also resumes next frame
    [InlineData(0.5f, 30)]           // 30 frames of 1/60 s
    [InlineData(1f, 60)]
    public void A_sequence_runs_to_its_first_wait_at_once_and_resumes_when_the_wait_is_over(float? seconds, int framesLater)
    {
        _engine.Step();
        int startFrame = _engine.Clock.FrameCount;
        // A missing number becomes a plain null wait, while 0 becomes a real WaitForSeconds of
        // zero length. Both must take one frame.
        _runner.StartCoroutine(_runner.Sequence(seconds is { } s ? new WaitForSeconds(s) : null));
        Assert.Equal(["before@" + startFrame], _runner.Marks);

        // The two spare frames let a sequence that resumes late still leave its mark, so the test
        // fails on the frame number and not on a missing element.
        _engine.RunFrames(framesLater + 2);
        Assert.Equal(startFrame + framesLater, FrameOf(_runner.Marks[1]));
    }

    [Fact]
    public void A_scaled_wait_holds_while_time_stands_still_and_a_real_time_wait_does_not()
    {
        _engine.Clock.TimeScale = 0f;
        _runner.StartCoroutine(_runner.Sequence(new WaitForSeconds(0.1f), "scaled"));
        _runner.StartCoroutine(_runner.Sequence(new WaitForSecondsRealtime(0.1f), "real"));
        // 30 frames are half a second of real time, five times the wait, yet scaled time has not
        // moved at all.
        _engine.RunFrames(30);
        Assert.Contains(_runner.Marks, m => m.StartsWith("real@", StringComparison.Ordinal));
        Assert.DoesNotContain(_runner.Marks, m => m.StartsWith("scaled@", StringComparison.Ordinal));
        Assert.Equal(0f, _engine.Clock.DeltaTime);
        Assert.Equal(1f / 60f, _engine.Clock.UnscaledDeltaTime, 5);

        _engine.Clock.TimeScale = 2f;
        _engine.RunFrames(4); // 0.1 s of scaled time in three frames at double speed
        Assert.Contains(_runner.Marks, m => m.StartsWith("scaled@", StringComparison.Ordinal));
    }

    [Fact]
    public void Nested_iterators_run_inside_the_outer_sequence()
    {
        _runner.StartCoroutine(_runner.Outer());
        int f = _engine.Clock.FrameCount;
        _engine.RunFrames(3);
        // The outer sequence goes on in the very frame in which the inner one ends, so nesting
        // costs no extra frame.
        Assert.Equal(["outer", $"inner@{f}", $"inner done@{f + 1}", $"outer again@{f + 1}"], _runner.Marks);
    }

    [Fact]
    public void Waiting_for_another_sequence_resumes_after_it_ends()
    {
        var inner = _runner.StartCoroutine(_runner.Sequence(new WaitForSeconds(0.1f), "inner"));
        var outer = _runner.StartCoroutine(_runner.Sequence(inner, "outer"));
        _engine.RunFrames(10);
        Assert.True(inner.IsFinished && outer.IsFinished);
        // Resuming in the same frame is allowed as well as later. Ten frames are enough for the
        // inner wait of about six.
        Assert.True(FrameOf(_runner.Marks.Single(m => m.StartsWith("outer", StringComparison.Ordinal))) >= FrameOf(_runner.Marks.Single(m => m.StartsWith("inner", StringComparison.Ordinal))));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Sequences_stop_when_their_object_is_deactivated_or_destroyed_or_when_stopped(string how)
    {
        // The wait would end after about six frames, so the 20 frames below would show a second
        // mark if the sequence were still running.
        var c = _runner.StartCoroutine(_runner.Sequence(new WaitForSeconds(0.1f)));
        switch (how)
        {
            case "deactivate": _runner.GameObject.SetActive(false); break;
            case "destroy": GameObject.Destroy(_runner.GameObject); break;
            default: _runner.StopAllCoroutines(); break;
        }
        _engine.RunFrames(20);
        Assert.True(c.IsFinished);
        Assert.Single(_runner.Marks);
        if (how == "deactivate")
        {
            _runner.GameObject.SetActive(true);
            _engine.RunFrames(20);
            Assert.Single(_runner.Marks); // a stopped sequence does not come back
        }
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_sequences_running()
    {
        _runner.StartCoroutine(_runner.Sequence(null));
        // Disabling the behaviour does not touch its sequences, whereas deactivating its object
        // ends them for good.
        _runner.Enabled = false;
        _engine.RunFrames(2);
        Assert.Equal(2, _runner.Marks.Count);
    }

    [Fact]
    public void A_sequence_that_throws_is_ended_with_an_error_line()
    {
        var c = _runner.StartCoroutine(_runner.Throwing());
        _engine.RunFrames(2);
        Assert.True(c.IsFinished);
        Assert.Contains(_log.Errors, e => e.Text.Contains("sequence broke", StringComparison.Ordinal) && e.Text.Contains("\"Runner\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_a_sequence_on_an_inactive_object_does_nothing_but_log()
    {
        _runner.GameObject.SetActive(false);
        var c = _runner.StartCoroutine(_runner.Sequence(null));
        // The caller gets a sequence that is already finished, not null, and the body has not even
        // run to its first mark.
        Assert.True(c.IsFinished);
        Assert.Empty(_runner.Marks);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        _runner.Invoke(nameof(Runner.LoadBack), 0.5f);
        Assert.True(_runner.IsInvoking(nameof(Runner.LoadBack)));
        // Half a second is 30 frames, so the call is still pending after 29 and comes with the
        // next one.
        _engine.RunFrames(29);
        Assert.Equal(0, _runner.Calls);
        _engine.RunFrames(1);
        Assert.Equal(1, _runner.Calls);
        _engine.RunFrames(60);
        Assert.Equal(1, _runner.Calls);
        Assert.False(_runner.IsInvoking(nameof(Runner.LoadBack)));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("cancel")]
    public void A_delayed_call_is_dropped_when_its_object_is_destroyed_or_it_is_cancelled(string how)
    {
        _runner.Invoke(nameof(Runner.LoadBack), 0.1f);
        if (how == "destroy") GameObject.Destroy(_runner.GameObject);
        else _runner.CancelInvoke(nameof(Runner.LoadBack));
        // 20 frames are well past the delay of 0.1 seconds. Dropping the call is a normal outcome
        // and logs no error.
        _engine.RunFrames(20);
        Assert.Equal(0, _runner.Calls);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_writes_an_error_line()
    {
        _runner.Invoke("NoSuchMethod", 0.1f);
        // Checked before a frame has run, so the unknown name is reported by Invoke itself and not
        // when the delay ends.
        Assert.Contains(_log.Errors, e => e.Text.Contains("NoSuchMethod", StringComparison.Ordinal));
        _engine.RunFrames(10);
    }

    [Fact]
    public void A_repeating_call_repeats_until_cancelled()
    {
        _runner.InvokeRepeating(nameof(Runner.LoadBack), 0.1f, 0.1f);
        // Calls fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 seconds. Stopping at 0.55, halfway to the
        // sixth, keeps frame rounding from changing the count.
        _engine.RunSeconds(0.55f);
        Assert.Equal(5, _runner.Calls);
        // Without a name the repeating call is cancelled too.
        _runner.CancelInvoke();
        _engine.RunSeconds(0.5f);
        Assert.Equal(5, _runner.Calls);
    }
}
