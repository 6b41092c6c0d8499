/*
 * Checks how the rewarded-video locks react to a watched, cut, failed or missing video, and what
 * survives a restart. Each test builds a LockScene over a temporary folder, presses yes on its
 * lock, and then compares object states, the log and the flags saved on disk. ScriptedVideos
 * stands in for the video client and settles the outcome, and the thread it is reported on, before
 * the lock asks. Disposing a scene ends its engine but leaves the folder, so a second scene on the
 * same folder finds the flags the first one saved.
 */
using Wobblecove.Game.Ads;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Ads;

/// <summary>A video client that does what the test says, on the thread the test says, and remembers what it was asked.</summary>
internal sealed class ScriptedVideos : IRewardedVideoClient
{
    public bool Ready { get; set; } = true;

    public ShowResult Result { get; set; } = ShowResult.Finished;

    /// <summary>Report the result from a thread of the client's own, as real clients may.</summary>
    public bool ReportsFromItsOwnThread { get; set; }

    public int Initializations { get; private set; }

    public bool IsSupported => true;

    public void Initialize(string gameId) => Initializations++;

    /// <summary>
    /// Ready counts only for the placement name the lock class declares, so a lock that asked for
    /// another name would be told that no video is ready.
    /// </summary>
    public bool IsReady(string placement) => Ready && placement == rewardedVideo.Placement;

    /// <summary>
    /// Reports exactly one result per call, and on either path the callback has finished before
    /// Show returns.
    /// </summary>
    public void Show(string placement, Action<ShowResult> onClosed)
    {
        if (!ReportsFromItsOwnThread)
        {
            onClosed(Result);
            return;
        }
        var thread = new Thread(() => onClosed(Result));
        thread.Start();
        // Waiting for the thread keeps the test deterministic: the result has already been handed
        // over when yes returns, and only the frame that applies it is still to come.
        thread.Join();
    }
}

/// <summary>
/// A shop screen: a button "Buy" under "Shop" (the selected control when the video is asked for), two
/// locks named "CarLock" with their question and message popups, and three buttons that unlocks switch on.
/// The data folder outlives the engine, so a second one is a restart.
/// </summary>
internal sealed class LockScene : IDisposable
{
    private readonly string _dir;

    public LockScene(string dir, ScriptedVideos videos)
    {
        _dir = dir;
        Engine = new Engine { DataFolderPath = dir };
        Engine.Services.RewardedVideo = videos;
        Engine.BuildScene("Shop", () =>
        {
            var events = new GameObject("EventSystem").AddComponent<EventSystem>();
            var shop = new GameObject("Shop");
            Buy = new GameObject("Buy");
            Buy.Transform.SetParent(shop.Transform, keepWorld: false);
            // A reward also acts on the parent of the selected control, so Buy must sit under Shop
            // and be selected before a lock is used.
            events.SetSelectedGameObject(Buy);
            Ask = Hidden("Ask");
            Message = Hidden("NoVideo");
            // Only this lock gets popups, and the tests press yes on it alone; the twin is there
            // to share its name and therefore its flag.
            Lock = new GameObject("CarLock").AddComponent<rewardedVideo>(l => { l.Videopopup = Ask; l.popup = Message; });
            Twin = new GameObject("CarLock").AddComponent<rewardedVideo>();
            // The first two keys are the flags a reward writes. Nothing writes "Other", so its
            // button shows that a switcher leaves a button alone when its flag is not set.
            foreach (var key in new[] { "CarLock", "Shop", "Other" })
            {
                // The button starts switched off, so finding it on later can only be the work of
                // its switcher.
                var button = new GameObject("Switch " + key).AddComponent<Button>(b => b.Interactable = false);
                new GameObject("Switcher " + key).AddComponent<RewardedVideoBtns>(r => { r.toBeCheck = key; r.toBeOn = button; });
                Switches[key] = button;
            }
        });
        // One frame runs before any test acts, so the locks and switchers have started by the time
        // yes is pressed.
        Engine.Step();
    }

    public Engine Engine { get; }
    public GameObject Buy { get; private set; } = null!;
    public GameObject Ask { get; private set; } = null!;
    public GameObject Message { get; private set; } = null!;
    public rewardedVideo Lock { get; private set; } = null!;
    public rewardedVideo Twin { get; private set; } = null!;
    public Dictionary<string, Button> Switches { get; } = [];

    /// <summary>
    /// Opens the preferences file afresh on every call, so it sees what has reached the disk and
    /// not what the engine holds in memory. A flag that was never written reads as 0.
    /// </summary>
    public int Flag(string name) => new PreferencesStore(Path.Combine(_dir, PreferencesStore.DefaultFileName)).GetInt(name);

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    public void Dispose() => Engine.Dispose();
}

