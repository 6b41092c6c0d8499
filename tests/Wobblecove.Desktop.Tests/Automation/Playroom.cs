using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>Plays the playroom headless by script, exactly as `--script` and `--dump` run it.</summary>
internal static class Playroom
{
    /// <summary>
    /// Runs the script on the playroom with <paramref name="dataDir"/> as the data folder and gives the dump of
    /// its last frame; <paramref name="screen"/> ("1280x720") sets the window, else the headless 1920 x 1080.
    /// </summary>
    public static Dump Play(string dataDir, string script, int frames, string? screen = null)
    {
        var scriptFile = Path.Combine(dataDir, "script.txt");
        var dumpFile = Path.Combine(dataDir, "dump.json");
        File.WriteAllText(scriptFile, script.Length == 0 ? "1 move 0 0\n" : script);
        string[] args = ["--headless", "--scene", "Sandbox", "--script", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump", dumpFile, "--data-dir", dataDir];
        if (screen is not null) args = [.. args, "--screen", screen];
        int code = Program.Main(args);
        Assert.Equal(0, code);
        return new Dump(JsonDocument.Parse(File.ReadAllText(dumpFile)), File.ReadAllText(Path.Combine(dataDir, "log.txt")));
    }

    /// <summary>
    /// A first pass to see where things are before a script is written against them: the script played on
    /// the authored playroom in a data folder of its own, which is gone again afterwards.
    /// </summary>
    public static Dump Look(string script, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("wobblecove-look-").FullName;
        try
        {
            return Play(dir, script, frames);
        }
        finally
        {
            DataFolder.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static readonly Lazy<ContentLibrary> s_content = new(() => new ContentLibrary(ContentLibrary.FindRoot()));

    /// <summary>The rectangle the object's first picture covers in the world (its own scale, unrotated).</summary>
    public static Rect Picture(DumpObject o)
    {
        var sprite = s_content.Value.Sprite(o.Sprite);
        var scale = (float)o.Scale;
        var centre = new Vector2((float)o.X, (float)o.Y) + sprite.LocalCenter * scale;
        return new Rect(centre, sprite.Size * scale);
    }
}

/// <summary>An upright rectangle of the world.</summary>
internal readonly record struct Rect(Vector2 Centre, Vector2 Size)
{
    public float Left => Centre.X - Size.X / 2;
    public float Right => Centre.X + Size.X / 2;
    public float Bottom => Centre.Y - Size.Y / 2;
    public float Top => Centre.Y + Size.Y / 2;

    public bool Contains(Vector2 p, float slack = 0) => p.X >= Left - slack && p.X <= Right + slack && p.Y >= Bottom - slack && p.Y <= Top + slack;

    /// <summary>How far <paramref name="p"/> lies outside the rectangle (0 inside it).</summary>
    public float DistanceTo(Vector2 p)
    {
        float dx = Math.Max(0, Math.Max(Left - p.X, p.X - Right));
        float dy = Math.Max(0, Math.Max(Bottom - p.Y, p.Y - Top));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"x {Left:0.##} to {Right:0.##}, y {Bottom:0.##} to {Top:0.##}");
}

/// <summary>
/// A play-through script written step by step, in world units where a thing is concerned: each step starts
/// once the step before has settled (a thing let go is handed over a moment after the release, and then
/// glides), so that no press lands in the middle of the last hand-over.
/// </summary>
internal sealed class PlayScript
{
    // A hand-over comes 0.1 s after the release, a glide onto a spot takes 0.25 s more.
    private const int Settle = 25;
    // The view holds still, and the bar's button waits, until the bar has tucked itself away as the scene opens.
    private const int OpeningFrames = 60;
    // The bar slides open or shut in well under a second.
    private const int BarFrames = 60;

    private readonly StringBuilder _text = new();
    private Vector2 _finger;

    /// <summary>The frame the next step starts on; a run of this many frames plays the whole script.</summary>
    public int Frame { get; private set; } = 20;

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over 20 frames and lets go.</summary>
    public PlayScript Drag(Vector2 from, Vector2 to)
    {
        Line($"{Frame} drag {N(from.X)} {N(from.Y)} {N(to.X)} {N(to.Y)} 20 world");
        Frame += 21 + Settle;
        return this;
    }

    /// <summary>Takes hold of a thing at <paramref name="grip"/> and carries it so that its own point (its feet) comes to <paramref name="feet"/>, then lets go.</summary>
    public PlayScript Carry(DumpObject thing, Vector2 grip, Vector2 feet) => Drag(grip, feet + (grip - thing.Position));

    /// <summary>As <see cref="Carry(DumpObject, Vector2, Vector2)"/>, taking hold at the middle of what a finger grips.</summary>
    public PlayScript Carry(DumpObject thing, Vector2 feet) => Carry(thing, thing.Middle, feet);

    /// <summary>Takes hold at <paramref name="grip"/> and moves so that the thing's feet are at <paramref name="feet"/>, still holding it.</summary>
    public PlayScript Hold(DumpObject thing, Vector2 grip, Vector2 feet)
    {
        _finger = feet + (grip - thing.Position);
        Line($"{Frame} press {N(grip.X)} {N(grip.Y)} world");
        Line($"{Frame + 2} move {N(_finger.X)} {N(_finger.Y)} world");
        Frame += 3;
        return this;
    }

    /// <summary>
    /// Keeps the finger where it is up to <paramref name="frame"/>, the run's last: a script that ends held
    /// lets go one frame after its last step, which a run of <see cref="Frame"/> frames never reaches.
    /// </summary>
    public PlayScript KeepHoldingTo(int frame)
    {
        Line($"{frame} move {N(_finger.X)} {N(_finger.Y)} world");
        Frame = frame;
        return this;
    }

    /// <summary>A press and a release at <paramref name="world"/>; the next step comes <paramref name="then"/> frames after the release.</summary>
    public PlayScript Tap(Vector2 world, int then = Settle)
    {
        Line($"{Frame} press {N(world.X)} {N(world.Y)} world");
        Line($"{Frame + 2} release");
        Frame += 2 + then;
        return this;
    }

    public PlayScript Key(string key)
    {
        Line($"{Frame} key {key}");
        Frame += 1;
        return this;
    }

    public PlayScript Wait(int frames)
    {
        Frame += frames;
        return this;
    }

    /// <summary>The character bar's button, bottom left on a 1920 x 1080 screen: opens the bar, or shuts it.</summary>
    public PlayScript BarButton()
    {
        Frame = Math.Max(Frame, OpeningFrames);
        Line($"{Frame} press 130 110");
        Line($"{Frame + 2} release");
        Frame += BarFrames;
        return this;
    }

    /// <summary>Pans the view to the room's left end: the finger runs 1500 px to the right over the bare wall.</summary>
    public PlayScript PanLeft() => Pan("200 900 1700 900");

    /// <summary>Pans the view to the room's right end.</summary>
    public PlayScript PanRight() => Pan("1700 900 200 900");

    private PlayScript Pan(string points)
    {
        Frame = Math.Max(Frame, OpeningFrames);
        Line($"{Frame} drag {points} 10");
        Frame += 11 + Settle;
        return this;
    }

    private void Line(string line) => _text.Append(line).Append('\n');

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public override string ToString() => _text.ToString();
}

/// <summary>A scene dump and the log of the run that wrote it.</summary>
internal sealed record Dump(JsonDocument Json, string Log)
{
    /// <summary>The scene the run ended in.</summary>
    public string Scene => Json.RootElement.GetProperty("scene").GetString()!;

    public DumpObject Object(string path)
    {
        foreach (var o in Json.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return new DumpObject(o);
        throw new KeyNotFoundException($"no object at \"{path}\"");
    }

    /// <summary>The object at <paramref name="path"/> and everything below it.</summary>
    public List<DumpObject> Below(string path) =>
        Json.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString() is { } p && (p == path || p.StartsWith(path + "/", StringComparison.Ordinal)))
            .Select(o => new DumpObject(o)).ToList();

    /// <summary>Every object of this name.</summary>
    public List<DumpObject> All(string name) =>
        Json.RootElement.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name).Select(o => new DumpObject(o)).ToList();

    /// <summary>The one object of this name, wherever it hangs now.</summary>
    public DumpObject Find(string name)
    {
        var found = Json.RootElement.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name).ToList();
        Assert.Single(found);
        return new DumpObject(found[0]);
    }
}

/// <summary>One object of a dump.</summary>
internal sealed record DumpObject(JsonElement E)
{
    public string? Parent => E.GetProperty("parent").ValueKind == JsonValueKind.Null ? null : E.GetProperty("parent").GetString();
    public double X => E.GetProperty("position").GetProperty("x").GetDouble();
    public double Y => E.GetProperty("position").GetProperty("y").GetDouble();
    public double LocalX => E.GetProperty("localPosition").GetProperty("x").GetDouble();
    public double LocalY => E.GetProperty("localPosition").GetProperty("y").GetDouble();
    public double Scale => E.GetProperty("localScale").GetProperty("x").GetDouble();
    public Vector2 Position => new((float)X, (float)Y);
    public string Name => E.GetProperty("name").GetString()!;
    public double LocalEulerY => E.GetProperty("localEulerAngles").GetProperty("y").GetDouble();
    public bool Active => E.GetProperty("activeSelf").GetBoolean();
    public string Path => E.GetProperty("path").GetString()!;
    public string Sprite => Renderers.First().GetProperty("sprite").GetString()!;

