using System.Numerics;

namespace Wobblecove.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition = default);

/// <summary>The keys the game listens to; Escape is the back key.</summary>
public enum Key { Escape, Enter, Space, Backspace, Left, Right, Up, Down, F5, F11 }

/// <summary>What the host saw this frame: touches with phases, the primary pointer button, keys.</summary>
public sealed class FrameInput
{
    public List<Touch> Touches { get; } = [];

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary button is down at the end of this frame.</summary>
    public bool PointerHeld { get; set; }

    public bool PointerWentDown { get; set; }

    public bool PointerWentUp { get; set; }

    public HashSet<Key> KeysWentDown { get; } = [];

    public HashSet<Key> KeysHeld { get; } = [];

    public void Clear()
    {
        Touches.Clear();
        PointerWentDown = PointerWentUp = false;
        KeysWentDown.Clear();
        KeysHeld.Clear();
    }
}

/// <summary>
/// Turns a pointer that is only "where" and "held" into a frame's input: the mouse is the primary
/// button and also the first touch (finger 0), with began, moved, stationary and ended phases.
/// </summary>
public sealed class PointerTracker
{
    private bool _wasHeld;
    private Vector2 _last;

    public void Fill(FrameInput frame, Vector2 position, bool held)
    {
        frame.Touches.Clear();
        frame.PointerPosition = position;
        frame.PointerHeld = held;
        frame.PointerWentDown = held && !_wasHeld;
        frame.PointerWentUp = !held && _wasHeld;
        if (held || _wasHeld)
        {
            TouchPhase phase = frame.PointerWentDown ? TouchPhase.Began
                : frame.PointerWentUp ? TouchPhase.Ended
                : position != _last ? TouchPhase.Moved
                : TouchPhase.Stationary;
            frame.Touches.Add(new Touch(0, phase, position, frame.PointerWentDown ? Vector2.Zero : position - _last));
        }
        _wasHeld = held;
        _last = position;
    }
}

/// <summary>The input model of one engine: what behaviours read this frame.</summary>
public sealed class InputSystem
{
    private readonly List<Touch> _touches = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _held = [];
    private int _primaryFinger = -1;

    /// <summary>With multi-touch off only one finger is reported: the one that went down first and is still down.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key) || _down.Contains(key);

    internal void Apply(FrameInput? frame)
    {
        _touches.Clear();
        _down.Clear();
        _held.Clear();
        PointerWentDown = PointerWentUp = false;
        if (frame is null)
        {
            // No host input this frame: a button held stays held where it was.
            return;
        }
        PointerPosition = frame.PointerPosition;
        PointerHeld = frame.PointerHeld;
        PointerWentDown = frame.PointerWentDown;
        PointerWentUp = frame.PointerWentUp;
        _down.UnionWith(frame.KeysWentDown);
        _held.UnionWith(frame.KeysHeld);

        if (MultiTouchEnabled)
        {
            _touches.AddRange(frame.Touches);
            return;
        }
        if (_primaryFinger >= 0 && !HasFinger(frame.Touches, _primaryFinger)) _primaryFinger = -1;
        if (_primaryFinger < 0)
        {
            foreach (var t in frame.Touches)
            {
                if (t.Phase == TouchPhase.Began) { _primaryFinger = t.FingerId; break; }
            }
        }
        foreach (var t in frame.Touches)
        {
            if (t.FingerId == _primaryFinger) _touches.Add(t);
        }
        if (_touches.Count > 0 && _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled) _primaryFinger = -1;
    }

    private static bool HasFinger(List<Touch> touches, int finger)
    {
        foreach (var t in touches)
        {
            if (t.FingerId == finger) return true;
        }
        return false;
    }
}

/// <summary>This frame's input, for behaviours.</summary>
public static class Input
{
    private static InputSystem I => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Input;

    public static int TouchCount => I.TouchCount;

    public static Touch GetTouch(int index) => I.GetTouch(index);

    public static bool MultiTouchEnabled { get => I.MultiTouchEnabled; set => I.MultiTouchEnabled = value; }

    /// <summary>The primary pointer's screen position (pixels from the bottom-left, z 0).</summary>
    public static Vector3 MousePosition => new(I.PointerPosition, 0f);

    /// <summary>Button 0 is the primary pointer button; no other button is reported.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && I.PointerWentDown;

    public static bool GetMouseButton(int button) => button == 0 && I.PointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && I.PointerWentUp;

    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);

    public static bool GetKey(Key key) => I.GetKey(key);
}
