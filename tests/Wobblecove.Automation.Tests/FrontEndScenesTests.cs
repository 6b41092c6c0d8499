using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The front end as a child meets it, headless: the harbour, the ship's map and the loading screen read
/// from their files and played by presses and keys.
/// </summary>
public sealed class FrontEndScenesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-front-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Every room of the map: the button's name, the picture it shows, and the room it must open.</summary>
    private static readonly (string Button, string Picture, string Scene)[] s_rooms =
    [
        ("Back deck", "room_back_deck", "6.CruiseBackDeckScene"),
        ("Front deck", "room_front_deck", "2.CruiseFrontDeckScene"),
        ("Control room", "room_control_room", "9.ControlRoomScene"),
        ("Play land", "room_play_land", "4.PlayLandScene"),
        ("Bar", "room_bar", "3.BarScene"),
        ("Main hall", "room_main_hall", "1.MainScene"),
        ("Restaurant", "room_restaurant", "5.RestaurantScene"),
        ("Bedroom", "room_bedroom", "8.BedroomScene"),
        ("Lobby", "room_lobby", "7.LobbyScene"),
    ];

    [Fact]
    public void Each_room_picture_on_the_map_leads_to_the_room_it_shows_and_every_room_has_one()
    {
        Play("SelectionScene", engine =>
        {
            var exits = All(engine).SelectMany(o => o.GetComponents<GoToNextSceneScript>()).ToList();
            Assert.Equal(s_rooms.Length, exits.Count);
            foreach (var exit in exits)
            {
                var room = s_rooms.Single(r => r.Button == exit.GameObject.Name);
                Assert.True(SceneCatalogue.IsPlayScene(exit.sceneNumber), $"{room.Button} has no room behind number {exit.sceneNumber}");
                Assert.Equal(room.Scene, SceneCatalogue.PlayScenes[exit.sceneNumber]);
                Assert.Equal(room.Picture, exit.GetComponent<Image>()!.Sprite!.Name);
                Assert.NotNull(exit.GetComponent<Button>());
            }
            Assert.Equal(s_rooms.Select(r => r.Scene).Order(), exits.Select(e => SceneCatalogue.PlayScenes[e.sceneNumber]).Order());
        });
    }

    [Theory]
    [InlineData("Back deck", 0)]  // the first page, as the map opens
    [InlineData("Bar", 1)]
    [InlineData("Lobby", 2)]      // the last page
    public void A_room_picture_pressed_after_turning_the_pages_fades_through_the_loading_screen_into_its_room(string button, int pagesOn)
    {
        Play("SelectionScene", engine =>
        {
            var next = Named(engine, "Next").GetComponent<Button>()!;
            for (int i = 0; i < pagesOn; i++)
            {
                Tap(engine, next);
                Step(engine, 30);
            }
            var room = Named(engine, button);
            Tap(engine, room.GetComponent<Button>()!);

            var seen = new List<string>();
            for (int frame = 0; frame < 400 && engine.Scenes.ActiveScene.Name != s_rooms.Single(r => r.Button == button).Scene; frame++)
            {
                engine.Step();
                if (seen.Count == 0 || seen[^1] != engine.Scenes.ActiveScene.Name) seen.Add(engine.Scenes.ActiveScene.Name);
            }
            Assert.Equal(["SelectionScene", "LoadingScene", s_rooms.Single(r => r.Button == button).Scene], seen);
        });
    }

    [Fact]
    public void Play_sings_and_drives_the_bus_to_the_map_and_the_back_key_on_the_map_goes_back_to_the_harbour_without_a_question()
    {
        Play("MainMenu", engine =>
        {
            Step(engine, 70); // the Play button has flown in
            Tap(engine, Named(engine, "Play button").GetComponent<Button>()!);
            Step(engine, 2);
            Assert.True(Named(engine, _1MainMenu.VoiceOverName).GetComponent<AudioSource>()!.IsPlaying);
            Assert.True(Named(engine, "Loading popup").ActiveSelf);

            for (int frame = 0; frame < 600 && engine.Scenes.ActiveScene.Name == "MainMenu"; frame++) engine.Step();
            Assert.Equal("SelectionScene", engine.Scenes.ActiveScene.Name);

            Step(engine, 30);
            var escape = new FrameInput();
            escape.KeysWentDown.Add(Key.Escape);
            escape.KeysHeld.Add(Key.Escape);
            engine.Step(escape);
            Assert.Equal("MainMenu", engine.Scenes.ActiveScene.Name);
            // The press that left the map is still held as the harbour opens: it does not ask to leave the game.
            escape.KeysWentDown.Clear();
            for (int frame = 0; frame < 20; frame++) engine.Step(escape);
            Assert.False(Named(engine, "Exit popup").ActiveSelf);
        });
    }

    /// <summary>Opens the scene on a 1920 x 1080 screen with a data folder of the test's own and runs <paramref name="body"/> on it.</summary>
    private void Play(string scene, Action<Engine> body)
    {
        int code = GameRun.Run(new RunPlan { DataDir = _dir, Scene = scene }, (engine, _, name, _, _, beforeQuitting) =>
        {
            engine.ScreenWidth = 1920;
            engine.ScreenHeight = 1080;
            if (!engine.Scenes.LoadNow(name)) return false;
            Step(engine, 1);
            body(engine);
            beforeQuitting();
            return true;
        });
        Assert.Equal(0, code);
        var errors = File.ReadAllLines(Path.Combine(_dir, "log.txt")).Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(errors);
    }

    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }

    /// <summary>A finger down on the middle of the button and up again two frames later.</summary>
    private static void Tap(Engine engine, Button button)
    {
        var rect = button.ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var pointer = new PointerTracker();
        var input = new FrameInput();
        foreach (bool held in new[] { true, true, false })
        {
            input.Clear();
            pointer.Fill(input, at, held);
            engine.Step(input);
        }
    }

    private static List<GameObject> All(Engine engine) => Ship.ObjectsOf(engine);

    private static GameObject Named(Engine engine, string name) => All(engine).Single(o => o.Name == name);
}
