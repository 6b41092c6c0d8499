using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The short loading overlay inside a scene: its bar fills in about a second, then it asks for the
/// interstitial of placement <see cref="AdNumber"/> and hides its own object. It runs once per activation.
/// </summary>
public class LoadingScene1 : Behaviour
{
    /// <summary>The overlay's bar.</summary>
    public Image? bar;

    [NotCloned]
    private bool isFilled;

    /// <summary>The placement passed to the interstitial request.</summary>
    public int AdNumber;

    // Each activation of the object starts the bar afresh, so that an overlay shown again runs again.
    protected override void OnEnable()
    {
        if (bar.IsAlive()) bar.FillAmount = 0f;
        isFilled = true;
    }

    protected override void Update()
    {
        if (!isFilled) return;
        if (!bar.IsAlive())
        {
            Log.Error($"loading overlay on \"{ScenePath.Of(GameObject)}\" has no bar: it finishes at once");
        }
        else if (bar.FillAmount < 1f)
        {
            bar.FillAmount += Time.DeltaTime;
            return;
        }
        isFilled = false;
        GameServices.Current.AdMediation.ShowInterstitial(AdNumber);
        GameObject.SetActive(false);
    }
}
