/*
 * Checks the loading screen that stands between the hall and a play scene: a bar fills, the
 * percentage follows it, and then the chosen scene is loaded once. LoadingWorld registers the
 * scenes and starts in the hall; a test calls the static LoadingScene.LoadScene with a catalogue
 * index, steps one frame to enter the loading screen, and runs on until the active scene changes.
 * LoadScene and ScreenFader.instance are static, so the world must exist before they are used and
 * be disposed afterwards.
 */
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

/// <summary>
/// A hall with its own fader, the loading screen (bar, percentage, fader) and the nine play scenes, each
/// of which counts how often it opens.
/// </summary>
internal sealed class LoadingWorld : IDisposable
{
    /// <summary>
    /// Without its bar or fader the loading screen gets null in that place, which lets tests follow
    /// the paths that lack them.
    /// </summary>
    public LoadingWorld(bool loadingScreenHasFader = true, bool loadingScreenHasBar = true)
    {
        Engine = new Engine();
        foreach (var name in SceneCatalogue.PlayScenes)
        {
            Engine.AddScene(name, () =>
            {
                // Keyed by scene name, with an entry made only at the first opening, so the size
                // of the dictionary tells how many different play scenes were opened.
                Opened[name] = Opened.GetValueOrDefault(name) + 1;
                new GameObject("Fader").AddComponent<ScreenFader>();
            });
        }
        Engine.AddScene(SceneCatalogue.LoadingSceneName, () =>
        {
            // Starts partly filled on purpose: only a screen that empties the bar itself can show
            // about 0.01 after its first frame.
            Bar = loadingScreenHasBar ? new GameObject("Bar").AddComponent<Image>(i => i.FillAmount = 0.7f) : null;
            Percentage = new GameObject("Percentage").AddComponent<Text>();
            Fader = loadingScreenHasFader ? new GameObject("Fader").AddComponent<ScreenFader>() : null;
            Screen = new GameObject("Loading").AddComponent<LoadingScene>(l => { l.LoadingBar = Bar; l.percentageText = Percentage; });
        });
        // The hall is built directly and is not counted in Opened. The step after it lets the
        // hall's fader run a frame before a test asks for a load.
        Engine.BuildScene("Hall", () => HallFader = new GameObject("Fader").AddComponent<ScreenFader>());
        Engine.Step();
    }

    public Engine Engine { get; }
    public LogCapture Log { get; } = Platform.Log.Capture(quiet: true);
    public Dictionary<string, int> Opened { get; } = [];
    public ScreenFader HallFader { get; private set; } = null!;
    public Image? Bar { get; private set; }
    public Text Percentage { get; private set; } = null!;
    public ScreenFader? Fader { get; private set; }
    public LoadingScene Screen { get; private set; } = null!;

    public string Active => Engine.Scenes.ActiveScene.Name;

    public int LoadingLines => Log.Lines.Count(l => l == LoadingScene.LoadingLine);

    /// <summary>Steps until the loading screen has left or <paramref name="frames"/> have run.</summary>
    public void RunWhileLoading(int frames = 400)
    {
        // The frame limit keeps a load that does not finish from hanging the test; the caller's
        // check of the active scene then fails. A full bar takes about 100 frames, so 400 leaves
        // ample room.
        for (int i = 0; i < frames && Active == SceneCatalogue.LoadingSceneName; i++) Engine.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
    }
}

public sealed class LoadingSceneTests
{
    [Fact]
    public void LoadScene_4_leads_through_the_loading_screen_to_the_restaurant_once()
    {
        using var world = new LoadingWorld();
        LoadingScene.LoadScene(4);
        // The number is set by the call itself, before any frame has run; the change of scene
        // needs the next step.
        Assert.Equal(4, LoadingScene.SceneNumber);
        world.Engine.Step();
        Assert.Equal(SceneCatalogue.LoadingSceneName, world.Active);
        // The bar started empty (the scene had it at 0.7) and one frame filled it a little.
        Assert.InRange(world.Bar!.FillAmount, 0.009f, 0.011f);

        // Kept in a local because the restaurant puts its own fader on record, while the checks
        // below still need the loading screen's one.
        var fader = world.Fader!;
        Assert.Same(fader, ScreenFader.instance);
        world.RunWhileLoading();

        Assert.Equal("5.RestaurantScene", world.Active);
        Assert.Equal(1, world.LoadingLines);
        Assert.Equal(1, world.Opened["5.RestaurantScene"]);
        // Together with the count of 1 above, this shows that no other play scene was opened on
        // the way.
        Assert.Single(world.Opened);
        Assert.Equal("Loading: 100%", world.Percentage.Content);
        Assert.Equal(1, fader.Direction);
        Assert.Empty(world.Log.Errors);
        // The restaurant's own fader is now the one on record; the number is kept.
        Assert.NotSame(fader, ScreenFader.instance);
        Assert.Equal(4, LoadingScene.SceneNumber);
    }

