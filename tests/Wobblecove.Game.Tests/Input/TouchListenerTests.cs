/*
 * Checks how MainScript keeps and calls its listeners: the order they hear in, duplicate
 * registrations, changes made in mid-dispatch, combined handlers and a handler that throws. Each
 * test builds a TouchScene, adds handlers to the static touch events and drives frames with
 * scripted gestures; what the handlers write into the scene's Heard is then compared as text.
 * Since the events are static, a registration can outlive its scene, so a test takes away what it
 * added through a disposed recorder, a disabled behaviour or a finally block.
 */
using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Input;

public class TouchListenerTests
{
    [Fact]
    public void ListenersHearInTheOrderTheyWereEnabledAndNotOnceDisabled()
    {
        ListeningBehaviour mover = null!, locker = null!;
        Heard heard;
        // A block rather than a using declaration, so that this scene is disposed before the next
        // engine is built below.
        using (var scene = new TouchScene(build: () =>
        {
            mover = new GameObject("Mover").AddComponent<ListeningBehaviour>();
            locker = new GameObject("Locker").AddComponent<ListeningBehaviour>();
        }))
        {
            heard = scene.Heard;
            // The field is null while the scene is built, and the behaviours record nothing then.
            // Both get the same Heard, so their entries land in one frame in calling order.
            mover.Heard = locker.Heard = heard;

            scene.Gestures("down,up", TouchScene.OffButton);
            Assert.Equal("MoverB LockerB,MoverE LockerE", heard.Script);

            // Enabled again, the mover now comes after the locker.
            mover.Enabled = false;
            scene.Gestures("down", TouchScene.OffButton);
            mover.Enabled = true;
            scene.Gestures("up", TouchScene.OffButton);
            Assert.Equal("MoverB LockerB,MoverE LockerE,LockerB,LockerE MoverE", heard.Script);
        }

        // Leaving the scene disabled both: a later engine's presses reach neither.
        using var next = new TouchScene();
        next.Gestures("down,up", TouchScene.OffButton);
        Assert.Equal(4, heard.Frames.Count);
    }

    [Fact]
    public void DuplicateRegistrationsAreCalledOncePerRegistrationAndTheLatestIsRemoved()
    {
        using var scene = new TouchScene();
        using var a = new TouchRecorder(scene.Heard, "a");
        using var b = new TouchRecorder(scene.Heard, "b");
        // The begin list is now a, b, a, and so are the moved and ended lists, because Register
        // adds to all three.
        a.Register();
        scene.Gestures("down", TouchScene.OffButton);
        Assert.Equal("aB bB aB", scene.Heard.Frames[^1]);

        // Removing a's pair once takes its latest registration, so a still comes before b.
        MainScript.TouchBegin -= a.OnTouchBegin;
        // The release comes first because a pointer still held would not begin a new press; ^1 is
        // then the frame of that new press.
        scene.Gestures("up,down", TouchScene.OffButton);
        Assert.Equal("aB bB", scene.Heard.Frames[^1]);

        // Pairs that are not registered: another object's same operation, an operation never added.
        using var stranger = new TouchRecorder(scene.Heard, "s", register: false);
        MainScript.TouchBegin -= stranger.OnTouchBegin;
        MainScript.TouchMoved -= stranger.OnTouchMoved;
        MainScript.TouchBegin -= null;
        scene.Gestures("up,down", TouchScene.OffButton);
        Assert.Equal("aB bB", scene.Heard.Frames[^1]);

        // a's begin is now gone; its end was registered twice and is taken away once.
        a.Unregister();
        scene.Gestures("up,down", TouchScene.OffButton);
        Assert.Equal("aE bE", scene.Heard.Frames[^2]);
        Assert.Equal("bB", scene.Heard.Frames[^1]);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# does not allow the type
    /// to be less accessible than the method.
    /// </summary>
    public enum Change { RegisterLater, UnregisterLater, UnregisterItself }

    [Theory]
    // A change made during a dispatch counts from the next dispatch on.
    [InlineData(Change.RegisterLater, "first second", "first second late")]
    [InlineData(Change.UnregisterLater, "first second", "first")]
    [InlineData(Change.UnregisterItself, "first second", "second")]
    public void AChangeDuringADispatchCountsFromTheNextOne(Change change, string firstPress, string secondPress)
    {
        using var scene = new TouchScene();
        var heard = scene.Heard;
        bool changed = false;
        Action<Vector3> late = _ => heard.Add("late");
        Action<Vector3> second = _ => heard.Add("second");
        // Declared before it is assigned, since the handler must name itself to unregister itself.
        Action<Vector3> first = null!;
        first = _ =>
        {
            heard.Add("first");
            // One change per test: the second press calls this handler again, and a second
            // registration of late would outlast the single removal in the finally block.
            if (changed) return;
            changed = true;
            switch (change)
            {
                case Change.RegisterLater: MainScript.TouchBegin += late; break;
                case Change.UnregisterLater: MainScript.TouchBegin -= second; break;
                case Change.UnregisterItself: MainScript.TouchBegin -= first; break;
            }
        };
        MainScript.TouchBegin += first;
        MainScript.TouchBegin += second;
        try
        {
            // Nobody listens for the end here, so the release gives the "-" between the two
            // presses.
            scene.Gestures("down,up,down", TouchScene.OffButton);
            Assert.Equal($"{firstPress},-,{secondPress}", heard.Script);
        }
        finally
        {
            // Depending on the case, some of these are no longer registered or never were;
            // removing such a handler changes nothing.
            MainScript.TouchBegin -= first;
            MainScript.TouchBegin -= second;
            MainScript.TouchBegin -= late;
        }
    }

    [Fact]
    public void ACombinedHandlerIsAddedAndRemovedPartByPart()
    {
        using var scene = new TouchScene();
        // Not registered at construction, yet still disposed: that clears the registration of a
        // which the test leaves behind.
        using var a = new TouchRecorder(scene.Heard, "a", register: false);
        using var b = new TouchRecorder(scene.Heard, "b", register: false);
        Action<Vector3> both = a.OnTouchBegin;
        both += b.OnTouchBegin;

        MainScript.TouchBegin += both;
        MainScript.TouchBegin += a.OnTouchBegin;
        scene.Gestures("down,up", TouchScene.OffButton);
        // The list is a, b, a here. Removing both takes one a and one b, so the next press is
        // heard by a single a.
        MainScript.TouchBegin -= both;
        scene.Gestures("down,up", TouchScene.OffButton);

        Assert.Equal("aB bB aB,-,aB,-", scene.Heard.Script);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        using var log = Log.Capture();
        using var scene = new TouchScene();
        Action broken = () => throw new InvalidOperationException("lost the plot");
        // Added before the recorder, so the recorder hears the release only if the dispatch goes
        // on after the throw.
        MainScript.TouchEnded += broken;
        try
        {
            using var after = new TouchRecorder(scene.Heard);
            scene.Gestures("down,up", TouchScene.OffButton);

            Assert.Equal("B,E", scene.Heard.Script);
            var error = Assert.Single(log.Errors);
            Assert.Contains("InvalidOperationException", error.Text, StringComparison.Ordinal);
            Assert.Contains("TouchEnded", error.Text, StringComparison.Ordinal);
            Assert.Contains("lost the plot", error.Text, StringComparison.Ordinal);
        }
        finally
        {
            // Left in the static event, this handler would throw again on releases in later tests.
            MainScript.TouchEnded -= broken;
        }
    }
}
