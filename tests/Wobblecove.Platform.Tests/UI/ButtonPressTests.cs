/*
 * Plays presses, releases and touches into a UI scene and checks which button clicks, what the
 * event system selects and what keeps a press from getting through. Each test makes its own
 * UiScene and adds buttons that put their name into a clicks list, then steps input and reads the
 * list, IsPressed and the selection. Selection and click are checked apart because they come at
 * different moments: the press selects, and the click follows only when the release is over the
 * same button.
 */
using System.Numerics;

namespace Wobblecove.Platform.Tests.UI;

public class ButtonPressTests
{
    /// <summary>
    /// Laid out around the button's position, so a button at zero takes x from -100 to 100 and y
    /// from -50 to 50. The test points are chosen as clearly inside or outside that.
    /// </summary>
    private static readonly Vector2 Size = new(200, 100);

    [Fact]
    public void APressAndAReleaseOnAButtonSelectsItAndClicksOnce()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);

        ui.Press(UiScene.At(10, 10));
        Assert.True(button.IsPressed);
        Assert.Same(button.GameObject, ui.Events!.SelectedGameObject);
        Assert.Empty(clicks);

        // Not the point of the press, but still on the button: a pointer that slips a little
        // between press and release has to click.
        ui.Release(UiScene.At(20, -10));
        Assert.Equal(["Play"], clicks);
        Assert.False(button.IsPressed);

        // The selection outlives the click: it is how a button press stays out of the scene's drags.
        ui.Frame(UiScene.At(500, 500), held: false);
        Assert.Same(button.GameObject, ui.Events.SelectedGameObject);
        Assert.Same(button.GameObject, EventSystem.Current!.SelectedGameObject);
    }

    [Fact]
    public void AReleaseAwayFromTheButtonDoesNotClick()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);

        ui.Press(UiScene.At(0, 0));
        // A held frame between the two, so the pointer leaves the button before it is released.
        // The release then clears the pressed state without a click.
        ui.Frame(UiScene.At(400, 0), held: true);
        ui.Release(UiScene.At(400, 0));

        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ANonInteractableButtonNeitherSelectsNorClicks()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);
        button.Interactable = false;

        ui.Tap(UiScene.At(0, 0));

        Assert.Empty(clicks);
        Assert.Null(ui.Events!.SelectedGameObject);
    }

    [Fact]
    public void AButtonMadeNonInteractableDuringThePressDoesNotClick()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);

        ui.Press(UiScene.At(0, 0));
        // The press was accepted, so this shows that Interactable is looked at again on release
        // and not only when the press begins.
        button.Interactable = false;
        ui.Release(UiScene.At(0, 0));

        Assert.Empty(clicks);
    }

    [Fact]
    public void APressAnywhereElseClearsTheSelection()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);
        ui.Tap(UiScene.At(0, 0));
        Assert.NotNull(ui.Events!.SelectedGameObject);

        // Pressed without a release, which shows that the press itself clears the selection. The
        // one click counted below comes from the earlier tap.
        ui.Press(UiScene.At(600, 300));

        Assert.Null(ui.Events.SelectedGameObject);
        Assert.Single(clicks);
    }

    [Fact]
    public void ThePressIsHandledBeforeTheBehavioursOfTheSameFrame()
    {
        // The game's touch dispatcher reads the selection in its own per-frame step.
        using var ui = new UiScene();
        var clicks = new List<string>();
        ui.AddButton("Play", Vector2.Zero, Size, clicks);
        // Its Update runs within the same step as each press, so it would lag one press behind if
        // the event system handled input after the behaviours.
        var watcher = new GameObject("Watcher").AddComponent<SelectionWatcher>();

        ui.Press(UiScene.At(0, 0));
        Assert.True(watcher.SawSelection);
        ui.Release(UiScene.At(0, 0));
        ui.Press(UiScene.At(700, 0));
        Assert.False(watcher.SawSelection);
    }

    private sealed class SelectionWatcher : Behaviour
    {
        public bool SawSelection;

        protected override void Update() => SawSelection = EventSystem.Current?.SelectedGameObject is not null;
    }

    [Fact]
    public void WithoutAnEventSystemNothingIsSelectedAndNothingClicks()
    {
        using var ui = new UiScene(withEventSystem: false);
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);

        ui.Press(UiScene.At(0, 0));
        Assert.False(button.IsPressed);
        ui.Release(UiScene.At(0, 0));

        Assert.Empty(clicks);
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void ADisabledEventSystemIsNoLongerCurrent()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        ui.AddButton("Play", Vector2.Zero, Size, clicks);
        // The component still exists, and ui.Events still refers to it, but Current has to stop
        // returning it and input must no longer reach the buttons.
        ui.Events!.Enabled = false;

        ui.Tap(UiScene.At(0, 0));

        Assert.Null(EventSystem.Current);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Columns are whether both buttons share a canvas, the sorting order of the first canvas, that
    /// of the second, and the button expected to click. With a shared canvas the second order has
    /// no bearing, as the second canvas is then empty.
    /// </summary>
    public static TheoryData<bool, int, int, string> Overlaps => new()
    {
        { true, 0, 0, "Second" },    // one canvas: the later sibling is drawn on top
        { false, 1, 0, "First" },    // the first button's canvas sorts higher
        { false, 0, 1, "Second" },
        { false, 0, 0, "Second" },   // equal canvases: the later one in the hierarchy
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void ThePressGoesToTheTopmostOfOverlappingButtons(bool oneCanvas, int firstOrder, int secondOrder, string expected)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var secondCanvas = new GameObject("Canvas2").AddComponent<Canvas>();
        ui.Canvas.SortingOrder = firstOrder;
        secondCanvas.SortingOrder = secondOrder;
        ui.AddButton("First", Vector2.Zero, Size, clicks);
        // Shifted by 50, so it spans x from -50 to 150 and the tap at 20 falls on both buttons.
        ui.AddButton("Second", new Vector2(50, 0), Size, clicks, oneCanvas ? ui.Canvas.Transform : secondCanvas.Transform);

        ui.Tap(UiScene.At(20, 0));

        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void APressOnAButtonsLabelClicksTheButton()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);
        // The label is a child of the button and covers the tapped point. The click and the
        // selection both have to end at the button, not at the label's own object.
        ui.Add<Text>("Label", Vector2.Zero, new Vector2(150, 50), button.Transform).Content = "Play";

        ui.Tap(UiScene.At(0, 0));

        Assert.Equal(["Play"], clicks);
        Assert.Same(button.GameObject, ui.Events!.SelectedGameObject);
    }

    [Theory]
    [InlineData(true, false)]   // a picture on top takes the press away from the button
    [InlineData(false, true)]   // unless it lets presses through
    public void AnElementOnTopBlocksThePressWhenItIsARaycastTarget(bool blocks, bool clicked)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        ui.AddButton("Play", Vector2.Zero, Size, clicks);
        ui.Add<Image>("Cover", Vector2.Zero, Size).RaycastTarget = blocks;

        ui.Tap(UiScene.At(0, 0));

        Assert.Equal(clicked, clicks.Count == 1);
        // The cover is no button, so a press it takes selects nothing; a press it lets through
        // selects the button beneath.
        Assert.Equal(blocks, ui.Events!.SelectedGameObject is null);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void InactiveOrDisabledButtonsTakeNoPress(bool deactivate, bool disable)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);
        if (deactivate) button.GameObject.SetActive(false);
        if (disable) button.Enabled = false;

        ui.Tap(UiScene.At(0, 0));

        Assert.Empty(clicks);
        Assert.Null(ui.Events!.SelectedGameObject);
    }

    [Fact]
    public void ATouchOnlyHostClicksWithTheFirstTouch()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        ui.AddButton("Play", Vector2.Zero, Size, clicks);
        var frame = new FrameInput();

        // No mouse input is given, and the finger's id is 3, so the first touch has to be found by
        // its place among the touches and not by an id of 0.
        frame.Touches.Add(new Touch(3, TouchPhase.Began, UiScene.At(0, 0)));
        ui.Engine.Step(frame);
        // The same FrameInput is used again. Without clearing it, the second step would carry the
        // Began entry along with the Ended one.
        frame.Clear();
        frame.Touches.Add(new Touch(3, TouchPhase.Ended, UiScene.At(5, 0)));
        ui.Engine.Step(frame);

        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void ACancelledTouchDoesNotClick()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        ui.AddButton("Play", Vector2.Zero, Size, clicks);
        var frame = new FrameInput();

        frame.Touches.Add(new Touch(0, TouchPhase.Began, UiScene.At(0, 0)));
        ui.Engine.Step(frame);
        frame.Clear();
        // Sent at the point of the press, where an Ended touch would click, so only the phase can
        // make the difference.
        frame.Touches.Add(new Touch(0, TouchPhase.Canceled, UiScene.At(0, 0)));
        ui.Engine.Step(frame);

        Assert.Empty(clicks);
    }

    [Fact]
    public void ADestroyedSelectionReadsAsNone()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, Size, clicks);
        ui.Tap(UiScene.At(0, 0));

        // Removed at once, with no frame run afterwards, so the event system gets no step in which
        // to clear the selection: reading it must already give null.
        GameObject.DestroyImmediate(button.GameObject);

        Assert.Null(ui.Events!.SelectedGameObject);
    }

    [Fact]
    public void IsPointerOverUiFollowsThePointer()
    {
        using var ui = new UiScene();
        ui.Add<Image>("Panel", Vector2.Zero, Size);
        ui.Add<Image>("Ghost", new Vector2(500, 0), Size).RaycastTarget = false;

        // The pointer only hovers here, with nothing held, so the answer doesn't depend on a
        // press. Over the second image it is false because that one is no raycast target.
        ui.Frame(UiScene.At(0, 0), held: false);
        Assert.True(ui.Events!.IsPointerOverUi);
        ui.Frame(UiScene.At(500, 0), held: false);
        Assert.False(ui.Events.IsPointerOverUi);
    }
}
