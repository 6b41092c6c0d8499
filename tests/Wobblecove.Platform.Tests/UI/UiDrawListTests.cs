/*
 * Checks the list of things to draw that the UI builds from the scene: which elements and overlays
 * get in, in what order, and with what pixel rectangle, colour, fill, border, font size and clip.
 * The tests set up a scene, call BuildUiDrawList on a list they own and read its Items and
 * Overlays. Some hand the same list in again after a change, so a build has to replace what the
 * list held before.
 */
using System.Numerics;

namespace Wobblecove.Platform.Tests.UI;

public class UiDrawListTests
{
    private static List<string> Names(UiDrawList list) => list.Items.Select(i => i.Element.Name).ToList();

    [Fact]
    public void ItemsComeByCanvasOrderThenHierarchyOrderAndOnlyWhenShown()
    {
        using var ui = new UiScene();
        var front = new GameObject("Front").AddComponent<Canvas>();
        // F1 is added before B1, so it is the sorting order that puts it after B1 to B3 in the
        // list.
        front.SortingOrder = 1;
        ui.Add<Image>("F1", Vector2.Zero, Vector2.One, front.Transform);
        var b1 = ui.Add<Image>("B1", Vector2.Zero, Vector2.One);
        // A child comes right after its parent and before the parent's next sibling, so B2 stands
        // between B1 and B3.
        ui.Add<Text>("B2", Vector2.Zero, Vector2.One, b1.Transform);
        ui.Add<Image>("B3", Vector2.Zero, Vector2.One);
        ui.Add<Image>("Hidden", Vector2.Zero, Vector2.One).GameObject.SetActive(false);
        ui.Add<Image>("Off", Vector2.Zero, Vector2.One).Enabled = false;
        var nested = new GameObject("Nested").AddComponent<Canvas>();
        nested.Transform.SetParent(b1.Transform, keepWorld: false);
        // A nested canvas is sorted by its own order and not by its place in the tree: N1 sits
        // below B1 but comes last, even after F1.
        nested.SortingOrder = 2;
        ui.Add<Image>("N1", Vector2.Zero, Vector2.One, nested.Transform);
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);
        Assert.Equal(["B1", "B2", "B3", "F1", "N1"], Names(list));

