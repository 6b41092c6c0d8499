using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The playroom played by script, headless on a 1920 x 1080 screen, exactly as `--script` and `--dump`
/// run it: a child drags things about, then the dump says where each ended up and how it is drawn.
/// On that screen the height rule gives a thing standing at world y the order 540 - 100 y.
/// </summary>
public sealed class SandboxPlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-sandbox-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    private int _runs;

    // Each run in a data folder of its own: the end of a run saves the playroom, and the next run would
    // start from what the last one left.
    private Dump Play(string script, int frames) => Playroom.Play(Directory.CreateDirectory(Path.Combine(_dir, $"run{_runs++}")).FullName, script, frames);

    // Every press on a thing, and every drop onto one, is placed from where the thing stands in a first dump:
    // the playroom as it opens, or a look at the run so far where an earlier step has moved it. Drops onto
    // bare wall or into empty air, which the assertions pin, are world points.
    private static Dump Authored => Playroom.Authored;

    /// <summary>The own point (the feet) of the object of this name or path, in the world, as <paramref name="dump"/> (else the playroom as it opens) has it.</summary>
    private static Vector2 At(string nameOrPath, Dump? dump = null) => (dump ?? Authored).Named(nameOrPath).Position;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A drag of 20 frames between two world points, starting on <paramref name="frame"/>.</summary>
    private static string Drag(int frame, Vector2 from, Vector2 to) => Steps.Drag(frame, from, to, 20, world: true);

    // Pans the view to its left end: the finger travels 1500 px (13.9 units) to the right over bare wall.
    // The view holds still for the first 0.8 s, while the character bar tucks itself away.
    private const string PanLeft = "60 drag 200 900 1700 900 10\n";
    // Pans the view to its right end.
    private const string PanRight = "60 drag 1700 900 200 900 10\n";

    [Fact]
    public void A_cupcake_from_the_shelf_glides_onto_the_nearest_spot_of_the_table_and_is_drawn_just_above_it()
    {
        // Picked 0.3 above its feet, let go so that its feet are 0.1 right of and 0.3 above the table's
        // middle spot (5.7, -0.6): the middle spot is nearest.
        var dump = Play(CupcakeOntoTheTable, frames: 90);

        var cupcake = dump.Find("Cupcake");
        Assert.Equal("Play table/Spot2", cupcake.Parent);
        AssertAt(5.6, -0.9, cupcake);
        // The table sorts itself by its height as the scene opens: 540 + 270.
        Assert.Equal(810, dump.Object("Play table").Orders[0]);
        Assert.All(cupcake.Layers, layer => Assert.Equal("Default", layer));
        Assert.Equal(811, cupcake.Orders.Min());
        Assert.Contains("Object is dragged inside an area", dump.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void While_held_a_thing_is_drawn_on_the_drag_layer_and_follows_the_finger_keeping_its_grab_point()
    {
        // Held, not yet let go: the dump is taken while the finger still rests at the end of the move.
        var dump = Play(Steps.Press(20, At("Cupcake") + V(0, 0.3f), world: true) + Steps.Move(21, V(2.2f, -1.1f), world: true), frames: 23);

        var cupcake = dump.Find("Cupcake");
        Assert.Null(cupcake.Parent);
        AssertAt(2.2, -1.4, cupcake);
        Assert.All(cupcake.Layers, layer => Assert.Equal("Drag_Layer", layer));
    }

    [Fact]
    public void The_full_bookshelf_lets_a_fourth_book_fall_to_the_floor_until_a_book_is_taken_out()
    {
        // The star book from the floor onto the full shelf: it falls to the floor below instead.
        // The moon book off the shelf onto the floor, then the star book again: now it finds the free slot.
        var twoBooks = PanLeft + StarBookOntoTheFullShelf + Drag(170, At("Moon book") + V(0, 0.5f), V(-10.5f, -3.5f));
        var fallen = Playroom.Look(twoBooks, frames: 250);
        var dump = Play(twoBooks + Drag(250, At("Star book", fallen) + V(0, 0.5f), At("Bookshelf") + V(0.2f, 1.1f)), frames: 330);

        Assert.Equal("Bookshelf/Slot2", dump.Find("Star book").Parent);
        AssertAt(-14.0, 0.6, dump.Find("Star book"));
        Assert.Equal(101, dump.Find("Star book").Orders.Min());
        var moon = dump.Find("Moon book");
        Assert.Null(moon.Parent);
        AssertAt(-10.5, -4.0, moon);
        Assert.Equal(940, moon.Orders.Min());
    }

    [Fact]
    public void A_book_let_go_over_the_full_shelf_lands_on_the_floor_line_and_then_sorts_by_height()
    {
        var dump = Play(PanLeft + StarBookOntoTheFullShelf, frames: 170);

        var star = dump.Find("Star book");
        Assert.Null(star.Parent);
        // It fell straight down onto the floor's line (y -2.6), keeping its x.
        AssertAt(-14.2, -2.6, star);
        Assert.Equal(800, star.Orders.Min());
        Assert.All(star.Layers, layer => Assert.Equal("Default", layer));
        Assert.Contains("We raycasted and get an area with points or nor..", dump.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_block_let_go_on_the_wall_above_the_chest_drops_into_the_chest_between_its_back_and_its_front()
    {
        var dump = Play(Playroom.BlockIntoTheChest(20, Authored), frames: 90);

        var block = dump.Find("Heart block");
        // The ray down finds the chest; of its spots the one nearest the drop, the third, takes it.
        Assert.Equal("Toy chest/Spot3", block.Parent);
        AssertAt(-5.28, -1.3, block);
        var chest = dump.Object("Toy chest");
        Assert.Equal(790, chest.Orders[0]);
        Assert.Equal(791, block.Orders.Min());
        Assert.Equal(800, dump.Object("Toy chest/Front").Orders[0]);
    }

    [Fact]
    public void A_teapot_let_go_on_the_wall_above_the_rug_slides_down_onto_the_rug()
    {
        var dump = Play(Drag(20, At("Teapot") + V(0, 0.6f), At("Rug") + V(3.2f, 5.5f)), frames: 100);

        var teapot = dump.Find("Teapot");
        Assert.Equal("Rug", teapot.Parent);
        // It slides straight down to the rug's own height, at depth 0.
        AssertAt(3.2, -3.9, teapot);
        Assert.Equal(931, teapot.Orders.Min());
    }

    [Fact]
    public void Things_let_go_on_the_floor_stay_there_and_the_lower_one_is_drawn_in_front()
    {
        var dump = Play(
            Drag(70, At("Ball") + V(0, 0.2f), At("Floor") + V(1.0f, 0.2f)) +          // the ball, up to the back of the floor
            Drag(120, At("Heart block") + V(0, 0.4f), At("Floor") + V(1.2f, -2.0f)),  // the heart block, to the front
            frames: 180);

        var ball = dump.Find("Ball");
        var block = dump.Find("Heart block");
        Assert.Null(ball.Parent);
        Assert.Null(block.Parent);
        Assert.True(block.Orders.Min() > ball.Orders.Max(), "the lower thing is drawn in front");
    }

    [Fact]
    public void A_toy_put_in_the_magic_hat_vanishes_into_it_with_a_poof_and_comes_back_where_it_started()
    {
        var start = Play(PanLeft, frames: 80).Find("Star block");
        // Into the hat's mouth; a few frames later it is shrinking and the hat is doing its trick.
        var intoTheHat = PanLeft + Drag(90, At("Star block") + V(0, 0.3f), At("Magic hat/Mouth") + V(0, 0.25f));
        var during = Play(intoTheHat, frames: 120);
        Assert.Equal("Magic hat/Mouth", during.Find("Star block").Parent);
        Assert.Equal("hat_poof", during.Object("Magic hat").Component("Animator").GetProperty("state").GetString());
        Assert.True(during.Find("Star block").Scale < 1);

        var after = Play(intoTheHat, frames: 170);
        var block = after.Find("Star block");
        Assert.Null(block.Parent);
        AssertAt(start.X, start.Y, block);
        Assert.Equal(1, block.Scale, 3);
        Assert.Equal(start.Orders, block.Orders);
    }

    [Fact]
    public void A_record_on_the_platter_plays_its_own_show_and_a_groove_until_it_is_lifted_off()
    {
        // Taken at the middle of its disc, let go with its own point on the platter's spot.
        var onThePlatter = PanRight + Drag(90, At("Sun record") + V(0, 0.8f), At("Jukebox/Platter/Spot") + V(0, 0.8f));
        var playing = Play(onThePlatter, frames: 180);

        var record = playing.Find("Sun record");
        Assert.Equal("Jukebox/Platter/Spot", record.Parent);
        // It sits exactly on its spot at once and turns with the platter.
        AssertAt(0, 0, record, local: true);
        var jukebox = playing.Object("Jukebox");
        Assert.Equal("jukebox_spin", jukebox.Component("Animator").GetProperty("state").GetString());
        Assert.True(playing.Object("Jukebox/Notes/Note1").Active);
        var groove = jukebox.Component("AudioSource");
        Assert.True(groove.GetProperty("playing").GetBoolean());
        Assert.StartsWith("groove_", groove.GetProperty("clip").GetString(), StringComparison.Ordinal);

        // Lifted off and put on the floor: the jukebox goes back to rest and falls silent.
        // The record turns about the middle of its disc, on the platter's axle: it is taken there.
        var lifted = Play(onThePlatter + Drag(180, At("Jukebox/Platter", playing), At("Floor") + V(10.6f, -0.8f)), frames: 250);
        var rest = lifted.Object("Jukebox");
        Assert.Equal("jukebox_idle", rest.Component("Animator").GetProperty("state").GetString());
        Assert.False(lifted.Object("Jukebox/Notes/Note1").Active);
        Assert.False(rest.Component("AudioSource").GetProperty("playing").GetBoolean());
        Assert.Null(lifted.Find("Sun record").Parent);
    }

    [Fact]
    public void The_music_box_plays_its_tune_on_the_table_and_stops_when_picked_up()
    {
        var ontoTheTable = Drag(20, At("Music box") + V(0, 0.4f), At("Play table/Spot3") + V(-0.05f, 0.3f));
        var onTable = Play(ontoTheTable, frames: 90);
        var box = onTable.Find("Music box");
        Assert.Equal("Play table/Spot3", box.Parent);
        var tune = box.Component("AudioSource");
        Assert.True(tune.GetProperty("playing").GetBoolean());
        Assert.Equal("music_box_loop", tune.GetProperty("clip").GetString());

        var lifted = Play(ontoTheTable + Steps.Press(90, At("Music box", onTable) + V(0, 0.4f), world: true), frames: 95);
        Assert.False(lifted.Find("Music box").Component("AudioSource").GetProperty("playing").GetBoolean());
    }

    [Fact]
    public void A_thing_let_go_where_nothing_can_take_it_goes_back_where_it_started()
    {
        // Past the left end of the room there is neither a place nor floor below: straight home.
        var start = Play(PanLeft, frames: 80).Find("Heart block");
        var room = Playroom.Picture(Authored.Object("Background"));
        var dump = Play(PanLeft + Steps.Press(90, At("Heart block") + V(0, 0.4f), world: true) + Steps.Move(91, V(room.Left - 1.5f, 3.0f), world: true) + Steps.Release(120), frames: 150);

        var block = dump.Find("Heart block");
        Assert.Null(block.Parent);
        AssertAt(start.X, start.Y, block);
        Assert.Equal(start.Orders, block.Orders);
    }

    [Fact]
    public void Dragging_the_bare_wall_pans_the_view_to_the_end_of_the_room_and_no_further()
    {
        var dump = Play(PanLeft, frames: 80);
        // The room is 40 wide and the view 17.78: the camera stops 8.89 in from the left edge.
        Assert.Equal(-11.1111, dump.Object("Main Camera").X, 3);
    }

    // ---- The cast ----------------------------------------------------------------------------------

    // The bar's button, bottom left; the bar has tucked itself away by frame 50, so the button answers.
    // Open, the view has moved down by the bar's height (1.8) and the cast stands at world y -5.24,
    // at x -6.6 + 2.1 i along the bar, which rests 0.26 to the left so that the last of the cast stands
    // inside the view: Lina is third (-2.66), Kai fifth (1.54); the chair and toy scripts pick them a little
    // right of their middle, 0.84 above their feet.
    private static string OpenBar => Steps.Tap(70, Playroom.Where(Authored, Playroom.BarButton));

    // The playroom with the bar open, before anyone is taken out of it.
    private static readonly Lazy<Dump> s_barOpen = new(() => Playroom.Look(OpenBar, frames: 130));

    private static Dump BarOpen => s_barOpen.Value;

    /// <summary>Where a finger takes one of the cast in the open bar: a little right of the middle, 0.84 above the feet.</summary>
    private static Vector2 InTheBar(string character) => At(character, BarOpen) + V(0.26f, 0.84f);

    private static string LinaOntoTheChair => Drag(130, InTheBar("Lina"), At("Chair left/Seat") + V(0, 0.7f));

    private static string CupcakeOntoTheTable => Playroom.CupcakeOntoTheTable(20, Authored);

    private static string StarBookOntoTheFullShelf => Drag(90, At("Star book") + V(0, 0.5f), At("Bookshelf") + V(-0.2f, 1.1f));

    [Fact]
    public void The_dump_shows_the_last_frame_of_the_run_not_what_closing_the_game_did()
    {
        // The bar stands open when the run ends; closing the game then saves the playroom, which closes it.
        var dump = Play(OpenBar, frames: 130);

        Assert.Equal(-1.8, dump.Object("Main Camera").Y, 3);
        Assert.True(dump.Find("Lina").Component("CharacterManager").GetProperty("fields").GetProperty("isAllowToDrag").GetBoolean());
        Assert.True(File.Exists(Path.Combine(_dir, "run0", "Sandbox.dat")), "closing the game saved the playroom after the dump");
    }

    [Fact]
    public void A_character_pulled_out_of_the_bar_onto_a_chair_sits_in_it_between_the_chair_and_its_front()
    {
        var dump = Play(OpenBar + LinaOntoTheChair, frames: 200);

        Assert.Equal(-1.8, dump.Object("Main Camera").Y, 3);
        var lina = dump.Find("Lina");
        Assert.Equal("Chair left/Seat", lina.Parent);
        AssertAt(2.5, -2.0, lina);
        Assert.Equal(0.7, lina.Scale, 3);
        Assert.Equal("sit", lina.Component("Animator").GetProperty("state").GetString());
        var parts = dump.Below("Chair left/Seat/Lina");
        Assert.All(parts.SelectMany(p => p.Layers), layer => Assert.Equal("Default", layer));
        // Put one above the chair; the sitting clip then brings both hands in front, so the body is lowest now.
        int chair = dump.Object("Chair left").Orders[0];
        Assert.True(parts.SelectMany(p => p.Orders).Min() > chair, "the sitter is drawn over the chair");
        Assert.True(dump.Object("Chair left/Front").Orders[0] > parts.SelectMany(p => p.Orders).Max(), "the chair's front is drawn over the sitter");
    }

    [Fact]
    public void Shorts_dropped_on_a_sitting_character_swap_with_the_trousers_it_wore_which_fold_and_drop_to_the_floor()
    {
        // The shorts are taken at their right end: the rest of them lies behind Mira, who stands in the open
        // bar drawn in front of the floor, and a press there picks her.
        var seated = Playroom.Look(OpenBar + LinaOntoTheChair, frames: 180);
        var dump = Play(OpenBar + LinaOntoTheChair + Drag(180, At("Yellow shorts", BarOpen) + V(0.5f, 0.15f), At("Lina", seated) + V(0.5f, 1.0f)), frames: 260);

        var lina = dump.Find("Lina");
        Assert.Equal(1, lina.Component("CharacterManager").GetProperty("fields").GetProperty("currentPentNumber").GetInt32());
        Assert.True(dump.Object("Chair left/Seat/Lina/SpriteMeshes/Pents/Pent1").Active);
        Assert.False(dump.Object("Chair left/Seat/Lina/SpriteMeshes/Pents/Pent3").Active);
        var item = dump.Find("Yellow shorts");
        // It now holds the coral shorts Lina wore, folded, on the floor's line.
        Assert.Equal(3, item.Component("ClothAttacherObjects").GetProperty("fields").GetProperty("currentIndexHolding").GetInt32());
        Assert.StartsWith("art/clothes/pants_folded.svg?", item.Sprite, StringComparison.Ordinal);
        Assert.Contains("main=#ff7a6b", item.Sprite, StringComparison.Ordinal);
        Assert.Equal(-2.6, item.Y, 2);
        Assert.Contains("Changing Clothes", dump.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_character_let_go_on_the_dance_floor_dances_where_it_was_let_go_sorted_by_its_height()
    {
        // Panned to the right end with the bar open, Kai is taken at the middle of his width.
        const string PanRightOpen = "130 drag 1700 900 200 900 10\n";
        var panned = Playroom.Look(OpenBar + PanRightOpen, frames: 160);
        var dump = Play(OpenBar + PanRightOpen + Drag(160, At("Kai", panned) + V(0, 0.84f), At("Dance floor") + V(0, 1.1f)), frames: 230);

        var kai = dump.Find("Kai");
        Assert.Equal("Dance floor", kai.Parent);
        AssertAt(14.8, -3.74, kai);
        Assert.Equal("dance", kai.Component("Animator").GetProperty("state").GetString());
        Assert.Contains("danceFloor", dump.Log, StringComparison.Ordinal);
        // The height rule on a 1080-pixel screen, 540 + 374 (the feet's y is a hair above -3.74, which cuts
        // to 373), for the lowest part, the arm 4 below the body; the dance then swings the left arm just
        // behind the body, one below it, however often it loops.
        int body = dump.Object("Dance floor/Kai/SpriteMeshes/Body").Orders[0];
        Assert.InRange(body - 4, 913, 914);
        Assert.Equal(body - 1, dump.Below("Dance floor/Kai").SelectMany(p => p.Orders).Min());
    }

    [Fact]
    public void A_toy_handed_to_a_character_goes_into_its_hand_and_goes_home_when_the_character_goes_back_into_the_bar()
    {
        var kaiOnTheFloor = OpenBar + Drag(130, InTheBar("Kai"), At("Floor") + V(-4.0f, 0));
        var standing = Playroom.Look(kaiOnTheFloor, frames: 180);
        var blockToKai = kaiOnTheFloor + Drag(180, At("Heart block") + V(0, 0.4f), At("Kai", standing) + V(0.66f, 0.44f));
        var holding = Play(blockToKai, frames: 230);

        Assert.Null(holding.Find("Kai").Parent);
        var block = holding.Find("Heart block");
        Assert.EndsWith("/RightHand/RightHold", block.Parent, StringComparison.Ordinal);
        Assert.Equal("wiggle", holding.Find("Kai").Component("Animator").GetProperty("state").GetString());

        // Kai is taken by the chest: lower down, Nana Rosa's head, standing in the open bar, is drawn over him.
        var beforeBack = Playroom.Look(blockToKai, frames: 240);
        var back = Play(blockToKai + Drag(240, At("Kai", beforeBack) + V(0.26f, 1.44f), At(Playroom.Bar, beforeBack) + V(0.56f, 2.0f)), frames: 300);
        var kai = back.Find("Kai");
        Assert.StartsWith("Main Camera/Character bar/Point", kai.Parent, StringComparison.Ordinal);
        AssertAt(0, 0, kai, local: true);
        Assert.Equal(0.7, kai.Scale, 3);
        Assert.All(back.Below(kai.Path).Where(p => p.Active).SelectMany(p => p.Layers), layer => Assert.Equal("Character_Layer", layer));
        var home = back.Find("Heart block");
        Assert.Null(home.Parent);
        AssertAt(-2.9, -2.2, home);
    }

    [Fact]
    public void The_balloon_let_go_where_nothing_takes_it_glides_back_to_its_present_on_its_string()
    {
        var dump = Play(Drag(20, At("Balloon") + V(0, 0.7f), V(0, 2.0f)), frames: 90);

        var balloon = dump.Find("Balloon");
        Assert.Null(balloon.Parent);
        AssertAt(-6.3, -3.0, balloon);
        // The string is a copy of the template, drawn; the template itself stays hidden.
        var strings = dump.All("Balloon string");
        Assert.Equal(2, strings.Count);
        Assert.Single(strings, s => s.Active);
    }

    private static void AssertAt(double x, double y, DumpObject o, bool local = false)
    {
        Assert.Equal(x, local ? o.LocalX : o.X, 2);
        Assert.Equal(y, local ? o.LocalY : o.Y, 2);
    }
}