    [Fact]
    public void The_frame_that_fills_the_bar_shows_100_and_the_load_starts_in_the_next_frame()
    {
        using var world = new LoadingWorld();
        // Goes in by the scene's name and leaves the scene number unset, to show where the screen
        // leads by default.
        world.Engine.Scenes.LoadScene(SceneCatalogue.LoadingSceneName);
        world.Engine.Step();
        // The first frame's text is already in the list, so its length equals the number of frames
        // the bar took.
        var shown = new List<string> { world.Percentage.Content };
        while (world.Bar!.FillAmount < 1f)
        {
            world.Engine.Step();
            shown.Add(world.Percentage.Content);
        }
        Assert.Equal("Loading: 100%", shown[^1]);
        Assert.Equal(0, world.LoadingLines);
        // At about 0.01 a frame the bar needs about 100 frames; the range allows for rounding in
        // the repeated float additions.
        Assert.True(shown.Count is >= 99 and <= 102, $"{shown.Count} frames");

        world.Engine.Step();
        Assert.Equal(1, world.LoadingLines);
        Assert.Equal(SceneCatalogue.LoadingSceneName, world.Active);
        world.Engine.Step();
        // Entered without LoadScene, the loading screen goes to catalogue index 0.
        Assert.Equal("1.MainScene", world.Active);

        // Cuts the nine characters of the prefix and the closing percent sign, so "Loading: 37%"
        // gives 37.
        var numbers = shown.Select(s => int.Parse(s["Loading: ".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A sorted copy equal to the list itself means the percentage never went down; equal
        // neighbours are allowed.
        Assert.Equal(numbers.Order(), numbers);
        Assert.All(numbers, n => Assert.InRange(n, 0, 100));
    }

    [Fact]
    public void Long_frames_keep_the_percentage_at_100_and_start_the_load_once()
    {
        using var world = new LoadingWorld();
        LoadingScene.LoadScene(2);
        world.Engine.Step();
        for (int i = 0; i < 12 && world.Active == SceneCatalogue.LoadingSceneName; i++)
        {
            // Five seconds in one frame would carry an unclamped bar far past full. The pattern
            // takes one or two digits or exactly 100, so a text such as 500% fails.
            world.Engine.Step(deltaTime: 5f);
            Assert.Matches(@"^Loading: (\d|\d\d|100)%$", world.Percentage.Content);
        }
        Assert.Equal("3.BarScene", world.Active);
        Assert.Equal(1, world.LoadingLines);
        Assert.Equal(1, world.Opened["3.BarScene"]);
    }

    /// <summary>
    /// The two values lie just outside either end of the nine scenes, whose indexes run from 0 to
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_catalogue_index_outside_the_catalogue_is_refused_and_the_current_scene_goes_on(int index)
    {
        using var world = new LoadingWorld();
        LoadingScene.LoadScene(6);
        LoadingScene.LoadScene(index);
        Assert.Equal(6, LoadingScene.SceneNumber);
        Assert.Single(world.Log.Errors);
        // The earlier request stands: a bad index changes nothing.
        world.Engine.Step();
        world.RunWhileLoading();
        // Index 6 opens the scene whose name starts with 7, as the names count from 1 and the
        // indexes from 0.
        Assert.Equal("7.LobbyScene", world.Active);
    }

    [Fact]
    public void A_loading_screen_without_a_fader_of_its_own_leaves_the_unloaded_halls_fader_alone()
    {
        using var world = new LoadingWorld(loadingScreenHasFader: false);
        var hallFader = world.HallFader;
        LoadingScene.LoadScene(8);
        world.Engine.Step();
        Assert.True(hallFader.IsDestroyed);
        Assert.Null(ScreenFader.instance);

        world.RunWhileLoading();

        Assert.Equal("9.ControlRoomScene", world.Active);
        // The loading screen's own fader ends with direction 1 in the first test. The hall's
        // destroyed fader still at -1 shows that the load did not reach for it.
        Assert.Equal(-1, hallFader.Direction);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_loading_screen_without_a_bar_says_so_and_loads_its_scene_at_once()
    {
        using var world = new LoadingWorld(loadingScreenHasBar: false);
        LoadingScene.LoadScene(1);
        // Three frames are enough here, against about a hundred with a bar, so the screen does not
        // wait for a bar it lacks.
        world.Engine.Step();
        world.Engine.Step();
        world.Engine.Step();
        Assert.Equal("2.CruiseFrontDeckScene", world.Active);
        Assert.Single(world.Log.Errors);
        Assert.Equal(1, world.LoadingLines);
    }

    [Fact]
    public void The_scene_number_belongs_to_the_engine_and_starts_at_0()
    {
        using var first = new LoadingWorld();
        LoadingScene.LoadScene(5);
        // The first engine is still alive when the second is made, yet the static number reads 0
        // and not 5: it follows the newer engine.
        using var second = new Engine();
        Assert.Equal(0, LoadingScene.SceneNumber);
    }
}
