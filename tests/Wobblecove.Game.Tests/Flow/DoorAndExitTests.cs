/*
 * Covers the ways out of a scene: a door that opens to reveal a button, a button bound by scene
 * data, and a button that fades to the loading screen, together with the sounds of door pictures.
 * The door and the bound button should save, click, close the curtain and load after a wait, while
 * the fading one does none of the first three. The rig supplies the button, curtain, saver and
 * sound, and the tests can leave parts out. Timing is checked from both sides, just before and
 * just after the moment of loading.
 */
using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Game.Tests.Props;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Flow;

public class DoorScriptsTests
{
    private static readonly AudioClip Opening = new("door-opens", 0.3f);
    private static readonly AudioClip Closing = new("door-closes", 0.3f);

    // Both pictures stand at (-3, 0), 2 x 3 units.
    private static readonly Vector2 OnDoor = new(-3f, 0.5f);
    /// <summary>
    /// The pictures reach from x -4 to -2, so x 2 misses both of them.
    /// </summary>
    private static readonly Vector2 BesideDoor = new(2f, 0f);

    private static DoorScripts Door(string? target = ExitRig.Hall)
    {
        static GameObject Picture(string name)
        {
            var picture = new GameObject(name);
            picture.Transform.Position = new Vector3(-3f, 0f, 0f);
            picture.AddComponent<SpriteRenderer>().Sprite = new Sprite($"{name}.png", new Vector2(200f, 300f));
            return picture;
        }
        return new GameObject("Door").AddComponent<DoorScripts>(d =>
        {
            d.openDoor = Picture("Open");
            d.closeDoor = Picture("Closed");
            d.openingSound = Opening;
            d.closingSound = Closing;
            d.nextSceneName = target;
        });
    }

    /// <summary>
    /// The button exists only once the rig is being built, so the door is made inside its callback
    /// and joined to it there. The caller has to dispose of the returned rig.
    /// </summary>
    private static (ExitRig Rig, DoorScripts Door) Scene(string? target = ExitRig.Hall, ExitParts parts = ExitParts.All)
    {
        DoorScripts door = null!;
        var rig = new ExitRig(r =>
        {
            door = Door(target);
            door.nextButton = r.Button;
        }, parts);
        return (rig, door);
    }

    /// <summary>
    /// Also asserts what must hold in either state: exactly one of the two pictures is active, and
    /// the button shows just when the open one does. Calling it is therefore a check in itself.
    /// </summary>
    private static bool IsOpen(DoorScripts door)
    {
        Assert.NotEqual(door.openDoor!.ActiveSelf, door.closeDoor!.ActiveSelf);
        Assert.Equal(door.openDoor.ActiveSelf, door.nextButton!.GameObject.ActiveSelf);
        return door.openDoor.ActiveSelf;
    }

    [Fact]
    public void A_door_starts_closed_with_its_closing_sound_and_each_tap_on_it_opens_or_closes_it()
    {
        var (rig, door) = Scene();
        using var _ = rig;
        Assert.False(IsOpen(door));
        // The start counts as a closing, which is why the later tap that closes the door brings
        // the count to 2.
        Assert.Equal(1, rig.Plays(Closing));
        Assert.Equal(ExitRig.CurtainOpens.Name, rig.Curtain!.CurrentStateName);

        rig.Tap(OnDoor);
        Assert.True(IsOpen(door));
        Assert.Equal(1, rig.Plays(Opening));
        rig.Tap(OnDoor);
        Assert.False(IsOpen(door));
        Assert.Equal(2, rig.Plays(Closing));
    }

    [Theory]
    [InlineData("beside both pictures")]
    [InlineData("while a UI control is selected")]
    public void A_tap_beside_the_door_or_meant_for_the_UI_leaves_it_alone(string how)
    {
        var (rig, door) = Scene();
        using var _ = rig;
        rig.Tap(OnDoor);
        if (how == "beside both pictures")
        {
            rig.Tap(BesideDoor);
        }
        else
        {
            // The open picture lies under the button: the press selects the button, and the door leaves it be.
            var rect = rig.Button.ScreenRect;
            var under = Platform.Camera.Main!.ScreenToWorldPoint(new Vector3(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, 0f));
            // Puts the open picture behind the button's centre, at z 0 like the rest of the scene.
            // A door that ignored the selection would close on this click.
            door.openDoor!.Transform.Position = under with { Z = 0f };
            rig.ClickButton();
        }

        Assert.True(IsOpen(door));
        // The one closing sound is from the start; a second would mean that the tap got through.
        Assert.Equal(1, rig.Plays(Closing));
    }

