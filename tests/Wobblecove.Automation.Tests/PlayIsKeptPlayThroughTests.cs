using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// However a child leaves the playroom (closing the game, the back key, with a thing still in the hand,
/// before the saved arrangement has even come back) and on whatever window it comes back, the child finds
/// it as it was left: dressed as it was, drawn in the right order, whole and playing; and nothing let go
/// anywhere is ever lost. Every script is written from a first look at where things stand.
/// </summary>
public sealed class PlayIsKeptPlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-kept-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    // The playroom as authored, a few frames in, before anyone has touched it.
    private static Dump Authored => Playroom.Authored;

    // A data folder of its own for each name: runs in one folder carry on from one another.
    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    // A moment after the playroom opens: its saved arrangement comes back one second (60 frames) in.
    private const int Reopened = 90;

    // The room's picture: no thing may end up outside it.
    private static Rect Room => Playroom.Picture(Authored.Object("Background"));

    // ---- Leaving never loses play ----------------------------------------------------------------

    private const string Cup = "Coral cup";
    private const string TableSpot = "Play table/Spot2";

    /// <summary>The coral cup from the shelf onto the middle spot of the play table, its feet let go on the spot.</summary>
    private static PlayScript CupOntoTheTable() =>
        new PlayScript().Carry(Authored.Find(Cup), Authored.Object(TableSpot).Position);

    /// <summary>The cup stands on the spot, drawn on the table as any thing put there, not floating and not left on the drag layer.</summary>
    private static void AssertCupOnTheTable(Dump dump)
    {
        var cup = dump.Find(Cup);
        Assert.Equal(TableSpot, cup.Parent);
        var spot = dump.Object(TableSpot).Position;
        Assert.Equal(spot.X, cup.X, 2);
        Assert.Equal(spot.Y, cup.Y, 2);
        Assert.All(cup.Layers, layer => Assert.Equal("Default", layer));
        Assert.True(cup.Orders.Min() > dump.Object("Play table").Orders[0], $"the cup ({cup.Orders.Min()}) is drawn over the table ({dump.Object("Play table").Orders[0]})");
    }

    [Fact]
    public void Closing_the_game_saves_the_playroom_exactly_as_the_back_key_does_and_the_next_run_shows_it_back()
    {
        var arrange = CupOntoTheTable();
        var closed = Folder("closed");
        var left = Folder("left");
        Playroom.Play(closed, arrange.ToString(), arrange.Frame);
        var leave = CupOntoTheTable().Key("Escape");
        Assert.Equal("Demo", Playroom.Play(left, leave.ToString(), leave.Frame + 5).Scene);

        // The same file, byte for byte, and the same looks beside it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(left, "Sandbox.dat")), File.ReadAllBytes(Path.Combine(closed, "Sandbox.dat")));
        Assert.Equal(File.ReadAllText(Path.Combine(left, "Sandbox.extras.json")), File.ReadAllText(Path.Combine(closed, "Sandbox.extras.json")));

        AssertCupOnTheTable(Playroom.Play(closed, "", Reopened));
    }

    [Theory]
    [InlineData("20 key Escape\n", 40)] // the back key at frame 20
    [InlineData("", 30)]                 // the game closed at frame 30
    public void A_playroom_left_before_its_saved_arrangement_came_back_keeps_that_arrangement(string script, int frames)
    {
        var dir = Folder("early");
        var arrange = CupOntoTheTable();
        Playroom.Play(dir, arrange.ToString(), arrange.Frame);

        // Left well before the one second after which the saved arrangement would come back.
        Playroom.Play(dir, script, frames);

        AssertCupOnTheTable(Playroom.Play(dir, "", Reopened));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thing_still_held_when_the_playroom_is_left_is_put_down_as_its_release_would_and_comes_back_there(bool byTheBackKey)
    {
        var dir = Folder("held");
        var cup = Authored.Find(Cup);
        // Taken from the shelf and held over the spot, never let go.
        var hold = new PlayScript().Hold(cup, cup.Middle, Authored.Object(TableSpot).Position).Wait(10);
        if (byTheBackKey) hold.Key("Escape");
        hold.KeepHoldingTo(hold.Frame + 10);

        var last = Playroom.Play(dir, hold.ToString(), hold.Frame);
        if (!byTheBackKey) Assert.All(last.Find(Cup).Layers, layer => Assert.Equal("Drag_Layer", layer));

        AssertCupOnTheTable(Playroom.Play(dir, "", Reopened));
    }

    // ---- Outfits survive -------------------------------------------------------------------------

    private const string Shorts = "Yellow shorts";

    /// <summary>
    /// Lina out of the bar onto the left chair, the bar shut again, then the yellow shorts from the floor
    /// dropped onto her as she sits: she wears them, and they become what she wore, folded on the floor.
    /// </summary>
    private static PlayScript DressLina()
    {
        var script = new PlayScript().BarButton();
        var lina = Playroom.Look(script.ToString(), script.Frame).Find("Lina");
        script.Carry(lina, Authored.Object("Chair left").Box.Centre).BarButton();
        var seated = Playroom.Look(script.ToString(), script.Frame).Find("Lina");
        Assert.Equal("Chair left/Seat", seated.Parent);
        return script.Carry(Authored.Find(Shorts), seated.Box.Centre).Wait(40);
    }

    private static int Worn(Dump dump) => dump.Find("Lina").Fields("CharacterManager").GetProperty("currentPentNumber").GetInt32();

    private static int Holding(DumpObject garment) => garment.Fields("ClothAttacherObjects").GetProperty("currentIndexHolding").GetInt32();

    private static string Folded(DumpObject garment) =>
        garment.Fields("ClothAttacherObjects").GetProperty("arrayOfFoldedTextures")[Holding(garment)].GetString()!;

    /// <summary>Lina wears trousers <paramref name="pent"/>, and that variant alone is shown.</summary>
    private static void AssertWears(Dump dump, int pent)
    {
        Assert.Equal(pent, Worn(dump));
        var pents = dump.Find("Lina").Path + "/SpriteMeshes/Pents";
        var variants = dump.Below(pents).Where(p => p.Parent == pents).ToList();
        Assert.NotEmpty(variants);
        Assert.All(variants, v => Assert.Equal(v.Name == $"Pent{pent}", v.Active));
    }

    [Fact]
    public void A_character_dressed_before_the_game_closed_comes_back_wearing_it_and_the_garment_holds_what_she_wore_folded()
    {
        int authoredPent = Worn(Authored);
        int shortsPent = Holding(Authored.Find(Shorts));
        var dir = Folder("dressed");
        var script = DressLina();
        var dressed = Playroom.Play(dir, script.ToString(), script.Frame);
        AssertWears(dressed, shortsPent);

        var back = Playroom.Play(dir, "", Reopened);

        Assert.Equal("Chair left/Seat", back.Find("Lina").Parent);
        AssertWears(back, shortsPent);
        var garment = back.Find(Shorts);
        Assert.Equal(authoredPent, Holding(garment));
        Assert.Equal(Folded(garment), garment.Sprite);
        Assert.Equal(dressed.Find(Shorts).Sprite, garment.Sprite);
        Assert.Equal((dressed.Find(Shorts).X, dressed.Find(Shorts).Y), (garment.X, garment.Y));
        Assert.All(garment.Layers, layer => Assert.Equal("Default", layer));
    }

    [Fact]
    public void A_state_file_without_its_companion_still_brings_the_arrangement_back_with_the_looks_as_authored()
    {
        var dir = Folder("old");
        var script = DressLina();
        var dressed = Playroom.Play(dir, script.ToString(), script.Frame);
        // As a game from before the looks were kept would have left it.
        File.Delete(Path.Combine(dir, "Sandbox.extras.json"));

        var back = Playroom.Play(dir, "", Reopened);

        Assert.Equal("Chair left/Seat", back.Find("Lina").Parent);
        AssertWears(back, Worn(Authored));
        var garment = back.Find(Shorts);
        Assert.Equal(Holding(Authored.Find(Shorts)), Holding(garment));
        Assert.Equal(Authored.Find(Shorts).Sprite, garment.Sprite);
        Assert.Equal((dressed.Find(Shorts).X, dressed.Find(Shorts).Y), (garment.X, garment.Y));
    }

    // ---- Drawing order comes back right ----------------------------------------------------------

    /// <summary>
    /// The cup onto the table, the heart block into the toy chest, Lina out of the bar onto the left chair,
    /// and, at the room's left end, the toy cupboard opened and its lilac ball moved up onto the free spot of
    /// the upper shelf. The cupboard is left standing open.
    /// </summary>
    private static PlayScript ArrangeForDrawing()
    {
        var script = CupOntoTheTable()
            .Carry(Authored.Find("Heart block"), Authored.Object("Toy chest").Box.Centre)
            .BarButton();
        var lina = Playroom.Look(script.ToString(), script.Frame).Find("Lina");
        return script.Carry(lina, Authored.Object("Chair left").Box.Centre)
            .BarButton()
            .PanLeft()
            .Tap(Playroom.Picture(Authored.Object("Toy cupboard/Door")).Centre)
            .Wait(60)
            .Carry(Authored.Find("Lilac ball"), Authored.Object("Toy cupboard/Upper shelf").Box.Centre);
    }

    /// <summary>Every one of <paramref name="parts"/> is drawn above <paramref name="under"/> and below <paramref name="over"/>.</summary>
    private static void AssertBetween(string what, IEnumerable<DumpObject> parts, int under, int over, string when)
    {
        var orders = parts.SelectMany(p => p.Orders).ToList();
        Assert.NotEmpty(orders);
        Assert.True(orders.Min() > under && orders.Max() < over, $"{when}: {what} is drawn at {orders.Min()} to {orders.Max()}, outside {under} to {over}");
        Assert.All(parts.SelectMany(p => p.Layers), layer => Assert.Equal("Default", layer));
    }

    private static void AssertDrawnInside(Dump dump, string when)
    {
        var block = dump.Find("Heart block");
        Assert.StartsWith("Toy chest/Spot", block.Parent, StringComparison.Ordinal);
        AssertBetween("the block in the chest", [block], dump.Object("Toy chest").Orders[0], dump.Object("Toy chest/Front").Orders[0], when);

        var lina = dump.Find("Lina");
        Assert.Equal("Chair left/Seat", lina.Parent);
        AssertBetween("Lina on the chair", dump.Below(lina.Path), dump.Object("Chair left").Orders[0], dump.Object("Chair left/Front").Orders[0], when);

        // Shut as the playroom opens, whatever it was left as; all it holds stays behind its door.
        var door = dump.Object("Toy cupboard/Door");
        Assert.Equal(0, door.LocalEulerY, 1);
        Assert.Equal("Toy cupboard/Upper shelf/Spot2", dump.Find("Lilac ball").Parent);
        var inside = dump.Below("Toy cupboard").Where(o => o.Path != "Toy cupboard" && o.Path != door.Path && o.Orders.Length > 0).ToList();
        Assert.Equal(2, inside.Count);
        AssertBetween("what the cupboard holds", inside, dump.Object("Toy cupboard").Orders[0], door.Orders[0], when);

        var cup = dump.Find(Cup);
        Assert.Equal(TableSpot, cup.Parent);
        Assert.True(cup.Orders.Min() > dump.Object("Play table").Orders[0], $"{when}: the cup ({cup.Orders.Min()}) is drawn over the table ({dump.Object("Play table").Orders[0]})");
    }

    /// <summary>How each part of the arranged things is drawn: its path, layers and orders.</summary>
    private static List<string> Drawing(Dump dump) =>
        new[] { dump.Find("Heart block").Path, dump.Find("Lina").Path, "Toy cupboard", dump.Find(Cup).Path }
            .SelectMany(dump.Below)
            .Where(o => o.Orders.Length > 0)
            .Select(o => $"{o.Path}: {string.Join(", ", o.Layers.Zip(o.Orders, (layer, order) => $"{layer} {order}"))}")
            .ToList();

    [Fact]
    public void After_visit_upon_visit_in_one_run_things_stay_drawn_inside_what_holds_them()
    {
        var arrange = ArrangeForDrawing().Key("Escape");
        DataFolder.Override(Folder("visits"));
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        using var engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(engine, content);
        Assert.True(engine.Scenes.LoadNow("Sandbox"));
        var player = new ScriptPlayer(InputScript.Parse(arrange.ToString(), "arrange.txt"));
        var input = new FrameInput();
        for (int frame = 1; frame <= arrange.Frame + 3; frame++)
        {
            player.Fill(frame, input);
            engine.Step(input, Engine.FixedFrameTime);
        }
        Assert.Equal("Demo", engine.Scenes.ActiveScene.Name);

        List<string>? firstVisit = null;
        for (int round = 1; round <= 3; round++)
        {
            engine.Scenes.LoadScene("Sandbox");
            engine.RunFrames(Reopened);
            var dump = new Dump(SceneDump.ToJson(engine), "");
            AssertDrawnInside(dump, $"visit {round}");
            // Not a step higher, or lower, with every visit.
            firstVisit ??= Drawing(dump);
            Assert.Equal(firstVisit, Drawing(dump));
            var escape = new FrameInput();
            escape.KeysWentDown.Add(Key.Escape);
            engine.Step(escape, Engine.FixedFrameTime);
            engine.RunFrames(3);
            Assert.Equal("Demo", engine.Scenes.ActiveScene.Name);
        }
        engine.NotifyQuitting();
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("800x600")]
    public void After_a_restart_on_another_window_height_things_stay_drawn_inside_what_holds_them(string screen)
    {
        var dir = Folder("restart");
        var arrange = ArrangeForDrawing();
        Playroom.Play(dir, arrange.ToString(), arrange.Frame);

        var back = Playroom.Play(dir, "", Reopened, screen);

        var window = back.Json.RootElement.GetProperty("screen");
        Assert.Equal(screen, $"{window.GetProperty("width").GetInt32()}x{window.GetProperty("height").GetInt32()}");
        AssertDrawnInside(back, $"reopened at {screen}");
    }

    // ---- Restored things come back whole ---------------------------------------------------------

    private static Vector2 Dispenser => Authored.Object("Toy dispenser").Box.Centre;

    private static int Stock => Authored.Object("Toy dispenser").Fields("ObjectGenerator").GetProperty("arrayOfObjectsHolding").GetArrayLength();

    [Fact]
    public void A_plush_star_handed_out_by_the_dispenser_comes_back_shown_at_its_own_size_to_be_picked_up()
    {
        var dir = Folder("star");
        // All the balls, then one more tap for the first plush star; the run ends right after it, while
        // the star is still on its way.
        var script = new PlayScript().PanLeft();
        for (int i = 0; i < Stock; i++) script.Tap(Dispenser);
        script.Tap(Dispenser, then: 5);
        var handedOut = Playroom.Play(dir, script.ToString(), script.Frame);
        Assert.True(handedOut.Find("Plush star").Active);

        var back = Playroom.Play(dir, "", Reopened);

        var star = back.Find("Plush star");
        Assert.True(star.Active);
        Assert.Equal(Authored.Find("Plush star").E.GetProperty("localScale").ToString(), star.E.GetProperty("localScale").ToString());
        Assert.True(star.Draggable);
        Assert.True(Room.Contains(star.Position, 0.05f), $"the plush star at ({star.X}, {star.Y}) is inside the room ({Room})");
        Assert.False(back.Find("Second plush star").Active);
    }

    [Fact]
    public void The_jukebox_and_the_music_box_play_again_a_moment_after_the_playroom_reopens()
    {
        var dir = Folder("music");
        var script = new PlayScript().PanRight()
            .Carry(Authored.Find("Music box"), Authored.Object("Play table/Spot3").Position)
            .Carry(Authored.Find("Sun record"), Authored.Object("Jukebox/Platter/Spot").Position);
        var playing = Playroom.Play(dir, script.ToString(), script.Frame);
        Assert.Equal("Jukebox/Platter/Spot", playing.Find("Sun record").Parent);
        Assert.Equal("Play table/Spot3", playing.Find("Music box").Parent);

        // A second and a half after the arrangement came back.
        var back = Playroom.Play(dir, "", 150);

        var grooves = Authored.Object("Jukebox").Fields("PlacingObjectData").GetProperty("arrayOfObjectPlacedSounds").EnumerateArray().Select(c => c.GetString()).ToList();
        var jukebox = back.Object("Jukebox").Component("AudioSource");
        Assert.True(jukebox.GetProperty("playing").GetBoolean(), "the jukebox plays its groove");
        Assert.Contains(jukebox.GetProperty("clip").GetString(), grooves);
        var tune = Authored.Find("Music box").Fields("Interactable").GetProperty("arrayOfObjectPlacedSounds")[0].GetString();
        var box = back.Find("Music box").Component("AudioSource");
        Assert.True(box.GetProperty("playing").GetBoolean(), "the music box plays its tune");
        Assert.Equal(tune, box.GetProperty("clip").GetString());
    }

    // ---- Nothing gets lost -----------------------------------------------------------------------

    // How near a press must come to a collider to pick it.
    private const float PickRadius = 0.1f;

    /// <summary>
    /// The point of <paramref name="thing"/>'s collider farthest from every one of <paramref name="others"/>'
    /// colliders: a press there takes the thing and not one of the others drawn in front of it.
    /// </summary>
    private static Vector2 ClearPoint(DumpObject thing, IReadOnlyList<DumpObject> others)
    {
        var box = thing.Box;
        Vector2 best = box.Centre;
        float clearance = float.NegativeInfinity;
        for (int i = 1; i < 20; i++)
        {
            for (int j = 1; j < 10; j++)
            {
                var p = new Vector2(box.Left + box.Size.X * i / 20, box.Bottom + box.Size.Y * j / 10);
                float d = others.Min(o => o.Box.DistanceTo(p));
                if (d > clearance) (best, clearance) = (p, d);
            }
        }
        Assert.True(clearance > 2 * PickRadius, $"no point of \"{thing.Name}\" lies clear of what is drawn over it (best {clearance})");
        return best;
    }

    /// <summary>The characters standing in the bar, left to right.</summary>
    private static List<DumpObject> InTheBar(Dump dump) =>
        dump.Below("Main Camera/Character bar").Where(o => o.TryComponent("CharacterManager") is not null).OrderBy(o => o.X).ToList();

    /// <summary>The middle of the gap between two neighbours in the bar nearest <paramref name="x"/>.</summary>
    private static float GapNear(Dump dump, float x)
    {
        var row = InTheBar(dump);
        return Enumerable.Range(0, row.Count - 1).Select(i => (float)(row[i].X + row[i + 1].X) / 2).MinBy(g => Math.Abs(g - x));
    }

    [Theory]
    [InlineData("in the bar's strip below the floor")]
    [InlineData("past the room's left end")]
    public void A_garment_let_go_where_nothing_is_below_it_lands_on_the_floor_or_goes_home_folded(string where)
    {
        DumpObject garment;
        PlayScript script;
        if (where.StartsWith("in the bar", StringComparison.Ordinal))
        {
            script = new PlayScript().BarButton();
            var open = Playroom.Look(script.ToString(), script.Frame);
            garment = open.Find(Shorts);
            var grip = ClearPoint(garment, InTheBar(open));
            // Its feet let go halfway down the strip, between two of the cast, away from anyone.
            script.Carry(garment, grip, new Vector2(GapNear(open, grip.X), (float)open.Object("Main Camera/Character bar").Y));
        }
        else
        {
            garment = Authored.Find("Plum trousers");
            script = new PlayScript().PanLeft().Carry(garment, new Vector2(Room.Left - 1.5f, 3f));
        }
        var dump = Playroom.Play(Folder("garment"), script.Wait(40).ToString(), script.Frame);

        var after = dump.Find(garment.Name);
        Assert.Null(after.Parent);
        Assert.All(after.Layers, layer => Assert.Equal("Default", layer));
        Assert.Equal(Holding(garment), Holding(after));
        Assert.Equal(Folded(after), after.Sprite);
        Assert.True(Room.Contains(after.Position), $"{where}: \"{garment.Name}\" at ({after.X}, {after.Y}) is inside the room ({Room})");
        bool onTheFloor = Math.Abs(after.Y - Authored.Object("Floor").Y) < 0.01;
        bool home = Math.Abs(after.X - garment.X) < 0.01 && Math.Abs(after.Y - garment.Y) < 0.01;
        Assert.True(onTheFloor || home, $"{where}: \"{garment.Name}\" at ({after.X}, {after.Y}) neither lies on the floor's line nor went home");
    }

    [Theory]
    [InlineData("between two of the cast")]
    [InlineData("before the first standing point")]
    public void A_character_let_go_in_the_bar_strip_away_from_the_standing_points_ends_in_the_bar(string where)
    {
        var script = new PlayScript().BarButton();
        var open = Playroom.Look(script.ToString(), script.Frame);
        var lina = open.Find("Lina");
        var bar = open.Object("Main Camera/Character bar");
        var row = InTheBar(open);
        var camera = open.Object("Main Camera");
        var screen = open.Json.RootElement.GetProperty("screen");
        double halfWidth = camera.Fields("Camera").GetProperty("OrthographicSize").GetDouble() * screen.GetProperty("width").GetDouble() / screen.GetProperty("height").GetDouble();
        float x = where.StartsWith("between", StringComparison.Ordinal)
            ? GapNear(open, (float)camera.X)
            : (float)((row[0].X + camera.X - halfWidth) / 2);
        script.Carry(lina, new Vector2(x, (float)bar.Y)).Wait(20);

        var dump = Playroom.Play(Folder("cast"), script.ToString(), script.Frame);

        var after = dump.Find("Lina");
        if (after.Parent is { } parent && parent.StartsWith("Main Camera/Character bar/Point", StringComparison.Ordinal))
        {
            Assert.Equal((0, 0), (after.LocalX, after.LocalY));
            Assert.All(dump.Below(after.Path).Where(p => p.Active).SelectMany(p => p.Layers), layer => Assert.Equal("Character_Layer", layer));
            // Room was made for her: each standing point holds one of the cast.
            var points = open.Below("Main Camera/Character bar").Where(o => o.Parent == bar.Path).Select(o => o.Path).ToList();
            Assert.All(points, point => Assert.Single(InTheBar(dump), c => c.Parent == point));
        }
        else
        {
            Assert.True(Room.Contains(after.Position), $"{where}: Lina at ({after.X}, {after.Y}) is neither in the bar nor in the room ({Room})");
            Assert.All(dump.Below(after.Path).SelectMany(p => p.Layers), layer => Assert.Equal("Default", layer));
        }
    }

    [Fact]
    public void Three_taps_on_the_dispenser_hand_out_three_balls_that_lie_apart_in_the_room_to_be_picked_up()
    {
        var script = new PlayScript().PanLeft().Tap(Dispenser).Tap(Dispenser).Tap(Dispenser).Wait(40);
        var dump = Playroom.Play(Folder("balls"), script.ToString(), script.Frame);

        var stock = Authored.Object("Toy dispenser").Fields("ObjectGenerator").GetProperty("arrayOfObjectsHolding").EnumerateArray()
            .Take(3).Select(p => dump.Find(Authored.Object(p.GetString()!).Name)).ToList();
        foreach (var ball in stock)
        {
            Assert.True(ball.Active, $"\"{ball.Name}\" was handed out");
            Assert.True(ball.Draggable, $"\"{ball.Name}\" can be picked up");
            Assert.True(Room.Contains(ball.Position), $"\"{ball.Name}\" at ({ball.X}, {ball.Y}) is inside the room ({Room})");
            Assert.All(ball.Layers, layer => Assert.Equal("Default", layer));
        }
        // Side by side, each far enough from the others for a finger to find it alone.
        float apart = Playroom.Picture(stock[0]).Size.X / 2;
        for (int i = 0; i < stock.Count; i++)
        {
            for (int j = i + 1; j < stock.Count; j++)
                Assert.True(Math.Abs(stock[i].X - stock[j].X) >= apart, $"\"{stock[i].Name}\" at x {stock[i].X} and \"{stock[j].Name}\" at x {stock[j].X} lie on top of each other");
        }
    }
}
