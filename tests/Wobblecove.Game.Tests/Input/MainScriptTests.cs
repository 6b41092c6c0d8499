using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Input;

public class MainScriptTests
{
    [Theory]
    [InlineData(TouchPhase.Began, "B")]
    [InlineData(TouchPhase.Moved, "M")]
    [InlineData(TouchPhase.Ended, "E")]
    [InlineData(TouchPhase.Stationary, "-")]
    [InlineData(TouchPhase.Canceled, "-")]
    public void TouchModeRaisesOneEventByTheFirstTouchsPhase(TouchPhase phase, string expected)
    {
        using var scene = new TouchScene();
        using var recorder = new TouchRecorder(scene.Heard);
        var frame = new FrameInput();
        frame.Touches.Add(new Touch(0, phase, new Vector2(123.5f, 456f)));

        scene.Step(frame);

        Assert.Equal(expected, scene.Heard.Script);
        if (phase == TouchPhase.Began) Assert.Equal(new Vector3(123.5f, 456f, 0f), recorder.LastBegin);
    }

    [Theory]
    // A held but motionless press: nothing in touch mode, a move every frame in mouse mode.
    [InlineData(true, "down,still,still,move,up,idle", "B,-,-,M,E,-")]
    [InlineData(false, "down,still,still,move,up,idle", "B,M,M,M,E,-")]
    // Nothing held, nothing raised.
    [InlineData(true, "idle,idle", "-,-")]
    [InlineData(false, "idle,idle", "-,-")]
    // After the release a mouse stops moving: the next frames raise nothing until a new press.
    [InlineData(false, "down,up,idle,down,still,up", "B,E,-,B,M,E")]
    public void FramesOfAPressInEachMode(bool touchMode, string gestures, string expected)
    {
        using var scene = new TouchScene();
        using var recorder = new TouchRecorder(scene.Heard);
        scene.Dispatcher.isTouchEnabled = touchMode;

        scene.Gestures(gestures, TouchScene.OffButton);

        Assert.Equal(expected, scene.Heard.Script);
    }

    [Fact]
    public void MouseModeBeginCarriesThePointerPositionWithDepthZero()
    {
        using var scene = new TouchScene();
        using var recorder = new TouchRecorder(scene.Heard);
        scene.Dispatcher.isTouchEnabled = false;

        scene.Gestures("down", new Vector2(321, 654));

        Assert.Equal(new Vector3(321, 654, 0), recorder.LastBegin);
    }

    [Theory]
    // Only the first listed finger counts. When it lifts, the second becomes the first listed one:
    // its moves come without a begin, and its lifting ends the press.
    [InlineData("0B,0M 1B,0E 1S,1M,1E", "B,M,E,M,E")]
    // A second finger's own phases are ignored while it is listed second.
    [InlineData("0B,0S 1B,0S 1M,0S 1E", "B,-,-,-")]
    // A cancelled touch raises nothing, no end either: a listener waiting for a release waits on.
    [InlineData("0B,0M,0C,_,1B,1E", "B,M,-,-,B,E")]
    [InlineData("_,_", "-,-")]
    public void TouchModeFollowsTheFirstListedTouch(string touches, string expected)
    {
        using var scene = new TouchScene();
        using var recorder = new TouchRecorder(scene.Heard);

        scene.Touches(touches);

        Assert.Equal(expected, scene.Heard.Script);
    }

    [Theory]
    // A press on a button is the UI's: no begin. Touch mode still raises its moves and its release;
    // mouse mode never started holding, so it raises only the release.
    [InlineData(true, "down,move,still,up", "-,M,-,E")]
    [InlineData(false, "down,move,still,up", "-,-,-,E")]
    public void APressThatTheUiSelectsRaisesNoBegin(bool touchMode, string gestures, string expected)
    {
        using var scene = new TouchScene(withButton: true);
        using var recorder = new TouchRecorder(scene.Heard);
        scene.Dispatcher.isTouchEnabled = touchMode;

        scene.Gestures(gestures, TouchScene.OnButton);
        Assert.Equal(expected, scene.Heard.Script);
        Assert.NotNull(EventSystem.Current!.SelectedGameObject);

        // The selection outlives the click until a press lands in the scene, and that press is the scene's.
        scene.Heard.Frames.Clear();
        scene.Gestures("down,up", TouchScene.OffButton);
        Assert.Equal("B,E", scene.Heard.Script);
    }

    [Fact]
    public void WithoutAnEventSystemEveryPressIsTheScenesAndThatIsSaidOnce()
    {
        using var log = Log.Capture();
        using var scene = new TouchScene(withEventSystem: false, withButton: true);
        using var recorder = new TouchRecorder(scene.Heard);

        scene.Gestures("down,up,down,up", TouchScene.OnButton);

        Assert.Equal("B,E,B,E", scene.Heard.Script);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no event system", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void FirstActivationForcesTouchModeAndInstanceIsTheLatestCreated()
    {
        MainScript second = null!;
        using (var scene = new TouchScene(build: () =>
        {
            second = new GameObject("Second").AddComponent<MainScript>();
            second.isTouchEnabled = false;
        }))
        {
            // Scene data asking for mouse mode is overruled at first activation.
            Assert.True(second.isTouchEnabled);
            Assert.True(scene.Dispatcher.isTouchEnabled);
            Assert.Same(second, MainScript.instance);

            // The scene is gone, the reference stays.
            scene.Engine.BuildScene("Empty", () => { });
            Assert.Same(second, MainScript.instance);
        }
    }

    [Fact]
    public void ACloneMadeDuringAHeldMousePressDoesNotHoldIt()
    {
        using var scene = new TouchScene();
        using var recorder = new TouchRecorder(scene.Heard);
        scene.Dispatcher.isTouchEnabled = false;
        scene.Gestures("down", TouchScene.OffButton);

        var clone = GameObject.Instantiate(scene.Dispatcher);
        scene.Dispatcher.Enabled = false;
        scene.Gestures("still", TouchScene.OffButton);
        clone.isTouchEnabled = false;
        scene.Heard.Frames.Clear();
        scene.Gestures("still,still", TouchScene.OffButton);

        Assert.Equal("-,-", scene.Heard.Script);
    }
}
