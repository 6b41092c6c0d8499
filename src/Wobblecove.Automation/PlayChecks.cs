using System.Globalization;
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>How many scene objects there were at one moment (all loaded scenes, kept objects included), and how many of each name.</summary>
public sealed class ObjectCensus
{
    private ObjectCensus(int count, Dictionary<string, int> byName)
    {
        Count = count;
        ByName = byName;
    }

    public int Count { get; }

    public IReadOnlyDictionary<string, int> ByName { get; }

    public static ObjectCensus Take(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = 0;
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) Add(root.Transform, byName, ref count);
        }
        return new ObjectCensus(count, byName);
    }

    private static void Add(Transform t, Dictionary<string, int> byName, ref int count)
    {
        if (t.GameObject.IsDestroyed) return;
        count++;
        var name = t.GameObject.Name;
        byName[name] = byName.GetValueOrDefault(name) + 1;
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), byName, ref count);
    }
}

/// <summary>A line of the log and the frame of the run it was written in (0 while the scene first loaded, -1 after the last frame).</summary>
public readonly record struct LoggedLine(LogEntry Entry, int Frame);

/// <summary>One object of the scene saver's list, as far as the restart check compares it. Positions are rounded to 3 decimals.</summary>
public sealed record SavedThing(
    string Path,
    string Parent,
    Vector3 LocalPosition,
    bool Active,
    bool Draggable,
    int LowestOrder,
    string Layer,
    int? Shirt = null,
    int? Trousers = null,
    int? Shoes = null,
    int? Holding = null);

/// <summary>The scene saver's listed objects in list order; an empty entry is null.</summary>
public sealed record SaverSnapshot(string Scene, IReadOnlyList<SavedThing?> Things);

/// <summary>
/// What must hold after any play, however wild: checked when a monkey run ends, and callable from tests.
/// Each failure is one line that starts with <see cref="Prefix"/> and names the object and the values.
/// </summary>
public static class PlayChecks
{
    public const string Prefix = "monkey: ";

    /// <summary>The baseline of the object count is taken after this many frames of the first visit.</summary>
    public const int BaselineFrame = 120;

    /// <summary>How far outside the background a thing may stand before it counts as out of the room.</summary>
    public const float RoomMargin = 0.05f;

    /// <summary>How long the game runs after a restart before the arrangement is compared: the saved one comes back after one second.</summary>
    public const int RestartFrames = 150;

    /// <summary>The error lines reported one by one; the rest are counted.</summary>
    public const int ErrorLinesShown = 5;

    private const string RoomOutside = "(top level)";

    /// <summary>The checks of a settled scene: nothing left on the drag layer, everything in the room, no object more or less than at the start.</summary>
    public static List<string> CheckSettled(Engine engine, ObjectCensus baseline)
    {
        var failures = DrawnOnDragLayer(engine);
        failures.AddRange(OutsideTheRoom(engine));
        failures.AddRange(CountChanged(engine, baseline));
        return failures;
    }

    /// <summary>Once everything is let go and settled, no shown sprite or skinned mesh may still be on the drag layer: one line for each thing that is.</summary>
    public static List<string> DrawnOnDragLayer(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Grouped by the thing they belong to: a character left on the layer is one failure, not one per limb.
        var byOwner = new Dictionary<GameObject, (int Count, Renderer First)>(ReferenceEqualityComparer.Instance);
        var owners = new List<GameObject>();
        foreach (var renderer in engine.Rendering.Renderers)
        {
            if (renderer is not (SpriteRenderer or SpriteSkin) || renderer.IsDestroyed || !renderer.IsActiveAndEnabled) continue;
            if (renderer.SortingLayerName != ItemMover.DragLayer) continue;
            var owner = renderer.GetComponentInParent<Interactable>()?.GameObject ?? renderer.GameObject;
            if (byOwner.TryGetValue(owner, out var seen)) byOwner[owner] = (seen.Count + 1, seen.First);
            else
            {
                byOwner[owner] = (1, renderer);
                owners.Add(owner);
            }
        }
        var failures = new List<string>();
        foreach (var owner in owners)
        {
            var (count, first) = byOwner[owner];
            failures.Add(Line($"\"{ScenePath.Of(owner)}\" is still drawn on \"{ItemMover.DragLayer}\" after everything was let go and settled: {count} renderer{(count == 1 ? "" : "s")}, the first {first.GetType().Name} \"{ScenePath.Of(first.GameObject)}\" at order {first.SortingOrder}"));
        }
        return failures;
    }

