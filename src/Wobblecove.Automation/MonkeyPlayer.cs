using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>
/// A random child for automated runs: taps, bursts of taps, drags (smooth, wobbly, flicked, off towards an
/// edge), long holds, pans across the wall and idle pauses, over every pixel of the screen, with a good
/// share of presses on things that can be picked up and on the UI's buttons. Now and then it presses the
/// back key, sometimes in the middle of a drag, and when that has taken it to another scene it walks back
/// into the scene it started in a little later. Its last <see cref="SettleFrames"/> frames are quiet: it
/// lets go, comes back if it is away, and waits, so that everything can settle before the run is checked.
/// <para>
/// The whole run follows from the seed: every choice comes from one seeded generator, and what the monkey
/// looks at in the scene (where things and buttons are) depends only on the input it gave before, so the
/// same seed on the same content plays the same run. Like <see cref="ScriptPlayer"/> the host calls
/// <see cref="Fill"/> once a frame, before stepping the engine; the first step is frame 1.
/// </para>
/// </summary>
public sealed class MonkeyPlayer
{
    /// <summary>The quiet end of a run: long enough for a scene opened at its start to put its saved arrangement back and finish every tween.</summary>
    public const int SettleFrames = 240;

    /// <summary>The back key is pressed about once in this many frames.</summary>
    public const int BackKeyEveryFrames = 1500;

    /// <summary>No back key before this frame, so that the scene is counted as it first opened and settled.</summary>
    public const int FirstBackKeyFrame = 120;

    private enum Gesture { Idle, Stroke, AwayRelease }

    private enum PathKind { Still, Smooth, Wobbly, Flick, ToEdge, Pan }

    private readonly Random _random;
    private readonly PointerTracker _tracker = new();
    private readonly string _home;
    private readonly int? _frames;

    // What the monkey saw of the scene the last time it looked, reused so that a look allocates nothing once warm.
    private readonly List<Interactable> _interactables = [];
    private readonly List<Button> _buttons = [];
    private readonly List<BackButtonScript> _backButtons = [];
    private readonly List<Vector2> _targets = [];
    private int _buttonTargetsFrom;

    private Vector2 _position;
    private bool _held;

    private Gesture _gesture = Gesture.Idle;
    private int _gestureFrame;
    private int _idleFrames;

    // The stroke under way: pressed at _from, moved to _to over _moveFrames along _path, held still for _restFrames, then let go.
    private PathKind _path;
    private Vector2 _from;
    private Vector2 _to;
    private int _moveFrames;
    private int _restFrames;
    private float _wobbleSize;
    private float _wobbleTurns;
    private float _wobblePhase;
    private int _tapsLeft;
    private Vector2 _burstAt;

    // The back key: armed to be pressed halfway through the next drag, and pressed on this frame (0: none).
    private bool _leaveMidDrag;
    private int _backKeyFrame;

    // Away from home: the frame to walk back in (0: not away), and a walk asked for that has not landed yet.
    private int _returnFrame;
    private bool _returning;

    public MonkeyPlayer(int seed, string homeScene, int? frames)
    {
        ArgumentException.ThrowIfNullOrEmpty(homeScene);
        if (frames is < 0) throw new ArgumentOutOfRangeException(nameof(frames), "a run cannot have fewer than 0 frames");
        Seed = seed;
        _random = new Random(seed);
        _home = homeScene;
        _frames = frames;
    }

    public int Seed { get; }

    /// <summary>The scene the monkey started in and always comes back to.</summary>
    public string HomeScene => _home;

    /// <summary>The last frame of the run; null for a run that goes on until the window closes (it never settles).</summary>
    public int? Frames => _frames;

    /// <summary>The frame of the latest <see cref="Fill"/>: the run got this far.</summary>
    public int LastFilledFrame { get; private set; }

    public Vector2 PointerPosition => _position;

    public bool PointerHeld => _held;

    /// <summary>The first frame of the quiet end (after the last frame for a run without end).</summary>
    public int SettleFrom => _frames is { } n ? Math.Max(1, n - SettleFrames + 1) : int.MaxValue;

    /// <summary>Fills the frame's input (its earlier contents are cleared) with what the child does this frame.</summary>
    public void Fill(int frame, FrameInput input, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(engine);
        input.Clear();
        LastFilledFrame = frame;
        int width = Math.Max(1, engine.ScreenWidth), height = Math.Max(1, engine.ScreenHeight);

        bool home = engine.Scenes.ActiveScene.Name == _home;
        if (home) _returning = false;
        if (frame >= SettleFrom) Settle(engine, home);
        else if (!home) Away(frame, engine);
        else Play(frame, input, engine, width, height);

        _position = Vector2.Clamp(_position, Vector2.Zero, new Vector2(width - 1, height - 1));
        _tracker.Fill(input, _position, _held);
    }