public sealed class RewardedVideoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// folder and log, and no flag leaks from one to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-locks-").FullName;
    private readonly LogCapture _log = Log.Capture(quiet: true);

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// engines that worked in the folder.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Skipped and Failed differ only in their log line: both close the question popup, keep lock
    /// and shop visible and save nothing. Finished hides both and sets both flags to 1.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, false, "The ad was successfully shown.", 1, 1, 3)]
    [InlineData(ShowResult.Skipped, true, "The ad was skipped before reaching the end.", 0, 0, 2)]
    [InlineData(ShowResult.Failed, true, "error: The ad failed to be shown.", 0, 0, 2)]
    public void A_watched_video_unlocks_the_lock_and_the_selected_controls_parent_and_a_cut_one_changes_nothing(
        ShowResult result, bool stillLocked, string line, int lockFlag, int shopFlag, int initializations)
    {
        var videos = new ScriptedVideos { Result = result };
        using var scene = new LockScene(_dir, videos);

        scene.Lock.showPopup();
        Assert.True(scene.Ask.ActiveSelf);
        scene.Lock.yes();

        Assert.False(scene.Ask.ActiveSelf);
        Assert.Equal(stillLocked, scene.Lock.GameObject.ActiveSelf);
        Assert.Equal(stillLocked, scene.Buy.Transform.Parent!.GameObject.ActiveSelf);
        // The scene is still open here, so the flags must have been saved at the moment of the
        // reward and not when the engine shuts down.
        Assert.Equal((lockFlag, shopFlag), (scene.Flag("CarLock"), scene.Flag("Shop")));
        Assert.Contains(line, _log.Entries.Select(e => e.ToString()));
        // Each of the two locks initialises the client as it starts, and a reward does so once more.
        Assert.Equal(initializations, videos.Initializations);
    }

    [Fact]
    public void With_no_video_ready_the_message_shows_and_the_lock_alone_goes_a_moment_later()
    {
        using var scene = new LockScene(_dir, new ScriptedVideos { Ready = false });

        scene.Lock.yes();
        Assert.True(scene.Message.ActiveSelf);
        // The two runs bracket the delay: 0.1 s before its end the lock must still stand, and 0.1
        // s after it the message and the lock must both be gone.
        scene.Engine.RunSeconds(rewardedVideo.NoVideoMessageTime - 0.1f);
        Assert.True(scene.Lock.GameObject.ActiveSelf);
        scene.Engine.RunSeconds(0.2f);

        Assert.False(scene.Message.ActiveSelf);
        Assert.False(scene.Lock.GameObject.ActiveSelf);
        Assert.Equal(1, scene.Flag("CarLock"));
        // Without a watched video the selected control's parent is left alone, both on screen and
        // in the saved flags.
        Assert.True(scene.Buy.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(0, scene.Flag("Shop"));
    }

    [Fact]
    public void After_a_restart_every_lock_of_the_name_stays_open_and_the_buttons_of_both_flags_are_switched_on()
    {
        var videos = new ScriptedVideos();
        // The block closes the first engine before the second is built on the same folder, which
        // is what makes the second a restart.
        using (var first = new LockScene(_dir, videos))
        {
            Assert.All(first.Switches.Values, b => Assert.False(b.Interactable));
            first.Lock.yes();
            // The twin of the same name shares the flag but is hidden only at its next visit.
            Assert.True(first.Twin.GameObject.ActiveSelf);
        }

        using var again = new LockScene(_dir, videos);
        Assert.False(again.Lock.GameObject.ActiveSelf);
        Assert.False(again.Twin.GameObject.ActiveSelf);
        Assert.True(again.Switches["CarLock"].Interactable);
        Assert.True(again.Switches["Shop"].Interactable);
        Assert.False(again.Switches["Other"].Interactable);
        // A hidden lock still initialises the client: two locks at each of two visits, one reward between.
        Assert.Equal(5, videos.Initializations);
    }

    [Fact]
    public void A_result_reported_from_the_clients_own_thread_is_applied_in_the_next_frame()
    {
        using var scene = new LockScene(_dir, new ScriptedVideos { ReportsFromItsOwnThread = true });

        scene.Lock.yes();
        // The callback has already run on the other thread, yet the lock is unchanged: the result
        // waits for the engine's next frame.
        Assert.True(scene.Lock.GameObject.ActiveSelf);
        scene.Engine.Step();

        Assert.False(scene.Lock.GameObject.ActiveSelf);
        Assert.Equal(1, scene.Flag("Shop"));
    }

    [Fact]
    public void A_reward_with_no_selected_control_unlocks_the_lock_alone()
    {
        using var scene = new LockScene(_dir, new ScriptedVideos());
        // The scene selects Buy while it is built, so the selection has to be cleared afterwards.
        EventSystem.Current!.SetSelectedGameObject(null);

        scene.Lock.yes();

        Assert.False(scene.Lock.GameObject.ActiveSelf);
        Assert.Equal((1, 0), (scene.Flag("CarLock"), scene.Flag("Shop")));
        // Having no selected control is an accepted case, not an error: the lock still opens and
        // nothing is complained about.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_rate_hook_and_the_ad_stand_ins_only_say_in_the_log_what_they_were_asked()
    {
        using var engine = new Engine { DataFolderPath = _dir };
        engine.BuildScene("Menu", () => new GameObject("Rate").AddComponent<Rateus>());
        engine.Step();
        engine.Services.AdMediation.Initialize(userConsent: true);
        engine.Services.AdMediation.ShowInterstitial(1);

        // The whole log is compared, so an extra, missing or reordered line fails. The first two
        // lines come from the Rate object merely living through a frame, the last two from the
        // calls above.
        Assert.Equal(
            ["rate popup: asked to show, none shown", "rate popup: custom event",
             "ad mediation: initialised (user consent: true)", "ad mediation: interstitial 1 asked for, none shown"],
            _log.Lines);
    }
}
