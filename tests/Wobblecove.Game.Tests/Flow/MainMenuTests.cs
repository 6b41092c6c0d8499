/*
 * Checks the main menu from its opening to the load of the selection screen, with FrontEndWorld
 * supplying both scenes. Each test opens the menu, calls its button methods directly and lets
 * engine time pass, then looks at positions, popups, ad calls and the active scene. Times add up
 * within a test, so changing one RunSeconds moves the moment that later checks look at.
 */
using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

public sealed class MainMenuTests
{
    /// <summary>
    /// Compares by distance over all three axes, as positions reached by animation carry small
    /// float errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void At_first_activation_the_menu_sets_up_services_input_and_camera_and_each_picture_starts_animating_only_on_arrival()
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Menu);

        Assert.Equal(new[] { "initialise True" }, world.Ads.Calls);
        Assert.False(world.Engine.Input.MultiTouchEnabled);
        Assert.Equal(1.5f, Platform.Camera.Main!.Aspect);

        // At 0.5 seconds both pictures are still on their way; 0.6 seconds later both have landed,
        // and only then may their animators be on.
        world.Engine.RunSeconds(0.5f);
        Assert.False(world.Title.GetComponent<Animator>()!.Enabled);
        Assert.False(world.Play.GetComponent<Animator>()!.Enabled);

        world.Engine.RunSeconds(0.6f);
        AssertNear(new Vector3(-2.57f, 0.66f, 0f), world.Title.Transform.Position);
        AssertNear(new Vector3(-118f, -127f, 0f), world.Play.Transform.LocalPosition);
        Assert.True(world.Title.GetComponent<Animator>()!.Enabled);
        Assert.True(world.Play.GetComponent<Animator>()!.Enabled);

        // The bus drives in linearly: halfway through its 5 seconds it is halfway there.
        world.Engine.RunSeconds(1.4f);
        // 0.5 + 0.6 + 1.4 makes 2.5 of the 5 seconds, so the bus should be midway between 6 and
        // -1.99, at about 2.005.
        Assert.Equal((6f + -1.99f) / 2f, world.Bus.Transform.Position.X, 0.05f);
        world.Engine.RunSeconds(2.6f);
        AssertNear(new Vector3(-1.99f, -2f, 0f), world.Bus.Transform.Position);

        // The clouds start over from where they began, every 15 seconds, for ever.
        world.Engine.RunSeconds(11.4f + 15f);
        // The clock stands at 5.1 + 26.4 = 31.5 seconds, which is two full rounds of 15 and 1.5
        // seconds of the third. A tenth of the way from 4 to -6.36 is about 2.96.
        Assert.Equal(4f + (-6.36f - 4f) * (1.5f / 15f), world.Clouds.Transform.Position.X, 0.05f);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Holding_the_back_key_opens_the_exit_question_once_and_no_lets_it_open_again()
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Menu);
        world.Engine.Step();

        world.HoldEscape(5);
        Assert.True(world.ExitPopup.ActiveSelf);

        world.MainMenu.noBtn();
        Assert.False(world.ExitPopup.ActiveSelf);
        // A frame with the key up separates the two holds, so the next one is a new press.
        world.Engine.Step();
        world.HoldEscape(1);
        Assert.True(world.ExitPopup.ActiveSelf);

        world.MainMenu.yesBtn();
        Assert.True(world.Engine.QuitRequested);
    }

    [Fact]
    public void While_the_policy_popup_is_up_the_back_key_does_nothing_and_ok_gives_it_back()
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Menu);
        world.MainMenu.policyBtn();
        Assert.True(world.PolicyPopup.ActiveSelf);
        world.HoldEscape(3);
        Assert.False(world.ExitPopup.ActiveSelf);

        world.MainMenu.policyOk();
        Assert.False(world.PolicyPopup.ActiveSelf);
        world.Engine.Step();
        world.HoldEscape(1);
        Assert.True(world.ExitPopup.ActiveSelf);
    }

    [Fact]
    public void After_play_the_back_key_is_dead_and_seven_seconds_later_one_interstitial_and_one_load_lead_to_the_selection_screen()
    {
        using var world = new FrontEndWorld();
        world.Open(FrontEndWorld.Menu);
        world.Engine.Step();

        world.MainMenu.PlayBtn();
        // The second click must start nothing new: the voice-over count below stays 1, as do the
        // interstitial and the load further down.
        world.MainMenu.PlayBtn();
        Assert.True(world.LoadingPopup.ActiveSelf);
        Assert.Equal(1, world.Engine.Audio.Silent!.CountPlays("letsPlay"));

        // Even a policy popup opened and closed meanwhile does not bring the back key back.
        world.MainMenu.policyBtn();
        world.MainMenu.policyOk();
        world.HoldEscape(10);
        Assert.False(world.ExitPopup.ActiveSelf);

        // With the ten held frames before it, this stops a little short of seven seconds: still
        // the menu, and no interstitial yet. The next second crosses the mark.
        world.Engine.RunSeconds(6.5f);
        Assert.Equal(FrontEndWorld.Menu, world.Active);
        Assert.Equal(new[] { "initialise True" }, world.Ads.Calls);

        world.Engine.RunSeconds(1f);
        Assert.Equal(FrontEndWorld.Selection, world.Active);
        Assert.Equal(new[] { "initialise True", "interstitial 1" }, world.Ads.Calls);
        // Leaves time for a second load, if one were pending, to show up as another opening.
        world.Engine.RunFrames(30);
        Assert.Equal(1, world.Opened[FrontEndWorld.Selection]);
        Assert.Equal(1, world.Engine.Audio.Silent!.CountPlays("letsPlay"));
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// The two gaps differ in time. Without the voice-over the full wait remains, hence 7.5
    /// seconds; without the loading bus there is nothing to wait for and 0.1 seconds is enough.
    /// Either way one error is logged and the interstitial still comes.
    /// </summary>
    [Theory]
    [InlineData(false, true, 7.5f)]
    [InlineData(true, false, 0.1f)]
    public void Play_without_its_voice_over_or_its_loading_bus_says_so_and_still_reaches_the_selection_screen(bool withVoiceOver, bool withLoadingBus, float seconds)
    {
        using var world = new FrontEndWorld(withVoiceOver, withLoadingBus);
        world.Open(FrontEndWorld.Menu);
        world.MainMenu.PlayBtn();
        world.Engine.RunSeconds(seconds);

        Assert.Equal(FrontEndWorld.Selection, world.Active);
        Assert.Single(world.Log.Errors);
        Assert.Equal(new[] { "initialise True", "interstitial 1" }, world.Ads.Calls);
    }
}