    /// <summary>
    /// The quiet end: the finger comes up, a cartoon still playing is closed (it runs longer than the
    /// quiet end, and the count of the scene's objects must not find it), the child walks back in if
    /// away, and nothing more happens.
    /// </summary>
    private void Settle(Engine engine, bool home)
    {
        CloseCartoon(engine);
        _held = false;
        _gesture = Gesture.Idle;
        _tapsLeft = 0;
        _leaveMidDrag = false;
        if (!home) ComeBack(engine);
    }

    private static void CloseCartoon(Engine engine)
    {
        foreach (var root in engine.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponent<Wobblecove.Game.Ads.RewardedCartoon>() is { IsPlaying: true } cartoon) cartoon.Close();
        }
    }

    /// <summary>In another scene: the finger lifts if it was down, then the child waits and walks back in.</summary>
    private void Away(int frame, Engine engine)
    {
        if (_returnFrame == 0 && !_returning)
        {
            _returnFrame = frame + _random.Next(30, 121);
            _leaveMidDrag = false;
            _tapsLeft = 0;
            // A child who left mid-drag lifts the finger a moment later, in the other scene.
            if (_held)
            {
                _gesture = Gesture.AwayRelease;
                _gestureFrame = _random.Next(1, 11);
            }
            else _gesture = Gesture.Idle;
        }
        if (_gesture == Gesture.AwayRelease && --_gestureFrame <= 0)
        {
            _held = false;
            _gesture = Gesture.Idle;
        }
        if (_returnFrame != 0 && frame >= _returnFrame) ComeBack(engine);
    }

    private void ComeBack(Engine engine)
    {
        _held = false;
        _gesture = Gesture.Idle;
        _returnFrame = 0;
        if (_returning) return;
        _returning = true;
        engine.Scenes.LoadScene(_home);
    }

    private void Play(int frame, FrameInput input, Engine engine, int width, int height)
    {
        if (_gesture == Gesture.Idle)
        {
            if (_idleFrames > 0) _idleFrames--;
            else if (_tapsLeft > 0)
            {
                // The next tap of a burst lands close to the first.
                _tapsLeft--;
                var next = Jitter(_burstAt, 25f);
                Stroke(PathKind.Still, next, next, 0, _random.Next(0, 3));
            }
            else Begin(engine, width, height);
        }
        if (_gesture == Gesture.Stroke) StepStroke();
        MaybePressBack(frame, input, engine);
    }

    private void MaybePressBack(int frame, FrameInput input, Engine engine)
    {
        bool midDrag = _gesture == Gesture.Stroke && _held && _moveFrames > 0 && _gestureFrame > 0 && _gestureFrame <= _moveFrames;
        if (_leaveMidDrag && midDrag && _gestureFrame >= _moveFrames / 2)
        {
            _leaveMidDrag = false;
            PressBack(frame, input);
            return;
        }
        if (frame < FirstBackKeyFrame || _backKeyFrame != 0 && frame - _backKeyFrame < 10) return;
        if (_random.Next(BackKeyEveryFrames) != 0) return;
        // Only where the back key leads to another scene: elsewhere it would close the game and end the run early.
        if (!HasWayBack(engine)) return;
        if (midDrag || _random.Next(2) == 0) PressBack(frame, input);
        else _leaveMidDrag = true;
    }

    private void PressBack(int frame, FrameInput input)
    {
        input.KeysWentDown.Add(Key.Escape);
        _backKeyFrame = frame;
    }

    private bool HasWayBack(Engine engine)
    {
        _backButtons.Clear();
        var roots = engine.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_backButtons);
        foreach (var back in _backButtons)
        {
            if (back.IsActiveAndEnabled && !string.IsNullOrEmpty(back.goToSceneName)) return true;
        }
        return false;
    }

    // ---- choosing what to do next ----

    private void Begin(Engine engine, int width, int height)
    {
        int roll = _random.Next(100);
        if (roll < 12)
        {
            // Mostly a moment's pause; now and then the child looks away for a few seconds.
            Idle(_random.Next(12) == 0 ? _random.Next(120, 301) : _random.Next(5, 61));
            return;
        }
        Look(engine, width, height);
        var at = PressPoint(width, height);
        if (roll < 42) Tap(at, taps: 1);
        else if (roll < 49) Tap(at, taps: _random.Next(2, 7));
        else if (roll < 83) Drag(at, width, height);
        else if (roll < 89) Stroke(PathKind.Still, at, at, 0, _random.Next(30, 181));
        else Pan(width, height);
    }

    private void Idle(int frames)
    {
        _gesture = Gesture.Idle;
        _idleFrames = frames;
    }

    private void Tap(Vector2 at, int taps)
    {
        _tapsLeft = taps - 1;
        _burstAt = at;
        // Bursts are fast: short presses; a single tap may linger a little.
        Stroke(PathKind.Still, at, at, 0, taps > 1 ? _random.Next(0, 3) : _random.Next(0, 8));
    }

    private void Drag(Vector2 from, int width, int height)
    {
        int style = _random.Next(100);
        if (style < 15)
        {
            Stroke(PathKind.ToEdge, from, EdgePoint(width, height), _random.Next(10, 61), _random.Next(0, 20));
            return;
        }
        // A third of the drags end on something: a toy onto a table, a shirt onto a character.
        var to = _targets.Count > 1 && _random.Next(3) == 0 ? Jitter(_targets[_random.Next(_targets.Count)], 12f) : AnyPoint(width, height);
        if (style < 30)
        {
            // A flick: far and fast.
            if (Vector2.Distance(from, to) < width * 0.3f) to = AnyPoint(width, height);
            Stroke(PathKind.Flick, from, to, _random.Next(5, 9), _random.Next(0, 3));
        }
        else if (style < 60)
        {
            Stroke(PathKind.Wobbly, from, to, _random.Next(15, 101), _random.Next(0, 12));
            _wobbleSize = 10f + (float)_random.NextDouble() * 60f;
            _wobbleTurns = 1f + (float)_random.NextDouble() * 5f;
            _wobblePhase = (float)_random.NextDouble() * MathF.Tau;
        }
        else
        {
            // Most drags are quick; one in four is a slow, careful carry.
            int frames = _random.Next(4) == 0 ? _random.Next(60, 121) : _random.Next(5, 60);
            Stroke(PathKind.Smooth, from, to, frames, _random.Next(0, 12));
        }
    }

    /// <summary>A sideways sweep across the wall (the upper part of the screen), as a child looks along the room.</summary>
    private void Pan(int width, int height)
    {
        float y = height * (0.55f + 0.4f * (float)_random.NextDouble());
        float reach = width * (0.3f + 0.6f * (float)_random.NextDouble());
        bool rightwards = _random.Next(2) == 0;
        float x = rightwards ? (float)_random.NextDouble() * (width - reach) : reach + (float)_random.NextDouble() * (width - reach);
        var from = new Vector2(x, y);
        var to = new Vector2(rightwards ? x + reach : x - reach, y + ((float)_random.NextDouble() - 0.5f) * height * 0.1f);
        Stroke(PathKind.Pan, from, to, _random.Next(10, 61), _random.Next(0, 6));
    }

    private void Stroke(PathKind path, Vector2 from, Vector2 to, int moveFrames, int restFrames)
    {
        _gesture = Gesture.Stroke;
        _gestureFrame = 0;
        _path = path;
        _from = from;
        _to = to;
        _moveFrames = moveFrames;
        _restFrames = restFrames;
    }

    /// <summary>One frame of the stroke: pressed on its first frame, moving, resting, and let go on its last.</summary>
    private void StepStroke()
    {
        int t = _gestureFrame++;
        if (t == 0)
        {
            _position = _from;
            _held = true;
            return;
        }
        if (t <= _moveFrames)
        {
            _position = PathPoint((float)t / _moveFrames);
            return;
        }
        if (t <= _moveFrames + _restFrames) return;

        _held = false;
        // Within a burst the finger is up only a moment before the next tap.
        Idle(_tapsLeft > 0 ? _random.Next(1, 5) : _random.Next(0, 9));
    }

    private Vector2 PathPoint(float u)
    {
        switch (_path)
        {
            case PathKind.Flick:
                // Fast off the mark, slowing at the end.
                return Vector2.Lerp(_from, _to, 1f - (1f - u) * (1f - u));
            case PathKind.Wobbly:
            {
                var along = Vector2.Lerp(_from, _to, u);
                var d = _to - _from;
                float length = d.Length();
                var across = length > 1e-3f ? new Vector2(-d.Y, d.X) / length : Vector2.UnitY;
                // Still at both ends, wandering in between; a little shake on top.
                float sway = _wobbleSize * MathF.Sin(u * MathF.PI) * MathF.Sin(u * _wobbleTurns * MathF.Tau + _wobblePhase);
                var shake = new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * 6f;
                return along + across * sway + shake;
            }
            case PathKind.Still:
                return _from;
            default:
                // Smooth, pans and runs to the edge: speeding up and slowing down.
                float e = u * u * (3f - 2f * u);
                return Vector2.Lerp(_from, _to, e);
        }
    }

    // ---- where to press ----

    /// <summary>Where things that can be picked up and buttons are on the screen now; drawn on for presses and drag ends.</summary>
    private void Look(Engine engine, int width, int height)
    {
        _targets.Clear();
        _interactables.Clear();
        _buttons.Clear();
        Collect(engine.Scenes.ActiveScene);
        Collect(engine.Scenes.KeptScene);
        var camera = Camera.Main;
        if (camera is not null)
        {
            foreach (var item in _interactables)
            {
                if (!item.GameObject.ActiveInHierarchy) continue;
                var world = item.Transform.Position;
                // Half the time the middle of what can be touched: a thing's origin may sit at its feet, off its collider.
                if (_random.Next(2) == 0 && item.TryGetComponent<Collider2D>(out var collider) && collider.IsActiveAndEnabled && !collider.Bounds.IsEmpty)
                {
                    var c = collider.Bounds.Center;
                    world = new Vector3(c.X, c.Y, world.Z);
                }
                var screen = camera.WorldToScreenPoint(world);
                if (screen.X >= 0 && screen.X < width && screen.Y >= 0 && screen.Y < height) _targets.Add(new Vector2(screen.X, screen.Y));
            }
        }
        _buttonTargetsFrom = _targets.Count;
        foreach (var button in _buttons)
        {
            if (!button.IsActiveAndEnabled) continue;
            var rect = button.ScreenRect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var point = new Vector2(rect.X + rect.Width * (0.2f + 0.6f * (float)_random.NextDouble()), rect.Y + rect.Height * (0.2f + 0.6f * (float)_random.NextDouble()));
            if (point.X >= 0 && point.X < width && point.Y >= 0 && point.Y < height) _targets.Add(point);
        }
    }

    private void Collect(Scene scene)
    {
        // By index: a look happens every gesture and should cost no garbage.
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_interactables);
            roots[i].GetComponentsInChildren(_buttons);
        }
    }

    private Vector2 PressPoint(int width, int height)
    {
        int roll = _random.Next(100);
        int things = _buttonTargetsFrom, buttons = _targets.Count - _buttonTargetsFrom;
        if (roll < 45 && things > 0) return Jitter(_targets[_random.Next(things)], 6f);
        if (roll < 55 && buttons > 0) return _targets[things + _random.Next(buttons)];
        if (roll < 65) return new Vector2(Uniform(width), Uniform(height * 0.15f)); // the bottom strip
        if (roll < 70) return CornerPoint(width, height);
        return AnyPoint(width, height);
    }

    private Vector2 AnyPoint(int width, int height) => new(Uniform(width), Uniform(height));

    private Vector2 CornerPoint(int width, int height)
    {
        float x = Uniform(Math.Min(60f, width)), y = Uniform(Math.Min(60f, height));
        return new Vector2(_random.Next(2) == 0 ? x : width - 1 - x, _random.Next(2) == 0 ? y : height - 1 - y);
    }

    /// <summary>A point on the screen's border, now and then a corner.</summary>
    private Vector2 EdgePoint(int width, int height)
    {
        if (_random.Next(5) == 0) return new Vector2(_random.Next(2) * (width - 1), _random.Next(2) * (height - 1));
        return _random.Next(4) switch
        {
            0 => new Vector2(0, Uniform(height)),
            1 => new Vector2(width - 1, Uniform(height)),
            2 => new Vector2(Uniform(width), 0),
            _ => new Vector2(Uniform(width), height - 1),
        };
    }

    private Vector2 Jitter(Vector2 p, float by) =>
        p + new Vector2(((float)_random.NextDouble() * 2f - 1f) * by, ((float)_random.NextDouble() * 2f - 1f) * by);

    /// <summary>A whole pixel from 0 to below <paramref name="size"/>.</summary>
    private float Uniform(float size) => _random.Next(Math.Max(1, (int)size));
}
