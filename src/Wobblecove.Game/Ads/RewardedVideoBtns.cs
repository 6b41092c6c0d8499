using Wobblecove.Platform;

namespace Wobblecove.Game.Ads;

/// <summary>Makes a button of another screen clickable once the unlock flag it names is set; never the other way.</summary>
public class RewardedVideoBtns : Behaviour
{
    /// <summary>The preferences key to look up: the name of the object whose unlock switches the button on.</summary>
    public string toBeCheck = "";

    public Button? toBeOn;

    protected override void Start()
    {
        if (Preferences.GetInt(toBeCheck) == 1 && toBeOn is not null) toBeOn.Interactable = true;
    }
}
