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
    /// <summary>The largest script file that is read: far more than a hand-written script needs, little enough to hold at once.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    // A drag is kept as one entry however many frames it moves over; the player spells it out as it goes.
    private readonly List<Entry> _entries;
    private readonly List<int> _firstStep;
    private readonly int _stepCount;

    private InputScript(string name, List<Entry> entries)
    {
        Name = name;
        _entries = entries;
        _firstStep = new List<int>(entries.Count);
        long count = 0;
        foreach (var entry in entries)
        {
            _firstStep.Add((int)count);
            count += entry.StepCount;
        }
        _stepCount = (int)count;
        Steps = new SpelledSteps(this);
    }

    /// <summary>The name errors and log lines give the script (its file name).</summary>
    public string Name { get; }

    /// <summary>Every step in frame order, drags spelled out as press, moves and release (worked out when asked for, never stored).</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The frame of the last step (0 for a script without steps).</summary>
    public int LastFrame => _entries.Count == 0 ? 0 : _entries[^1].LastFrame;

    /// <summary>The lines of the script as kept: a drag is one entry.</summary>
    internal int EntryCount => _entries.Count;

    /// <summary>How many steps entry <paramref name="entry"/> spells out: one, or a drag's press, moves and release.</summary>
    internal int StepCountOf(int entry) => _entries[entry].StepCount;

    /// <summary>Step <paramref name="index"/> of entry <paramref name="entry"/>.</summary>
    internal ScriptStep StepOf(int entry, int index) => _entries[entry].Step(index);

    /// <summary>
    /// Where a drag being played at step <paramref name="index"/> of entry <paramref name="entry"/> may jump
    /// to by frame <paramref name="frame"/>: its moves only set the pointer, so of the moves due by then only
    /// the last one counts. Any other step, and a drag's press and release, stay where they are.
    /// </summary>
    internal int LastMoveAtOrBefore(int entry, int index, int frame)
    {
        var e = _entries[entry];
        if (e.Frames == 0 || index < 1 || index > e.Frames) return index;
        long last = (long)frame - e.Start.Frame;
        return (int)Math.Clamp(last, index, e.Frames);
    }

    /// <summary>
    /// Reads a script file; a mistake in it is a <see cref="FormatException"/> naming the file and line. Only
    /// a regular file of at most <see cref="MaxFileBytes"/> is read: a pipe or a device could hold the run
    /// waiting, or feed it without end.
    /// </summary>
    public static InputScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (NotARegularFileException ex)
        {
            throw new FormatException($"{path}: a script must be a plain file, and this is {ex.Kind}", ex);
        }
        catch (FileTooLongException ex)
        {
            throw new FormatException($"{path}: the script is larger than {MaxFileBytes / (1024 * 1024)} MiB", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: the script cannot be read: {ex.Message}", ex);
        }
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd(), path);
    }

    public static InputScript Parse(string text, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(nameForErrors ?? "script");
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) parser.ReadLine(lines[i], i + 1);
        parser.Finish();
        return new InputScript(nameForErrors ?? "script", parser.Entries);
    }

    /// <summary>
    /// One line as kept. <see cref="Frames"/> 0 is a single step; otherwise a drag: <see cref="Start"/> is
    /// its press, and it moves evenly to <see cref="To"/> over <see cref="Frames"/> frames, one move a frame,
    /// then lets go one frame after it arrives.
    /// </summary>
    private readonly record struct Entry(ScriptStep Start, Vector2 To = default, int Frames = 0)
    {
        public int StepCount => Frames == 0 ? 1 : Frames + 2;

        public int LastFrame => Start.Frame + (Frames == 0 ? 0 : Frames + 1);

        public ScriptStep Step(int index)
        {
            if (Frames == 0 || index == 0) return Start;
            if (index <= Frames)
                return new ScriptStep(Start.Frame + index, ScriptAction.Move, Vector2.Lerp(Start.Point, To, (float)index / Frames), true, Start.World, Line: Start.Line);
            return new ScriptStep(Start.Frame + Frames + 1, ScriptAction.Release, World: Start.World, Line: Start.Line);
        }
    }

    /// <summary>The steps as a list, each worked out from its entry when it is asked for.</summary>
    private sealed class SpelledSteps(InputScript script) : IReadOnlyList<ScriptStep>
    {
        public int Count => script._stepCount;

        public ScriptStep this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
                int entry = script._firstStep.BinarySearch(index);
                // Entries never spell out zero steps, so the first steps are distinct and the search lands on the entry or just past it.
                if (entry < 0) entry = ~entry - 1;
                return script._entries[entry].Step(index - script._firstStep[entry]);
            }
        }

        public IEnumerator<ScriptStep> GetEnumerator()
        {
            for (int e = 0; e < script._entries.Count; e++)
            {
                var entry = script._entries[e];
                for (int i = 0; i < entry.StepCount; i++) yield return entry.Step(i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private sealed class Parser(string name)
    {
        private static readonly char[] s_blanks = [' ', '\t', '\r', '\f', '\v'];

        public List<Entry> Entries { get; } = [];

        private int _lastFrame;
        private long _stepCount;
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
        /// <remarks>It is kept as one entry, so a drag over a billion frames costs no more than one over four.</remarks>
        private void Drag(string[] t, int frame, bool world, int line)
        {
            var from = Point(t, 2, line);
            var to = Point(t, 4, line);
            if (!int.TryParse(t[6], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                throw Error(line, $"a drag takes 1 or more frames to move, not \"{t[6]}\"");
            if ((long)frame + frames + 1 > int.MaxValue) throw Error(line, "the drag ends too late");
            ChangeButton(line, frame, press: true);
            ChangeButton(line, frame + frames + 1, press: false);
            Add(new Entry(new ScriptStep(frame, ScriptAction.Press, from, true, world, Line: line), to, frames), line);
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

        private void Add(ScriptStep step, int line) => Add(new Entry(step), line);

        private void Add(Entry entry, int line)
        {
            // Drags that follow one another can spell out more steps than a list can count.
            _stepCount += entry.StepCount;
            if (_stepCount > int.MaxValue) throw Error(line, "the script has more steps than a run can play");
            Entries.Add(entry);
            _lastFrame = entry.LastFrame;
            _lastLine = line;
        }

        public void Finish()
        {
            // A press left hanging would keep the game dragging forever after the script.
            if (!_held) return;
            if (_lastFrame == int.MaxValue) throw Error(_heldLine, "the pointer is still held on the last frame there is, with no frame left to let go");
            Add(new ScriptStep(_lastFrame + 1, ScriptAction.Release, Line: 0), _lastLine);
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