    /// <summary>
    /// Every shown thing that can be picked up stands within the room's background (allowing
    /// <see cref="RoomMargin"/>), except whatever stands in the character bar and what a character holds.
    /// </summary>
    public static List<string> OutsideTheRoom(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var failures = new List<string>();
        var scene = engine.Scenes.ActiveScene;
        var controller = FindFirst<CameraController>(engine.Scenes.ActiveScene);
        var background = controller?.bgTransform;
        if (!background.IsAlive() || background.GetComponent<SpriteRenderer>() is not { } picture || picture.Bounds.IsEmpty)
        {
            Log.Info(Line($"\"{scene.Name}\" has no camera controller with a background picture: the room check is skipped"));
            return failures;
        }
        var room = picture.Bounds;
        var items = new List<Interactable>();
        foreach (var loaded in engine.Scenes.LoadedScenes)
        {
            foreach (var root in loaded.RootObjects) root.GetComponentsInChildren(items);
        }
        foreach (var item in items)
        {
            if (item.IsDestroyed || !item.GameObject.ActiveInHierarchy) continue;
            if (item.GetComponentInParent<CharacterBarController>(includeInactive: true) is not null) continue;
            // What a character holds is carried along with it, and the character is checked itself.
            if (item.Transform.Parent?.GetComponentInParent<CharacterManager>(includeInactive: true) is not null) continue;
            var p = item.Transform.Position;
            if (p.X >= room.Min.X - RoomMargin && p.X <= room.Max.X + RoomMargin && p.Y >= room.Min.Y - RoomMargin && p.Y <= room.Max.Y + RoomMargin) continue;
            failures.Add(Line(Invariant($"\"{ScenePath.Of(item.GameObject)}\" stands outside the room at ({p.X:0.###}, {p.Y:0.###}): the background \"{ScenePath.Of(background.GameObject)}\" spans x {room.Min.X:0.###} to {room.Max.X:0.###}, y {room.Min.Y:0.###} to {room.Max.Y:0.###}")));
        }
        return failures;
    }

    /// <summary>The number of scene objects is what it was when the scene had first opened and settled; a leak shows as a growing count.</summary>
    public static List<string> CountChanged(Engine engine, ObjectCensus baseline)
    {
        ArgumentNullException.ThrowIfNull(baseline);
        var now = ObjectCensus.Take(engine);
        if (now.Count == baseline.Count) return [];
        var more = new List<string>();
        var fewer = new List<string>();
        foreach (var (name, n) in now.ByName.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            int before = baseline.ByName.GetValueOrDefault(name);
            if (n > before) more.Add(Invariant($"\"{name}\" +{n - before}"));
        }
        foreach (var (name, before) in baseline.ByName.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            int n = now.ByName.GetValueOrDefault(name);
            if (n < before) fewer.Add(Invariant($"\"{name}\" -{before - n}"));
        }
        var detail = "";
        if (more.Count > 0) detail += "; more of " + string.Join(", ", more.Take(8)) + (more.Count > 8 ? $" and {more.Count - 8} more names" : "");
        if (fewer.Count > 0) detail += "; fewer of " + string.Join(", ", fewer.Take(8)) + (fewer.Count > 8 ? $" and {fewer.Count - 8} more names" : "");
        return [Line(Invariant($"the scenes hold {now.Count} objects at the end, {baseline.Count} when \"{engine.Scenes.ActiveScene.Name}\" had first opened and settled ({now.Count - baseline.Count:+0;-0}){detail}"))];
    }

