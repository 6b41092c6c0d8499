/*
 * Checks how canvas units become screen pixels and how elements get their rectangles. The tests
 * set a screen size, place elements through UiScene and read the results back with no frame
 * stepped in between, so scale and rectangles have to follow the current screen and transforms at
 * the moment they are read. In both spaces Y points up; canvas (0, 0) is the middle of the screen.
 */
using System.Numerics;

namespace Wobblecove.Platform.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(2400, 1080, 1f)]   // a wider phone: same height, same scale, more room at the sides
    [InlineData(1024, 2160, 2f)]
    public void CanvasScalesWithTheScreenHeight(int width, int height, float scale)
    {
        using var ui = new UiScene();
        ui.Engine.ScreenWidth = width;
        ui.Engine.ScreenHeight = height;

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width / 2f, height / 2f), ui.Canvas.CanvasToScreen(Vector2.Zero));
        var corner = ui.Canvas.CanvasToScreen(new Vector2(-100, 50));
        Assert.Equal(width / 2f - 100 * scale, corner.X, 3);
        Assert.Equal(height / 2f + 50 * scale, corner.Y, 3);
        var back = ui.Canvas.ScreenToCanvas(corner);
        Assert.Equal(-100f, back.X, 3);
        Assert.Equal(50f, back.Y, 3);
        Assert.Equal(1080f, ui.Canvas.Size.Y, 3);
    }

    [Fact]
    public void ACanvasWithoutAReferenceHeightFallsBackToTheUsualOne()
    {
        using var ui = new UiScene();
        // A height of zero cannot be divided by; a scale of 1 on the 1080 px high test screen
        // means that 1080 is used instead.
        ui.Canvas.ReferenceHeight = 0f;
        Assert.Equal(1f, ui.Canvas.ScaleFactor);
    }

    /// <summary>
    /// The rectangle's lower left corner is the position less pivot times size: pivot (0, 1) gives
    /// 960 - 0 * 200 = 960 and 540 - 1 * 100 = 440.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 860f, 490f)]
    [InlineData(0f, 0f, 960f, 540f)]
    [InlineData(1f, 1f, 760f, 440f)]
    [InlineData(0f, 1f, 960f, 440f)]
    public void ThePivotSitsAtTheTransformPosition(float pivotX, float pivotY, float x, float y)
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("I", Vector2.Zero, new Vector2(200, 100));
        image.Pivot = new Vector2(pivotX, pivotY);

        Assert.Equal(new PixelRect(x, y, 200, 100), image.ScreenRect);
        Assert.True(image.ContainsScreenPoint(new Vector2(x + 1, y + 1)));
        // One pixel left of the edge with Y still inside, so X alone decides the miss.
        Assert.False(image.ContainsScreenPoint(new Vector2(x - 1, y + 1)));
    }

    [Fact]
    public void NestedElementsAddUpPositionsAndScalesOnAScaledScreen()
    {
        using var ui = new UiScene();
        ui.Engine.ScreenWidth = 1280;
        ui.Engine.ScreenHeight = 720; // 2/3 pixel per canvas unit
        var panel = ui.Add<Image>("Panel", new Vector2(300, -150), new Vector2(600, 300));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = ui.Add<Image>("Child", new Vector2(30, 15), new Vector2(60, 30), panel.Transform);

        Assert.True(child.TryGetCanvasRect(out var min, out var size));
        // Centre (300 + 2*30, -150 + 2*15) = (360, -120); size doubled by the panel's scale.
        Assert.Equal(new Vector2(300, -150), min);
        Assert.Equal(new Vector2(120, 60), size);
        var rect = child.ScreenRect;
        // The corner lies 200 pixels right of and 100 below the middle (640, 360), at (840, 260);
        // 120 x 60 units become 80 x 40 pixels.
        Assert.Equal(640 + 300 * (2f / 3f), rect.X, 3);
        Assert.Equal(360 - 150 * (2f / 3f), rect.Y, 3);
        Assert.Equal(80f, rect.Width, 3);
        Assert.Equal(40f, rect.Height, 3);
    }

    [Fact]
    public void AnElementUnderNoCanvasHasNoRectangle()
    {
        using var ui = new UiScene();
        // Made without a parent, unlike what ui.Add makes, so there is no canvas above it to find.
        var loose = new GameObject("Loose").AddComponent<Image>();

        Assert.Null(loose.Canvas);
        Assert.False(loose.TryGetCanvasRect(out _, out _));
        Assert.Equal(default, loose.ScreenRect);
        Assert.False(loose.ContainsScreenPoint(UiScene.Centre));
    }

    /// <summary>
    /// NaN fails both range comparisons, so a plain clamp would let it through; it has to be stored
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmountIsHeldBetweenZeroAndOne(float set, float stored)
    {
        using var engine = new Engine();
        var image = new GameObject("Bar").AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(stored, image.FillAmount);
    }
}
