/*
 * Drives scene changes through a real engine. The constructor registers scenes whose objects
 * record their lifecycle calls and puts MainMenu in place. The tests then ask for another scene,
 * step frames, and check which scene is active and which objects outlived the change. The recorded
 * steps sit in one static list, so they are cleared before the part a test wants to look at. A
 * second class builds an engine of its own to check who is told about quitting.
 */
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);

    public SceneTests()
    {
        // The list is static and outlives a test, so steps left by an earlier one must go before
        // MainMenu adds its own.
        StepRecorder.Steps.Clear();
        _engine.Scenes.SetSceneList(["MainMenu", "Selection", "Hall"]);
        _engine.AddScene("MainMenu", () => Object("Menu").AddComponent<StepRecorder>());
        _engine.AddScene("Selection", () => Object("Picker").AddComponent<StepRecorder>());
        _engine.AddScene("Hall", () => Object("Hall").AddComponent<StepRecorder>());
        // Broken is registered but not in the scene list, so the list keeps three entries, with
        // indexes 0 to 2. Its builder throws only when the scene is asked for.
        _engine.AddScene("Broken", () => throw new InvalidOperationException("bad content"));
        _engine.Scenes.LoadNow("MainMenu");
    }

    public void Dispose()
    {
        // The engine goes before the capture, so that lines logged while it shuts down are still
        // caught.
        _engine.Dispose();
        _log.Dispose();
    }

    private sealed class Loader : Behaviour
    {
        public string? ByName;
        /// <summary>
        /// -1 means no request, because 0 is a real build index, that of MainMenu.
        /// </summary>
        public int ByIndex = -1;
        public int Updates;

        protected override void Update()
        {
            Updates++;
            if (ByName is not null) SceneManager.LoadScene(ByName);
            if (ByIndex >= 0) SceneManager.LoadScene(ByIndex);
            // A request is sent once: without this reset, a loader that is still alive would ask
            // again in its next frame.
            ByName = null;
            ByIndex = -1;
        }
    }

    [Fact]
    public void The_active_scene_has_the_name_and_build_index_of_the_scene_list()
    {
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(3, SceneManager.SceneCount);
    }

    [Fact]
    public void A_load_by_name_replaces_the_scene_at_the_start_of_the_next_frame()
    {
        var loader = Object("Loader").AddComponent<Loader>(l => l.ByName = "Hall");
        // Update asks for Hall during this frame, yet the frame must end with MainMenu and the
        // loader untouched.
        _engine.Step();
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.False(loader.IsDestroyed);

        // Drops the steps of the first frame, so that the list compared below holds only the
        // change of scene.
        StepRecorder.Steps.Clear();
        _engine.Step();
        Assert.Equal("Hall", SceneManager.ActiveScene.Name);
        Assert.True(loader.IsDestroyed);
        // A count of 1 shows that the old scene was gone before the second frame reached its
        // updates.
        Assert.Equal(1, loader.Updates);
        Assert.Equal(["Menu.OnDisable", "Menu.OnDestroy", "Hall.Awake", "Hall.OnEnable", "Hall.Start", "Hall.Update"], StepRecorder.Steps);
    }

    [Fact]
    public void A_load_by_build_index_replaces_the_scene_at_the_end_of_this_frame()
    {
        Object("Loader").AddComponent<Loader>(l => l.ByIndex = 1);
        // One step is enough here, where a load by name needs two: index 1 is asked for in Update
        // and is active when Step returns.
        _engine.Step();
        Assert.Equal("Selection", SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("Menu"));
        Assert.NotNull(GameObject.Find("Picker"));
    }

    [Fact]
    public void An_object_kept_across_loads_survives_them_and_stays_findable()
    {
        var music = Object("BackgroundMusic");
        var rec = music.AddComponent<StepRecorder>();
        var child = Object("Track", music);
        // Only the parent is marked. The child must survive because it hangs below it.
        GameObject.DontDestroyOnLoad(music);

        // Two loads in a row show that the mark is not used up by the first.
        _engine.Scenes.LoadNow("Hall");
        _engine.Scenes.LoadNow("Selection");
        Assert.True(music.IsAlive());
        Assert.True(child.IsAlive());
        Assert.True(rec.IsActiveAndEnabled);
        Assert.Same(music, GameObject.Find("BackgroundMusic"));
        Assert.DoesNotContain("BackgroundMusic.OnDestroy", StepRecorder.Steps);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Broken")]
    public void A_scene_that_cannot_be_loaded_leaves_the_current_scene_playing_with_an_error_line(string name)
    {
        // Nowhere has no builder at all, while Broken fails inside its builder. In both cases Menu
        // must still be there afterwards.
        SceneManager.LoadScene(name);
        _engine.Step();
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Menu"));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_build_index_outside_the_list_leaves_the_current_scene_playing()
    {
        SceneManager.LoadScene(7);
        _engine.Step();
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Contains(_log.Errors, e => e.Text.Contains('7', StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_asks_the_host_to_close()
    {
        Assert.False(_engine.QuitRequested);
        Application.Quit();
        Assert.True(_engine.QuitRequested);
    }
}

public sealed class QuittingTests
{
    private sealed class Saver : Behaviour
    {
        public int Saves;

        protected override void OnApplicationQuit() => Saves++;
    }

    [Fact]
    public void Closing_tells_active_behaviours_once_so_that_they_can_save()
    {
        using var engine = new Engine();
        // Filled in by the scene builder, so the asserts rely on BuildScene having run it.
        Saver active = null!, inactive = null!;
        engine.BuildScene("S", () =>
        {
            active = TestScenes.Object("Saver").AddComponent<Saver>();
            var hidden = TestScenes.Object("Hidden");
            inactive = hidden.AddComponent<Saver>();
            // Hidden only after the component was added: having once been active does not earn a
            // behaviour the call.
            hidden.SetActive(false);
        });
        engine.NotifyQuitting();
        // The repeated call must not reach OnApplicationQuit again, or Saves would be 2.
        engine.NotifyQuitting();
        Assert.Equal(1, active.Saves);
        Assert.Equal(0, inactive.Saves);
    }
}
