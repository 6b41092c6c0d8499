namespace Wobblecove.Platform;

/// <summary>
/// One running game: the scene, its objects and every engine system, advanced one frame at a time by
/// <see cref="Step"/>. The engine made last is the current one, which behaviours reach through the static
/// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, ...).
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>The frame time of tests and automation, so that runs repeat exactly.</summary>
    public const float FixedFrameTime = 1f / 60f;

    private readonly CodeSceneSource _codeScenes = new();

    public Engine()
    {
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

    public static Engine? Current { get; private set; }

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

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void Step(FrameInput? input = null, float deltaTime = FixedFrameTime)
    {
        Current = this;
        Clock.BeginFrame(deltaTime);

        // 1. A load by name asked for in an earlier frame.
        Scenes.ApplyPendingByName();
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
        // 9. End of frame: destroys, then a load by build index.
        Lifecycle.FlushDestroys();
        Scenes.ApplyPendingByIndex();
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

    public void Dispose()
    {
        Lifecycle.DestroyScene(Scenes.ActiveScene);
        Lifecycle.DestroyScene(Scenes.KeptScene);
        Coroutines.Clear();
        Invokes.Clear();
        if (Current == this) Current = null;
    }
}