    /// <summary>The orders of the object's own renderers, as the dump lists them.</summary>
    public int[] Orders => Renderers.Select(r => r.GetProperty("sortingOrder").GetInt32()).ToArray();

    public string[] Layers => Renderers.Select(r => r.GetProperty("sortingLayer").GetString()!).ToArray();

    private IEnumerable<JsonElement> Renderers => E.GetProperty("renderers").EnumerateArray();

    /// <summary>
    /// Where the object's box collider lies in the world, from its offset and size at the object's own scale
    /// (the things of the playroom hang from unscaled parents).
    /// </summary>
    public Rect Box
    {
        get
        {
            var f = Fields("BoxCollider2D");
            var scale = (float)Scale;
            return new Rect(Position + Vector(f, "Offset") * scale, Vector(f, "Size") * scale);
        }
    }

    /// <summary>The middle of what a finger takes hold of: its box collider, else its circle collider.</summary>
    public Vector2 Middle
    {
        get
        {
            if (TryComponent("BoxCollider2D") is not null) return Box.Centre;
            return Position + Vector(Fields("CircleCollider2D"), "Offset") * (float)Scale;
        }
    }

    /// <summary>The fields of the object's component of this type.</summary>
    public JsonElement Fields(string type) => Component(type).GetProperty("fields");

    /// <summary>Whether a finger may pick it up: the drag flag of its interactable, whichever kind it is.</summary>
    public bool Draggable =>
        E.GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("fields").TryGetProperty("isAllowToDrag", out _))
            .GetProperty("fields").GetProperty("isAllowToDrag").GetBoolean();

    public JsonElement Component(string type) =>
        E.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == type);

    private static Vector2 Vector(JsonElement fields, string name) =>
        new(fields.GetProperty(name).GetProperty("x").GetSingle(), fields.GetProperty(name).GetProperty("y").GetSingle());

    public JsonElement? TryComponent(string type)
    {
        foreach (var c in E.GetProperty("components").EnumerateArray())
            if (c.GetProperty("type").GetString() == type) return c;
        return null;
    }
}

