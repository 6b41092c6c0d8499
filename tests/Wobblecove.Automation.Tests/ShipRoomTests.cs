using Wobblecove.Game.Characters;
using Wobblecove.Game.Flow;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Persistence;
using Wobblecove.Game.Props;
using Wobblecove.Game.Audio;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// What every play room of the ship must hold, each room opened from its file as the game opens it: its
/// doors lead where the ship's map says and nowhere else, the way back to the map is there, enough to do,
/// a cast with a crew member, and a saver that lists everything that can be carried (a room whose lists
/// miss a thing would lose where the child put it).
/// </summary>
public sealed class ShipRoomTests : IDisposable
{
    private static readonly HashSet<string> Crew = new(StringComparer.Ordinal)
    {
        "Captain Cora", "Chef Bruno", "Waiter Femi", "DJ Zuzu", "Lifeguard Sam", "Receptionist Lea", "Engineer Ivo", "Nurse Hana", "Coach Rio",
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-rooms-").FullName;
    private readonly Engine _engine;

    public ShipRoomTests()
    {
        _engine = new Engine { DataFolderPath = _dir, ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(_engine, new ContentLibrary(ContentLibrary.FindRoot()));
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Each room and the rooms its doors lead to, as the ship's map has them.</summary>
    public static TheoryData<string, string[]> Map() => new()
    {
        { "1.MainScene", ["3.BarScene", "5.RestaurantScene", "7.LobbyScene", "2.CruiseFrontDeckScene"] },
        { "2.CruiseFrontDeckScene", ["1.MainScene", "9.ControlRoomScene", "6.CruiseBackDeckScene"] },
        { "3.BarScene", ["1.MainScene"] },
        { "4.PlayLandScene", ["6.CruiseBackDeckScene"] },
        { "5.RestaurantScene", ["1.MainScene"] },
        { "6.CruiseBackDeckScene", ["2.CruiseFrontDeckScene", "4.PlayLandScene"] },
        { "7.LobbyScene", ["1.MainScene", "8.BedroomScene"] },
        { "8.BedroomScene", ["7.LobbyScene"] },
        { "9.ControlRoomScene", ["2.CruiseFrontDeckScene"] },
    };

    private List<GameObject> Open(string room)
    {
        Assert.True(_engine.Scenes.LoadNow(room), $"\"{room}\" does not load");
        for (int i = 0; i < 3; i++) _engine.Step();
        return Ship.ObjectsOf(_engine);
    }

    private static List<T> All<T>(List<GameObject> objects) where T : Component =>
        [.. objects.SelectMany(o => o.GetComponents<T>())];

    [Theory]
    [MemberData(nameof(Map))]
    public void A_rooms_doors_lead_where_the_map_says_and_the_way_back_to_the_map_is_there(string room, string[] leadsTo)
    {
        var objects = Open(room);

        var doors = All<DoorScripts>(objects).Select(d => d.nextSceneName).Order(StringComparer.Ordinal);
        Assert.Equal(leadsTo.Order(StringComparer.Ordinal), doors);
        Assert.All(All<DoorScripts>(objects), d => Assert.True(d.nextButton.IsAlive(), $"a door of {room} has no button"));

        // The ship's wheel and Escape both save the room and go to the map.
        Assert.Contains(All<GoToNextSceneDirect>(objects), exit => exit.nextSceneName == "SelectionScene" && exit.GetComponent<Button>() is not null);
        Assert.Equal("SelectionScene", Assert.Single(All<BackButtonScript>(objects)).goToSceneName);
        // What the exits count on, one each.
        Assert.Single(All<StateSaverAndLoader>(objects));
        Assert.Single(All<SoundManager>(objects));
        Assert.Single(All<SplashController>(objects));
        Assert.Single(All<ScreenFader>(objects));
        // Music plays: the room's own, or the hall's kept from room to room (which leaves the scene to be kept).
        var music = All<MainScene>(objects).Count == 1 ? MainScene.BgMusic : BgSoundController.Instance?.GameObject;
        Assert.True(music.IsAlive() && music.GetComponent<AudioSource>() is { IsPlaying: true }, $"{room} plays no music");
    }

    [Theory]
    [MemberData(nameof(Map))]
    public void A_room_has_plenty_to_do_a_cast_with_its_crew_and_a_saver_that_lists_every_thing(string room, string[] leadsTo)
    {
        _ = leadsTo;
        var objects = Open(room);
        var things = All<Interactable>(objects);
        var cast = things.OfType<CharacterManager>().ToList();
        var carried = things.Except(cast).ToList();

        Assert.True(carried.Count >= 30, $"{room} has {carried.Count} things to carry");
        Assert.True(All<PlacingObjectData>(objects).Count(p => p.arrayOfPoints.Count > 0) >= 4, $"{room} has fewer than four places with points");
        Assert.True(All<LockerObject>(objects).Count + All<ObjectGenerator>(objects).Count >= 1, $"{room} has no locker and no generator");
        Assert.True(All<SwitcherObject>(objects).Count + All<StateChangerObject>(objects).Count >= 2, $"{room} has fewer than two switchers and state changers");

        Assert.InRange(cast.Count, 4, 6);
        Assert.Contains(cast, c => Crew.Contains(c.Name));

        var saver = Assert.Single(All<StateSaverAndLoader>(objects));
        var listed = saver.arrayOfObjectStateToSave.Where(i => i is not null).ToHashSet();
        var missing = things.Where(t => !listed.Contains(t)).Select(t => ScenePath.Of(t.GameObject)).ToList();
        Assert.True(missing.Count == 0, $"{room}'s saver misses {string.Join(", ", missing)}");
        var generators = All<ObjectGenerator>(objects).Where(g => !saver.arrayOfGeneratorsObjects.Contains(g)).Select(g => ScenePath.Of(g.GameObject)).ToList();
        Assert.True(generators.Count == 0, $"{room}'s saver misses the generators {string.Join(", ", generators)}");

        // Two and a half to four screens of a wide window, so that the room pans under the finger.
        var background = Camera.Main!.GetComponent<Wobblecove.Game.Camera.CameraController>()!.bgTransform!.GetComponent<SpriteRenderer>()!;
        float screens = background.Bounds.Size.X / (2f * Camera.Main.OrthographicSize * 16f / 9f);
        Assert.InRange(screens, 2.5f, 4.05f);
    }
}
