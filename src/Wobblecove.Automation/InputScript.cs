using System.Globalization;
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Automation;

public enum ScriptAction { Press, Move, Release, Key }

/// <summary>
/// One timed step of an input script. <see cref="Point"/> is in screen pixels from the bottom-left, or in
/// world units when <see cref="World"/> is set; a release without a point lets go where the pointer is.
/// </summary>
public readonly record struct ScriptStep(int Frame, ScriptAction Action, Vector2 Point = default, bool HasPoint = false, bool World = false, Key Key = default, int Line = 0);

/// <summary>
/// Timed input for a repeatable run, one step a line:
/// <code>
/// # frame  action   values                  (pixels from the bottom-left; "world" for world units)
/// 10       press    960 540
/// 14       move     1100 540
/// 20       release
/// 30       key      Escape
/// 40       press    -2.5 1.0 world
/// 50       drag     100 100 500 100 10      (press, 10 frames of moves, then release)
/// </code>
/// Frames count from the first frame of the run (the first step of the engine is frame 1) and never go
/// back. The button changes at most once a frame, or the game could not see both changes. A script that
/// ends with the pointer held lets go one frame after its last step.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptStep> _steps;

    private InputScript(string name, List<ScriptStep> steps)
    {
        Name = name;
        _steps = steps;
    }

    /// <summary>The name errors and log lines give the script (its file name).</summary>
    public string Name { get; }

    /// <summary>Every step in frame order, drags already spelled out as press, moves and release.</summary>
    public IReadOnlyList<ScriptStep> Steps => _steps;

    /// <summary>The frame of the last step (0 for a script without steps).</summary>
    public int LastFrame => _steps.Count == 0 ? 0 : _steps[^1].Frame;

    /// <summary>Reads a script file; a mistake in it is a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: the script cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(nameForErrors ?? "script");
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) parser.ReadLine(lines[i], i + 1);
        parser.Finish();
        return new InputScript(nameForErrors ?? "script", parser.Steps);
    }

    private sealed class Parser(string name)
    {
        private static readonly char[] s_blanks = [' ', '\t', '\r', '\f', '\v'];

        public List<ScriptStep> Steps { get; } = [];

        private int _lastFrame;
        private int _lastLine;
        private bool _held;
        private int _heldLine;
        private int _buttonFrame;
        private int _buttonLine;

        public void ReadLine(string raw, int line)
        {
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            var content = hash >= 0 ? raw[..hash] : raw;
            var t = content.Split(s_blanks, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) return;

            if (!int.TryParse(t[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frame))
                throw Error(line, $"a line starts with its frame number, not \"{t[0]}\"");
            if (frame < 1) throw Error(line, $"frame {frame}: frames count from 1 (the first frame of the run)");
            if (frame < _lastFrame)
                throw Error(line, $"frame {frame} comes before frame {_lastFrame} of line {_lastLine}: steps must not go back in time");
            if (t.Length < 2) throw Error(line, "the frame needs an action: press, move, release, key or drag");

            // A trailing "world" or "screen" says what the numbers are.
            int count = t.Length;
            bool world = false;
            if (string.Equals(t[^1], "world", StringComparison.OrdinalIgnoreCase)) { world = true; count--; }
            else if (string.Equals(t[^1], "screen", StringComparison.OrdinalIgnoreCase)) count--;
            int values = count - 2;

            string action = t[1].ToLowerInvariant();
            switch (action)
            {
                case "press":
                    Expect(line, action, values, 2, "x y");
                    ChangeButton(line, frame, press: true);
                    Add(new ScriptStep(frame, ScriptAction.Press, Point(t, 2, line), true, world, Line: line), line);
                    break;
                case "move":
                    Expect(line, action, values, 2, "x y");
                    Add(new ScriptStep(frame, ScriptAction.Move, Point(t, 2, line), true, world, Line: line), line);
                    break;
                case "release":
                    if (values != 0) Expect(line, action, values, 2, "nothing, or x y");
                    ChangeButton(line, frame, press: false);
                    Add(values == 0
                        ? new ScriptStep(frame, ScriptAction.Release, World: world, Line: line)
                        : new ScriptStep(frame, ScriptAction.Release, Point(t, 2, line), true, world, Line: line), line);
                    break;
                case "key":
                    if (world || count != t.Length) throw Error(line, "a key has no coordinates");
                    Expect(line, action, values, 1, "a key name");
                    Add(new ScriptStep(frame, ScriptAction.Key, Key: KeyName(t[2], line), Line: line), line);
                    break;
                case "drag":
                    Expect(line, action, values, 5, "x1 y1 x2 y2 frames");
                    Drag(t, frame, world, line);
                    break;
                default:
                    throw Error(line, $"unknown action \"{t[1]}\" (press, move, release, key or drag)");
            }
        }

        /// <summary>A drag presses at the start, moves evenly to the end over its frames, and lets go one frame after it arrives, so the game sees the pointer rest at the end before the release.</summary>
        private void Drag(string[] t, int frame, bool world, int line)
        {
            var from = Point(t, 2, line);
            var to = Point(t, 4, line);
            if (!int.TryParse(t[6], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                throw Error(line, $"a drag takes 1 or more frames to move, not \"{t[6]}\"");
            if ((long)frame + frames + 1 > int.MaxValue) throw Error(line, "the drag ends too late");
            ChangeButton(line, frame, press: true);
            Add(new ScriptStep(frame, ScriptAction.Press, from, true, world, Line: line), line);
            for (int i = 1; i <= frames; i++)
            {
                Add(new ScriptStep(frame + i, ScriptAction.Move, Vector2.Lerp(from, to, (float)i / frames), true, world, Line: line), line);
            }
            ChangeButton(line, frame + frames + 1, press: false);
            Add(new ScriptStep(frame + frames + 1, ScriptAction.Release, World: world, Line: line), line);
        }

        private void ChangeButton(int line, int frame, bool press)
        {
            if (press && _held) throw Error(line, $"the pointer is already held (pressed on line {_heldLine}): release it first");
            if (!press && !_held) throw Error(line, "the pointer is not held: there is nothing to release");
            if (_buttonLine > 0 && _buttonFrame == frame)
                throw Error(line, $"the button already changed on frame {frame} (line {_buttonLine}): the game sees one change a frame, so {(press ? "press" : "release")} on a later frame");
            _held = press;
            _heldLine = line;
            _buttonFrame = frame;
            _buttonLine = line;
        }

        private void Add(ScriptStep step, int line)
        {
            Steps.Add(step);
            _lastFrame = step.Frame;
            _lastLine = line;
        }

        public void Finish()
        {
            // A press left hanging would keep the game dragging forever after the script.
            if (_held) Steps.Add(new ScriptStep(_lastFrame + 1, ScriptAction.Release, Line: 0));
        }

        private void Expect(int line, string action, int values, int wanted, string what)
        {
            if (values != wanted) throw Error(line, $"{action} takes {what} ({wanted} value{(wanted == 1 ? "" : "s")}), not {values}");
        }

        private Vector2 Point(string[] t, int at, int line) => new(Number(t[at], line), Number(t[at + 1], line));

        private float Number(string s, int line)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Error(line, $"\"{s}\" is not a number");
            return v;
        }

        private Key KeyName(string s, int line)
        {
            // Only names: Enum.TryParse would also take "3" as a key.
            if (char.IsLetter(s[0]) && Enum.TryParse<Key>(s, ignoreCase: true, out var key) && Enum.IsDefined(key)) return key;
            throw Error(line, $"unknown key \"{s}\" (keys: {string.Join(", ", Enum.GetNames<Key>())})");
        }

        private FormatException Error(int line, string message) => new($"{name} line {line}: {message}");
    }
}
