/*
 * Checks that an anchored object is placed again when the screen changes shape and is otherwise
 * left where a tween put it. Real engine frames are stepped, since the anchor does its work during
 * a frame.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.UI;

public sealed class CanvasAnchorTests
{
    [Fact]
    public void An_anchored_object_keeps_its_corner_of_the_screen_when_the_screen_changes_shape_and_a_tween_can_still_move_it()
    {
        using var engine = new Engine();
        GameObject button = null!;
        engine.BuildScene("T", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            button = new GameObject("Button");
            button.Transform.SetParent(canvas.Transform, keepWorld: false);
            button.AddComponent<CanvasAnchor>(a => { a.Anchor = new Vector2(1, 0); a.Offset = new Vector2(-260, 130); });
        });
        engine.Step();
        // Anchor (1, 0) is the bottom right corner, (960, -540) on a 1920 x 1080 canvas, plus the
        // offset (-260, 130).
        Assert.Equal(new Vector3(700, -410, 0), button.Transform.LocalPosition);

        // A tween between two screen changes is left alone.
        button.Transform.LocalPosition = new Vector3(700, -300, 0);
        engine.Step();
        Assert.Equal(-300f, button.Transform.LocalPosition.Y);

        engine.ScreenWidth = 900;
        engine.ScreenHeight = 900;
        engine.Step();
        // The canvas is now 1080 x 1080 units, so X is 540 - 260 = 280 and Y is as before.
        Assert.Equal(new Vector3(280, -410, 0), button.Transform.LocalPosition);
    }
}
