using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>What one run of the window is asked to do.</summary>
internal sealed record WindowRun(
    int Width,
    int Height,
    int? Frames,
    bool FixedFrameTime,
    Func<int, FrameInput?>? ScriptedInput,
    string? ScreenshotPath,
    Action<int>? AfterFrame,
    Action? BeforeQuitting = null,
    bool Dev = false,
    int TargetFps = 0);

/// <summary>
/// The game in a real window: each frame reads the mouse and keys, steps the engine, mixes sound, and
/// draws the world, the UI and the overlays. F11 switches full screen; in a developer's run (`--dev`) F5
/// saves and reloads the scene, so that a scene can be tuned while it runs; closing the window quits
/// cleanly, telling the game first.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.F5, KeyboardKey.F5), (Key.F11, KeyboardKey.F11),
    ];

    /// <summary>The window must have kept one size this many frames before the art is rasterized anew for it.</summary>
    private const int SettleFrames = 12;

    private readonly Engine _engine;
    private readonly ContentLibrary _content;
    private readonly PictureDiskCache _pictureCache;
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly AudioOutput _audio;
    private readonly DrawList _drawList = new();
    private readonly UiDrawList _uiList = new();
    private readonly FrameInput _input = new();
    private readonly PointerTracker _pointer = new();
    private readonly List<Renderer> _allRenderers = [];
    private readonly List<Wobblecove.Platform.Image> _allImages = [];
    private readonly List<Animator> _allAnimators = [];
    private readonly List<(ISpriteTarget Target, Sprite Picture)> _animated = [];
    private (int W, int H) _lastSize;
    private int _sameSizeFrames;
    private int _framesDrawn;
    private int _walkedVersion = -1;
    private Scene? _walkedScene;
    private int _readyCursor;

    private readonly Task _loading;
    private bool _disposed;

    /// <summary>Everything but the window: sound, the picture caches, and the first scene's load begun on a worker.</summary>
    private GameWindow(Engine engine, ContentLibrary content, WindowRun run, Action loadScene)
    {
        _engine = engine;
        _content = content;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _pictureCache = PictureDiskCache.In(engine.DataFolderPath);
        _textures = new TextureCache(content, _pictureCache);
        _fonts = new FontCache(content);
        _world = new WorldRenderer(_textures);
        _ui = new UiRenderer(_textures, _fonts);
        // Sound first, so that what plays when the scene wakes is heard.
        _audio = AudioOutput.Start();
        engine.Audio.Mixer = _audio.Mixer;
        engine.ScreenWidth = run.Width;
        engine.ScreenHeight = run.Height;
        // Each scene's art is rasterized on worker threads as soon as the scene stands: the first one
        // while the window opens, later ones before their first frame is drawn.
        engine.Scenes.SceneLoaded += _ => PrefetchScene();
        // A scene about to open (a door closing on this one) has its art made ready beside the frames.
        engine.Scenes.ScenePrepared += (_, pictures) => KeepReady(pictures);
        // The first scene loads on a worker while the window opens, so that neither waits for the other.
        // Until the scene stands, nothing touches the engine, its sound or the pictures but that load.
        _loading = Task.Run(loadScene);
    }

    /// <summary>Opens the sound, loads the scene through <paramref name="loadScene"/> while the window opens (unless it is open already).</summary>
    public static GameWindow Open(Engine engine, ContentLibrary content, WindowRun run, Action loadScene) => new GameWindow(engine, content, run, loadScene).FinishOpening(run);

    /// <summary>
    /// Begins the game's window where there is no window yet (on a worker, while the host's thread opens
    /// it): the sound, the caches and the first scene's load. <see cref="FinishOpening"/> follows on the
    /// window's thread.
    /// </summary>
    public static GameWindow Begin(Engine engine, ContentLibrary content, WindowRun run, Action loadScene) => new(engine, content, run, loadScene);

    /// <summary>On the window's thread: opens the window if it is not open yet and waits for the first scene.</summary>
    public GameWindow FinishOpening(WindowRun run)
    {
        // The window may be open already (the host opened it while the game was being read).
        if (!Raylib.IsWindowReady()) OpenWindow(run.Width, run.Height, run.FixedFrameTime);
        // The drawing library loads once the window is open: loading both at once makes both slower, and
        // a start whose pictures are all kept on disk needs it only later.
        SvgRasterizer.WarmUpInBackground();
        try
        {
            _loading.GetAwaiter().GetResult();
        }
        catch
        {
            Dispose();
            throw;
        }
        // Play keeps to the screen's refresh also where the screen does not hold frames back itself; an
        // automated run keeps to the rate it asks for, or runs as fast as it can.
        int fps = run.TargetFps > 0 || run.FixedFrameTime ? run.TargetFps : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(fps > 0 || run.FixedFrameTime ? fps : 60);
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        return this;
    }

    /// <summary>
    /// Opens the game's window on this thread, which then draws every frame: the host may do it first of
    /// all, while the game is read on a worker, for opening a window is much of the start.
    /// </summary>
    public static void OpenWindow(int width, int height, bool automated)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Automated runs go as fast as they can; play follows the screen's refresh.
        if (!automated) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Wobblecove");
    }

    /// <summary>Closes a window opened with <see cref="OpenWindow"/> that no game came to use.</summary>
    public static void CloseUnusedWindow()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private void PrefetchScene()
    {
        if (Camera.Main is { } camera)
        {
            _engine.Rendering.BuildDrawList(camera, _drawList);
            // Before the window has settled on a size, the camera's own scale is the best guess.
            _world.Prefetch(_drawList, _world.RasterPixelsPerUnit > 0f ? _world.RasterPixelsPerUnit : camera.PixelsPerUnit);
        }
        _engine.Ui.BuildUiDrawList(_uiList);
        _ui.Prefetch(_uiList, _engine.ScreenWidth);
        // What the scene does not show yet is made ready once its first frames are on the screen.
        _framesDrawn = KeepReadyFrames - 2;
        _walkedScene = null;
    }

    /// <summary>How often the art of what is not drawn is asked to stay ready: objects come and go, pictures change.</summary>
    private const int KeepReadyFrames = 60;

    /// <summary>
    /// The art of everything in the scene that is not drawn now but may be any moment (a closed bar's cast,
    /// a popup, a thing beyond the view or switched off) is made ready beside the frames and kept, so that
    /// the frame it appears in does not wait for it.
    /// </summary>
    private void KeepSceneReady()
    {
        if (_world.RasterPixelsPerUnit <= 0f) return;
        // The scene is walked again only when its objects changed shape since (a thing dressed, a scene
        // opened); each frame then asks about a share of what the walk found, so that no frame pays for
        // the whole scene and each picture is asked about twice in the interval.
        if (++_framesDrawn % KeepReadyFrames == 0 && (_engine.HierarchyVersion != _walkedVersion || !ReferenceEquals(_walkedScene, _engine.Scenes.ActiveScene)))
        {
            _walkedVersion = _engine.HierarchyVersion;
            _walkedScene = _engine.Scenes.ActiveScene;
            _allRenderers.Clear();
            _allImages.Clear();
            _allAnimators.Clear();
            _animated.Clear();
            foreach (var scene in (ReadOnlySpan<Scene>)[_engine.Scenes.ActiveScene, _engine.Scenes.KeptScene])
            {
                foreach (var root in scene.RootObjects)
                {
                    root.GetComponentsInChildren(_allRenderers, includeInactive: true);
                    root.GetComponentsInChildren(_allImages, includeInactive: true);
                    root.GetComponentsInChildren(_allAnimators, includeInactive: true);
                }
            }
            // The pictures clips swap in (a floor whose tiles glow in turn), with what each goes on.
            foreach (var animator in _allAnimators) animator.CollectPictures(_animated);
        }
        var pictures = _engine.Scenes.ActiveScene.Pictures;
        int total = _allRenderers.Count + _allImages.Count + _animated.Count + pictures.Count;
        if (total == 0) return;
        int share = total / (KeepReadyFrames / 2) + 1;
        for (int k = 0; k < share; k++)
        {
            int i = _readyCursor = (_readyCursor + 1) % total;
            if (i < _allRenderers.Count)
            {
                var renderer = _allRenderers[i];
                if (renderer is ISpriteTarget { Sprite: { } sprite } target) KeepReady(target, sprite);
            }
            else if ((i -= _allRenderers.Count) < _allImages.Count)
            {
                var image = _allImages[i];
                if (image.Sprite is { } sprite) KeepReady(image, sprite);
            }
            else if ((i -= _allImages.Count) < _animated.Count) KeepReady(_animated[i].Target, _animated[i].Picture);
            // Then the pictures the scene's files name that nothing shows now: those a behaviour swaps in.
            else KeepReady(pictures[i - _animated.Count]);
        }
    }

    /// <summary>A picture at the size it is drawn at on <paramref name="target"/>, a renderer in the world or an image on the screen.</summary>
    private void KeepReady(ISpriteTarget target, Sprite sprite)
    {
        if (target is Renderer { IsDestroyed: false } renderer) _textures.KeepReady(sprite, _world.RasterScaleOf(renderer, sprite));
        else if (target is Wobblecove.Platform.Image { IsDestroyed: false } image && image.ScreenRect.Width > 0f)
            _textures.KeepReady(sprite, image.ScreenRect.Width / MathF.Max(1f, sprite.SizePixels.X));
    }

    /// <summary>Pictures named by a scene's files, at the scale the files give them.</summary>
    private void KeepReady(IReadOnlyList<PictureHint> pictures)
    {
        if (_world.RasterPixelsPerUnit <= 0f) return;
        foreach (var picture in pictures) KeepReady(picture);
    }

    private void KeepReady(PictureHint picture)
    {
        Sprite sprite;
        try
        {
            sprite = _content.Sprite(picture.Path);
        }
        catch (ContentException)
        {
            return; // drawn, it reports itself
        }
        _textures.KeepReady(sprite, _world.RasterPixelsPerUnit / sprite.PixelsPerUnit * picture.ObjectScale);
    }

    /// <summary>Runs frames until the window closes, the game quits, or the asked-for frames are done.</summary>
    public void Run(WindowRun run)
    {
        // Frames come first: the collector does its full collections beside them rather than stopping them.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        int frame = 0;
        bool firstDrawn = false;
        while (true)
        {
            if (Raylib.WindowShouldClose() || _engine.QuitRequested) break;
            if (run.Frames is { } n && frame >= n) break;
            frame++;
            UpdateScreenSize();
            var input = run.ScriptedInput?.Invoke(frame) ?? ReadInput();
            HandleWindowKeys(input, run.Dev);
            float dt = run.FixedFrameTime ? Engine.FixedFrameTime : Raylib.GetFrameTime();
            _engine.Step(input, dt);
            _audio.Pump();
            Draw();
            run.AfterFrame?.Invoke(frame);
            if (!firstDrawn)
            {
                firstDrawn = true;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info($"first frame drawn {since.TotalMilliseconds:0} ms after start");
                // The picture cache is kept under its limit once a run, when the start no longer waits.
                _ = Task.Run(_pictureCache.Trim);
            }
        }
        if (run.ScreenshotPath is { } path) ScreenshotWritten = Screenshot(path);
        run.BeforeQuitting?.Invoke();
        _engine.NotifyQuitting();
    }

    private void UpdateScreenSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _engine.ScreenWidth = Math.Max(1, w);
        _engine.ScreenHeight = Math.Max(1, h);
        if ((w, h) == _lastSize) _sameSizeFrames++;
        else
        {
            _lastSize = (w, h);
            _sameSizeFrames = 0;
        }
    }

    private FrameInput ReadInput()
    {
        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The window's y runs down from the top; the engine's screen runs up from the bottom.
        _pointer.Fill(_input, new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y), held);
        _input.KeysWentDown.Clear();
        _input.KeysHeld.Clear();
        foreach (var (key, rl) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl)) _input.KeysWentDown.Add(key);
            if (Raylib.IsKeyDown(rl)) _input.KeysHeld.Add(key);
        }
        return _input;
    }

    private void HandleWindowKeys(FrameInput input, bool dev)
    {
        if (input.KeysWentDown.Contains(Key.F11)) Raylib.ToggleBorderlessWindowed();
        ReloadKey.Handle(_engine, input, dev);
    }

    private void Draw()
    {
        var camera = Camera.Main;
        Raylib.BeginDrawing();
        var bg = camera?.BackgroundColor ?? Wobblecove.Platform.Color.Black;
        Raylib.ClearBackground(Premultiplied.Straight(bg with { A = 1f }));
        if (camera is not null)
        {
            // Art is rasterized for a new window size once the size has settled, not on every frame of a drag.
            if (_sameSizeFrames >= SettleFrames || _world.RasterPixelsPerUnit <= 0f) _world.RasterPixelsPerUnit = camera.PixelsPerUnit;
            _engine.Rendering.BuildDrawList(camera, _drawList);
            _world.Draw(_drawList, camera, _engine.ScreenHeight);
            DrawBars(camera);
        }
        _engine.Ui.BuildUiDrawList(_uiList);
        _ui.Draw(_uiList, _engine.ScreenWidth, _engine.ScreenHeight);
        // Art goes onto the card before the frame is handed to the screen, so that the wait for the
        // screen's next refresh takes it in rather than the next frame starting late.
        KeepSceneReady();
        _textures.EndFrame();
        Raylib.EndDrawing();
    }

    /// <summary>Outside a fixed-aspect view the screen stays dark: bars, never a stretched picture.</summary>
    private void DrawBars(Camera camera)
    {
        var vp = camera.Viewport;
        int w = _engine.ScreenWidth, h = _engine.ScreenHeight;
        var bar = new Raylib_cs.Color(20, 12, 24, 255);
        if (vp.X > 0) { Raylib.DrawRectangle(0, 0, (int)vp.X, h, bar); Raylib.DrawRectangle((int)(vp.X + vp.Width), 0, w, h, bar); }
        if (vp.Y > 0) { Raylib.DrawRectangle(0, 0, w, (int)(h - vp.Y - vp.Height), bar); Raylib.DrawRectangle(0, (int)(h - vp.Y), w, h, bar); }
    }

    /// <summary>False when the run was asked for a screenshot and it could not be written (a full disk, a folder gone since the start).</summary>
    public bool ScreenshotWritten { get; private set; } = true;

    private static bool Screenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot written to {path}");
        else Log.Error($"the screenshot could not be written to {path}");
        return ok;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A load still under way finishes before what it draws with goes.
        try
        {
            _loading.Wait();
        }
        catch (AggregateException)
        {
            // Reported where the load was waited for.
        }
        _textures.Dispose();
        _fonts.Dispose();
        _audio.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>F5: in a developer's run the scene is read from its file again, so that it can be tuned while it runs; a child's F5 does nothing.</summary>
internal static class ReloadKey
{
    /// <summary>Asks for the reload when F5 went down in a developer's run; true when it did.</summary>
    public static bool Handle(Engine engine, FrameInput input, bool dev)
    {
        if (!dev || !input.KeysWentDown.Contains(Key.F5)) return false;
        // A reload is a way out of the scene like any other: it is saved first, so that a reload never
        // throws away what was played.
        Wobblecove.Game.Persistence.StateSaverAndLoader.SaveCurrentScene("the reload key");
        engine.Scenes.LoadScene(engine.Scenes.ActiveScene.Name);
        return true;
    }
}
