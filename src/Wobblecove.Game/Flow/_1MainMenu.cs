using System.Numerics;
using PlatformInput = Wobblecove.Platform.Input;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The main menu: the title and the Play button fly in, the bus drives in and the clouds drift for ever.
/// Play starts the voice-over and the loading bus; when the bus arrives an interstitial is asked for and
/// the selection screen loads. The back key asks whether to quit, unless a popup or the loading show is up.
/// </summary>
public class _1MainMenu : Behaviour
{
    /// <summary>The scene object whose audio source says the voice-over when Play is pressed.</summary>
    public const string VoiceOverName = "LetsPlayWobblecove";

    /// <summary>The main camera's width to height in the menus, whatever the shape of the screen.</summary>
    public const float MenuAspect = 1.5f;

    /// <summary>The interstitial placement asked for when the loading bus arrives.</summary>
    public const int InterstitialPlacement = 1;

    /// <summary>The popup shown when Play is pressed.</summary>
    public GameObject? LoadingPopup;

    /// <summary>The bus inside the loading popup; its arrival at local x 0 ends the loading show.</summary>
    public GameObject? Loadingbus;

    /// <summary>The exit question, with a yes and a no button.</summary>
    public GameObject? ExitPopup;

    /// <summary>The privacy-policy popup, with an OK button.</summary>
    public GameObject? PolicyPopup;

    /// <summary>The bus on the menu picture.</summary>
    public GameObject? bus;

    /// <summary>The cloud band that scrolls for ever.</summary>
    public GameObject? clouds;

    /// <summary>The title picture; its animator starts when the title arrives.</summary>
    public GameObject? title;

    /// <summary>The Play button; its animator starts when the button arrives.</summary>
    public GameObject? BtnForPlay;

    [NotCloned]
    private bool isLoading;

    [NotCloned]
    private bool isEnable;

    [NotCloned]
    private bool loadingBusStarted;

    [NotCloned]
    private BackKeyHold backKey;

    protected override void Start()
    {
        GameServices.Current.AdMediation.Initialize(userConsent: true);
        // Small fingers often rest a second finger on the glass; from here on only one touch counts.
        PlatformInput.MultiTouchEnabled = false;
        SetMenuAspect();
        backKey.Arm();

        if (Present(bus, nameof(bus)))
        {
            bus.Transform.TweenMoveX(-1.99f, 5f).SetEase(Ease.Linear);
        }
        if (Present(title, nameof(title)))
        {
            var arrived = title;
            title.Transform.TweenMove(new Vector3(-2.57f, 0.66f, 0f), 1f).OnComplete(() => StartAnimator(arrived));
        }
        if (Present(BtnForPlay, nameof(BtnForPlay)))
        {
            var arrived = BtnForPlay;
            BtnForPlay.Transform.TweenLocalMove(new Vector3(-118f, -127f, 0f), 1f).OnComplete(() => StartAnimator(arrived));
        }
        if (Present(clouds, nameof(clouds)))
        {
            clouds.Transform.TweenMoveX(-6.36f, 15f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }
    }

    protected override void Update()
    {
        // Once loading there is no way back: the back key is ignored even if a popup was closed meanwhile.
        if (backKey.IsHeld() && !isEnable && !isLoading)
        {
            isEnable = true;
            Show(ExitPopup, true);
        }

        if (isLoading && !loadingBusStarted)
        {
            loadingBusStarted = true;
            if (Loadingbus.IsAlive())
            {
                Loadingbus.Transform.TweenLocalMoveX(0f, 7f).OnComplete(LoadingBusArrived);
            }
            else
            {
                // Without the bus there is nothing to wait for, and waiting for ever would leave the child
                // on a loading popup with the back key off.
                Log.Error($"main menu on \"{ScenePath.Of(GameObject)}\" has no loading bus: the selection screen loads at once");
                LoadingBusArrived();
            }
        }
    }

    /// <summary>Play: the voice-over, the loading popup, and in the next frame the loading bus.</summary>
    public void PlayBtn()
    {
        // A second tap while loading would only restart the voice-over.
        if (isLoading) return;
        isLoading = true;
        isEnable = true;
        var voiceOver = GameObject.Find(VoiceOverName)?.GetComponent<AudioSource>();
        if (voiceOver is not null) voiceOver.Play();
        else Log.Error($"the main menu has no active \"{VoiceOverName}\" with an audio source: the loading show goes on without its voice-over");
        Show(LoadingPopup, true);
    }

    public void policyBtn()
    {
        isEnable = true;
        Show(PolicyPopup, true);
    }

    public void policyOk()
    {
        isEnable = false;
        Show(PolicyPopup, false);
    }

    public void yesBtn()
    {
        isEnable = false;
        Application.Quit();
    }

    public void noBtn()
    {
        isEnable = false;
        Show(ExitPopup, false);
    }

    private static void LoadingBusArrived()
    {
        // The load never waits for the advertisement: the client shows it, or not, on its own.
        GameServices.Current.AdMediation.ShowInterstitial(InterstitialPlacement);
        SceneManager.LoadScene(BuildIndex.SelectionScreen);
    }

    /// <summary>Sets the main camera's aspect ratio to the menus' 1.5; says so when the scene has no main camera.</summary>
    internal static Platform.Camera? SetMenuAspect(string screen = "main menu")
    {
        var camera = Platform.Camera.Main;
        if (camera is null)
        {
            Log.Error($"the {screen} has no main camera");
            return null;
        }
        camera.AspectOverride = MenuAspect;
        return camera;
    }

    private static void StartAnimator(GameObject arrived)
    {
        if (arrived.GetComponent<Animator>() is { } animator) animator.Enabled = true;
    }

    private static void Show(GameObject? popup, bool shown)
    {
        if (popup.IsAlive()) popup.SetActive(shown);
    }

    private bool Present([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] GameObject? obj, string field)
    {
        if (obj.IsAlive()) return true;
        Log.Error($"main menu on \"{ScenePath.Of(GameObject)}\" has no {field}: it stays where it is");
        return false;
    }
}
