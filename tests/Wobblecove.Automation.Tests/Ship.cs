using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The whole game played headless on a 1920 x 1080 screen, frame by frame, with a finger that presses
/// what is on the screen: buttons are found by what they do (the handler they call), things by where they
/// stand. The data folder outlives the engine, so <see cref="Restart"/> is the game closed and opened again.
/// </summary>
internal sealed class Ship : IDisposable
{
    private readonly string _dir;
    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _input = new();
    private Vector2 _at;

    public Ship(string dir, string firstScene = GameScenes.DefaultScene)
    {
        _dir = dir;
        Engine = Open(firstScene);
    }

    public Engine Engine { get; private set; }

    public string Scene => Engine.Scenes.ActiveScene.Name;

    private Engine Open(string scene)
    {
        var engine = new Engine { DataFolderPath = _dir, ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(engine, new ContentLibrary(ContentLibrary.FindRoot()));
        Assert.True(engine.Scenes.LoadNow(scene), $"\"{scene}\" does not load");
        return engine;
    }

    /// <summary>The game closed (which saves a play room as leaving it does) and opened again on <paramref name="scene"/>.</summary>
    public void Restart(string scene)
    {
        Engine.NotifyQuitting();
        Engine.Dispose();
        Engine = Open(scene);
    }

    public void Dispose() => Engine.Dispose();

    public void Frames(int frames, bool held = false)
    {
        for (int i = 0; i < frames; i++) Frame(held);
    }

    public void Seconds(float seconds, bool held = false) => Frames((int)MathF.Ceiling(seconds * 60f), held);

    private void Frame(bool held, params Key[] keys)
    {
        _input.Clear();
        _pointer.Fill(_input, _at, held);
        foreach (var key in keys)
        {
            _input.KeysWentDown.Add(key);
            _input.KeysHeld.Add(key);
        }
        Engine.Step(_input);
    }

    /// <summary>Runs frames until the scene named is the active one; false if it is not within <paramref name="seconds"/>.</summary>
    public bool WaitFor(string scene, float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (Scene == scene) return true;
            Frame(held: false);
        }
        return Scene == scene;
    }

    public void Key(Key key)
    {
        Frame(false, key);
        Frame(false);
    }

    /// <summary>A tap at a screen point (pixels from the bottom-left).</summary>
    public void TapScreen(Vector2 screen)
    {
        _at = screen;
        Frame(held: true);
        Frame(held: false);
        Frames(2);
    }

    public void Tap(Vector3 world) => TapScreen(ToScreen(world));

    /// <summary>A press on a button, in the middle of where it shows.</summary>
    public void Click(Button button)
    {
        var rect = button.ScreenRect;
        Assert.True(rect.Width > 0 && button.GameObject.ActiveInHierarchy, $"the button \"{ScenePath.Of(button.GameObject)}\" is not on the screen");
        TapScreen(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
    }

    /// <summary>A finger that takes <paramref name="thing"/> at its middle and lets it go at <paramref name="to"/> (world), moving in 20 frames.</summary>
    public void Drag(Interactable thing, Vector3 to)
    {
        var from = Middle(thing.GameObject);
        ShowWorldX(from.X);
        _at = ToScreen(from);
        Frame(held: true);
        var end = ToScreen(to);
        var start = _at;
        for (int i = 1; i <= 20; i++)
        {
            _at = Vector2.Lerp(start, end, i / 20f);
            Frame(held: true);
        }
        Frame(held: true);
        Frame(held: false);
        Seconds(1.5f);
    }

    /// <summary>Where a finger presses a thing: the middle of its collider, else its point.</summary>
    public static Vector3 Middle(GameObject thing) => thing.GetComponent<Collider2D>() is { Bounds.IsEmpty: false } c ? new Vector3(c.Bounds.Center, 0f) : thing.Transform.Position;

    /// <summary>Turns the room's view so that world x shows in the middle, as a pan of the child's finger would.</summary>
    public void ShowWorldX(float x)
    {
        var camera = Camera.Main!;
        camera.Transform.Position = camera.Transform.Position with { X = x };
        Frames(2);
    }

    public Vector2 ToScreen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Every object of the active scene.</summary>
    public List<GameObject> Objects() => ObjectsOf(Engine);

    /// <summary>Every object of the engine's active scene, parents before their children.</summary>
    public static List<GameObject> ObjectsOf(Engine engine)
    {
        var all = new List<GameObject>();
        void Walk(Transform t)
        {
            all.Add(t.GameObject);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in engine.Scenes.ActiveScene.RootObjects) Walk(root.Transform);
        return all;
    }

    public List<T> All<T>() where T : Component => [.. Objects().SelectMany(o => o.GetComponents<T>())];

    /// <summary>The one active button whose click calls <paramref name="method"/> (and passes it <paramref name="number"/>, when given).</summary>
    public Button ButtonCalling(string method, int? number = null, Func<Button, bool>? where = null)
    {
        var found = All<Button>().Where(b => b.GameObject.ActiveInHierarchy
            && b.OnClick.PersistentCalls.Any(c => c.MethodName == method && (number is null || c.IntArgument == number))
            && (where is null || where(b))).ToList();
        Assert.True(found.Count == 1, $"{found.Count} buttons of \"{Scene}\" call {method}{(number is null ? "" : $"({number})")}");
        return found[0];
    }

    /// <summary>Where every listed thing of the room's saver stands under its parent, and whether it shows: the arrangement.</summary>
    public Dictionary<string, (string? Parent, Vector3 At, bool Active)> Arrangement() =>
        All<Wobblecove.Game.Persistence.StateSaverAndLoader>().Single().arrayOfObjectStateToSave
            .Where(i => i.IsAlive())
            .ToDictionary(i => ScenePath.Of(i!.GameObject), i => (i!.Transform.Parent is { } p ? ScenePath.Of(p.GameObject) : null, Round(i.Transform.LocalPosition), i.GameObject.ActiveSelf));

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), 0f);
}