    [Fact]
    public void Two_quick_clicks_save_once_close_the_curtain_and_load_once_two_seconds_later_while_the_door_still_works()
    {
        var (rig, door) = Scene();
        using var _ = rig;
        rig.Tap(OnDoor);
        rig.ClickButton();
        rig.ClickButton();

        Assert.Equal(1, rig.Saves);
        Assert.Equal(1, rig.Plays(ExitRig.Click));
        Assert.Equal(ExitRig.CurtainCloses.Name, rig.Curtain!.CurrentStateName);

        // Closing the door hides the button that began the exit, and the load must still come: the
        // wait may not depend on the button staying active.
        rig.Tap(OnDoor);
        Assert.False(IsOpen(door));
        // 1.8 seconds is still short of the two-second wait; the next 0.2 and one more step pass
        // it.
        rig.Engine.RunSeconds(1.8f);
        Assert.Equal(ExitRig.Deck, rig.Active);

        rig.Engine.RunSeconds(0.2f);
        rig.Engine.Step();
        Assert.Equal(ExitRig.Hall, rig.Active);
        Assert.Equal(1, rig.HallOpened);
        Assert.Equal(1, rig.Saves);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("no scene saver")]
    [InlineData("no sound manager")]
    [InlineData("no curtain")]
    public void A_scene_that_lacks_a_part_of_the_exit_says_so_and_the_child_still_leaves(string missing)
    {
        var lacking = missing switch
        {
            "no scene saver" => ExitParts.Saver,
            "no sound manager" => ExitParts.Sound,
            _ => ExitParts.Curtain,
        };
        // Takes the one named part out of the full set and leaves the others, so the error can be
        // matched to that part.
        var (rig, _) = Scene(parts: ExitParts.All & ~lacking);
        using var __ = rig;
        rig.Tap(OnDoor);
        rig.ClickButton();
        rig.Engine.RunSeconds(2.1f);

        Assert.Equal(ExitRig.Hall, rig.Active);
        Assert.Contains(rig.Errors, e => e.Contains(missing, StringComparison.Ordinal));
    }

    [Fact]
    public void A_door_to_a_scene_that_does_not_load_opens_the_curtain_again_and_can_be_used_again()
    {
        var (rig, _) = Scene("NoSuchScene");
        using var __ = rig;
        rig.Tap(OnDoor);
        rig.ClickButton();
        // Slightly over the two-second wait, so the load has been tried and has failed by now.
        rig.Engine.RunSeconds(2.1f);

        Assert.Equal(ExitRig.Deck, rig.Active);
        Assert.Equal(ExitRig.CurtainOpens.Name, rig.Curtain!.CurrentStateName);
        // The failed attempt must release the exit: this click saves a second time and closes the
        // curtain again.
        rig.ClickButton();
        Assert.Equal(2, rig.Saves);
        Assert.Equal(ExitRig.CurtainCloses.Name, rig.Curtain.CurrentStateName);
    }

    /// <summary>
    /// The refusal has to come before the save, the click sound and the curtain, so that a click
    /// which leads nowhere leaves no trace but one error.
    /// </summary>
    [Fact]
    public void A_door_without_a_scene_to_go_to_refuses_the_click_and_keeps_the_curtain_open()
    {
        var (rig, _) = Scene(target: "");
        using var __ = rig;
        rig.Tap(OnDoor);
        rig.ClickButton();
        rig.Engine.RunSeconds(2.1f);

        Assert.Equal(0, rig.Saves);
        Assert.Equal(0, rig.Plays(ExitRig.Click));
        Assert.Equal(ExitRig.CurtainOpens.Name, rig.Curtain!.CurrentStateName);
        Assert.Single(rig.Errors);
    }
}

public class GoToNextSceneDirectTests
{
    [Fact]
    public void The_button_bound_by_scene_data_leaves_as_a_door_does_once_however_often_it_is_clicked()
    {
        using var rig = new ExitRig(r =>
        {
            var exit = r.Button.GameObject.AddComponent<GoToNextSceneDirect>(e => e.nextSceneName = ExitRig.Hall);
            // The call is bound by method name, as scene data does it; nameof keeps the name in
            // step with the method.
            r.Button.OnClick.PersistentCalls.Add(new PersistentCall { Target = exit, MethodName = nameof(GoToNextSceneDirect.GoToNextScene) });
        });
        rig.ClickButton();
        rig.ClickButton();
        Assert.Equal(1, rig.Saves);
        Assert.Equal(1, rig.Plays(ExitRig.Click));
        Assert.Equal(ExitRig.CurtainCloses.Name, rig.Curtain!.CurrentStateName);

        rig.Engine.RunSeconds(2.1f);
        Assert.Equal(1, rig.HallOpened);
        Assert.Empty(rig.Errors);
    }
}

