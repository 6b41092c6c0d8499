using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>Plays the playroom headless by script, exactly as `--script` and `--dump` run it.</summary>
internal static class Playroom
{
    /// <summary>The character bar's open/close button.</summary>
    public const string BarButton = "Canvas/Bar corner/Bar button";

    /// <summary>The character bar, riding with the camera.</summary>
    public const string Bar = "Main Camera/Character bar";

    /// <summary>
    /// Runs the script on the playroom with <paramref name="dataDir"/> as the data folder and gives the dump of
    /// its last frame; <paramref name="screen"/> ("1280x720") sets the window, else the headless 1920 x 1080.
    /// </summary>
    public static Dump Play(string dataDir, string script, int frames, string? screen = null)
    {
        var scriptFile = Path.Combine(dataDir, "script.txt");
        var dumpFile = Path.Combine(dataDir, "dump.json");
        File.WriteAllText(scriptFile, script.Length == 0 ? "1 move 0 0\n" : script);
        var size = ScreenSize.HeadlessDefault;
        if (screen is not null) Assert.True(ScreenSize.TryParse(screen, out size), $"\"{screen}\" is no screen size");
        int code = GameRun.Run(new RunPlan { DataDir = dataDir, Scene = "Sandbox", Script = InputScript.Load(scriptFile), Frames = frames, DumpPath = dumpFile, Screen = size });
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
            Directory.Delete(dir, recursive: true);
        }
    }

    private static readonly Lazy<Dump> s_authored = new(() => Look("", frames: 5));

    /// <summary>
    /// The playroom as authored, a few frames in, before anyone has touched it: the first dump that scripts
    /// take the places of things from. Looked at once, in a data folder of its own, which a test's own
    /// choice of folder outlives.
    /// </summary>
    public static Dump Authored => s_authored.Value;

    /// <summary>
    /// Where a finger presses the object of this name (or path, with a '/') in <paramref name="dump"/>, in
    /// screen pixels from the bottom-left as the dump's camera and screen show it: the middle of a UI
    /// element's rectangle, else the middle of the thing's collider, else the object's own point.
    /// </summary>
    public static Vector2 Where(Dump dump, string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(dump);
        var o = dump.Named(nameOrPath);
        int slash = o.Path.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0 && dump.Object(o.Path[..slash]).Has("Canvas"))
        {
            var (min, max) = dump.UiRect(o.Path, o.Has("Button") ? "Button" : "Image");
            return (min + max) / 2f;
        }
        return dump.ToScreen(dump.ColliderBox(o) is { } box ? (box.Min + box.Max) / 2f : o.Position);
    }

    // ---- The moves many runs begin with, each taken from where the things stand in a dump ----

    /// <summary>The cupcake, picked 0.3 above its feet, let go with its feet 0.1 right of and 0.3 above the play table's middle spot: the spot takes it.</summary>
    public static string CupcakeOntoTheTable(int frame, Dump dump) =>
        Steps.Drag(frame, dump.Find("Cupcake").Position + new Vector2(0, 0.3f), dump.Object("Play table/Spot2").Position + new Vector2(0.1f, 0.6f), 20, world: true);

    /// <summary>The heart block, picked 0.4 above its feet, let go on the wall with its feet 0.1 right of and 4.5 above the toy chest's point: the ray down finds the chest.</summary>
    public static string BlockIntoTheChest(int frame, Dump dump) =>
        Steps.Drag(frame, dump.Find("Heart block").Position + new Vector2(0, 0.4f), dump.Find("Toy chest").Position + new Vector2(0.1f, 4.9f), 20, world: true);

    /// <summary>The ball, picked 0.2 above its feet, let go with its feet 0.9 right of and 0.1 above the rug's point.</summary>
    public static string BallOntoTheRug(int frame, Dump dump) =>
        Steps.Drag(frame, dump.Find("Ball").Position + new Vector2(0, 0.2f), dump.Find("Rug").Position + new Vector2(0.9f, 0.3f), 20, world: true);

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

    /// <summary>The character bar's button, where it is on the authored playroom's 1920 x 1080 screen: opens the bar, or shuts it.</summary>
    public PlayScript BarButton()
    {
        Frame = Math.Max(Frame, OpeningFrames);
        var button = Playroom.Where(Playroom.Authored, Playroom.BarButton);
        Line($"{Frame} press {N(button.X)} {N(button.Y)}");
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

    public Vector2 Screen => new(Json.RootElement.GetProperty("screen").GetProperty("width").GetInt32(), Json.RootElement.GetProperty("screen").GetProperty("height").GetInt32());

    /// <summary>The object's scale in the world: its own times its parents'.</summary>
    public Vector2 WorldScale(DumpObject o)
    {
        var scale = Vector2.One;
        for (var path = o.Path; ; path = path[..path.LastIndexOf('/')])
        {
            scale *= Vec(Object(path).E.GetProperty("localScale"));
            if (!path.Contains('/', StringComparison.Ordinal)) return scale;
        }
    }

    /// <summary>The object's collider as a box in the world (a polygon's around its corners, a circle's the square inside it); none without a collider.</summary>
    public (Vector2 Min, Vector2 Max)? ColliderBox(DumpObject o)
    {
        var scale = WorldScale(o);
        var at = new Vector2((float)o.X, (float)o.Y);
        foreach (var c in o.E.GetProperty("components").EnumerateArray())
        {
            var fields = c.GetProperty("fields");
            switch (c.GetProperty("type").GetString())
            {
                case "BoxCollider2D":
                {
                    var centre = at + Vec(fields.GetProperty("Offset")) * scale;
                    var half = Vector2.Abs(Vec(fields.GetProperty("Size")) * scale) / 2f;
                    return (centre - half, centre + half);
                }
                case "CircleCollider2D":
                {
                    // The square inside the circle: every point of it is on the thing.
                    var centre = at + Vec(fields.GetProperty("Offset")) * scale;
                    float half = (float)fields.GetProperty("Radius").GetDouble() * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)) / MathF.Sqrt(2f);
                    return (centre - new Vector2(half), centre + new Vector2(half));
                }
                case "PolygonCollider2D":
                {
                    var points = fields.GetProperty("Points").EnumerateArray().Select(p => at + Vec(p) * scale).ToList();
                    return (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
                }
            }
        }
        return null;
    }

    /// <summary>The object at a path (a name with a '/'), else the one object of the name.</summary>
    public DumpObject Named(string nameOrPath) => nameOrPath.Contains('/', StringComparison.Ordinal) ? Object(nameOrPath) : Find(nameOrPath);

    /// <summary>The middle of the object's collider: where a thing is let go to put it onto the object.</summary>
    public Vector2 Middle(string nameOrPath)
    {
        var box = Box(Named(nameOrPath));
        return (box.Min + box.Max) / 2f;
    }

    /// <summary>
    /// Where a finger presses to take hold of the object and of nothing else: the point of its collider
    /// clearest of every other thing that could be picked up there now (a toy lying partly behind
    /// another, a balloon in a hand), as near its middle as that allows.
    /// </summary>
    public Vector2 GrabPoint(string name)
    {
        var own = Find(name);
        var box = Box(own);
        var others = Json.RootElement.GetProperty("objects").EnumerateArray().Select(e => new DumpObject(e))
            .Where(o => o.Path != own.Path && o.ActiveInHierarchy && o.Draggable)
            .Select(ColliderBox).OfType<(Vector2 Min, Vector2 Max)>().ToList();
        var middle = (box.Min + box.Max) / 2f;
        const int Cuts = 12;
        // Beyond this the finger's circle (0.1) is well clear, and nearness to the middle decides.
        const float Clear = 0.3f;
        var best = (Point: middle, Clearance: float.NegativeInfinity, FromMiddle: float.PositiveInfinity);
        for (int i = 0; i <= Cuts; i++)
        {
            for (int j = 0; j <= Cuts; j++)
            {
                var p = box.Min + (box.Max - box.Min) * new Vector2(i, j) / Cuts;
                float clearance = Math.Min(Clear, others.Select(b => Distance(p, b)).DefaultIfEmpty(Clear).Min());
                float fromMiddle = Vector2.Distance(p, middle);
                if (clearance > best.Clearance || (clearance == best.Clearance && fromMiddle < best.FromMiddle)) best = (p, clearance, fromMiddle);
            }
        }
        Assert.True(best.Clearance > 0.1f, $"\"{own.Path}\" lies wholly behind other things: no press takes it alone");
        return best.Point;
    }

    private (Vector2 Min, Vector2 Max) Box(DumpObject o) =>
        ColliderBox(o) ?? throw new InvalidOperationException($"\"{o.Path}\" has no collider to press");

    private static float Distance(Vector2 p, (Vector2 Min, Vector2 Max) box) => Vector2.Distance(p, Vector2.Clamp(p, box.Min, box.Max));

    /// <summary>A world point as the main camera shows it, in screen pixels from the bottom-left.</summary>
    public Vector2 ToScreen(Vector2 world) => Screen / 2f + (world - CameraAt) * PixelsPerUnit;

    /// <summary>The world point the main camera shows at a screen point.</summary>
    public Vector2 ToWorld(Vector2 screen) => CameraAt + (screen - Screen / 2f) / PixelsPerUnit;

    private Vector2 CameraAt => new((float)Object("Main Camera").X, (float)Object("Main Camera").Y);

    private float PixelsPerUnit =>
        Screen.Y / (2f * (float)Object("Main Camera").Component("Camera").GetProperty("fields").GetProperty("OrthographicSize").GetDouble());

    /// <summary>The rectangle of a UI element in screen pixels: its canvas place and size, scaled with the screen's height.</summary>
    public (Vector2 Min, Vector2 Max) UiRect(string path, string sizedBy = "Button")
    {
        var element = Object(path);
        var fields = element.Component(sizedBy).GetProperty("fields");
        var size = Vec(fields.GetProperty("Size")) * WorldScale(element);
        var pivot = Vec(fields.GetProperty("Pivot"));
        var canvas = Object(path[..path.IndexOf('/', StringComparison.Ordinal)]);
        float scale = Screen.Y / (float)canvas.Component("Canvas").GetProperty("fields").GetProperty("ReferenceHeight").GetDouble();
        // Canvas places are from the screen's middle.
        var corner = Screen / 2f + (new Vector2((float)element.X, (float)element.Y) - pivot * size) * scale;
        return (corner, corner + size * scale);
    }

    private static Vector2 Vec(JsonElement e) => new((float)e.GetProperty("x").GetDouble(), (float)e.GetProperty("y").GetDouble());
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
    public bool ActiveInHierarchy => E.GetProperty("activeInHierarchy").GetBoolean();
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

    public bool Has(string type) => E.GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == type);

    /// <summary>A thing the finger may pick up now: its interactable allows it.</summary>
    public bool Draggable => E.GetProperty("components").EnumerateArray().Any(c =>
        c.GetProperty("fields").TryGetProperty("isAllowToDrag", out var allowed) && allowed.GetBoolean());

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

