using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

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
    private PlayroomSession Open(int width = 1920, int height = 1080)
    {
        var room = new PlayroomSession(Directory.CreateDirectory(Path.Combine(_dir, $"run{_runs++}")).FullName, width, height);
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
        var block = start.PointOn("Heart block");
        var ball = start.PointOn("Ball");

        // The block is let go on the floor a little to the right; at once the finger taps the bare wall at
        // the top of the view, which picks nothing while the block waits to be handed over.
        var wall = new Vector2(start.ToScreen(block).X, start.Screen.Y * 0.9f);
        room.Play(Steps.Drag(1, block, block + new Vector2(1f, 0f), 10, world: true) + Steps.Tap(13, wall));
        int tapReleased = room.Frame;

        // The block's hand-over comes 0.1 s after its release; the next frame the ball is pressed, before the
        // tap's own hand-over is due, and held while the finger sweeps sideways across the screen.
        for (int i = 0; i < 6 && ItemMover.selectedItem.IsAlive(); i++) room.RunFor(1);
        Assert.False(ItemMover.selectedItem.IsAlive(), "the block has been handed over");
        Assert.True(room.Frame + 1 - tapReleased < 6, "the ball is pressed before the tap's hand-over is due");
        var before = room.Dump();
        var ballAt = At(before.Find("Ball"));
        var sweep = ball + new Vector2(before.ToScreen(ball).X > before.Screen.X / 2 ? -8f : 8f, 0f);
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
        var block = before.PointOn("Heart block");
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

    /// <summary>
    /// Kai out of the bar onto the floor, his own width to the left of the heart block on the floor's line,
    /// and the bar shut again, so that only Kai stands where things are handed to him.
    /// </summary>
    private static void KaiOntoTheFloor(PlayroomSession room)
    {
        room.PressBarButton();
        var open = room.Dump();
        var kai = open.Find("Kai");
        var grab = open.PointOn("Kai");
        var (min, max) = open.ColliderBox(kai)!.Value;
        var feet = new Vector2((float)open.Find("Heart block").X - (max - min).X, (float)open.Object("Floor").Y);
        room.Drag(grab, feet + (grab - At(kai)));
        room.PressBarButton();
        var standing = room.Dump();
        Assert.Null(standing.Find("Kai").Parent);
        Assert.False(standing.Object(Playroom.Bar).ActiveInHierarchy, "the bar is shut");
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
}
