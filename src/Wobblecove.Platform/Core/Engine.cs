using System.Runtime.CompilerServices;

namespace Wobblecove.Platform;

/// <summary>
/// One running game: the scene, its objects and every engine system, advanced one frame at a time by
/// <see cref="Step"/>. The engine made or stepped last in a flow of control is that flow's current one,
/// which behaviours reach through the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, ...). Everything a game keeps beside its scene belongs to its engine too:
/// the data folder, the preferences, the sorting layers, the component types scene files may name and
/// the game's own statics (<see cref="EngineStatic{T}"/>). So two engines in one process, as tests run
/// side by side, share nothing.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>The frame time of tests and automation, so that runs repeat exactly.</summary>
    public const float FixedFrameTime = 1f / 60f;

    private readonly CodeSceneSource _codeScenes = new();

    // Per flow of control, not per process: a test's engine is current on that test's thread and in the
    // work it starts, and a second test running beside it has its own. Behaviours ask for it many times a
    // frame, so each thread keeps a copy that the flow's value updates whenever it changes there (also
    // when the thread moves on to another flow): reading it costs a field, not a lookup.
    private static readonly AsyncLocal<Engine?> s_current = new(change => t_current = change.CurrentValue);

    [ThreadStatic] private static Engine? t_current;

    private string _dataFolder;
    private PreferencesStore? _preferences;
    private string? _preferencesFolder;
    private bool _preferencesSetByHost;
    private object?[] _slots = [];

    public Engine()
    {
        _dataFolder = DataFolder.Ambient;
        Components = ComponentTypes.ForNewEngine();
        Current = this;
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineRunner(Clock);
        Invokes = new DelayedCalls(Clock);
        Scenes = new SceneDirector(this);
        Scenes.AddSource(_codeScenes);
        Input = new InputSystem();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenEngine(this);
        Animation = new AnimationSystem(this);
        Rendering = new RenderWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
    }

    public static Engine? Current
    {
        get => t_current;
        private set
        {
            // The thread's copy always mirrors the flow's value, so stepping the current engine again
            // changes nothing and the frame does not pay for the flow.
            if (!ReferenceEquals(t_current, value)) s_current.Value = value;
        }
    }

    /// <summary>
    /// The folder this game keeps its files in, taken when the engine is made from the host's choice
    /// (<see cref="Platform.DataFolder.Override"/>, WOBBLECOVE_DATA_DIR, else the platform's own).
    /// </summary>
    public string DataFolderPath
    {
        get => _dataFolder;
        set => _dataFolder = Path.GetFullPath(value);
    }

    /// <summary>
    /// The preferences of this game, in its data folder. Moving the data folder opens the store of the new
    /// one at the next use, so a value set afterwards can never land in the folder left behind.
    /// </summary>
    public PreferencesStore PreferenceStore
    {
        get
        {
            // The folder the store was opened in is remembered, so asking costs a comparison, not a path.
            if (_preferences is null || (!_preferencesSetByHost && !string.Equals(_preferencesFolder, _dataFolder, StringComparison.Ordinal)))
            {
                _preferences = Preferences.OpenIn(_dataFolder);
                _preferencesFolder = _dataFolder;
                _preferencesSetByHost = false;
            }
            return _preferences;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _preferences = value;
            _preferencesSetByHost = true;
        }
    }

    /// <summary>Forgets the store, so that the next use opens the file in the data folder again.</summary>
    internal void ForgetPreferences()
    {
        _preferences = null;
        _preferencesSetByHost = false;
    }

    public SortingLayerList SortingLayers { get; } = new();

    /// <summary>The outside services (videos, ad mediation, the rate popup): stand-ins of our own unless the host sets others.</summary>
    public GameServices Services { get; } = new();

    /// <summary>The component types this game's scene files may name.</summary>
    public ComponentRegistry Components { get; }

    public Clock Clock { get; }
    public SceneDirector Scenes { get; }
    public InputSystem Input { get; }
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public AnimationSystem Animation { get; }
    public RenderWorld Rendering { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    internal Lifecycle Lifecycle { get; }
    internal CoroutineRunner Coroutines { get; }
    internal DelayedCalls Invokes { get; }
    internal List<Camera> Cameras { get; } = [];

    /// <summary>
    /// Bumped whenever the shape of the hierarchy changes: an object joins or leaves a scene's top level,
    /// a parent or a sibling place changes, a component is added or removed, or a change of activity is
    /// held back while something is assembled. Whatever ranks things in hierarchy order ranks them again
    /// only when it moved.
    /// </summary>
    public int HierarchyVersion { get; private set; } = 1;

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>The screen in pixels; the host sets it as the window changes. Headless runs use 1920 x 1080.</summary>
    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Set by <see cref="Application.Quit"/>: the host closes after this frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Registers a scene built by code under a name.</summary>
    public void AddScene(string name, Action build) => _codeScenes.Add(name, build);

    /// <summary>Registers a scene built by code and makes it the active scene now.</summary>
    public Scene BuildScene(string name, Action build)
    {
        AddScene(name, build);
        if (!Scenes.LoadNow(name)) throw new InvalidOperationException($"scene \"{name}\" could not be built");
        return Scenes.ActiveScene;
    }

    /// <summary>Makes this the engine of the calling thread's flow: for a host that made it on a worker and runs it here.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void Step(FrameInput? input = null, float deltaTime = FixedFrameTime)
    {
        Current = this;
        Clock.BeginFrame(deltaTime);

        // 1. A load by name asked for in an earlier frame; scenes made ready beside the frames are told.
        Scenes.ApplyPendingByName();
        Scenes.TellPrepared();
        // 2. This frame's input.
        Input.Apply(input);
        // 3. The UI event system: a press selects a control or clears the selection.
        Ui.ProcessPress();
        // 4. Physics steps, as many as scaled time allows.
        int steps = 0;
        while (Clock.FixedAccumulator + 1e-9 >= Clock.FixedDeltaTime)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            if (++steps <= MaxFixedStepsPerFrame) Physics.Triggers.FixedStep();
        }
        // 5. Pointer callbacks on colliders.
        Physics.Pointer.Dispatch();
        // 6. First activations still due, then the per-frame steps; then animation poses the objects,
        // inverse-kinematics chains follow their handles and particles move; sounds run on in real time.
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Animation.Advance(Clock.DeltaTime);
        Rendering.AfterUpdate(Clock.DeltaTime);
        Audio.Advance(Clock.UnscaledDeltaTime);
        // 7. Timed sequences and delayed calls.
        Coroutines.ResumeDue();
        Invokes.FireDue();
        // 8. Tweens.
        Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        // 9. End of frame: destroys, then a load by build index; a little more of a scene made ahead.
        Lifecycle.FlushDestroys();
        Scenes.ApplyPendingByIndex();
        Scenes.MakeAhead();
    }

    /// <summary>A frame that falls far behind catches up with at most this many physics steps.</summary>
    public const int MaxFixedStepsPerFrame = 17;

    /// <summary>Runs frames without input.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames without input until the scaled clock has moved on by <paramref name="seconds"/>.</summary>
    public void RunSeconds(float seconds)
    {
        double end = Clock.ElapsedPrecise + seconds - 1e-6;
        int guard = 0;
        while (Clock.ElapsedPrecise < end && guard++ < 1_000_000) Step();
    }

    /// <summary>
    /// Tells every active behaviour that the game closes, once, in hierarchy order: the host calls this
    /// before it closes the window, so that a play scene is saved as when it is left by the back key.
    /// </summary>
    public void NotifyQuitting()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots.ToArray()) NotifyQuitting(root);
        }
        // The game closes only once what it saved is on the disk.
        WritesBehind.WaitAll();
    }

    private bool _quitNotified;

    private static void NotifyQuitting(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var component in obj.Components.ToArray())
        {
            if (component is Behaviour { IsActiveAndEnabled: true } b) b.Run(BehaviourStep.OnApplicationQuit);
        }
        foreach (var child in obj.Transform.Children.ToArray()) NotifyQuitting(child.GameObject);
    }

    /// <summary>This engine's holder of one <see cref="EngineStatic{T}"/>, made at its first use.</summary>
    internal EngineStatic<T>.Holder Slot<T>(int slot, EngineStatic<T> owner)
    {
        var slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } held)
        {
            // Only this slot's owner ever fills it, with its own holder: no need to check the type again.
            return Unsafe.As<EngineStatic<T>.Holder>(held);
        }
        if (slot >= slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, EngineSlots.Count));
        var made = owner.Create();
        _slots[slot] = made;
        return made;
    }

    public void Dispose()
    {
        Lifecycle.DestroyScene(Scenes.ActiveScene);
        Lifecycle.DestroyScene(Scenes.KeptScene);
        Coroutines.Clear();
        Invokes.Clear();
        WritesBehind.WaitAll();
        if (Current == this) Current = null;
    }
}
