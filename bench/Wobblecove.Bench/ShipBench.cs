using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Raylib_cs;
using Wobblecove.Automation;
using Wobblecove.Desktop;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>The ship's nine rooms, and the playroom the figures are set beside.</summary>
internal static class ShipRooms
{
    public static readonly string[] PlayRooms =
    [
        "1.MainScene", "2.CruiseFrontDeckScene", "3.BarScene", "4.PlayLandScene", "5.RestaurantScene",
        "6.CruiseBackDeckScene", "7.LobbyScene", "8.BedroomScene", "9.ControlRoomScene",
    ];

    public const string Baseline = "Sandbox";

    public static IEnumerable<string> WithBaseline => [Baseline, .. PlayRooms];

    /// <summary>An engine that knows the game's scenes, on a 1920 x 1080 screen, its data in a folder of its own.</summary>
    public static (Engine Engine, ContentLibrary Content) NewEngine(string dataDir)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080, DataFolderPath = dataDir };
        GameScenes.Register(engine, content);
        return (engine, content);
    }

    /// <summary>An engine in the playroom, settled for a second: what the stacked benches start from.</summary>
    public static Engine OpenBaseline(string dataDir)
    {
        var (engine, _) = NewEngine(dataDir);
        if (!engine.Scenes.LoadNow(Baseline)) throw new InvalidOperationException($"\"{Baseline}\" did not load");
        for (int i = 0; i < 60; i++) engine.Step();
        return engine;
    }

    /// <summary>The room's objects made <paramref name="copies"/> times over in one place: a room stacked on itself.</summary>
    public static void Stack(Engine engine, int copies)
    {
        var roots = engine.Scenes.ActiveScene.RootObjects.ToArray();
        for (int copy = 1; copy < copies; copy++)
        {
            foreach (var root in roots) GameObject.Instantiate(root);
        }
    }
}

/// <summary>A bench run once for each room, with a data folder of its own that goes when the run ends.</summary>
public abstract class EachRoom
{
    [ParamsSource(nameof(Rooms))]
    public string Room { get; set; } = "";

    public static IEnumerable<string> Rooms => ShipRooms.WithBaseline;

    protected string DataDir { get; private set; } = "";

    protected void MakeDataDir()
    {
        Log.WriteToStandardError = false;
        DataDir = Directory.CreateTempSubdirectory("wobblecove-room-bench-").FullName;
    }

    protected void DropDataDir() => Directory.Delete(DataDir, recursive: true);
}

/// <summary>
/// Opening a room from its files with its art ready to draw, in a real window (run under a display;
/// `xvfb-run -a` on a machine without one): the scene is read and built, and every picture of its first
/// frame, the room's and the UI's, is rasterized side by side and uploaded, as the window does when a room
/// opens. Each iteration starts from a fresh content library and texture cache, so nothing is warm but
/// the code. The playroom is the baseline.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
public class RoomLoadBench : EachRoom
{
    private Engine _engine = null!;
    private ContentLibrary _content = null!;
    private TextureCache _textures = null!;
    private readonly DrawList _list = new();
    private readonly UiDrawList _uiList = new();

    [GlobalSetup]
    public void Setup()
    {
        MakeDataDir();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1920, 1080, "room load bench");
    }

    [IterationSetup]
    public void Fresh()
    {
        (_engine, _content) = ShipRooms.NewEngine(DataDir);
        _textures = new TextureCache(_content);
    }

    [IterationCleanup]
    public void Drop()
    {
        _textures.Dispose();
        _engine.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.CloseWindow();
        DropDataDir();
    }

    [Benchmark]
    public int LoadWithArtReady()
    {
        if (!_engine.Scenes.LoadNow(Room)) throw new InvalidOperationException($"\"{Room}\" did not load");
        var world = new WorldRenderer(_textures);
        var ui = new UiRenderer(_textures, new FontCache(_content));
        var camera = Camera.Main ?? throw new InvalidOperationException($"\"{Room}\" has no camera");
        _engine.Rendering.BuildDrawList(camera, _list);
        world.Prefetch(_list, camera.PixelsPerUnit);
        _engine.Ui.BuildUiDrawList(_uiList);
        ui.Prefetch(_uiList, _engine.ScreenWidth);
        // Every picture of the first frame on the card: what is still rasterizing is waited for.
        int textures = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            var item = _list[i];
            if (item.Sprite is { } sprite && _textures.GetTexture(sprite, world.RasterScaleFor(in item, sprite)) is not null) textures++;
        }
        foreach (ref readonly var item in _uiList.ItemSpan)
        {
            if (item.Kind == UiDrawKind.Image && item.Sprite is { } sprite && _textures.GetTexture(sprite, item.Rect.Width / MathF.Max(1f, sprite.SizePixels.X)) is not null) textures++;
        }
        return textures;
    }
}

/// <summary>
/// One logic frame of each room once it has opened and settled (the saver has restored it and the curtain
/// is open): input, physics, behaviours, animation, tweens, with no window. The playroom is the baseline.
/// </summary>
[MemoryDiagnoser]
public class RoomFrameBench : EachRoom
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        MakeDataDir();
        (_engine, _) = ShipRooms.NewEngine(DataDir);
        if (!_engine.Scenes.LoadNow(Room)) throw new InvalidOperationException($"\"{Room}\" did not load");
        for (int i = 0; i < 240; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        DropDataDir();
    }

    [Benchmark]
    public void SteadyFrame() => _engine.Step();
}

/// <summary>
/// The memory the game holds as a child walks through all nine rooms in a row, in a real window (under a
/// display): each room plays for six seconds, long enough for the pictures of the room left behind to be
/// given back, and the resident memory is read at the end of each. The figure is the last room's against
/// the first's; it is printed when the run ends.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ShipTourBench
{
    private const int FramesPerRoom = 360;
    private readonly List<(string Room, long Bytes)> _resident = [];

    [Benchmark]
    public void WalkThroughAllNineRooms()
    {
        Log.WriteToStandardError = false;
        var data = Directory.CreateTempSubdirectory("wobblecove-tour-").FullName;
        try
        {
            var (engine, content) = ShipRooms.NewEngine(data);
            using var _ = engine;
            var rooms = ShipRooms.PlayRooms;
            var input = new FrameInput();
            var run = new WindowRun(1280, 720, rooms.Length * FramesPerRoom, FixedFrameTime: true,
                ScriptedInput: frame =>
                {
                    input.Clear();
                    // A room starts on the first frame of its turn: a door's load, without the walk.
                    if (frame > 1 && (frame - 1) % FramesPerRoom == 0) engine.Scenes.LoadScene(rooms[(frame - 1) / FramesPerRoom]);
                    return input;
                },
                ScreenshotPath: null,
                AfterFrame: frame =>
                {
                    if (frame % FramesPerRoom != 0) return;
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    using var self = Process.GetCurrentProcess();
                    _resident.Add((rooms[frame / FramesPerRoom - 1], self.WorkingSet64));
                });
            using var window = GameWindow.Open(engine, content, run, () => engine.Scenes.LoadNow(rooms[0]));
            window.Run(run);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_resident.Count == 0) return;
        foreach (var (room, bytes) in _resident) Console.WriteLine($"// resident after {room}: {bytes / 1048576.0:0.0} MiB");
        Console.WriteLine($"// after all nine rooms against after the first: {(double)_resident[^1].Bytes / _resident[0].Bytes:0.00} times");
    }
}
