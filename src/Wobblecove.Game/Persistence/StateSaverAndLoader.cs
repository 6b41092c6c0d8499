using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Props;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Persistence;

/// <summary>
/// Keeps a play scene as the child left it. Every exit saves the scene's three lists into the scene's
/// state file just before the next scene loads; when the scene opens again, the file is put back one
/// second later. Entry i of the file belongs to whatever stands at position i of a list, so the lists are
/// the file's layout: the extras file keeps a fingerprint of the lists the state file was written for,
/// and a file written for other lists, or one whose parent links do not check out against the scene, is
/// set aside whole (renamed beside, never deleted) and the scene starts as authored.
/// </summary>
public class StateSaverAndLoader : Behaviour
{
    /// <summary>How long a scene plays as authored before its saved arrangement is put back.</summary>
    public const float LoadDelaySeconds = 1f;

    /// <summary>The saver of the scene opened last; it is not cleared when that scene goes away.</summary>
    public static StateSaverAndLoader? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<StateSaverAndLoader?> s_instance = new();

    /// <summary>The objects whose place, flags and drawing order are kept; the order is the file's.</summary>
    public Interactable?[] arrayOfObjectStateToSave = [];

    /// <summary>The dispensers whose stock counters are kept.</summary>
    public ObjectGenerator?[] arrayOfGeneratorsObjects = [];

    [NotCloned]
    private string? savingFileName;

    [NotCloned]
    private string? pathName;

    /// <summary>The transforms whose parent is kept, and every transform that may become the parent of one.</summary>
    public List<Transform?> arrayOfAllObjects = [];

    [NotCloned]
    private PlatformCamera? myCamera;

    // The screen height when the scene opened: the drawing orders of this visit were worked out on it.
    [NotCloned]
    private int screenHeight;

    // The saved arrangement is still to be put back.
    [NotCloned]
    private bool restorePending;

    [NotCloned]
    private bool started;

    // The restore under way puts the saved drawing orders back as they were (saved on this screen height).
    [NotCloned]
    private bool exactOrders;

    // The fingerprint of the lists as the scene was authored, taken when the saver first runs.
    [NotCloned]
    private string? listsFingerprint;

    // Where each transform of the all-objects list first occurs; made again for every save.
    [NotCloned]
    private Dictionary<Transform, int>? firstPositions;

    [ThreadStatic] private static List<LockerObject>? t_lockers;

    private static List<LockerObject> s_lockers => t_lockers ??= [];

    protected override void Awake()
    {
        instance = this;
        WarmUpInBackground();
    }

    private static int s_warmedUp;