public class GoToNextSceneScriptTests
{
    /// <summary>
    /// 0.8 seconds at 60 frames a second: 0.8 x 60 = 48.
    /// </summary>
    private const int Frames08Seconds = 48;

    /// <summary>
    /// Built without saver, sound or curtain, because this exit must manage without them. The
    /// callback receives the running number of times the loading scene has opened.
    /// </summary>
    private static ExitRig Scene(bool withFader, Action<int> loadingOpened)
    {
        var rig = new ExitRig(r =>
        {
            if (withFader) new GameObject("Fader").AddComponent<ScreenFader>();
            r.Button.GameObject.AddComponent<GoToNextSceneScript>(e => e.sceneNumber = 2);
        }, ExitParts.None);
        int opened = 0;
        rig.Engine.AddScene(SceneCatalogue.LoadingSceneName, () => loadingOpened(++opened));
        return rig;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the game paused: the wait is real time
    public void A_click_fades_out_at_once_and_the_loading_screen_loads_once_0_8_real_seconds_later(float timeScale)
    {
        int loadingOpened = 0;
        using var rig = Scene(withFader: true, n => loadingOpened = n);
        rig.Engine.Clock.TimeScale = timeScale;
        rig.ClickButton();
        Assert.Equal(1, ScreenFader.instance!.Direction);
        // A second click starts a sequence of its own, which goes with the scene the first one leaves.
        rig.ClickButton();

        // 44 frames are too few and 50 are enough, which puts the load near frame 48. With a time
        // scale of 0 the same frames must do, so the wait cannot run on game time.
        rig.Engine.RunFrames(Frames08Seconds - 4);
        Assert.Equal(ExitRig.Deck, rig.Active);
        rig.Engine.RunFrames(6);

        Assert.Equal(SceneCatalogue.LoadingSceneName, rig.Active);
        Assert.Equal(2, LoadingScene.SceneNumber);
        // Long enough for the second click's wait to run out as well. If its sequence had outlived
        // the scene, the loading screen would open a second time.
        rig.Engine.RunFrames(Frames08Seconds);
        Assert.Equal(1, loadingOpened);
        Assert.Equal(0, rig.Saves);
        Assert.Equal(0, rig.Plays(ExitRig.Click));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Without_a_fader_the_click_says_so_and_still_leaves_after_the_usual_wait()
    {
        int loadingOpened = 0;
        using var rig = Scene(withFader: false, n => loadingOpened = n);
        rig.ClickButton();
        // 46 frames without a load and 50 with one: the missing fader neither shortens nor
        // lengthens the wait.
        rig.Engine.RunFrames(Frames08Seconds - 2);
        Assert.Equal(0, loadingOpened);
        rig.Engine.RunFrames(4);

        Assert.Equal(1, loadingOpened);
        Assert.Contains(rig.Errors, e => e.Contains("no screen fader", StringComparison.Ordinal));
    }
}

/// <summary>
/// The name of the pressed object picks the sound, and a name that is neither of the two plays
/// none. The lamp shows that the switch does its own work in all three cases.
/// </summary>
public class ForDoorsTests
{
    [Theory]
    [InlineData("doorClose", 1, 0)]
    [InlineData("doorOpen", 0, 1)]
    [InlineData("Hatch", 0, 0)]
    public void A_press_sounds_the_picture_by_its_name_and_the_switch_does_the_same_on_every_press(string name, int closeSounds, int openSounds)
    {
        var closeClip = new AudioClip("door-close", 0.2f);
        var openClip = new AudioClip("door-open", 0.2f);
        GameObject lamp = null!;
        using var rig = new SwitchRig((s, go) =>
        {
            go.Name = name;
            lamp = Object("Lamp");
            lamp.SetActive(false);
            s.arrayOfToTurnOn = [lamp];
            go.AddComponent<forDoors>(d =>
            {
                // Not played on awake, since a sound at the start would add to the plays counted
                // below.
                d.doorClose = Object("CloseSound").AddComponent<AudioSource>(a => { a.Clip = closeClip; a.PlayOnAwake = false; });
                d.doorOpen = Object("OpenSound").AddComponent<AudioSource>(a => { a.Clip = openClip; a.PlayOnAwake = false; });
            });
        });

        for (int press = 0; press < 3; press++)
        {
            rig.Tap();
            Assert.True(lamp.ActiveSelf);
            // Turned off again so that the next press has to light it anew.
            lamp.SetActive(false);
        }
        Assert.Equal(3 * closeSounds, rig.Scene.Plays(closeClip));
        Assert.Equal(3 * openSounds, rig.Scene.Plays(openClip));
        // The switch's own press and the flip back each play its tapping clip.
        Assert.Equal(6, rig.Scene.Plays(PropsScene.Tapping));
    }
}
