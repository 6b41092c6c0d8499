using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// Picking up and letting go in a full playroom: 300 interactables in rows across a 40 x 5 unit floor
/// and wall, a table with three spots, a rug, and the floor as ground. Each figure runs the game's own
/// handlers as the touch events call them; the work that only puts the scene back for the next
/// invocation is measured on its own (<see cref="PutBackOnly"/>, <see cref="DropSetUpAndPutBackOnly"/>),
/// to be taken off.
/// </summary>
public abstract class DragScene
{
    protected const int Things = 300;

    protected Engine Engine = null!;
    protected ItemMover Mover = null!;
    protected AudioSource Effects = null!;
    protected readonly List<Interactable> Items = [];
    protected readonly List<int> StartOrders = [];
    protected readonly List<Vector3> ScreenPoints = [];

    protected void BuildPlayroom()
    {
        Engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        Engine.Audio.Mixer = new ForgetfulMixer();
        CameraController.maxHeight = 5f;
        var tap = new AudioClip("tap", new float[2205], 44_100);
        var drop = new AudioClip("drop", new float[2205], 44_100);
        var square = new Sprite("square", new Vector2(80, 80), new Vector2(0.5f, 0f));
        var wide = new Sprite("wide", new Vector2(440, 200), new Vector2(0.5f, 0f));
        Engine.BuildScene("Playroom", () =>
        {
            var cam = Camera.CreateMain();
            cam.Transform.Position = new Vector3(0, 0, -10);
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var game = new GameObject("Game");
            game.AddComponent<MainScript>();
            Mover = game.AddComponent<ItemMover>();
            var sounds = new GameObject("SoundManager");
            Effects = sounds.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            sounds.AddComponent<SoundManager>(m => m.effectSource = Effects);

            var floor = new GameObject("Floor") { Tag = "Ground" };
            floor.Transform.Position = new Vector3(0, -2.6f, 0);
            floor.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(40, 3.2f); b.Offset = new Vector2(0, -0.8f); });

            var table = new GameObject("Table");
            table.Transform.Position = new Vector3(5.6f, -2.7f, 0);
            var tableLook = table.AddComponent<SpriteRenderer>(r => r.Sprite = wide);
            table.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(4.4f, 1.5f); b.Offset = new Vector2(0, 1.95f); });
            var spots = new List<Transform>();
            for (int i = 0; i < 3; i++)
            {
                var spot = new GameObject("Spot" + i);
                spot.Transform.SetParent(table.Transform, keepWorld: false);
                spot.Transform.LocalPosition = new Vector3(-1.45f + 1.45f * i, 1.8f, 0);
                spots.Add(spot.Transform);
            }
            table.AddComponent<PlacingObjectData>(a => { a.objectForReference_SP = tableLook; a.arrayOfPoints = spots; });

            var rug = new GameObject("Rug");
            rug.Transform.Position = new Vector3(0, -3.9f, 0);
            var rugLook = rug.AddComponent<SpriteRenderer>(r => r.Sprite = wide);
            rug.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(7f, 1.6f));
            rug.AddComponent<PlacingObjectData>(a => a.objectForReference_SP = rugLook);

            var areas = new List<Collider2D> { table.GetComponent<Collider2D>()!, rug.GetComponent<Collider2D>()! };
            // Rows of things, a little closer than their width, so a finger often finds two under it.
            for (int i = 0; i < Things; i++)
            {
                var thing = new GameObject("Thing" + i);
                thing.Transform.Position = new Vector3(-19.5f + 0.65f * (i % 60), -4.6f + 1.05f * (i / 60), 0);
                thing.AddComponent<SpriteRenderer>(r => { r.Sprite = square; r.SortingOrder = 10 + i; });
                thing.AddComponent<BoxCollider2D>();
                Items.Add(thing.AddComponent<Interactable>(t =>
                {
                    t.tappingSound = tap;
                    t.arrayOfObjectPlacedSounds = [drop];
                    t.arrayOfAreasToCollideWith = areas;
                }));
            }
        });
        Engine.Step();
        var camera = Camera.Main!;
        foreach (var thing in Items)
        {
            StartOrders.Add(thing.GetLowesetSortingOrder());
            ScreenPoints.Add(camera.WorldToScreenPoint(thing.Transform.Position + new Vector3(0, 0.4f, 0)));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Dispose();

    /// <summary>Ends the one-shots, which nothing here plays out.</summary>
    protected void QuietEffects()
    {
        Effects.Enabled = false;
        Effects.Enabled = true;
    }
}

