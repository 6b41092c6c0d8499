using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;
using InteractableObject = Wobblecove.Game.Interaction.Interactable;
using PlacingObjectData = Wobblecove.Game.Interaction.PlacingObjectData;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Tests.Props;

/// <summary>
/// A play scene for props: the main camera at the origin (108 pixels a world unit on the 1920 x 1080
/// screen), a sound manager, the touch dispatcher and an event system; the test adds its props. The
/// pointer presses and lets go at world points, and is also the first touch. When asked, the drag
/// controller comes before the props, so that it hears each press first, as it does in the play scenes.
/// </summary>
internal sealed class PropsScene : IDisposable
{
    public static readonly AudioClip Opening = new("opening", 0.2f);
    public static readonly AudioClip Closing = new("closing", 0.2f);
    public static readonly AudioClip Tapping = new("tapping", 0.1f);

    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _frame = new();
    private Vector2 _at;

    public PropsScene(Action<PropsScene> build, bool dragController = false)
    {
        // Both outlive a scene: each test starts with the view free and nothing held.
        CameraController.stop = false;
        ItemMover.selectedItem = null;
        Engine.BuildScene("T", () =>
        {
            PlatformCamera.CreateMain();
            var manager = Object("SoundManager").AddComponent<SoundManager>();
            manager.effectSource = Object("Effects").AddComponent<AudioSource>();
            Object("Dispatcher").AddComponent<MainScript>();
            Object("EventSystem").AddComponent<EventSystem>();
            if (dragController) Object("Mover").AddComponent<ItemMover>();
            build(this);
        });
        Engine.Step();
    }

    public Engine Engine { get; } = new();

    public int Plays(AudioClip clip) => Engine.Audio.Silent!.CountPlays(clip.Name);

    /// <summary>A thing that can be picked up, one unit wide, drawn at order 5.</summary>
    public static InteractableObject Thing(string name, Vector3 at = default, GameObject? parent = null)
    {
        var thing = Interactable<InteractableObject>(name, "S5", at, parent);
        thing.GetComponent<SpriteRenderer>()!.Sprite = new Sprite($"{name}.png", new Vector2(100f, 100f));
        thing.GameObject.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return thing;
    }

    /// <summary>A square placement area with points at the given x offsets (none: a surface).</summary>
    public static PlacingObjectData Area(string name, Vector3 at, float size = 2f, params float[] pointXs)
    {
        var go = Object(name, at);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        var area = go.AddComponent<PlacingObjectData>();
        area.isManualMode = true;
        area.sortingOrderOfPlacingObject = 30;
        foreach (float x in pointXs) area.arrayOfPoints.Add(Object($"{name}-p{area.arrayOfPoints.Count}", new Vector3(x, 0f, 0f), go).Transform);
        return area;
    }

    public static Vector3 ScreenOf(Vector2 world) => PlatformCamera.Main!.WorldToScreenPoint(new Vector3(world, 0f)) with { Z = 0f };

    /// <summary>One frame with the pointer going down at a world point.</summary>
    public void Press(Vector2 world)
    {
        var screen = ScreenOf(world);
        _at = new Vector2(screen.X, screen.Y);
        Frame(held: true);
    }

    /// <summary>One frame with the pointer held where it went down.</summary>
    public void Hold() => Frame(held: true);

    /// <summary>One frame with the pointer let go.</summary>
    public void Release() => Frame(held: false);

    public void Tap(Vector2 world)
    {
        Press(world);
        Release();
    }

    /// <summary>Frames without a press, for at least this long.</summary>
    public void Wait(float seconds) => Engine.RunFrames((int)MathF.Ceiling(seconds * 60f) + 1);

    private void Frame(bool held)
    {
        _pointer.Fill(_frame, _at, held);
        Engine.Step(_frame);
    }

    public void Dispose() => Engine.Dispose();
}
