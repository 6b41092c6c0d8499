using System.Globalization;
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>
/// Plays an <see cref="InputScript"/> into the frames of a run. The host calls <see cref="Fill"/> once a
/// frame, before stepping the engine, with the number of that frame (the first step is frame 1). Between a
/// press and its release the pointer stays held, and it keeps its last position throughout.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript _script;
    private readonly PointerTracker _tracker = new();
    // Where the script stands: an entry (a drag is one) and a step within it.
    private int _entry;
    private int _step;
    private bool _held;
    private Vector2 _position;

    public ScriptPlayer(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
    }

    public InputScript Script => _script;

    /// <summary>The frame of the script's last step: after it the pointer is released and nothing more happens.</summary>
    public int LastFrame => _script.LastFrame;

    /// <summary>Every step has been played.</summary>
    public bool IsFinished => _entry >= _script.EntryCount;

    /// <summary>Where the script has put the pointer, in screen pixels from the bottom-left.</summary>
    public Vector2 PointerPosition => _position;

    public bool PointerHeld => _held;

    /// <summary>
    /// Fills the frame's input: its earlier contents are cleared, then every step due by this frame is
    /// played in order. World points go through <paramref name="camera"/> as it stands now. Should frames
    /// be skipped, a press and a release that fall into one fill are kept apart: the second waits for the
    /// next frame, so that the game still sees both. A drag is played as it goes, a move a frame, however
    /// long it is.
    /// </summary>
    public void Fill(int frame, FrameInput input, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Clear();
        bool buttonChanged = false;
        while (_entry < _script.EntryCount)
        {
            _step = _script.LastMoveAtOrBefore(_entry, _step, frame);
            var step = _script.StepOf(_entry, _step);
            if (step.Frame > frame) break;
            if (step.Action is ScriptAction.Press or ScriptAction.Release)
            {
                if (buttonChanged) break;
                buttonChanged = true;
            }
            if (step.HasPoint) _position = ToScreen(step, camera);
            switch (step.Action)
            {
                case ScriptAction.Press: _held = true; break;
                case ScriptAction.Release: _held = false; break;
                case ScriptAction.Key: input.KeysWentDown.Add(step.Key); break;
            }
            if (++_step >= _script.StepCountOf(_entry))
            {
                _entry++;
                _step = 0;
            }
        }
        _tracker.Fill(input, _position, _held);
    }

    /// <summary>As <see cref="Fill(int, FrameInput, Camera?)"/> with the running engine's main camera.</summary>
    public void Fill(int frame, FrameInput input) => Fill(frame, input, Camera.Main);

    private Vector2 ToScreen(in ScriptStep step, Camera? camera)
    {
        if (!step.World) return step.Point;
        if (camera is null || camera.IsDestroyed)
        {
            // The press or release still happens, so the rest of the script stays in step.
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"{_script.Name} line {step.Line}: a world point needs a camera and there is none; the pointer stays at ({_position.X:0.##}, {_position.Y:0.##})"));
            return _position;
        }
        var screen = camera.WorldToScreenPoint(new Vector3(step.Point, 0f));
        return new Vector2(screen.X, screen.Y);
    }
}