/// <summary>A press on one of the 300 things (a different one each time): the choice, the tap sound, the lift onto the drag layer.</summary>
[MemoryDiagnoser]
public class PickUpBench : DragScene
{
    private int _next;

    [GlobalSetup]
    public void Setup() => BuildPlayroom();

    [Benchmark]
    public GameObject? PickUp()
    {
        int i = _next++ % Things;
        Mover.OnTouchBegin(ScreenPoints[i]);
        var held = ItemMover.selectedItem;
        PutBack(i);
        return held;
    }

    [Benchmark]
    public int PutBackOnly()
    {
        int i = _next++ % Things;
        PutBack(i);
        return i;
    }

    private void PutBack(int i)
    {
        var thing = Items[i];
        ItemMover.selectedItem = null;
        Mover.stop = false;
        CameraController.stop = false;
        thing.ChangeMySortingOrderAccordingToPlace(StartOrders[i], "Default");
        QuietEffects();
    }
}

/// <summary>The hand-over after a release, by where the thing ends up.</summary>
[MemoryDiagnoser]
public class ReleaseBench : DragScene
{
    private Interactable _dropped = null!;

    public enum Outcome { OnASpot, OnTheRug, OnTheFloor, FallsToTheFloor, GoesHome }

    [ParamsAllValues]
    public Outcome Drop { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BuildPlayroom();
        _dropped = Items[123];
    }

    /// <summary>The hand-over after a release: where the held thing goes, its sound, its order and its glide or fall.</summary>
    [Benchmark]
    public void ReleaseToPlacement()
    {
        HoldOver();
        var held = ItemMover.selectedItem!;
        ItemMover.selectedItem = null;
        held.GetComponent<Interactable>()!.InteractedWith();
        Mover.stop = false;
        CameraController.stop = false;
        Settle();
    }

    [Benchmark]
    public void DropSetUpAndPutBackOnly()
    {
        HoldOver();
        ItemMover.selectedItem = null;
        Settle();
    }

    private static Vector3 DropPoint(Outcome outcome) => outcome switch
    {
        Outcome.OnASpot => new Vector3(5.2f, -0.6f, 0),
        Outcome.OnTheRug => new Vector3(0.7f, -3.8f, 0),
        Outcome.OnTheFloor => new Vector3(-9.3f, -2.2f, 0),
        Outcome.FallsToTheFloor => new Vector3(-9.3f, 1.5f, 0),
        _ => new Vector3(-30f, 1.5f, 0),
    };

    /// <summary>The thing is held at the drop point, detached and on the drag layer, as after a drag.</summary>
    private void HoldOver()
    {
        var t = _dropped.Transform;
        t.SetParent(null, keepWorld: true);
        t.Position = DropPoint(Drop);
        _dropped.ChangeMySortingOrderAccordingToPlace(500, ItemMover.DragLayer);
        ItemMover.selectedItem = _dropped.GameObject;
    }

    private void Settle()
    {
        Tweens.KillAll(_dropped.Transform);
        // A frame would drop the killed glide; without frames it would stay in the list and slow every later one.
        Engine.Tweens.Advance(0f, 0f);
        _dropped.ResetMe();
        _dropped.lastInteractedWithObject = null;
        QuietEffects();
    }
}

/// <summary>Takes voices and forgets them: the figures are about the game's work, not about mixing.</summary>
internal sealed class ForgetfulMixer : IAudioMixer
{
    public void StartVoice(in AudioVoice voice) { }

    public void StopVoice(int voiceId, VoiceEnd reason) { }

    public void SetVoiceVolume(int voiceId, float volume) { }

    public void SetVoicePitch(int voiceId, float pitch) { }

    public void PauseVoice(int voiceId) { }

    public void ResumeVoice(int voiceId) { }
}
