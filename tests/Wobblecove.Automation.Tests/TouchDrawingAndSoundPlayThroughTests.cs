using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The playroom played in this process, headless, as a child plays it: what a touch picks and keeps,
/// how things are drawn where they end up, that nothing piles up, that every drop is heard, and that
/// the character bar fits every window shape. Every press is placed from a dump of where things are at
/// that moment, never from numbers written here, so that a room rearranged keeps the tests meaningful.
/// </summary>
public sealed class TouchDrawingAndSoundPlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-touch-").FullName;
    private int _runs;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    // Each run in a data folder of its own: the end of a run saves the playroom, and the next run would
    // start from what the last one left.
    private PlayroomSession Opening(int width = 1920, int height = 1080) =>
        new(Directory.CreateDirectory(Path.Combine(_dir, $"run{_runs++}")).FullName, width, height);

    private PlayroomSession Open(int width = 1920, int height = 1080)
    {
        var room = Opening(width, height);
        // The bar tucks itself away and everything settles where it starts.
        room.RunFor(60);
        return room;
    }

    private static Vector2 At(DumpObject o) => new((float)o.X, (float)o.Y);

    private static float CameraX(Dump dump) => (float)dump.Object("Main Camera").X;

    // ---- What a touch picks and keeps ------------------------------------------------------------

    [Fact]
    public void A_release_hands_over_only_what_it_let_go_so_a_thing_picked_up_before_its_hand_over_stays_in_the_finger()
    {
        using var room = Open();
        var start = room.Dump();
        var block = start.GrabPoint("Heart block");
        var ball = start.GrabPoint("Ball");

        // The block is let go on the floor one of its widths to the right; at once the finger taps the bare
        // wall at the top of the view, which picks nothing while the block waits to be handed over.
        var (min, max) = start.ColliderBox(start.Find("Heart block"))!.Value;
        var wall = new Vector2(start.ToScreen(block).X, start.Screen.Y * 0.9f);
        room.Play(Steps.Drag(1, block, block + new Vector2((max - min).X, 0f), 10, world: true) + Steps.Tap(13, wall));
        int tapReleased = room.Frame;

        // The block's hand-over comes 0.1 s after its release; the next frame the ball is pressed, before the
        // tap's own hand-over is due, and held while the finger sweeps sideways across the screen.
        for (int i = 0; i < 6 && ItemMover.selectedItem.IsAlive(); i++) room.RunFor(1);
        Assert.False(ItemMover.selectedItem.IsAlive(), "the block has been handed over");
        Assert.True(room.Frame + 1 - tapReleased < 6, "the ball is pressed before the tap's hand-over is due");
        var before = room.Dump();
        var ballAt = At(before.Find("Ball"));
        var farSide = before.ToScreen(ball) with { X = before.Screen.X * (before.ToScreen(ball).X > before.Screen.X / 2 ? 0.05f : 0.95f) };
        var sweep = before.ToWorld(farSide);
        room.Start(Steps.Hold(1, ball, sweep, 30, world: true));
        room.RunFor(31);

        var held = room.Dump();
        var heldBall = held.Find("Ball");
        Assert.Null(heldBall.Parent);
        Assert.All(heldBall.Layers, layer => Assert.Equal(ItemMover.DragLayer, layer));
        // It follows the finger, keeping the point it was taken by.
        var expected = ballAt + (sweep - ball);
        Assert.Equal(expected.X, heldBall.X, 2);
        Assert.Equal(expected.Y, heldBall.Y, 2);
        Assert.Equal(CameraX(before), CameraX(held), 4);
        Assert.All(held.Find("Heart block").Layers, layer => Assert.NotEqual(ItemMover.DragLayer, layer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_room_never_pans_under_a_thing_the_finger_carries_across_the_screen(bool barOpening)
    {
        using var room = Open();
        if (barOpening)
        {
            // The bar's button, and the toy taken at once while the bar still slides open: the bar's arrival
            // lets the view pan again, but not under the toy.
            var (min, max) = room.Dump().UiRect(Playroom.BarButton);
            room.Tap((min + max) / 2f, after: 2);
        }
        var before = room.Dump();
        var block = before.GrabPoint("Heart block");
        // From where it lies to the far side of the screen, and held there.
        var pressAt = before.ToScreen(block);
        var farSide = pressAt with { X = before.Screen.X * (pressAt.X > before.Screen.X / 2 ? 0.05f : 0.95f) };
        room.Start(Steps.Hold(1, pressAt, farSide, 60, world: false));
        room.RunFor(61);

        var held = room.Dump();
        Assert.All(held.Find("Heart block").Layers, layer => Assert.Equal(ItemMover.DragLayer, layer));
        Assert.Equal(CameraX(before), CameraX(held), 4);
    }

    [Fact]
    public void A_press_where_a_toy_on_the_floor_lies_behind_a_character_in_the_open_bar_picks_the_character()
    {
        using var room = Open();
        room.PressBarButton();
        var open = room.Dump();
        // Of every toy the floor holds and every character in the bar, the pair that overlaps most.
        var cast = open.Below(Playroom.Bar).Where(o => o.Has("CharacterManager")).ToList();
        var toys = open.Json.RootElement.GetProperty("objects").EnumerateArray().Select(e => new DumpObject(e))
            .Where(o => o.Parent is null && o.ActiveInHierarchy && o.Draggable).ToList();
        var (character, toy, overlap) = cast.SelectMany(c => toys.Select(t => (c, t, Overlap(open.ColliderBox(c), open.ColliderBox(t)))))
            .MaxBy(pair => pair.Item3 is { } box ? (box.Max - box.Min).X * (box.Max - box.Min).Y : 0f);
        Assert.True(overlap is not null, "some toy on the floor lies behind a character in the open bar");
        var (min, max) = overlap.Value;
        // The toy has the greater order; the character is on a layer drawn in front of the toy's.
        var parts = open.Below(character.Path).Where(p => p.ActiveInHierarchy).ToList();
        Assert.True(toy.Orders.Max() > parts.SelectMany(p => p.Orders).Max(), $"{toy.Name} is drawn with a greater order than {character.Name}");
        Assert.All(parts.SelectMany(p => p.Layers), layer => Assert.Equal("Character_Layer", layer));

        var pressAt = (min + max) / 2f;
        room.Start(Steps.Hold(1, pressAt, pressAt + new Vector2(0f, 0.5f), 5, world: true));
        room.RunFor(6);

        var held = room.Dump();
        var picked = held.Find(character.Name);
        Assert.Null(picked.Parent);
        Assert.All(held.Below(picked.Path).Where(p => p.ActiveInHierarchy).SelectMany(p => p.Layers), layer => Assert.Equal(ItemMover.DragLayer, layer));
        var left = held.Find(toy.Name);
        Assert.Equal((toy.Parent, toy.X, toy.Y), (left.Parent, left.X, left.Y));
        Assert.Equal(toy.Layers, left.Layers);
    }

    private static (Vector2 Min, Vector2 Max)? Overlap((Vector2 Min, Vector2 Max)? a, (Vector2 Min, Vector2 Max)? b)
    {
        if (a is null || b is null) return null;
        var min = Vector2.Max(a.Value.Min, b.Value.Min);
        var max = Vector2.Min(a.Value.Max, b.Value.Max);
        return min.X < max.X && min.Y < max.Y ? (min, max) : null;
    }

    // ---- Drawn where it belongs ------------------------------------------------------------------

    private static bool BarOpen(Dump dump) =>
        dump.Object(Playroom.Bar).Component("CharacterBarController").GetProperty("fields").GetProperty("isCharacterPanelOpen").GetBoolean();

    /// <summary>
    /// Kai out of the bar (opened for him when shut) onto the floor, his own width to the left of the heart
    /// block on the floor's line, and the bar shut again, so that only Kai stands where things are handed to him.
    /// </summary>
    private static void KaiOntoTheFloor(PlayroomSession room)
    {
        if (!BarOpen(room.Dump())) room.PressBarButton();
        var open = room.Dump();
        var kai = open.Find("Kai");
        var grab = open.GrabPoint("Kai");
        var (min, max) = open.ColliderBox(kai)!.Value;
        var feet = new Vector2((float)open.Find("Heart block").X - (max - min).X, (float)open.Object("Floor").Y);
        room.Drag(grab, feet + (grab - At(kai)));
        room.PressBarButton();
        var standing = room.Dump();
        Assert.Null(standing.Find("Kai").Parent);
        Assert.False(standing.Object(Playroom.Bar).ActiveInHierarchy, "the bar is shut");
    }

    /// <summary>Takes a character and lets it go with its feet on the middle of <paramref name="place"/>.</summary>
    private static void StandOn(PlayroomSession room, string character, string place)
    {
        var dump = room.Dump();
        var grab = dump.GrabPoint(character);
        room.Drag(grab, dump.Middle(place) + (grab - At(dump.Find(character))), after: 60);
    }

    /// <summary>Puts a character back onto a free standing point of the bar, opening the bar for it when shut.</summary>
    private static void IntoTheBar(PlayroomSession room, string character)
    {
        if (!BarOpen(room.Dump())) room.PressBarButton();
        var open = room.Dump();
        var free = open.Below(Playroom.Bar).First(p => p.Name.StartsWith("Point", StringComparison.Ordinal) && !open.Below(p.Path).Any(c => c.Has("CharacterManager")));
        var grab = open.GrabPoint(character);
        room.Drag(grab, At(free) + (grab - At(open.Find(character))), after: 40);
        Assert.StartsWith(Playroom.Bar + "/", room.Dump().Find(character).Path, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Heart block", "Kai")]
    [InlineData("Balloon", "Kai")]
    [InlineData("Cupcake", "Play table")]
    public void A_thing_handed_to_someone_or_put_on_the_table_is_drawn_in_front_of_them(string thing, string place)
    {
        using var room = Open();
        KaiOntoTheFloor(room);
        room.DragOnto(thing, place, after: 60);

        var dump = room.Dump();
        var at = dump.Find(place).Path;
        var put = dump.Find(thing);
        Assert.StartsWith(at + "/", put.Path, StringComparison.Ordinal);
        var own = dump.Below(at).Where(p => p.ActiveInHierarchy && !(p.Path + "/").StartsWith(put.Path + "/", StringComparison.Ordinal)).ToList();
        var its = dump.Below(put.Path).Where(p => p.ActiveInHierarchy).ToList();
        Assert.All(own.Concat(its).SelectMany(p => p.Layers), layer => Assert.Equal("Default", layer));
        int lowest = its.SelectMany(p => p.Orders).Min(), highest = own.SelectMany(p => p.Orders).Max();
        Assert.True(lowest > highest, $"{thing}'s lowest order {lowest} is not above {place}'s highest {highest}");
    }

    [Fact]
    public void In_the_first_second_of_the_playroom_no_part_of_the_bar_or_its_cast_shows_in_the_view()
    {
        using var room = Opening();
        var bar = Camera.Main!.Transform.Find("Character bar")!;
        var list = new DrawList();
        var shown = new List<string>();
        room.RunFor(60, () =>
        {
            var camera = Camera.Main!;
            float bottom = camera.Transform.Position.Y - camera.OrthographicSize;
            // What is drawn this frame: nothing of the bar may reach above the view's bottom edge.
            room.Engine.Rendering.BuildDrawList(camera, list);
            foreach (var item in list.Items)
            {
                if (item.Source.Transform.IsChildOf(bar) && item.Bounds.Max.Y > bottom + 1e-4f)
                    shown.Add($"frame {room.Frame}: {ScenePath.Of(item.Source.GameObject)} drawn up to {item.Bounds.Max.Y} over the bottom edge {bottom}");
            }
            if (room.Frame is not (1 or 5 or 30)) return;
            // And what the dump says: the bar, its pictures and its cast are switched off, or (a dump knows
            // only a collider's extent) lie wholly below the view.
            var dump = room.Dump();
            foreach (var o in dump.Below(Playroom.Bar).Where(o => o.ActiveInHierarchy && (o.Path == Playroom.Bar || o.Orders.Length > 0 || o.Has("CharacterManager"))))
            {
                if (dump.ColliderBox(o) is not { } box || box.Max.Y > bottom + 1e-4f) shown.Add($"frame {room.Frame}: {o.Path} is active and not below the view in the dump");
            }
        });
        Assert.True(shown.Count == 0, string.Join("\n", shown.Take(12)));
    }

    private const float FarLeft = -1e4f, FarRight = 1e4f;

    /// <summary>
    /// Pans the view towards the camera at <paramref name="x"/>, as far as the room lets it: the finger
    /// sweeps along the bare wall at the top of the view, as often as it takes.
    /// </summary>
    private static void PanTo(PlayroomSession room, float x)
    {
        for (int sweep = 0; sweep < 6; sweep++)
        {
            var dump = room.Dump();
            var screen = dump.Screen;
            // The view follows the finger the other way: to move it left the finger goes right.
            float pixels = (CameraX(dump) - x) * (dump.ToScreen(Vector2.UnitX) - dump.ToScreen(Vector2.Zero)).X;
            if (Math.Abs(pixels) < 1f) return;
            pixels = Math.Clamp(pixels, -0.8f * screen.X, 0.8f * screen.X);
            var start = new Vector2(pixels > 0 ? 0.1f * screen.X : 0.9f * screen.X, 0.85f * screen.Y);
            room.Play(Steps.Drag(1, start, start + new Vector2(pixels, 0f), 10, world: false), after: 10);
            if (Math.Abs(CameraX(room.Dump()) - CameraX(dump)) < 1e-3f) return;
        }
    }

    [Fact]
    public void Taking_the_shirt_out_of_the_open_wardrobe_leaves_the_wardrobe_open()
    {
        using var room = Open();
        PanTo(room, FarRight);
        // A press on the closed wardrobe, where the shirt hangs behind its doors, opens it.
        var closed = room.Dump();
        room.Tap(closed.ToScreen(closed.GrabPoint("Boat shirt")), after: 10);
        var open = room.Dump();
        Assert.True(open.Object("Wardrobe/Open").Active, "the press opened the wardrobe");

        // The shirt off its rail and onto the floor, two of its widths to the left, on the floor's line.
        var shirt = open.GrabPoint("Boat shirt");
        var (min, max) = open.ColliderBox(open.Find("Boat shirt"))!.Value;
        room.Drag(shirt, new Vector2(shirt.X - 2f * (max - min).X, (float)open.Object("Floor").Y + (shirt.Y - (float)open.Find("Boat shirt").Y)), after: 60);

        var after = room.Dump();
        Assert.NotEqual("Wardrobe/Rail/Hook", after.Find("Boat shirt").Parent);
        Assert.True(after.Object("Wardrobe/Open").Active, "the wardrobe stays open");
        Assert.False(after.Object("Wardrobe/Closed").Active);
    }

    // ---- Nothing piles up ------------------------------------------------------------------------

    /// <summary>Takes the balloon wherever it is and lets it go on the bare wall at the top of the view, where nothing takes it: it glides home.</summary>
    private static void BalloonHome(PlayroomSession room)
    {
        var dump = room.Dump();
        var balloon = dump.GrabPoint("Balloon");
        room.Drag(balloon, balloon with { Y = (float)dump.Object("Main Camera").Y + 4f }, after: 40);
        Assert.Null(room.Dump().Find("Balloon").Parent);
    }

    private static void BalloonToKai(PlayroomSession room)
    {
        room.DragOnto("Balloon", "Kai");
        Assert.StartsWith(room.Dump().Find("Kai").Path + "/", room.Dump().Find("Balloon").Path, StringComparison.Ordinal);
    }

    /// <summary>Kai waits in the open bar with his hands put away: a hidden hand takes no balloon, which glides home on show.</summary>
    private static void BalloonToKaiInTheBar(PlayroomSession room)
    {
        room.DragOnto("Balloon", "Kai");
        var balloon = room.Dump().Find("Balloon");
        Assert.Null(balloon.Parent);
        Assert.True(balloon.ActiveInHierarchy);
    }

    [Fact]
    public void The_balloon_handed_about_and_carried_into_the_bar_and_out_keeps_one_string()
    {
        using var room = Open();
        KaiOntoTheFloor(room);
        for (int round = 0; round < 3; round++)
        {
            BalloonToKai(room);
            BalloonHome(room);
        }

        // Kai, the balloon in his hand, steps back onto his free place in the open bar, which sends the
        // balloon home; handed to him there, it glides home again, his hands being put away; then he
        // comes out and takes it.
        BalloonToKai(room);
        IntoTheBar(room, "Kai");
        Assert.Null(room.Dump().Find("Balloon").Parent);
        BalloonToKaiInTheBar(room);
        KaiOntoTheFloor(room);
        BalloonToKai(room);
        BalloonHome(room);

        var strings = room.Dump().All("Balloon string");
        // The template stays hidden; the one string drawn is its copy.
        Assert.Equal(2, strings.Count);
        Assert.Single(strings, s => s.Active);
    }

    [Fact]
    public void A_long_play_leaves_the_playroom_with_as_many_objects_as_it_opened_with()
    {
        using var room = Opening();
        room.RunFor(1);
        var opened = Names(room.Dump());
        room.RunFor(59);
        float middle = CameraX(room.Dump());

        for (int round = 0; round < 2; round++)
        {
            foreach (var (thing, place) in new[] { ("Cupcake", "Play table"), ("Coral cup", "Play table"), ("Teapot", "Rug"), ("Heart block", "Toy chest"), ("Ball", "Rug"), ("Second plate", "Play table") })
                room.DragOnto(thing, place);
            KaiOntoTheFloor(room);
            foreach (var thing in new[] { "Balloon", "Yellow shorts" }) room.DragOnto(thing, "Kai");
            StandOn(room, "Kai", "Chair left");
            IntoTheBar(room, "Kai");
            // Handed the balloon in the open bar, which sends it home; then out again.
            BalloonToKaiInTheBar(room);
            KaiOntoTheFloor(room);
            IntoTheBar(room, "Kai");
            room.PressBarButton();

            PanTo(room, FarLeft);
            for (int tap = 0; tap < 3; tap++)
            {
                var here = room.Dump();
                room.Tap(here.ToScreen(here.Middle("Toy dispenser")), after: 40);
            }
            foreach (var (thing, place) in new[] { ("Star block", "Magic hat"), ("Star book", "Bookshelf"), ("Coral ball", "Toy chest"), ("Fish shirt", "Sofa/Seat") })
                room.DragOnto(thing, place, after: 90);

            PanTo(room, FarRight);
            var wardrobe = room.Dump();
            if (wardrobe.Object("Wardrobe/Closed").Active) room.Tap(wardrobe.ToScreen(wardrobe.GrabPoint("Boat shirt")), after: 10);
            foreach (var (thing, place) in new[] { ("Boat shirt", "Dance floor"), ("Sun record", "Jukebox"), ("Plum shoes", "Record shelf"), ("Boat", "Jukebox") })
                room.DragOnto(thing, place, after: 60);
            PanTo(room, middle);
        }
        room.RunFor(120);

        var played = Names(room.Dump());
        var added = played.Except(opened).ToList();
        var gone = opened.Except(played).ToList();
        Assert.True(added.Count == 0 && gone.Count == 0 && played.Count == opened.Count,
            $"{opened.Count} objects as the playroom opened, {played.Count} after the play; new: {string.Join(", ", added)}; gone: {string.Join(", ", gone)}");
    }

    // Every object's name, numbered among those of the same name, so that a second copy of one shows.
    private static List<string> Names(Dump dump) =>
        dump.Json.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()!)
            .GroupBy(n => n).SelectMany(g => g.Select((n, i) => $"{n} #{i + 1}")).ToList();

    // ---- Every drop is heard -----------------------------------------------------------------------

    // The sounds a drop may answer with; each case must hear its own and none of the others.
    private static readonly string[] DropSounds = ["land_floor", "land_rug", "land_shelf", "land_default", "bar_hop", "home"];

    [Theory]
    [InlineData("a toy let go on the floor", "land_floor")]
    [InlineData("a toy let go on the rug", "land_rug")]
    [InlineData("a cupcake let go along its wall shelf", "land_shelf")]
    [InlineData("a character stepping back into the bar", "bar_hop")]
    [InlineData("the balloon let go where nothing takes it", "home")]
    public void Every_drop_answers_with_the_sound_of_where_it_ends_up(string drop, string sound)
    {
        using var room = Open();
        if (drop.Contains("character", StringComparison.Ordinal)) KaiOntoTheFloor(room);
        room.Mixer.ClearRecords();
        var dump = room.Dump();
        switch (drop)
        {
            case "a toy let go on the floor":
                // Beside where it lies, one of its widths to the right.
                var (min, max) = dump.ColliderBox(dump.Find("Heart block"))!.Value;
                room.Drag(dump.GrabPoint("Heart block"), dump.GrabPoint("Heart block") + new Vector2((max - min).X, 0f));
                break;
            case "a toy let go on the rug":
                room.DragOnto("Heart block", "Rug");
                break;
            case "a cupcake let go along its wall shelf":
                room.DragOnto("Cupcake", "Dresser shelf");
                Assert.Equal("Dresser shelf", room.Dump().Find("Cupcake").Parent);
                break;
            case "a character stepping back into the bar":
                IntoTheBar(room, "Kai");
                break;
            case "the balloon let go where nothing takes it":
                BalloonHome(room);
                break;
        }

        Assert.Equal(1, room.Mixer.CountPlays(sound));
        Assert.All(DropSounds.Where(other => other != sound), other => Assert.Equal(0, room.Mixer.CountPlays(other)));
    }

    /// <summary>The clips of the looping voices that are playing now.</summary>
    private static List<string> LoopsPlaying(SilentMixer mixer) =>
        mixer.Plays.Where(p => p.Loop && mixer.IsVoiceActive(p.VoiceId)).Select(p => p.ClipName).ToList();

    [Fact]
    public void The_playroom_opens_with_its_own_music_and_no_clatter_of_doors_and_the_demo_takes_over_alone()
    {
        using var room = Opening();
        room.RunFor(60);
        Assert.True(room.Mixer.CountPlays("door_open") + room.Mixer.CountPlays("door_close") <= 1,
            $"door sounds in the first second: {room.Mixer.CountPlays("door_open")} opening, {room.Mixer.CountPlays("door_close")} closing");
        Assert.Equal(["playroom"], LoopsPlaying(room.Mixer));

        room.Play("1 key Escape\n", after: 30);
        Assert.Equal("Demo", room.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(["deck"], LoopsPlaying(room.Mixer));
    }

    // ---- The bar at every window shape -------------------------------------------------------------

    [Theory]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_open_bar_spans_the_view_and_keeps_its_cast_clear_of_its_button_scrolled_to_either_end(int width, int height)
    {
        using var room = Open(width, height);
        room.PressBarButton();
        var problems = new List<string>();
        BarFits(room, "open", problems);

        // A drag across the strip, below the cast's feet, scrolls it; swept until it goes no further. The
        // sweeps are more than 0.1 s apart, so that one release's hand-over never falls into the next sweep.
        foreach (var (end, towards) in new[] { ("left end", 0.95f), ("right end", 0.05f) })
        {
            for (int sweep = 0; sweep < 8; sweep++)
            {
                var dump = room.Dump();
                float feet = dump.Below(Playroom.Bar).Where(o => o.Has("CharacterManager")).Min(o => dump.ColliderBox(o)!.Value.Min.Y);
                float stripBottom = Strip(room).Min.Y;
                var onStrip = dump.ToScreen(new Vector2(CameraX(dump), (feet + stripBottom) / 2f));
                room.Play(Steps.Drag(1, onStrip, onStrip with { X = towards * width }, 10, world: false), after: 10);
                if (Math.Abs(room.Dump().Object(Playroom.Bar).LocalX - dump.Object(Playroom.Bar).LocalX) < 1e-3) break;
            }
            BarFits(room, $"scrolled to its {end}", problems);
        }
        Assert.True(problems.Count == 0, $"{width} x {height}:\n" + string.Join("\n", problems));
    }

    /// <summary>The strip's picture as drawn, in the world.</summary>
    private static RenderBounds Strip(PlayroomSession room) =>
        Camera.Main!.Transform.Find("Character bar")!.GameObject.GetComponent<SpriteRenderer>()!.Bounds;

    /// <summary>No one in the bar under its button, in screen pixels, and the strip under both bottom corners of the view.</summary>
    private static void BarFits(PlayroomSession room, string when, List<string> problems)
    {
        var dump = room.Dump();
        var (buttonMin, buttonMax) = dump.UiRect(Playroom.BarButton);
        foreach (var character in dump.Below(Playroom.Bar).Where(o => o.Has("CharacterManager")))
        {
            var (min, max) = dump.ColliderBox(character)!.Value;
            var (low, high) = (dump.ToScreen(min), dump.ToScreen(max));
            if (low.X < buttonMax.X && buttonMin.X < high.X && low.Y < buttonMax.Y && buttonMin.Y < high.Y)
                problems.Add($"{when}: {character.Name} ({low} to {high}) lies under the button ({buttonMin} to {buttonMax})");
        }
        var camera = Camera.Main!;
        var view = camera.HalfExtents;
        var at = camera.Transform.Position;
        var strip = Strip(room);
        foreach (var corner in new[] { new Vector2(at.X - view.X, at.Y - view.Y), new Vector2(at.X + view.X, at.Y - view.Y) })
        {
            const float Slack = 1e-3f;
            if (corner.X < strip.Min.X - Slack || corner.X > strip.Max.X + Slack || corner.Y < strip.Min.Y - Slack || corner.Y > strip.Max.Y + Slack)
                problems.Add($"{when}: the view's bottom corner {corner} lies outside the strip ({strip.Min} to {strip.Max})");
        }
    }
}
