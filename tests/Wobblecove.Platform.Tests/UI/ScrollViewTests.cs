/*
 * Checks how a drag moves the content of a ScrollView, how far it may go and when it takes the
 * click away from a button inside. The tests build a Strip, send pointer frames through UiScene or
 * set the position directly, and read back the content's place or the clicks. The default content
 * can travel 1200 - 400 = 800 units sideways and 600 - 200 = 400 up, and the normalized position
 * is the share of that travel, with Y counted from the bottom.
 */
using System.Numerics;

namespace Wobblecove.Platform.Tests.UI;

public class ScrollViewTests
{
    /// <summary>
    /// A 400 x 200 viewport at the canvas centre over 1200 x 600 of content whose top-left corner sits at
    /// the viewport's top-left: the view shows the left end (x 0) and the top (y 1).
    /// </summary>
    private sealed class Strip : IDisposable
    {
        public Strip(bool horizontal = true, bool vertical = true, Vector2? contentSize = null)
        {
            View = Ui.Add<ScrollView>("View", Vector2.Zero, new Vector2(400, 200));
            View.Horizontal = horizontal;
            View.Vertical = vertical;
            var size = contentSize ?? new Vector2(1200, 600);
            // Half the size is added because the position is that of the content's centre: 1200 x
            // 600 goes to (-200 + 600, 100 - 300) = (400, -200).
            Content = Ui.Add<Image>("Content", new Vector2(-200 + size.X / 2, 100 - size.Y / 2), size, View.Transform);
            View.Content = Content;
        }

        /// <summary>
        /// Set by an initializer, which runs before the constructor's body, so the constructor can
        /// already add elements to it.
        /// </summary>
        public UiScene Ui { get; } = new();
        public ScrollView View { get; }
        public Image Content { get; }

        public void Drag(Vector2 from, Vector2 by)
        {
            Ui.Press(from);
            // The pointer travels in four quarter steps, each a frame of its own. The last one is
            // already at the end point, so the release adds no movement.
            for (int i = 1; i <= 4; i++) Ui.Frame(from + by * (i / 4f), held: true);
            Ui.Release(from + by);
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// A drag by (-300, 100) moves the view 300 / 800 = 0.375 from the left and 100 / 400 = 0.25
    /// from the top, which reads 1 - 0.25 = 0.75. The whole way from the press counts, with nothing
    /// taken off for the threshold.
    /// </summary>
    [Theory]
    [InlineData(true, false, -300, 100, 0.375f, 1f)]
    [InlineData(false, true, -300, 100, 0f, 0.75f)]
    [InlineData(true, true, -300, 100, 0.375f, 0.75f)]
    [InlineData(false, false, -300, 100, 0f, 1f)]
    [InlineData(true, true, -5000, 5000, 1f, 0f)]   // held at the far ends, no gap opens
    [InlineData(true, true, 5000, -5000, 0f, 1f)]
    public void DraggingScrollsAlongTheAllowedAxesWithinTheContent(bool horizontal, bool vertical, float dx, float dy, float nx, float ny)
    {
        using var strip = new Strip(horizontal, vertical);

        strip.Drag(UiScene.At(0, 0), new Vector2(dx, dy));

        var n = strip.View.NormalizedPosition;
        Assert.Equal(nx, n.X, 4);
        Assert.Equal(ny, n.Y, 4);
        Assert.True(strip.Content.TryGetCanvasRect(out var min, out var size));
        // The content always covers the viewport.
        Assert.True(min.X <= -200 + 1e-3 && min.X + size.X >= 200 - 1e-3);
        Assert.True(min.Y <= -100 + 1e-3 && min.Y + size.Y >= 100 - 1e-3);
    }

    [Fact]
    public void DraggingFollowsThePointerOnAScaledScreen()
    {
        using var strip = new Strip(vertical: false);
        strip.Ui.Engine.ScreenWidth = 960;
        strip.Ui.Engine.ScreenHeight = 540; // half a pixel per canvas unit

        strip.Drag(new Vector2(480, 270), new Vector2(-100, 0));

        // 100 pixels are 200 canvas units here, so the content goes from 400 to 200.
        Assert.Equal(400f - 200f, strip.Content.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SettingTheNormalizedPositionMovesTheContentAndIsHeldInRange()
    {
        using var strip = new Strip();

        strip.View.NormalizedPosition = new Vector2(0.5f, 0.5f);
        // Halfway between 400 and -400 in X, and between -200 and 200 in Y.
        Assert.Equal(new Vector3(0, 0, 0), strip.Content.Transform.LocalPosition);

        strip.View.NormalizedPosition = new Vector2(2f, -1f);
        Assert.Equal(new Vector2(1f, 0f), strip.View.NormalizedPosition);
    }

    [Fact]
    public void ContentNoLargerThanTheViewDoesNotMove()
    {
        using var strip = new Strip(contentSize: new Vector2(300, 200));
        var before = strip.Content.Transform.LocalPosition;

        strip.Drag(UiScene.At(0, 0), new Vector2(-150, 80));

        Assert.Equal(before, strip.Content.Transform.LocalPosition);
        // With no travel there is nothing to divide by, so both axes read 0, Y too, although the
        // top is in view.
        Assert.Equal(Vector2.Zero, strip.View.NormalizedPosition);
    }

    /// <summary>
    /// A 40 pixel move still ends on the 100 x 100 button, so a missing click is the scroll view's
    /// doing. The strip starts at its left end and cannot follow a drag to the right, yet that drag
    /// still cancels the click.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, true)]      // a wobble under the threshold still taps
    [InlineData(0f, 40f, true)]     // so does a move across a sideways strip
    [InlineData(40f, 0f, false)]    // a real drag scrolls and does not click
    public void APressOnAButtonInsideClicksOnlyWhileItHasNotScrolled(float dx, float dy, bool clicked)
    {
        using var strip = new Strip(vertical: false);
        var clicks = new List<string>();
        strip.Ui.AddButton("Page", new Vector2(-400, 200), new Vector2(100, 100), clicks, strip.Content.Transform);
        // The button sits at canvas (-200 + 600 - 400, 100 - 300 + 200) = (0, 0).

        strip.Drag(UiScene.At(0, 0), new Vector2(dx, dy));

        Assert.Equal(clicked, clicks.Count == 1);
    }

    [Fact]
    public void TheViewTellsItIsDraggedFromPastTheThresholdUntilThePressEnds()
    {
        using var strip = new Strip(vertical: false);
        var from = UiScene.At(0, 0);

        strip.Ui.Press(from);
        strip.Ui.Frame(from + new Vector2(-6, 0), held: true);
        Assert.False(strip.View.IsDragging);   // still a tap
        strip.Ui.Frame(from + new Vector2(-60, 0), held: true);
        Assert.True(strip.View.IsDragging);
        strip.Ui.Release(from + new Vector2(-60, 0));
        Assert.False(strip.View.IsDragging);
    }

    [Fact]
    public void ContentOutsideTheViewportTakesNoPress()
    {
        using var strip = new Strip();
        var clicks = new List<string>();
        // At canvas (400, 0): inside the content, right of the viewport.
        strip.Ui.AddButton("Hidden", new Vector2(0, 200), new Vector2(100, 100), clicks, strip.Content.Transform);

        strip.Ui.Tap(UiScene.At(400, 0));

        Assert.Empty(clicks);
        // Null means that the content image is cut off here as well, not just the button.
        Assert.Null(strip.Ui.Engine.Ui.Raycast(UiScene.At(400, 0)));
    }
}