/// <summary>
/// The playroom run in this process as a headless run plays it (frames of 1/60 s, the script fed through
/// <see cref="ScriptPlayer"/>), for tests that look between steps: a dump at any frame, the sounds the
/// silent mixer heard, the draw list. A script given to <see cref="Start"/> or <see cref="Play"/> counts
/// its frames from the frame after the last one played, so that each step can be built from a dump of
/// where things are now.
/// </summary>
internal sealed class PlayroomSession : IDisposable
{
    private readonly FrameInput _input = new();
    private ScriptPlayer? _player;
    private int _scriptStart;

    /// <summary>Opens the playroom on a screen of <paramref name="width"/> x <paramref name="height"/> with <paramref name="dataDir"/> as the data folder.</summary>
    public PlayroomSession(string dataDir, int width = 1920, int height = 1080)
    {
        // The session's engine keeps its own data folder: the test's choice stays as it was.
        Engine = new Engine { DataFolderPath = dataDir, ScreenWidth = width, ScreenHeight = height };
        GameScenes.Register(Engine, new ContentLibrary(ContentLibrary.FindRoot()));
        Assert.True(Engine.Scenes.LoadNow("Sandbox"));
    }

    public Engine Engine { get; }

    /// <summary>The frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>What the headless mixer heard.</summary>
    public SilentMixer Mixer => Engine.Audio.Silent!;