    /// <summary>No error line may have been written during the run: the first few are named, the rest counted.</summary>
    public static List<string> ErrorLines(IEnumerable<LoggedLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var failures = new List<string>();
        int errors = 0;
        foreach (var line in lines)
        {
            if (line.Entry.Level != LogLevel.Error) continue;
            if (++errors > ErrorLinesShown) continue;
            string when = line.Frame switch
            {
                > 0 => Invariant($"at frame {line.Frame}"),
                0 => "as the scene first loaded",
                _ => "after the last frame (closing the game or the restart)",
            };
            failures.Add(Line($"error line {when}: {line.Entry.Text}"));
        }
        if (errors > ErrorLinesShown) failures.Add(Line(Invariant($"and {errors - ErrorLinesShown} more error lines (the log has them all)")));
        return failures;
    }

    // ---- the arrangement after a restart ----

    /// <summary>
    /// The active scene's saver's listed objects as they stand now: parent, local place, own active flag,
    /// drag flag, lowest drawing order and the layer of the first renderer, and what a character wears or
    /// a garment holds. Null when the scene has no saver.
    /// </summary>
    public static SaverSnapshot? SnapshotSaver(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var saver = StateSaverAndLoader.instance;
        // The saver of a scene gone before (or of another engine) stays behind in the static: only this scene's counts.
        if (!saver.IsAlive() || saver.GameObject.Scene != engine.Scenes.ActiveScene) return null;
        var list = saver.arrayOfObjectStateToSave ?? [];
        var things = new List<SavedThing?>(list.Length);
        foreach (var item in list) things.Add(item.IsAlive() ? Describe(item) : null);
        return new SaverSnapshot(engine.Scenes.ActiveScene.Name, things);
    }

    private static SavedThing Describe(Interactable item)
    {
        var t = item.Transform;
        var p = t.LocalPosition;
        // The layer of its first renderer on show; a thing hidden as a whole (a character in the closed
        // bar) by the layer its hidden parts are on, which is the layer it is drawn on once shown again.
        Renderer? first = item.GetComponentInChildren<SpriteRenderer>();
        first ??= item.GetComponentInChildren<SpriteSkin>();
        first ??= item.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        first ??= item.GetComponentInChildren<SpriteSkin>(includeInactive: true);
        var thing = new SavedThing(
            ScenePath.Of(item.GameObject),
            t.Parent is { } parent ? ScenePath.Of(parent.GameObject) : RoomOutside,
            new Vector3(Round(p.X), Round(p.Y), Round(p.Z)),
            item.GameObject.ActiveSelf,
            item.isAllowToDrag,
            LowestPicture(item),
            first?.SortingLayerName ?? "(no renderer)");
        return item switch
        {
            CharacterManager c => thing with { Shirt = c.currentShirtNumber, Trousers = c.currentPentNumber, Shoes = c.currentShoesNumber },
            ClothAttacherObjects cloth => thing with { Holding = cloth.currentIndexHolding },
            _ => thing,
        };
    }

    /// <summary>
    /// The lowest order among the thing's pictures (its sprite renderers, the thing's own and those it
    /// holds), or among its skinned meshes when it has no picture. Skinned arms swing in front of and behind
    /// the body with the thing's animation, which plays on after a restart: they tell nothing about whether
    /// the thing came back drawn where it was.
    /// </summary>
    private static int LowestPicture(Interactable item)
    {
        var pictures = item.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        if (pictures.Length == 0) return item.GetLowesetSortingOrder();
        int lowest = int.MaxValue;
        foreach (var p in pictures) lowest = Math.Min(lowest, p.SortingOrder);
        return lowest;
    }

