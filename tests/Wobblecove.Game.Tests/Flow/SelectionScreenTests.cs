/*
 * Checks the selection screen through FrontEndWorld, which opens scenes by name and exposes the
 * camera, the scroll area, the log and the active scene. The tests follow a camera preview of
 * about ten seconds that holds back vertical scrolling, then the case without a camera, the scene
 * buttons and the back key.
 */
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

public sealed class SelectionScreenTests
{
    [Fact]
    public void The_camera_shows_the_ship_up_and_down_and_only_then_may_the_child_scroll()
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Selection);
        var camera = world.SelectionCamera!;
        Assert.Equal(1.5f, camera.Aspect);
        Assert.False(world.Scroll.Vertical);

        // Just before the turn at about 5 s the camera is near its top of 6.45. 4.99 + 4.95 = 9.94
        // s is still locked, and 0.2 s more passes the end.
        world.Engine.RunSeconds(4.99f);
        Assert.Equal(6.45f, camera.Transform.Position.Y, 0.01f);
        Assert.False(world.Scroll.Vertical);

        world.Engine.RunSeconds(4.95f);
        Assert.False(world.Scroll.Vertical);
        world.Engine.RunSeconds(0.2f);
        Assert.Equal(0f, camera.Transform.Position.Y, 0.001f);
        Assert.True(world.Scroll.Vertical);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Without_a_main_camera_there_is_no_preview_and_scrolling_is_on_at_once()
    {
        using var world = new FrontEndWorld(selectionHasCamera: false);
        world.Open(FrontEndWorld.Selection);
        Assert.True(world.Scroll.Vertical);
        Assert.Single(world.Log.Errors);
    }

    [Theory]
    [InlineData(2, FrontEndWorld.Deck)]
    [InlineData(0, FrontEndWorld.Menu)]
    [InlineData(7, FrontEndWorld.Selection)]
    public void A_scene_button_loads_its_build_index_and_one_outside_the_list_leaves_the_screen_as_it_is(int index, string expected)
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Selection);
        world.SelectionScreen.selectionBtn(index);
        world.Engine.Step();
        Assert.Equal(expected, world.Active);
        // Index 7 is refused with one logged error, while 0 and 2 load without any.
        Assert.Equal(expected == FrontEndWorld.Selection ? 1 : 0, world.Log.Errors.Count());
    }

    [Fact]
    public void The_back_key_returns_to_the_menu_during_the_preview_and_the_same_hold_does_not_open_the_menus_exit_question()
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Selection);
        world.Engine.RunSeconds(1f);

        // The hold outlasts the scene change, so the menu finds the key already down and must not
        // take it for a new press.
        world.HoldEscape(8);
        Assert.Equal(FrontEndWorld.Menu, world.Active);
        Assert.Equal(1, world.Opened[FrontEndWorld.Menu]);
        Assert.False(world.ExitPopup.ActiveSelf);

        // Let go and press again: now the question is the menu's own.
        world.Engine.Step();
        world.HoldEscape(1);
        Assert.True(world.ExitPopup.ActiveSelf);
    }
}