    public Dump Dump() => new(SceneDump.ToJson(Engine), "");

    /// <summary>Feeds <paramref name="script"/> from the next frame on; frames then go by with <see cref="RunFor"/>.</summary>
    public void Start(string script)
    {
        _player = new ScriptPlayer(InputScript.Parse(script, "script"));
        _scriptStart = Frame;
    }

    /// <summary>Plays <paramref name="script"/> to its end, then lets <paramref name="after"/> more frames go by.</summary>
    public void Play(string script, int after = 0)
    {
        Start(script);
        RunFor(_player!.LastFrame + after);
    }

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="everyFrame"/> looks at each once it has been played.</summary>
    public void RunFor(int frames, Action? everyFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame++;
            if (_player is null) _input.Clear();
            else _player.Fill(Frame - _scriptStart, _input);
            Engine.Step(_input, Engine.FixedFrameTime);
            everyFrame?.Invoke();
        }
    }

    /// <summary>A drag of the finger between two world points, taking <paramref name="frames"/> frames, then <paramref name="after"/> frames to settle.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, int after = 40) =>
        Play(Steps.Drag(1, from, to, frames, world: true), after);

    /// <summary>Takes <paramref name="thing"/> at its grab point and lets go of it over the middle of <paramref name="place"/>, as both are now.</summary>
    public void DragOnto(string thing, string place, int after = 40)
    {
        var dump = Dump();
        Drag(dump.GrabPoint(thing), dump.Middle(place), after: after);
    }

    /// <summary>A tap on a screen point: pressed for two frames.</summary>
    public void Tap(Vector2 screen, int after = 0) => Play(Steps.Tap(1, screen), after);

    /// <summary>Presses the character bar's button where it is now and waits for the bar to finish moving.</summary>
    public void PressBarButton()
    {
        var (min, max) = Dump().UiRect(Playroom.BarButton);
        // The bar moves for 0.8 s.
        Tap((min + max) / 2f, after: 60);
    }

    public void Dispose()
    {
        Engine.NotifyQuitting();
        Engine.Dispose();
    }
}

