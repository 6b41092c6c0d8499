using Wobblecove.Platform;

namespace Wobblecove.Game.Ads;

/// <summary>
/// A lock over an item or a button that goes away for good once the child has watched a rewarded video,
/// or at once when no video can be had. Its flag is the preferences entry named after the lock's own
/// object (1: unlocked), so locks of the same name open together and stay open after a restart.
/// </summary>
public class rewardedVideo : Behaviour
{
    /// <summary>The placement the game asks the video client for.</summary>
    public const string Placement = "rewardedVideo";

    /// <summary>How long the "no video" message shows before the lock goes, in seconds of game time.</summary>
    public const float NoVideoMessageTime = 0.8f;

    /// <summary>The popup asking whether to watch a video, with a yes and a no button.</summary>
    public GameObject? Videopopup;

    /// <summary>The message shown for a moment when no video is ready.</summary>
    public GameObject? popup;

    // The game's identifier with the video service, a setting rather than a literal in the code.
    private string rewarded_ad = AdSettings.RewardedVideoGameId;

    // The UI element selected when the video was asked for: its parent is unlocked with the lock.
    private GameObject? lockbtnseled;

    // A result the client reported from a thread of its own waits here for this engine's next frame.
    private int pendingResult = NoResult;
    private int engineThread;

    private const int NoResult = -1;

    protected override void Start()
    {
        engineThread = Environment.CurrentManagedThreadId;
        if (Preferences.GetInt(Name) == 1) GameObject.SetActive(false);
        Videos.Initialize(rewarded_ad);
    }

    protected override void Update()
    {
        int result = Interlocked.Exchange(ref pendingResult, NoResult);
        if (result != NoResult) HandleShowResult((ShowResult)result);
    }

    private static IRewardedVideoClient Videos => GameServices.Current.RewardedVideo;

    public void showPopup() => Videopopup?.SetActive(true);

    public void yes()
    {
        ShowRewardedAd();
        Videopopup?.SetActive(false);
    }

    public void no() => Videopopup?.SetActive(false);

    public void ShowRewardedAd()
    {
        lockbtnseled = EventSystem.Current?.SelectedGameObject;
        if (Videos.IsReady(Placement))
        {
            Videos.Show(Placement, OnVideoClosed);
            return;
        }
        // No video to be had: the child gets the unlock anyway, after a short message.
        popup?.SetActive(true);
        Invoke(nameof(active_false), NoVideoMessageTime);
    }

    // The client may call back from a thread of its own; scene objects and preferences change only in
    // this engine's frames.
    private void OnVideoClosed(ShowResult result)
    {
        if (Environment.CurrentManagedThreadId == engineThread) HandleShowResult(result);
        else Interlocked.Exchange(ref pendingResult, (int)result);
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                unlock_Cars();
                break;
        }
    }

    public void unlock_Cars()
    {
        active_false();
        if (lockbtnseled.IsAlive() && lockbtnseled.Transform.Parent is { } parent)
        {
            Preferences.SetInt(parent.GameObject.Name, 1);
            parent.GameObject.SetActive(false);
        }
        else
        {
            // Asked for without a selected control (a script, a key): the lock alone is the reward.
            Log.Info($"\"{Name}\" was unlocked with no selected control beside it");
        }
        if (Videos.IsSupported) Videos.Initialize(rewarded_ad);
    }

    public void active_false()
    {
        popup?.SetActive(false);
        GameObject.SetActive(false);
        Preferences.SetInt(Name, 1);
    }
}

/// <summary>Settings of the outside services: values the game passes, kept in one place.</summary>
public static class AdSettings
{
    /// <summary>The game's identifier with the rewarded-video service.</summary>
    public const string RewardedVideoGameId = "wobblecove";
}
