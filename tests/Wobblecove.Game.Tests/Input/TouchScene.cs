using System.Globalization;
using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Input;

/// <summary>What listeners heard, one entry per frame ("-" for a frame that raised nothing).</summary>
internal sealed class Heard
{
    private readonly List<string> _frame = [];

    public List<string> Frames { get; } = [];

    public void Add(string what) => _frame.Add(what);

    public void EndFrame()
    {
        Frames.Add(_frame.Count == 0 ? "-" : string.Join(" ", _frame));
        _frame.Clear();
    }

    public string Script => string.Join(",", Frames);
}

/// <summary>
/// A plain listener of all three events, registered while it lives: the listener lists are the
/// process's, so every test must take its registrations away again, also when it fails.
/// </summary>
internal sealed class TouchRecorder : IDisposable
{
    private readonly Heard _heard;
    private readonly string _name;

    public TouchRecorder(Heard heard, string name = "", bool register = true)
    {
        _heard = heard;
        _name = name;
        if (register) Register();
    }

    public Vector3 LastBegin { get; private set; }

    public void Register()
    {
        MainScript.TouchBegin += OnTouchBegin;
        MainScript.TouchMoved += OnTouchMoved;
        MainScript.TouchEnded += OnTouchEnded;
    }

    public void Unregister()
    {
        MainScript.TouchBegin -= OnTouchBegin;
        MainScript.TouchMoved -= OnTouchMoved;
        MainScript.TouchEnded -= OnTouchEnded;
    }

    public void OnTouchBegin(Vector3 point)
    {
        LastBegin = point;
        _heard.Add(_name + "B");
    }

    public void OnTouchMoved() => _heard.Add(_name + "M");

    public void OnTouchEnded() => _heard.Add(_name + "E");

    // Generous: a test that registered one pair twice leaves nothing behind either.
    public void Dispose()
    {
        for (int i = 0; i < 4; i++) Unregister();
    }
}

/// <summary>A listener as the game's are: registered while enabled, as the drag controller and the lockers are.</summary>
internal sealed class ListeningBehaviour : Behaviour
{
    public Heard? Heard;

    protected override void OnEnable()
    {
        MainScript.TouchBegin += OnTouchBegin;
        MainScript.TouchEnded += OnTouchEnded;
    }

    protected override void OnDisable()
    {
        MainScript.TouchBegin -= OnTouchBegin;
        MainScript.TouchEnded -= OnTouchEnded;
    }

    private void OnTouchBegin(Vector3 point) => Heard?.Add(Name + "B");

    private void OnTouchEnded() => Heard?.Add(Name + "E");
}

/// <summary>
/// A scene with a dispatcher, an event system unless asked otherwise, and optionally a button in the
/// middle of the 1920 x 1080 screen; frames are driven by a script of pointer gestures or raw touches.
/// </summary>
internal sealed class TouchScene : IDisposable
{
    public static readonly Vector2 OnButton = new(960, 540);
    public static readonly Vector2 OffButton = new(200, 200);

    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _frame = new();
    private Vector2 _position;

    public TouchScene(bool withEventSystem = true, bool withButton = false, Action? build = null)
    {
        Engine.BuildScene("T", () =>
        {
            Dispatcher = new GameObject("Dispatcher").AddComponent<MainScript>();
            if (withEventSystem) new GameObject("EventSystem").AddComponent<EventSystem>();
            if (withButton)
            {
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                var go = new GameObject("Button");
                go.Transform.SetParent(canvas.Transform, keepWorld: false);
                go.AddComponent<Button>().Size = new Vector2(200, 100);
                go.AddComponent<Image>().Size = new Vector2(200, 100);
            }
            build?.Invoke();
        });
        // First activation: from here on a test may switch to mouse mode.
        Engine.Step();
    }

    public Engine Engine { get; } = new();

    public MainScript Dispatcher { get; private set; } = null!;

    public Heard Heard { get; } = new();

    /// <summary>
    /// Pointer gestures, comma-separated: "down" (at the start point), "still" (held, not moved),
    /// "move" (held, 10 px on), "up", "idle" (not held). The pointer is also finger 0.
    /// </summary>
    public void Gestures(string script, Vector2 start)
    {
        _position = start;
        foreach (var gesture in script.Split(','))
        {
            bool held = gesture is "down" or "still" or "move";
            if (gesture == "move") _position += new Vector2(10, 0);
            _pointer.Fill(_frame, _position, held);
            Step(_frame);
        }
    }

    /// <summary>
    /// Raw touches, one frame per comma-separated group; a group lists "finger phase" pairs in the
    /// platform's order, e.g. "0B 1B" (B began, M moved, S stationary, E ended, C cancelled, _ no touch).
    /// </summary>
    public void Touches(string script)
    {
        foreach (var group in script.Split(','))
        {
            _frame.Clear();
            foreach (var t in group.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (t == "_") continue;
                int finger = int.Parse(t[..^1], CultureInfo.InvariantCulture);
                var phase = t[^1] switch
                {
                    'B' => TouchPhase.Began,
                    'M' => TouchPhase.Moved,
                    'S' => TouchPhase.Stationary,
                    'E' => TouchPhase.Ended,
                    _ => TouchPhase.Canceled,
                };
                _frame.Touches.Add(new Touch(finger, phase, new Vector2(100 + finger, 300)));
            }
            Step(_frame);
        }
    }

    public void Step(FrameInput frame)
    {
        Engine.Step(frame);
        Heard.EndFrame();
    }

    public void Dispose() => Engine.Dispose();
}