/// <summary>Script lines, written with the invariant culture.</summary>
internal static class Steps
{
    public static string Drag(int frame, Vector2 from, Vector2 to, int frames, bool world) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} drag {from.X:0.####} {from.Y:0.####} {to.X:0.####} {to.Y:0.####} {frames}{(world ? " world" : "")}\n");

    public static string Press(int frame, Vector2 at, bool world = false) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} press {at.X:0.####} {at.Y:0.####}{(world ? " world" : "")}\n");

    public static string Move(int frame, Vector2 to, bool world = false) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} move {to.X:0.####} {to.Y:0.####}{(world ? " world" : "")}\n");

    /// <summary>A press, then moves evenly to <paramref name="to"/> over <paramref name="frames"/> frames, still held at the end.</summary>
    public static string Hold(int frame, Vector2 from, Vector2 to, int frames, bool world)
    {
        var text = new System.Text.StringBuilder(Press(frame, from, world));
        for (int i = 1; i <= frames; i++) text.Append(Move(frame + i, Vector2.Lerp(from, to, (float)i / frames), world));
        return text.ToString();
    }

    public static string Release(int frame) => string.Create(CultureInfo.InvariantCulture, $"{frame} release\n");

    public static string Tap(int frame, Vector2 screen) => Press(frame, screen) + Release(frame + 2);
}
