using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The exit question of a screen: the back key shows it over a dark backdrop and hides the screen's own
/// buttons; yes quits, no puts the screen back as it was. It stays shut while the privacy page is shown.
/// </summary>
public class ExitPopUp : Behaviour
{
    /// <summary>The line written to the log when the back key opens the question.</summary>
    public const string ExitLine = "Exit Button Pressed";

    /// <summary>The exit question.</summary>
    public GameObject? ExitPopBg;

    /// <summary>The dark backdrop behind the question.</summary>
    public GameObject? blackTexture;

    /// <summary>The screen's controls, hidden while the question is up.</summary>
    public GameObject?[] arrayOfButtonsToHide = [];

    /// <summary>The privacy page; while it is shown the back key leaves the question shut.</summary>
    public GameObject? pp_Page;

    public AudioSource? buttonAudioSource;

    public AudioClip? buttonClickSound;

    [NotCloned]
    private BackKeyHold backKey;

    protected override void Start()
    {
        backKey.Arm();
        SetShown(ExitPopBg, false);
        SetShown(blackTexture, false);
        if (!ExitPopBg.IsAlive()) Log.Error($"exit popup on \"{ScenePath.Of(GameObject)}\" has no popup: the back key does nothing here");
    }

    protected override void Update()
    {
        if (!backKey.IsHeld()) return;
        // Without the question to show there would be no way to bring the hidden buttons back.
        if (!ExitPopBg.IsAlive() || ExitPopBg.ActiveSelf) return;
        if (pp_Page.IsAlive() && pp_Page.ActiveInHierarchy) return;

        Log.Info(ExitLine);
        SetShown(ExitPopBg, true);
        SetShown(blackTexture, true);
        foreach (var button in arrayOfButtonsToHide ?? []) SetShown(button, false);
    }

    public void YesButton()
    {
        Click();
        Application.Quit();
    }

    public void NoButton()
    {
        Click();
        SetShown(ExitPopBg, false);
        SetShown(blackTexture, false);
        foreach (var button in arrayOfButtonsToHide ?? []) SetShown(button, true);
    }

    private void Click()
    {
        if (buttonAudioSource.IsAlive() && buttonClickSound is not null) buttonAudioSource.PlayOneShot(buttonClickSound);
    }

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (obj.IsAlive()) obj.SetActive(shown);
    }
}
