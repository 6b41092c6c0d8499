namespace Wobblecove.Platform;

/// <summary>How a rewarded video ended, as the video client reports it.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>
/// The rewarded-video client: it is initialised with the game's identifier, says whether a video can be
/// shown for a placement, shows one, and calls the completion action once when the video closes.
/// </summary>
public interface IRewardedVideoClient
{
    /// <summary>Whether the client works on this device at all.</summary>
    bool IsSupported { get; }

    void Initialize(string gameId);

    bool IsReady(string placement);

    /// <summary>Shows a video; <paramref name="onClosed"/> is called once, after it closes, with how it ended.</summary>
    void Show(string placement, Action<ShowResult> onClosed);
}

/// <summary>The ad-mediation client: initialised once, asked for interstitials at moments of the scene flow.</summary>
public interface IAdMediationClient
{
    void Initialize(bool userConsent);

    void ShowInterstitial(int placement);
}

/// <summary>The rate-this-game popup: asked to show itself (it applies its own conditions) and told of events it counts.</summary>
public interface IRatePopup
{
    void ShowRatePopup(Action? onClosed);

    void CustomEvent();
}

/// <summary>
/// The outside services one game talks to. A children's desktop game reaches no network and shows no
/// advertisement, so every default is a stand-in of our own that says in the log what it was asked.
/// A host or a test sets others.
/// </summary>
public sealed class GameServices
{
    private static readonly GameServices s_noEngine = new();

    /// <summary>The running engine's services (with no engine running, one set of stand-ins).</summary>
    public static GameServices Current => Engine.Current?.Services ?? s_noEngine;

    public IRewardedVideoClient RewardedVideo { get; set; } = new NoVideoClient();

    public IAdMediationClient AdMediation { get; set; } = new LoggedAdMediation();

    public IRatePopup RatePopup { get; set; } = new LoggedRatePopup();
}

/// <summary>A video client with no video to show: never ready, so the game's no-video path applies.</summary>
public sealed class NoVideoClient : IRewardedVideoClient
{
    public bool IsSupported => true;

    public void Initialize(string gameId) => Log.Info($"rewarded video: initialised for \"{gameId}\"");

    public bool IsReady(string placement) => false;

    public void Show(string placement, Action<ShowResult> onClosed)
    {
        // Nothing to show: the video ends at once as one that could not be shown.
        Log.Info($"rewarded video: \"{placement}\" has no video to show");
        onClosed(ShowResult.Failed);
    }
}

/// <summary>Records each call in the log and shows nothing: the game shows no advertisements.</summary>
public sealed class LoggedAdMediation : IAdMediationClient
{
    public void Initialize(bool userConsent) => Log.Info($"ad mediation: initialised (user consent: {(userConsent ? "true" : "false")})");

    public void ShowInterstitial(int placement) => Log.Info($"ad mediation: interstitial {placement} asked for, none shown");
}

/// <summary>Records each call in the log and shows nothing.</summary>
public sealed class LoggedRatePopup : IRatePopup
{
    public void ShowRatePopup(Action? onClosed) => Log.Info("rate popup: asked to show, none shown");

    public void CustomEvent() => Log.Info("rate popup: custom event");
}
