using System.Numerics;
using Wobblecove.Game.Ads;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Flow;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Props;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The ship played as a child walks through it, in the real scenes: from the main menu to the map and
/// into a room, through doors and back, out by Escape and by the ship's wheel, a lock opened by the
/// cartoon, and the window closed in a room. Whatever the child arranged is found again as it was left.
/// </summary>
public sealed class ShipPlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-ship-").FullName;
    private readonly LogCapture _log = Log.Capture(quiet: true);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private int Lines(string text) => _log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Carries things of the room, one after another, to the floor two units to their right until one of
    /// them stays there (a thing a place refuses goes back where it was): the room is then arranged anew.
    /// </summary>
    private static void MoveSomething(Ship ship)
    {
        var before = ship.Arrangement();
        var floor = ship.All<Collider2D>().Where(c => c.GameObject.Tag == "Ground" && c.Transform.Parent is null).OrderBy(c => c.Bounds.Min.Y).First();
        var things = ship.All<Interactable>().Where(i => i is not CharacterManager && i.GameObject.ActiveInHierarchy
            && i.GetComponentInParent<LockerObject>() is null).Take(8).ToList();
        foreach (var thing in things)
        {
            var at = Ship.Middle(thing.GameObject);
            ship.Drag(thing, new Vector3(at.X + 2f, floor.Bounds.Max.Y + 0.6f, 0f));
            if (!before.SequenceEqual(ship.Arrangement())) return;
        }
        Assert.Fail($"none of {things.Count} things of {ship.Scene} stayed where it was let go");
    }

    /// <summary>Opens the room's door to <paramref name="room"/>, presses its button and waits for the room to open and settle.</summary>
    private static void GoThroughDoor(Ship ship, string room)
    {
        var door = ship.All<DoorScripts>().Single(d => d.nextSceneName == room);
        var closed = door.closeDoor!.GetComponent<SpriteRenderer>()!;
        ship.ShowWorldX(closed.Bounds.Center.X);
        ship.Tap(closed.Bounds.Center);
        Assert.True(door.openDoor!.ActiveSelf, $"the door to {room} did not open");
        ship.Click(door.nextButton!);
        Assert.True(ship.WaitFor(room, 4f), $"the door did not lead to {room} but left the child in {ship.Scene}");
        ship.Seconds(2f);
    }

    /// <summary>From the map, after its preview, the room's button: through the loading screen into the room.</summary>
    private static void PickOnTheMap(Ship ship, string room)
    {
        Assert.True(ship.WaitFor("SelectionScene", 4f), $"the child is in {ship.Scene}, not on the map");
        ship.Seconds(10.5f);
        int index = Array.IndexOf(SceneCatalogue.PlayScenes.ToArray(), room);
        var button = ship.All<GoToNextSceneScript>().Single(b => b.sceneNumber == index && b.GameObject.ActiveInHierarchy).GetComponent<Button>()!;
        // The map opens on the top deck: the child turns the pages until the room shows.
        for (int page = 0; page < 3 && !OnScreen(ship, button); page++)
        {
            ship.Click(ship.All<MenuPageScroller>().Single().nextButton!);
            ship.Seconds(1f);
        }
        ship.Click(button);
        Assert.True(ship.WaitFor(SceneCatalogue.LoadingSceneName, 2f), "the map did not go to the loading screen");
        Assert.True(ship.WaitFor(room, 4f), $"the loading screen did not lead to {room}");
        ship.Seconds(2f);
    }

    private static bool OnScreen(Ship ship, Button button)
    {
        var r = button.ScreenRect;
        float x = r.X + r.Width / 2f, y = r.Y + r.Height / 2f;
        return x > 0 && x < ship.Engine.ScreenWidth && y > 0 && y < ship.Engine.ScreenHeight;
    }

    [Fact]
    public void The_game_opens_on_the_menu_and_Play_leads_past_the_bus_to_the_map_with_one_interstitial()
    {
        using var ship = new Ship(_dir);
        Assert.Equal("MainMenu", ship.Scene);
        ship.Seconds(2f);
        ship.Click(ship.ButtonCalling(nameof(_1MainMenu.PlayBtn)));
        ship.Key(Key.Escape);
        Assert.True(ship.WaitFor("SelectionScene", 9f), $"Play led to {ship.Scene}");
        Assert.Equal(1, Lines("interstitial 1 asked for"));
        Assert.Equal(0, Lines("Exit Button Pressed"));
    }

    [Fact]
    public void A_door_to_the_next_room_and_back_finds_both_rooms_as_they_were_left()
    {
        using var ship = new Ship(_dir, "1.MainScene");
        ship.Seconds(2f);
        MoveSomething(ship);
        var hall = ship.Arrangement();

        GoThroughDoor(ship, "3.BarScene");
        MoveSomething(ship);
        var bar = ship.Arrangement();

        GoThroughDoor(ship, "1.MainScene");
        Assert.Equal(hall, ship.Arrangement());
        GoThroughDoor(ship, "3.BarScene");
        Assert.Equal(bar, ship.Arrangement());
        Assert.Empty(_log.Errors);
    }

    public static TheoryData<string> WaysToTheMap() => ["Escape", "ship's wheel"];

    [Theory]
    [MemberData(nameof(WaysToTheMap))]
    public void Escape_and_the_ships_wheel_save_the_room_and_go_to_the_map_and_the_map_leads_back_in(string way)
    {
        using var ship = new Ship(_dir, "5.RestaurantScene");
        ship.Seconds(2f);
        MoveSomething(ship);
        var left = ship.Arrangement();

        if (way == "Escape") ship.Key(Key.Escape);
        else ship.Click(ship.ButtonCalling(nameof(GoToNextSceneDirect.GoToNextScene), where: b => b.GetComponent<GoToNextSceneDirect>()?.nextSceneName == "SelectionScene"));

        PickOnTheMap(ship, "5.RestaurantScene");
        Assert.Equal(left, ship.Arrangement());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Closing_the_window_in_a_room_keeps_the_room_for_the_next_start()
    {
        using var ship = new Ship(_dir, "8.BedroomScene");
        ship.Seconds(2f);
        MoveSomething(ship);
        var left = ship.Arrangement();

        ship.Restart("8.BedroomScene");
        ship.Seconds(2f);
        Assert.Equal(left, ship.Arrangement());
    }

    [Fact]
    public void A_lock_opened_by_the_cartoon_stays_open_after_a_restart_and_switches_on_the_maps_bonus()
    {
        const string Lock = "Treasure chest lock";
        using var ship = new Ship(_dir, "1.MainScene");
        ship.Seconds(2f);
        var padlock = ship.ButtonCalling(nameof(rewardedVideo.showPopup), where: b => b.Name == "Padlock" && b.Transform.Parent?.GameObject.Name == Lock);
        ship.ShowWorldX(ship.All<rewardedVideo>().Single(l => l.Name == Lock).Transform.Position.X);
        ship.Click(padlock);
        ship.Click(ship.ButtonCalling(nameof(rewardedVideo.yes)));
        ship.Seconds(4f);
        Assert.Equal(0, Lines("The ad was successfully shown."));
        ship.Seconds(4.5f);
        Assert.Equal(1, Lines("The ad was successfully shown."));
        Assert.False(ship.All<rewardedVideo>().Single(l => l.Name == Lock).GameObject.ActiveSelf);

        ship.Restart("1.MainScene");
        ship.Seconds(1f);
        Assert.False(ship.All<rewardedVideo>().Single(l => l.Name == Lock).GameObject.ActiveSelf);

        ship.Restart("SelectionScene");
        ship.Seconds(1f);
        var bonus = ship.All<RewardedVideoBtns>().Single(b => b.toBeCheck == Lock);
        Assert.True(bonus.toBeOn!.Interactable);
    }
}
