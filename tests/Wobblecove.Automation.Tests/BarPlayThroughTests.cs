using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The bar played in this process, headless on a 1920 x 1080 screen, with the game's own content: the DJ's
/// party, the juice fountain, the octopus in the porthole and the places the cast may go. Each test opens
/// the bar afresh in a data folder of its own.
/// </summary>
public sealed class BarPlayThroughTests : IDisposable
{
    private const string Scene = "3.BarScene";

    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-bar-").FullName;
    private readonly Engine _engine;
    private readonly FrameInput _input = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);

    public BarPlayThroughTests()
    {
        _engine = new Engine { DataFolderPath = _dir, ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(_engine, new ContentLibrary(ContentLibrary.FindRoot()));
        Assert.True(_engine.Scenes.LoadNow(Scene));
        // The character bar tucks itself away and the view holds still for the first frames.
        Run(Script(""), 60);
    }

    public void Dispose()
    {
        _log.Dispose();
        _engine.NotifyQuitting();
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static ScriptPlayer Script(string text) => new(InputScript.Parse(text.Length == 0 ? "1 move 0 0\n" : text, "script"));

    /// <summary>Plays <paramref name="player"/> from the next frame on for <paramref name="frames"/> frames.</summary>
    private void Run(ScriptPlayer player, int frames)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            player.Fill(frame, _input);
            _engine.Step(_input, Engine.FixedFrameTime);
        }
    }

    private void Tap(Vector2 world, int after) => Run(Script(Steps.Press(1, world, world: true) + Steps.Release(3)), 3 + after);

    private void Drag(Vector2 from, Vector2 to, int after = 60) => Run(Script(Steps.Drag(1, from, to, 20, world: true)), 21 + after);

    private static GameObject At(string path)
    {
        var names = path.Split('/');
        var found = GameObject.Find(names[0]) ?? throw new InvalidOperationException($"no \"{names[0]}\" in the bar");
        foreach (var name in names.Skip(1)) found = found.Transform.Find(name)?.GameObject ?? throw new InvalidOperationException($"no \"{path}\" in the bar");
        return found;
    }

    private static Vector2 Position(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    private static Vector2 Position(string path) => Position(At(path));

    private static Vector2 Desk => Position("DJ desk") + new Vector2(0f, 1.2f);

    [Fact]
    public void The_DJ_desk_starts_the_party_over_the_quieter_room_music_and_stops_it_at_the_next_press()
    {
        string[] systems = ["DJ desk/Confetti left", "DJ desk/Confetti right", "DJ desk/Notes"];
        string[] beams = ["DJ desk/Lamp left/Beam", "DJ desk/Lamp right/Beam"];
        var record = At("DJ desk").GetComponent<AudioSource>()!;
        var music = At(scene1Sound.MusicObjectName).GetComponent<AudioSource>()!;
        Assert.Equal(0.35f, music.Volume);

        Tap(Desk, after: 30);

        Assert.True(record.IsPlaying);
        Assert.Equal("dj_groove", record.Clip!.Name);
        Assert.All(systems, s => Assert.True(At(s).GetComponent<ParticleSystem>()!.IsPlaying, s));
        Assert.All(beams, b => Assert.True(At(b).ActiveInHierarchy, b));
        Assert.Equal(0.15f, music.Volume);

        Tap(Desk, after: 30);

        Assert.False(record.IsPlaying);
        Assert.All(systems, s => Assert.False(At(s).GetComponent<ParticleSystem>()!.IsPlaying, s));
        Assert.All(beams, b => Assert.False(At(b).ActiveInHierarchy, b));
    }

    [Fact]
    public void The_fountain_pours_six_juices_then_two_shakes_side_by_side_on_the_floor_and_then_nothing()
    {
        string[] drinks =
        [
            "Orange juice", "Strawberry juice", "Lime juice", "Grape juice", "Pineapple juice", "Blueberry juice", "Chocolate shake", "Mint shake",
        ];
        var fountain = Position("Juice fountain") + new Vector2(0f, 1.6f);
        for (int i = 0; i < drinks.Length + 1; i++) Tap(fountain, after: 30);

        var poured = drinks.Select(name => GameObject.Find(name) ?? throw new InvalidOperationException($"\"{name}\" was not poured")).ToList();
        Assert.All(poured, glass =>
        {
            // Left the fountain for the room, standing on the floor in front of the fountain's foot, free to be carried.
            Assert.Null(glass.Transform.Parent);
            Assert.True(glass.Transform.Position.Y < Position("Juice fountain").Y, glass.Name);
            Assert.True(glass.GetComponent<Game.Interaction.Interactable>()!.isAllowToDrag, glass.Name);
        });
        // None stands on another, where only the top one could be picked up.
        for (int a = 0; a < poured.Count; a++)
        {
            for (int b = a + 1; b < poured.Count; b++)
                Assert.True(Vector3.Distance(poured[a].Transform.Position, poured[b].Transform.Position) > 0.5f, $"{poured[a].Name} and {poured[b].Name}");
        }
        // The last press found nothing more to pour: only the output point is left in the fountain.
        Assert.Equal(1, At("Juice fountain").Transform.ChildCount);
    }

    [Fact]
    public void The_porthole_brings_up_the_octopus_who_ducks_away_again()
    {
        var octopus = At("Porthole").Transform.Find("Octopus")!.GameObject;
        Assert.False(octopus.ActiveInHierarchy);

        Tap(Position("Porthole"), after: 40);
        Assert.True(octopus.ActiveInHierarchy);

        Run(Script(""), 180);
        Assert.False(octopus.ActiveInHierarchy);

        // Again at every press.
        Tap(Position("Porthole"), after: 40);
        Assert.True(octopus.ActiveInHierarchy);
    }

    public static TheoryData<string, int, string, string> CastPlaces() => new()
    {
        // who, where the view pans first (to the room's left end, nowhere, to its right end), the place
        // they are let go on, their feet at its point or on its surface, and what they do there: they end
        // up below it
        { "Lina", -1, "Stool 1/Seat", "sit" },
        { "Kai", 0, "Dance floor", "dance" },
        { "DJ Zuzu", 1, "Stage/Boards", "idle" },
    };

    [Theory]
    [MemberData(nameof(CastPlaces))]
    public void Someone_taken_from_the_character_bar_stays_on_the_place_they_are_let_go_on(string who, int pan, string place, string doing)
    {
        // Two sweeps of the finger over the bare wall take the view to the room's end.
        for (int i = 0; i < 2 && pan != 0; i++)
            Run(Script(pan < 0 ? "1 drag 200 900 1700 900 10\n" : "1 drag 1700 900 200 900 10\n"), 40);
        var person = FromTheBarOnto(who, place);

        Assert.Equal(At(place).Transform, person.Transform.Parent);
        Assert.Equal(doing, person.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_dancer_handed_a_party_hat_holds_it_and_dances_on()
    {
        var kai = FromTheBarOnto("Kai", "Dance floor");
        var hat = At("Teal party hat");

        Drag(Position(hat) + new Vector2(0f, 0.4f), Position(kai) + new Vector2(0f, 1.6f));

        Assert.EndsWith("Hold", hat.Transform.Parent!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal("dance", kai.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(_log.Errors);
    }

    /// <summary>Opens the character bar, carries <paramref name="who"/> out of it by the middle and lets go with their feet on <paramref name="place"/>.</summary>
    private GameObject FromTheBarOnto(string who, string place)
    {
        var (min, max) = new Dump(SceneDump.ToJson(_engine), "").UiRect("Canvas/Bar corner/Bar button");
        Run(Script(Steps.Tap(1, (min + max) / 2f)), 60);
        var person = GameObject.Find(who)!;
        var grip = Position(person) + new Vector2(0f, 1.2f);
        Drag(grip, Position(At(place)) + new Vector2(0f, 1.2f));
        return person;
    }
}