    /// <summary>
    /// Once a run, a small record is encoded and fingerprinted on a worker, so that the first save (at the
    /// tap on a door, in the middle of play) does not also wait for its code to be made ready.
    /// </summary>
    private static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0) return;
        _ = Task.Run(() =>
        {
            var sample = new MyLevelData(2, 2, 1);
            sample.arrayOfSortingLayerName[0] = "Default";
            sample.arrayOfStructure[1] = new serializationInfo(1, 0);
            StateExtrasFile.Fingerprint(LevelDataEncoder.Encode(sample));
        });
    }

    /// <summary>
    /// Saves the scene the child is in, as every way out of it does: the back key, closing the game, the
    /// end of an automated run, a reload while the scene is being tuned. A scene without a saver of its
    /// own (the last saver may belong to a scene already gone) is left unsaved, and so is one whose saving
    /// fails; neither ever keeps the child from leaving. <paramref name="way"/> names the way out for the log.
    /// With <paramref name="writeBehind"/> (a door, whose curtain closes for two seconds while the frames
    /// go on) the arrangement is taken at once and goes to the disk beside the frames.
    /// </summary>
    public static void SaveCurrentScene(string way, bool writeBehind = false)
    {
        var saver = instance;
        if (!saver.IsAlive())
        {
            Log.Error($"{way}: the scene has no scene saver and is left unsaved");
            return;
        }
        try
        {
            saver.SaveTheState(writeBehind);
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} while {way} saved the scene: {ex.Message}; the scene is left all the same");
        }
    }

    /// <summary>Closing the game (the window, or the end of an automated run) leaves the scene as the back key does.</summary>
    protected override void OnApplicationQuit()
    {
        if (instance == this) SaveCurrentScene("closing the game");
    }

    protected override void Start()
    {
        started = true;
        // Taken now, before play destroys or renames anything in the lists.
        listsFingerprint ??= FingerprintOfLists();
        myCamera = PlatformCamera.Main;
        screenHeight = Screen.Height;
        ResolvePath();
        if (pathName is null) return;
        Log.Info("Saving Path Name = " + pathName);
        // A save of this scene may still be going to the disk (the child came straight back).
        if (SavedOnDisk(pathName))
        {
            restorePending = true;
            StartCoroutine(LoadTheState());
        }
    }

    /// <summary>
    /// The saved arrangement has not been put back yet: the scene still shows what it was authored as
    /// (the saver has not woken, or its one-second wait is not over). Leaving now must keep the saved
    /// arrangement, not overwrite it with the authored one.
    /// </summary>
    private bool RestoreStillPending => restorePending || (!started && pathName is not null && SavedOnDisk(pathName));

    /// <summary>Whether the file is there, once the saves still going to the disk are written.</summary>
    private static bool SavedOnDisk(string path)
    {
        WritesBehind.WaitAll();
        return File.Exists(path);
    }

    /// <summary>The file is named after the active scene; a scene name that could not name a file in the data folder gets no file.</summary>
    private void ResolvePath()
    {
        savingFileName = SceneManager.ActiveScene.Name;
        try
        {
            pathName = SceneStateFile.PathFor(savingFileName);
        }
        catch (ArgumentException ex)
        {
            pathName = null;
            Log.Error($"scene \"{savingFileName}\" cannot keep its arrangement: {ex.Message}");
        }
    }

    /// <summary>
    /// Writes the scene's arrangement into its file, at once. A thing still held is put down first, as its
    /// release would put it, and everything still gliding or falling is let arrive, so that the file holds
    /// where things come to rest. A file that cannot be written is reported and the exit goes on: the
    /// child leaves the scene, and the file saved last time stays as it was. Left before its saved
    /// arrangement came back, the scene keeps the file it has.
    /// </summary>
    public void SaveTheState() => SaveTheState(writeBehind: false);

    /// <summary>
    /// As <see cref="SaveTheState()"/>; with <paramref name="writeBehind"/> the arrangement is taken now and
    /// written beside the frames, after any save still being written (a failed write is reported then).
    /// </summary>
    public void SaveTheState(bool writeBehind)
    {
        Log.Info("State is Saving,...");
        // An exit taken in the scene's very first frame comes before the saver's first activation.
        if (savingFileName is null && pathName is null) ResolvePath();
        if (RestoreStillPending)
        {
            Log.Info($"{Describe()}: the scene was left before its saved arrangement came back; the saved arrangement is kept");
            return;
        }
        if (!myCamera.IsAlive()) myCamera = PlatformCamera.Main;

        var objects = arrayOfObjectStateToSave ?? [];
        var generators = arrayOfGeneratorsObjects ?? [];
        var all = arrayOfAllObjects ?? [];
        var data = new MyLevelData(objects.Length, all.Count, generators.Length);

        // What the finger holds is let go first: over the bar the bar takes a character back, anywhere
        // else the thing is put down where its release would put it.
        var bar = CharacterBarController.instance;
        if (bar.IsAlive() && ItemMover.selectedItem.IsAlive()) bar.OnTouchEnded();
        ItemMover.PutDownHeld();
        // Both clear drag flags (characters waiting in the bar, things kept in lockers), so the flags are
        // collected after them.
        if (bar.IsAlive()) bar.ClosePanel();
        LockEveryLocker();
        LetEverythingArrive(objects);

        RecordLinks(all, data.arrayOfStructure);
        for (int i = 0; i < objects.Length; i++)
        {
            var item = objects[i];
            if (!item.IsAlive())
            {
                Log.Error($"{Describe()} has no object at entry {i} of its list: an empty entry is saved for it");
                data.arrayOfSortingLayerName[i] = SortingOrderRules.DefaultLayer;
                continue;
            }
            var position = item.Transform.LocalPosition;
            data.arrayOfPositionsX[i] = position.X;
            data.arrayOfPositionsY[i] = position.Y;
            data.arrayOfPositionsZ[i] = position.Z;
            data.arrayOfBaseSortingOrder[i] = item.GetLowesetSortingOrder();
            data.arrayOfSortingLayerName[i] = LayerOf(item.GameObject);
            data.arrayOfIsAllowToDrag[i] = item.isAllowToDrag;
            data.arrayOfActiveStatus[i] = item.GameObject.ActiveSelf;
        }
        for (int j = 0; j < generators.Length; j++)
        {
            var generator = generators[j];
            if (generator.IsAlive()) data.arrayOfGeneratorObjectUsed[j] = generator.currentIndexToActive;
            else Log.Error($"{Describe()} has no dispenser at entry {j} of its list: its counter is saved as 0");
        }
        if (myCamera.IsAlive()) data.CameraX = myCamera.Transform.Position.X;
        else Log.Error($"{Describe()} found no main camera: the view is saved at x 0");

        if (pathName is null)
        {
            Log.Error($"{Describe()} has no file to save into: the scene is left unsaved");
            return;
        }
        // The game said when it started that its data folder cannot be written: it does not say so again at every exit.
        if (!DataFolder.CanSave) return;
        // What the scene holds is taken now; the record is the saver's alone from here on.
        var extras = new StateExtras(screenHeight, LooksOf(objects), listsFingerprint ??= FingerprintOfLists());
        string path = pathName, failure = $"{Describe()} could not write \"{savingFileName}{SceneStateFile.Extension}\"";
        if (writeBehind)
        {
            WritesBehind.Enqueue(() => Write(path, data, extras, failure));
            return;
        }
        // After any save still going to the disk, so that the newest arrangement is the one that stays.
        WritesBehind.WaitAll();
        Write(path, data, extras, failure);
    }

    /// <summary>The state file and its extras, the extras first: a crash between the two writes leaves the old state file, whose extras the new extras file still holds.</summary>
    private static void Write(string path, MyLevelData data, StateExtras extras, string failure)
    {
        try
        {
            var bytes = LevelDataEncoder.Encode(data);
            StateExtrasFile.Write(StateExtrasFile.PathFor(path), StateExtrasFile.Fingerprint(bytes), extras);
            SceneStateFile.WriteBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{failure} ({ex.Message}): the scene is left unsaved and keeps the arrangement saved before");
        }
    }

    // A glide, fall or shrink that ends in another one (a fall that lands, a shrink that sends a thing
    // home) is finished too, this many times over.
    private const int ArrivalRounds = 4;

    /// <summary>Everything the listed things are still doing (a glide onto a spot, a fall, a shrink into the hat) ends now, where it would end.</summary>
    private static void LetEverythingArrive(Interactable?[] objects)
    {
        for (int round = 0; round < ArrivalRounds; round++)
        {
            int finished = 0;
            foreach (var item in objects)
            {
                // A paused one was stopped on purpose (a record that landed on its spot at once): it stays stopped.
                if (item.IsAlive()) finished += Tweens.CompletePlaying(item.Transform);
            }
            if (finished == 0) return;
        }
    }

    /// <summary>The looks each listed thing keeps (a shirt worn, a colour), by entry.</summary>
    private static Dictionary<int, IReadOnlyDictionary<string, int>> LooksOf(Interactable?[] objects)
    {
        var looks = new Dictionary<int, IReadOnlyDictionary<string, int>>();
        for (int i = 0; i < objects.Length; i++)
        {
            var item = objects[i];
            if (!item.IsAlive()) continue;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            item.KeepLooks(values);
            if (values.Count > 0) looks[i] = values;
        }
        return looks;
    }

    private static void LockEveryLocker()
    {
        if (Engine.Current is not { } engine) return;
        try
        {
            foreach (var scene in engine.Scenes.LoadedScenes)
            {
                foreach (var root in scene.RootObjects) root.GetComponentsInChildren(s_lockers);
            }
            // All found first, then locked, so that nothing a locker does can disturb the walk over the scene.
            foreach (var locker in s_lockers) locker.LockObjects();
        }
        finally
        {
            s_lockers.Clear();
        }
    }

    /// <summary>Entry k: where the k-th transform first occurs, and where its parent first occurs (-1 for none or one not listed).</summary>
    private void RecordLinks(List<Transform?> all, serializationInfo[] links)
    {
        var first = firstPositions ??= [];
        first.Clear();
        for (int k = 0; k < all.Count; k++)
        {
            var t = all[k];
            if (t.IsAlive()) first.TryAdd(t, k);
        }
        for (int k = 0; k < all.Count; k++)
        {
            var t = all[k];
            if (!t.IsAlive())
            {
                // Nothing can be put back at an empty entry; the entry stays in place so that the later ones keep their positions.
                Log.Error($"{Describe()} has no transform at entry {k} of its all-objects list: it is saved as a top-level transform");
                links[k] = new serializationInfo(k, -1);
                continue;
            }
            var parent = t.Parent;
            int parentIndex = parent is not null && first.TryGetValue(parent, out int p) ? p : -1;
            links[k] = new serializationInfo(first[t], parentIndex);
        }
        first.Clear();
    }

    /// <summary>
    /// The layer of the object's first sprite renderer among its shown parts, else of its first skinned
    /// mesh. An object hidden at the time keeps the layer its hidden parts are on, so that it comes back
    /// drawn as it was; one with no renderer at all gets "Default".
    /// </summary>
    private static string LayerOf(GameObject obj)
    {
        Renderer? renderer = obj.GetComponentInChildren<SpriteRenderer>();
        renderer ??= obj.GetComponentInChildren<SpriteSkin>();
        renderer ??= obj.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        renderer ??= obj.GetComponentInChildren<SpriteSkin>(includeInactive: true);
        return SafeLayer(renderer?.SortingLayerName);
    }

    /// <summary>A layer from a file may be missing or one the game does not know: such objects go on "Default".</summary>
    private static string SafeLayer(string? name) => SortingLayers.Contains(name) ? name! : SortingOrderRules.DefaultLayer;

    /// <summary>The one restoration of a scene opening: the scene plays as authored for a second, then the file is put back within one frame.</summary>
    public IEnumerator LoadTheState()
    {
        Log.Info("State is Loading,...");
        yield return new WaitForSeconds(LoadDelaySeconds);
        try
        {
            Restore();
        }
        finally
        {
            restorePending = false;
        }
    }

    private void Restore()
    {
        if (pathName is null || !File.Exists(pathName)) return;
        byte[] bytes;
        MyLevelData data;
        try
        {
            bytes = SceneStateFile.ReadBytes(pathName);
            data = SceneStateFile.Decode(bytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Describe()} could not read \"{savingFileName}{SceneStateFile.Extension}\" ({ex.Message}): the scene stays as authored");
            return;
        }
        var extras = ReadExtras(bytes);
        if (WhyItDoesNotFit(data, extras) is { } why)
        {
            SetAside(why);
            return;
        }
        // Everything comes back in one frame; it must not all clatter down at once.
        Interactable.PlacingQuietly = true;
        try
        {
            ApplyState(data, extras);
        }
        finally
        {
            Interactable.PlacingQuietly = false;
        }
    }

    /// <summary>The extras saved with this very state file, or none (an older game wrote the file, or the extras cannot be read: the looks stay as the scene shows them).</summary>
    private StateExtras? ReadExtras(byte[] stateBytes)
    {
        var path = StateExtrasFile.PathFor(pathName!);
        try
        {
            var extras = StateExtrasFile.Read(path, StateExtrasFile.Fingerprint(stateBytes));
            if (extras is null) Log.Info($"{Describe()}: no looks were saved with \"{savingFileName}{SceneStateFile.Extension}\"; its things keep the looks the scene gives them");
            return extras;
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"{Describe()}: {ex.Message} The arrangement comes back; its things keep the looks the scene gives them.");
            return null;
        }
    }

    /// <summary>
    /// Puts a record whose parent links checked out back, step by step: places, flags and counters stop
    /// at the first entry the scene's lists cannot take, and what was put back before the stop stays.
    /// An entry whose object is missing is skipped.
    /// </summary>
    private void ApplyState(MyLevelData data, StateExtras? extras)
    {
        var objects = arrayOfObjectStateToSave ?? [];
        // Things that were never shown yet record where they start before anything moves them.
        foreach (var item in objects)
        {
            if (item.IsAlive()) item.RecordStart();
        }
        RestoreLinks(data.arrayOfStructure ?? []);
        RestoreCamera(data.CameraX);
        if (!RestoreGenerators(data.arrayOfGeneratorObjectUsed ?? [])) return;

        if (objects.Length == 0) return;
        var xs = data.arrayOfPositionsX ?? [];
        var ys = data.arrayOfPositionsY ?? [];
        for (int i = 0; i < objects.Length; i++)
        {
            if (i >= xs.Length || i >= ys.Length)
            {
                Log.Error($"{Describe()}: the saved arrangement holds {Math.Min(xs.Length, ys.Length)} places for {objects.Length} listed objects; the rest stay as authored");
                return;
            }
            var item = objects[i];
            if (!item.IsAlive())
            {
                Log.Error($"{Describe()} has no object at entry {i} of its list: nothing is put back there");
                continue;
            }
            if (!float.IsFinite(xs[i]) || !float.IsFinite(ys[i]))
            {
                Log.Error($"\"{ScenePath.Of(item.GameObject)}\" has no usable saved place ({xs[i]}, {ys[i]}): it stays where it is");
                continue;
            }
            item.Transform.LocalPosition = new Vector3(xs[i], ys[i], 0f);
            item.Transform.LocalRotation = Quaternion.Identity;
        }

        var drags = data.arrayOfIsAllowToDrag ?? [];
        var actives = data.arrayOfActiveStatus ?? [];
        var orders = data.arrayOfBaseSortingOrder ?? [];
        var layers = data.arrayOfSortingLayerName ?? [];
        int fit = Math.Min(Math.Min(drags.Length, actives.Length), Math.Min(orders.Length, layers.Length));
        // Orders saved on this very screen height are exactly right; saved on another, or by a game that
        // kept no screen height, they are not, and each thing is drawn as where it lies draws it.
        exactOrders = extras is not null && extras.ScreenHeight == screenHeight;
        foreach (int i in HoldersFirst(objects, Math.Min(fit, objects.Length)))
        {
            IReadOnlyDictionary<string, int>? looks = null;
            extras?.Looks.TryGetValue(i, out looks);
            RestoreObject(objects[i]!, drags[i], actives[i], orders[i], SafeLayer(layers[i]), looks);
        }
        if (fit < objects.Length)
            Log.Error($"{Describe()}: the saved arrangement has no flags or drawing order for entry {fit} of {objects.Length}; the rest keep theirs");
    }

    /// <summary>
    /// The entries below <paramref name="count"/> whose objects exist, a thing that holds others before
    /// what it holds (by how deep each hangs): a holder sorted later would carry what it holds along and
    /// undo the order just given to it.
    /// </summary>
    private static List<int> HoldersFirst(Interactable?[] objects, int count)
    {
        var entries = new List<(int Depth, int Entry)>(count);
        for (int i = 0; i < count; i++)
        {
            var item = objects[i];
            if (!item.IsAlive()) continue;
            int depth = 0;
            for (var t = item.Transform.Parent; t is not null; t = t.Parent) depth++;
            entries.Add((depth, i));
        }
        entries.Sort();
        return entries.ConvertAll(e => e.Entry);
    }

    /// <summary>Puts back links that <see cref="WhyItDoesNotFit"/> checked; one naming a missing transform is skipped.</summary>
    private void RestoreLinks(serializationInfo[] links)
    {
        var all = arrayOfAllObjects ?? [];
        for (int k = 0; k < links.Length; k++)
        {
            var link = links[k];
            var child = all[link.childIndex];
            var parent = link.parentIndex < 0 ? null : all[link.parentIndex];
            if (!child.IsAlive() || (link.parentIndex >= 0 && !parent.IsAlive()))
            {
                Log.Error($"{Describe()} has no transform at entry {(child.IsAlive() ? link.parentIndex : link.childIndex)} of its all-objects list: parent link {k} is not put back");
                continue;
            }
            child.SetParent(parent, keepWorld: true);
        }
    }

    /// <summary>
    /// A fingerprint of what stands at each position of the three lists: the kind of each entry and its
    /// object's name, or that the entry is empty. Names, not places in the scene: where a thing hangs
    /// changes with play, what it is called does not.
    /// </summary>
    private string FingerprintOfLists()
    {
        var text = new StringBuilder("lists 1");
        void Section(string name, IReadOnlyList<Component?> entries)
        {
            text.Append('\n').Append(name).Append(' ').Append(entries.Count);
            foreach (var entry in entries)
            {
                if (!entry.IsAlive())
                {
                    text.Append("\n-");
                    continue;
                }
                var objectName = entry.GameObject.Name;
                text.Append('\n').Append(entry.GetType().Name).Append(' ').Append(objectName.Length).Append(':').Append(objectName);
            }
        }
        Section("objects", arrayOfObjectStateToSave ?? []);
        Section("dispensers", arrayOfGeneratorsObjects ?? []);
        Section("transforms", arrayOfAllObjects ?? []);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>
    /// Why the record must not be put back, or null when it may: it was saved for other lists, or its
    /// parent links, taken all together, do not fit the all-objects list, would make a loop, or would
    /// hide something the scene cannot do without (a camera, a canvas, the event system, this saver)
    /// that the scene shows now. Nothing is changed while this is worked out.
    /// </summary>
    private string? WhyItDoesNotFit(MyLevelData data, StateExtras? extras)
    {
        if (extras?.Lists is { } lists && lists != (listsFingerprint ??= FingerprintOfLists()))
            return "it was saved for other lists than the scene has now (a thing was added to them, taken out or swapped)";
        var all = arrayOfAllObjects ?? [];
        var links = data.arrayOfStructure ?? [];
        // A save writes one link for each entry of the all-objects list; a record with none moves nothing
        // to another parent.
        if (links.Length != all.Count && links.Length > 0)
            return $"it holds {links.Length} parent links for the {all.Count} transforms of the all-objects list";

        var planned = new Dictionary<Transform, Transform?>();
        for (int k = 0; k < links.Length; k++)
        {
            var (c, p) = (links[k].childIndex, links[k].parentIndex);
            if ((uint)c >= (uint)all.Count || p < -1 || p >= all.Count)
                return $"its parent link {k} ({c} under {p}) does not fit the {all.Count} transforms of the all-objects list";
            // Link k was written for the transform at entry k, named by where it first occurs.
            if (c != k && !(all[k].IsAlive() && ReferenceEquals(all[c], all[k])))
                return $"its parent link {k} names entry {c}, which holds another transform";
            var child = all[c];
            var parent = p < 0 ? null : all[p];
            // A link naming a missing transform is skipped when the links are put back.
            if (!child.IsAlive() || (p >= 0 && !parent.IsAlive())) continue;
            planned[child] = parent;
        }

        Transform? ParentAfter(Transform t) => planned.TryGetValue(t, out var p) ? p : t.Parent;
        var seen = new HashSet<Transform>();
        foreach (var child in planned.Keys)
        {
            seen.Clear();
            for (var t = child; t is not null; t = ParentAfter(t))
            {
                if (!seen.Add(t)) return $"its parent links would hang \"{child.GameObject.Name}\" in a loop of transforms that hold each other";
            }
        }

        var shownAfter = FlagsThatComeBack(data);
        foreach (var needed in NeededTransforms())
        {
            // Hidden as the scene stands, it is not the record that hides it.
            if (!needed.GameObject.ActiveInHierarchy) continue;
            for (var t = needed; t is not null; t = ParentAfter(t))
            {
                bool shown = shownAfter.TryGetValue(t.GameObject, out bool s) ? s : t.GameObject.ActiveSelf;
                if (shown) continue;
                return t == needed
                    ? $"it would hide \"{ScenePath.Of(needed.GameObject)}\", which the scene needs"
                    : $"it would hang \"{ScenePath.Of(needed.GameObject)}\", which the scene needs, under \"{t.GameObject.Name}\", which would be hidden";
            }
        }
        return null;
    }

    /// <summary>
    /// The shown flags <see cref="ApplyState"/> will give the listed objects: none when it stops before
    /// the flags (too few dispenser counters or places), else one for each entry up to the shortest flag
    /// list. An object listed twice counts as hidden if either entry hides it.
    /// </summary>
    private Dictionary<GameObject, bool> FlagsThatComeBack(MyLevelData data)
    {
        var flags = new Dictionary<GameObject, bool>();
        var objects = arrayOfObjectStateToSave ?? [];
        if ((data.arrayOfGeneratorObjectUsed?.Length ?? 0) < (arrayOfGeneratorsObjects ?? []).Length) return flags;
        if ((data.arrayOfPositionsX?.Length ?? 0) < objects.Length || (data.arrayOfPositionsY?.Length ?? 0) < objects.Length) return flags;
        var actives = data.arrayOfActiveStatus ?? [];
        int fit = Math.Min(Math.Min(data.arrayOfIsAllowToDrag?.Length ?? 0, actives.Length),
            Math.Min(data.arrayOfBaseSortingOrder?.Length ?? 0, data.arrayOfSortingLayerName?.Length ?? 0));
        for (int i = 0; i < Math.Min(fit, objects.Length); i++)
        {
            var item = objects[i];
            if (!item.IsAlive()) continue;
            flags[item.GameObject] = actives[i] && flags.GetValueOrDefault(item.GameObject, true);
        }
        return flags;
    }

    /// <summary>What the scene cannot do without: its cameras, canvases and event systems, and this saver.</summary>
    private List<Transform> NeededTransforms()
    {
        var needed = new List<Transform> { Transform };
        if (Engine.Current is not { } engine) return needed;
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.IsAlive()) continue;
                foreach (var camera in root.GetComponentsInChildren<PlatformCamera>()) needed.Add(camera.Transform);
                foreach (var canvas in root.GetComponentsInChildren<Canvas>()) needed.Add(canvas.Transform);
                foreach (var events in root.GetComponentsInChildren<EventSystem>()) needed.Add(events.Transform);
            }
        }
        return needed;
    }

    /// <summary>
    /// The record is not put back: the state file is renamed beside itself (with its extras), so that
    /// nothing of it is lost and the next save starts a file for the lists the scene has now.
    /// </summary>
    private void SetAside(string why)
    {
        var statePath = pathName!;
        var name = savingFileName + SceneStateFile.Extension;
        var extrasPath = StateExtrasFile.PathFor(statePath);
        string suffix = ".set-aside";
        for (int n = 2; File.Exists(statePath + suffix) || File.Exists(extrasPath + suffix); n++) suffix = $".set-aside-{n}";
        try
        {
            File.Move(statePath, statePath + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Describe()}: \"{name}\" is not put back, as {why}; it could not be set aside ({ex.Message}) and the scene starts as authored");
            return;
        }
        try
        {
            if (File.Exists(extrasPath)) File.Move(extrasPath, extrasPath + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The extras left in place belong to the file set aside: no state file will find them its own.
            Log.Info($"{Describe()}: the extras of \"{name}\" stay where they are ({ex.Message})");
        }
        Log.Error($"{Describe()}: \"{name}\" is not put back, as {why}; it is kept as \"{name}{suffix}\" and the scene starts as authored");
    }

    private void RestoreCamera(float cameraX)
    {
        if (!myCamera.IsAlive()) myCamera = PlatformCamera.Main;
        if (!myCamera.IsAlive())
        {
            Log.Error($"{Describe()} found no main camera: the view stays where it is");
            return;
        }
        if (!float.IsFinite(cameraX))
        {
            Log.Error($"{Describe()}: the saved view position {cameraX} is no place: the view stays where it is");
            return;
        }
        var position = myCamera.Transform.Position;
        myCamera.Transform.Position = new Vector3(cameraX, position.Y, position.Z);
    }

    private bool RestoreGenerators(int[] used)
    {
        var generators = arrayOfGeneratorsObjects ?? [];
        for (int j = 0; j < generators.Length; j++)
        {
            if (j >= used.Length)
            {
                Log.Error($"{Describe()}: the saved arrangement holds {used.Length} dispenser counters for {generators.Length} dispensers; the rest keep theirs and nothing further is put back");
                return false;
            }
            var generator = generators[j];
            if (generator.IsAlive())
            {
                generator.currentIndexToActive = used[j];
                generator.RehomeHandedOut();
            }
            else Log.Error($"{Describe()} has no dispenser at entry {j} of its list: its counter is not put back");
        }
        return true;
    }

    private void RestoreObject(Interactable item, bool draggable, bool active, int order, string layer, IReadOnlyDictionary<string, int>? looks)
    {
        item.isAllowToDrag = draggable;
        item.GameObject.SetActive(active);
        // Whatever was moving it when the file came back must not carry it off its saved place.
        Tweens.PauseAll(item.Transform);
        item.Transform.LocalScale = item.originalScale;
        if (looks is not null) item.PutBackLooks(looks);
        bool settled = false;
        if (draggable)
        {
            try
            {
                // A kind that finds its place by being put down anew (a character) does so now.
                settled = item.SettleAtPlace();
            }
            catch (Exception ex)
            {
                // One thing that cannot settle must not keep the rest of the scene from coming back.
                Log.Error($"{ex.GetType().Name} while \"{ScenePath.Of(item.GameObject)}\" settled after the scene came back: {ex.Message}");
            }
        }
        if (item.Transform.Parent is null) item.ComeBackLyingFree();
        if (exactOrders)
        {
            SortingOrderRules.ShiftOwnParts(item, order, layer);
            // Once more next frame, after whatever its settling set going.
            StartCoroutine(ChangeSortingOrder(item, order, layer));
        }
        else if (!settled && !item.SortByPlace())
        {
            item.ChangeMySortingOrderAccordingToPlace(order, layer);
        }
        if (!settled) item.ResumeAtPlace();
    }

    /// <summary>
    /// Sorts the object again one frame later, after whatever its settling set in motion: its own lowest
    /// renderer back on the saved order. What it holds is left to its own entry, so that a holder and the
    /// things in its hands each come back where they were, in whichever order they are put back.
    /// </summary>
    public IEnumerator ChangeSortingOrder(Interactable temp, int x, string y)
    {
        yield return new WaitForSeconds(0f);
        if (temp.IsAlive()) SortingOrderRules.ShiftOwnParts(temp, x, SafeLayer(y));
    }

    private string Describe() => $"scene saver \"{ScenePath.Of(GameObject)}\"";
}
