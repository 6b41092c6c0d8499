using Wobblecove.Platform;

namespace Wobblecove.Game.Ads;

/// <summary>The rate hook of a scene: asks the rate popup to show itself, then counts one event for it.</summary>
public class Rateus : Behaviour
{
    protected override void Start()
    {
        var rate = GameServices.Current.RatePopup;
        rate.ShowRatePopup(null);
        rate.CustomEvent();
    }
}
