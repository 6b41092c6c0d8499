/*
 * Builds the front end for tests: a menu scene, a selection scene and a bare third scene,
 * registered as callbacks that run when the engine opens them. A test creates the world, calls
 * Open, then drives frames and reads the objects the callback stored in the properties. Those
 * properties stay null until their scene has opened and are replaced when it opens again. Ad
 * calls, log lines and the opening counts are the evidence the tests compare.
 */
using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

/// <summary>An ad-mediation client that remembers every call, in order.</summary>
internal sealed class RecordedAds : IAdMediationClient
{
    /// <summary>
    /// Each call becomes one string, such as "initialise True" or "interstitial 1", so a single
    /// list comparison checks the kind, the argument, the order and the absence of further calls.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void Initialize(bool userConsent) => Calls.Add($"initialise {userConsent}");

    public void ShowInterstitial(int placement) => Calls.Add($"interstitial {placement}");
}

/// <summary>
/// The main menu (build index 0) and the selection screen (build index 1) built in code, plus a third
/// scene a selection button can pick; each counts how often it opens.
/// </summary>
internal sealed class FrontEndWorld : IDisposable
{
    public const string Menu = "MainMenu";
    public const string Selection = "Selection";
    public const string Deck = "Deck";

    /// <summary>
    /// Each flag leaves out one object, so a test can see how a screen copes without it. Property
    /// initialisers run before this body, which is why Engine and Ads can be used at once.
    /// </summary>
    public FrontEndWorld(bool withVoiceOver = true, bool withLoadingBus = true, bool selectionHasCamera = true)
    {
        // Set before any scene opens, since the menu initialises its ads as soon as it is opened.
        Engine.Services.AdMediation = Ads;
        Engine.Scenes.SetSceneList([Menu, Selection, Deck]);
        Engine.AddScene(Menu, () =>
        {
            Count(Menu);
            Platform.Camera.CreateMain();
            Bus = new GameObject("Bus");
            Bus.Transform.Position = new Vector3(6f, -2f, 0f);
            Clouds = new GameObject("Clouds");
            Clouds.Transform.Position = new Vector3(4f, 3f, 0f);
            Title = new GameObject("Title");
            Title.Transform.Position = new Vector3(-2.57f, 8f, 0f);
            // Both animators start switched off, so a test can tell when the menu switches them
            // on.
            Title.AddComponent<Animator>(a => a.Enabled = false);
            Play = new GameObject("Play");
            Play.Transform.LocalPosition = new Vector3(-118f, -600f, 0f);
            Play.AddComponent<Animator>(a => a.Enabled = false);
            LoadingPopup = Hidden("LoadingPopup");
            LoadingBus = withLoadingBus ? new GameObject("LoadingBus") : null;
            if (LoadingBus is not null)
            {
                // As a child of the hidden popup the bus is inactive in the scene until the popup
                // is shown. Its start at x = -900 is local to the popup.
                LoadingBus.Transform.SetParent(LoadingPopup.Transform, false);
                LoadingBus.Transform.LocalPosition = new Vector3(-900f, 0f, 0f);
            }
            ExitPopup = Hidden("ExitPopup");
            PolicyPopup = Hidden("PolicyPopup");
            if (withVoiceOver)
            {
                // The menu is given no reference to this source in the assignments below; the
                // shared name constant is the only link, so the object must carry exactly that
                // name.
                VoiceOver = new GameObject(_1MainMenu.VoiceOverName).AddComponent<AudioSource>(s =>
                {
                    s.PlayOnAwake = false;
                    s.Clip = new AudioClip("letsPlay", 3f);
                });
            }
            MainMenu = new GameObject("Menu").AddComponent<_1MainMenu>(m =>
            {
                m.LoadingPopup = LoadingPopup;
                m.Loadingbus = LoadingBus;
                m.ExitPopup = ExitPopup;
                m.PolicyPopup = PolicyPopup;
                m.bus = Bus;
                m.clouds = Clouds;
                m.title = Title;
                m.BtnForPlay = Play;
            });
        });
        Engine.AddScene(Selection, () =>
        {
            Count(Selection);
            SelectionCamera = selectionHasCamera ? Platform.Camera.CreateMain() : null;
            var screen = new GameObject("Selection");
            // Left on here, as a careless scene might: the screen switches it off for the preview itself.
            Scroll = new GameObject("Scroll").AddComponent<ScrollView>(s => s.Vertical = true);
            Scroll.Transform.SetParent(screen.Transform, false);
            SelectionScreen = screen.AddComponent<_2Selection>();
        });
        Engine.AddScene(Deck, () => Count(Deck));
    }

    public Engine Engine { get; } = new();
    public LogCapture Log { get; } = Platform.Log.Capture(quiet: true);
    public RecordedAds Ads { get; } = new();
    public Dictionary<string, int> Opened { get; } = [];

    public _1MainMenu MainMenu { get; private set; } = null!;
    public GameObject Bus { get; private set; } = null!;
    public GameObject Clouds { get; private set; } = null!;
    public GameObject Title { get; private set; } = null!;
    public GameObject Play { get; private set; } = null!;
    public GameObject LoadingPopup { get; private set; } = null!;
    public GameObject? LoadingBus { get; private set; }
    public GameObject ExitPopup { get; private set; } = null!;
    public GameObject PolicyPopup { get; private set; } = null!;
    public AudioSource? VoiceOver { get; private set; }

    public _2Selection SelectionScreen { get; private set; } = null!;
    public Platform.Camera? SelectionCamera { get; private set; }
    public ScrollView Scroll { get; private set; } = null!;

    public string Active => Engine.Scenes.ActiveScene.Name;

    public void Open(string scene)
    {
        // The scene is open when this returns: callers read its objects and the ad calls without
        // stepping a frame.
        Engine.Scenes.LoadNow(scene);
    }

    /// <summary>A frame with the back key down (first frame of a hold) or held.</summary>
    public static FrameInput Escape(bool wentDown = false)
    {
        var frame = new FrameInput();
        frame.KeysHeld.Add(Key.Escape);
        if (wentDown) frame.KeysWentDown.Add(Key.Escape);
        return frame;
    }

    public void HoldEscape(int frames)
    {
        // Only the first frame reports the key as going down. HoldEscape(5) gives one frame with
        // both marks and four with the key merely held, as a real hold would.
        for (int i = 0; i < frames; i++) Engine.Step(Escape(wentDown: i == 0));
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
    }

    /// <summary>
    /// A scene's first opening finds no entry and counts from 0 to 1. A scene that was not opened
    /// has no key at all, so indexing it throws instead of giving 0.
    /// </summary>
    private void Count(string scene) => Opened[scene] = Opened.GetValueOrDefault(scene) + 1;

    private static GameObject Hidden(string name)
    {
        var popup = new GameObject(name);
        popup.SetActive(false);
        return popup;
    }
}