        // Switching off the canvas drops F1, although F1 itself is still enabled.
        front.Enabled = false;
        ui.Engine.Ui.BuildUiDrawList(list);
        Assert.Equal(["B1", "B2", "B3", "N1"], Names(list));
    }

    [Fact]
    public void ImagesCarryTheirPlaceColourFillAndSlicing()
    {
        using var ui = new UiScene();
        ui.Engine.ScreenWidth = 1280;
        ui.Engine.ScreenHeight = 720;
        var sprite = new Sprite("art/ui/bar.svg", new Vector2(200, 40), border: new Vector4(10, 5, 10, 5));
        var bar = ui.Add<Image>("Bar", new Vector2(0, -300), new Vector2(600, 60));
        bar.Sprite = sprite;
        bar.Color = new Color(1, 0, 0, 0.5f);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        var frame = ui.Add<Image>("Frame", Vector2.Zero, new Vector2(300, 300));
        frame.Sprite = sprite;
        frame.Type = ImageType.Sliced;
        frame.FillAmount = 0.2f;
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);

        var b = list.Items[0];
        Assert.Equal(UiDrawKind.Image, b.Kind);
        Assert.Same(sprite, b.Sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), b.Color);
        Assert.Equal(0.4f, b.FillAmount);
        // At 2/3 pixel per unit the bar is 400 x 40 pixels around (640, 360 - 200), so its corner
        // is (640 - 200, 160 - 20) = (440, 140).
        Assert.Equal(440f, b.Rect.X, 3);
        Assert.Equal(140f, b.Rect.Y, 3);
        Assert.Equal(400f, b.Rect.Width, 3);
        var f = list.Items[1];
        Assert.Equal(1f, f.FillAmount); // only a filled image is cut
        Assert.Equal(ImageType.Sliced, f.ImageType);
        // The border scales along with the rectangle: 10 and 5 become about 6.67 and 3.33 pixels.
        Assert.Equal(new Vector4(10, 5, 10, 5) * (2f / 3f), f.ScreenBorder);
    }

    /// <summary>
    /// The picture becomes 400 x 200, and the 200 pixels left over in height are shared out by the
    /// pivot: for pivot 1 the box starts at 540 - 400 = 140 and the picture at 140 + 1 * 200 = 340.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 760f, 440f)]  // a 2:1 picture in a 400 x 400 box: full width, half height, centred
    [InlineData(0f, 960f, 540f)]    // pushed to the bottom by a bottom-left pivot
    [InlineData(1f, 560f, 340f)]    // and to the top by a top-right one
    public void AnImageThatKeepsItsAspectIsFittedInsideItsRectangle(float pivot, float x, float y)
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Logo", Vector2.Zero, new Vector2(400, 400));
        image.Pivot = new Vector2(pivot, pivot);
        image.Sprite = new Sprite("art/ui/logo.svg", new Vector2(400, 200));
        image.PreserveAspect = true;
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);

        Assert.Equal(new PixelRect(x, y, 400, 200), list.Items[0].Rect);
    }

    /// <summary>
    /// The drawn colour is the image's colour times the state's, channel by channel: pressed gives
    /// 0.5 * 0.5 = 0.25 for red and 1 * 0.5 = 0.5 for green and blue.
    /// </summary>
    [Fact]
    public void ButtonStatesTintTheirImage()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", Vector2.Zero, new Vector2(200, 100), clicks);
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(0.5f, 1, 1, 1);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        button.DisabledColor = new Color(1, 1, 1, 0.25f);
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);
        Assert.Equal(new Color(0.5f, 1, 1, 1), list.Items[0].Color);

        // Press steps one frame and leaves the pointer held, so the button is still pressed when
        // the list is built.
        ui.Press(UiScene.At(0, 0));
        ui.Engine.Ui.BuildUiDrawList(list);
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f, 1), list.Items[0].Color);

        ui.Release(UiScene.At(0, 0));
        button.Interactable = false;
        ui.Engine.Ui.BuildUiDrawList(list);
        Assert.Equal(new Color(0.5f, 1, 1, 0.25f), list.Items[0].Color);

        // A button that tints another object's image.
        var icon = ui.Add<Image>("Icon", new Vector2(300, 0), new Vector2(50, 50));
        button.TargetGraphic = icon;
        ui.Engine.Ui.BuildUiDrawList(list);
        // The button's own image has its plain colour back, which it could not have if an earlier
        // tint had been written into Color.
        Assert.Equal(new Color(0.5f, 1, 1, 1), list.Items[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), list.Items[1].Color);
    }

    [Fact]
    public void TextsCarryContentSizeInPixelsAndAlignment()
    {
        using var ui = new UiScene();
        // The height alone decides the scale, so with the width left as it was the scale is 2160 /
        // 1080 = 2, and font size 40 becomes 80 pixels.
        ui.Engine.ScreenHeight = 2160;
        var text = ui.Add<Text>("Percent", Vector2.Zero, new Vector2(300, 80));
        text.Content = "Loading: 46%";
        text.FontSize = 40;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Bold = true;
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);

        var item = Assert.Single(list.Items);
        Assert.Equal(UiDrawKind.Text, item.Kind);
        Assert.Equal("Loading: 46%", item.Text);
        Assert.Equal(80f, item.FontSizePixels);
        Assert.Equal(TextAlignment.MiddleCenter, item.Alignment);
        Assert.True(item.Bold);
    }

    [Fact]
    public void ItemsInsideAScrollViewAreClippedToIt()
    {
        using var ui = new UiScene();
        var view = ui.Add<ScrollView>("View", Vector2.Zero, new Vector2(400, 200));
        var outer = ui.Add<Image>("Outer", Vector2.Zero, new Vector2(10, 10));
        var inner = ui.Add<Image>("Inner", Vector2.Zero, new Vector2(1000, 1000), view.Transform);
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);

        // ToDictionary throws on a repeated key, so the element names in this scene have to
        // differ.
        var items = list.Items.ToDictionary(i => i.Element.Name);
        Assert.True(items["Inner"].HasClip);
        Assert.Equal(view.ScreenRect, items["Inner"].ClipRect);
        Assert.False(items["Outer"].HasClip);
        // Reads the two locals so that they count as used; the checks above find the items by
        // name.
        _ = (outer, inner);
    }

    [Fact]
    public void OverlaysComeLastFromTheHighestDepthDown()
    {
        using var ui = new UiScene();
        ui.Add<Image>("Panel", Vector2.Zero, Vector2.One);
        ScreenOverlay Overlay(string name, int depth)
        {
            var o = new GameObject(name).AddComponent<ScreenOverlay>();
            o.Depth = depth;
            return o;
        }
        var fader = Overlay("Fader", -1000);
        fader.Color = new Color(0, 0, 0, 0.75f);
        Overlay("Back", 5);
        Overlay("Middle", 0);
        Overlay("Back2", 5);
        Overlay("Off", -2000).Enabled = false;
        var list = new UiDrawList();

        ui.Engine.Ui.BuildUiDrawList(list);

        // The lowest depth ends the list, so the fader at -1000 comes after the rest. Back and
        // Back2 share depth 5 and keep the order they were made in, so the sort must not shuffle
        // equal depths.
        Assert.Equal(["Back", "Back2", "Middle", "Fader"], list.Overlays.Select(o => o.Overlay.Name));
        var last = list.Overlays[^1];
        // An overlay has no size of its own here and takes the whole screen; with no sprite set,
        // its entry carries just the colour.
        Assert.Equal(new PixelRect(0, 0, 1920, 1080), last.Rect);
        Assert.Equal(0.75f, last.Color.A);
        Assert.Null(last.Sprite);
        // Overlays stay out of Items, where the panel is the one entry.
        Assert.Single(list.Items);
    }

    [Fact]
    public void ASteadyFrameBuildsTheListAndHitsWithoutAllocating()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        for (int i = 0; i < 20; i++) ui.AddButton($"B{i}", new Vector2(i * 10, 0), new Vector2(50, 50), clicks);
        ui.Add<ScrollView>("View", Vector2.Zero, new Vector2(400, 200));
        ui.Add<Text>("Label", Vector2.Zero, new Vector2(100, 20)).Content = "hi";
        new GameObject("Fader").AddComponent<ScreenOverlay>();
        // A second overlay with another depth gives the sort something to compare, so its cost is
        // measured too.
        new GameObject("Fader2").AddComponent<ScreenOverlay>().Depth = 3;
        // Made outside the measured call so that its storage can be reused from build to build; a
        // list made inside would itself count as an allocation.
        var list = new UiDrawList();

        double allocated = Allocations.PerCall(() =>
        {
            ui.Engine.Ui.BuildUiDrawList(list);
            // Buttons B0 to B2 and the scroll view cover the centre, so the hit test has several
            // candidates to go through.
            _ = ui.Engine.Ui.Raycast(UiScene.Centre);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(21, list.Items.Count); // 20 button images and the label
    }
}