    private static float Round(float v)
    {
        float r = MathF.Round(v, 3, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r;
    }

    /// <summary>
    /// Every way the arrangement that came back differs from the one that was left. Each thing comes back
    /// drawn one step above the lowest order it was saved with, so that it lands in front of what it was
    /// put on; anything else must be as it was.
    /// </summary>
    public static List<string> CompareAfterRestart(SaverSnapshot left, SaverSnapshot restored)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(restored);
        var failures = new List<string>();
        if (left.Things.Count != restored.Things.Count)
        {
            failures.Add(Line($"after a restart the scene saver of \"{restored.Scene}\" lists {restored.Things.Count} objects, {left.Things.Count} when the game was closed"));
        }
        int n = Math.Min(left.Things.Count, restored.Things.Count);
        for (int i = 0; i < n; i++)
        {
            var was = left.Things[i];
            var now = restored.Things[i];
            if (was is null && now is null) continue;
            if (was is null || now is null)
            {
                failures.Add(Line($"after a restart entry {i} of the saver's list is {(now is null ? "empty" : $"\"{now.Path}\"")}, it was {(was is null ? "empty" : $"\"{was.Path}\"")} when the game was closed"));
                continue;
            }
            void Differs<T>(string what, T then, T after)
            {
                if (EqualityComparer<T>.Default.Equals(then, after)) return;
                failures.Add(Line(Invariant($"after a restart \"{was.Path}\" (entry {i}) has {what} {Show(after)}, it was left with {Show(then)}")));
            }
            Differs("the parent", was.Parent, now.Parent);
            Differs("the local position", was.LocalPosition, now.LocalPosition);
            Differs("the active flag", was.Active, now.Active);
            Differs("isAllowToDrag", was.Draggable, now.Draggable);
            Differs("the sorting layer", was.Layer, now.Layer);
            Differs("currentShirtNumber", was.Shirt, now.Shirt);
            Differs("currentPentNumber", was.Trousers, now.Trousers);
            Differs("currentShoesNumber", was.Shoes, now.Shoes);
            Differs("currentIndexHolding", was.Holding, now.Holding);
            Differs("the lowest sorting order", was.LowestOrder, now.LowestOrder);
        }
        return failures;
    }

    private static string Show<T>(T value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        Vector3 v => Invariant($"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})"),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "none",
    };

    /// <summary>
    /// A fresh game on the same data folder, as after a restart: a new engine with the game's scenes, the
    /// scene loaded and <see cref="RestartFrames"/> frames run without input. Null when the scene cannot load.
    /// </summary>
    public static Engine? OpenAfterRestart(ContentLibrary content, string scene, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(content);
        var engine = new Engine { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        GameScenes.Register(engine, content);
        if (!engine.Scenes.LoadNow(scene))
        {
            engine.Dispose();
            return null;
        }
        for (int i = 0; i < RestartFrames; i++) engine.Step(null, Engine.FixedFrameTime);
        return engine;
    }

    /// <summary>
    /// Closes the game as the host does (which saves the play scene), ends <paramref name="engine"/> as the
    /// process would, opens the scene again in a fresh game and compares the saver's listed objects.
    /// The arrangement compared is the one standing once closing has run: leaving closes the character
    /// bar and locks the lockers before it saves, and that is the arrangement the child comes back to.
    /// A scene without a saver of its own is skipped with an info line.
    /// </summary>
    public static List<string> CloseAndRestart(Engine engine, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = engine.Scenes.ActiveScene.Name;
        engine.NotifyQuitting();
        var left = SnapshotSaver(engine);
        int width = engine.ScreenWidth, height = engine.ScreenHeight;
        // Its behaviours are switched off and their hooks into the game's statics come off, as when the process ends.
        engine.Dispose();
        if (left is null)
        {
            Log.Info(Line($"\"{scene}\" has no scene saver of its own: the restart check is skipped"));
            return [];
        }
        using var fresh = OpenAfterRestart(content, scene, width, height);
        if (fresh is null) return [Line($"after a restart \"{scene}\" could not be loaded again (the log says why)")];
        var restored = SnapshotSaver(fresh);
        if (restored is null) return [Line($"after a restart \"{scene}\" has no scene saver")];
        return CompareAfterRestart(left, restored);
    }

    private static T? FindFirst<T>(Scene scene) where T : class
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<T>() is { } found) return found;
        }
        return null;
    }

    private static string Line(string text) => Prefix + text;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
