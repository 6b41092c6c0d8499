using Wobblecove.Platform;

namespace Wobblecove.Game.Ads;

/// <summary>
/// The rewarded-video client of this game: it never reaches a network. Its "video" is a cartoon of our
/// own, a prefab of the content folder with a <see cref="RewardedCartoon"/> on its root, played over the
/// scene. With no cartoon in the content folder it is never ready, and the locks open without one.
/// </summary>
public sealed class CartoonVideoClient(FileSceneSource scenes, string cartoonPath = CartoonVideoClient.DefaultCartoon) : IRewardedVideoClient
{
    public const string DefaultCartoon = "prefabs/ads/cartoon.json";

    private RewardedCartoon? _playing;

    public bool IsSupported => true;

    public void Initialize(string gameId) => Log.Info($"rewarded video: initialised for \"{gameId}\" with the cartoons of the game");

    /// <summary>Ready when the cartoon is there and none is playing already.</summary>
    public bool IsReady(string placement) => !Playing && HasCartoon();

    public void Show(string placement, Action<ShowResult> onClosed)
    {
        if (Playing)
        {
            Log.Error($"rewarded video: \"{placement}\" asked for while a cartoon plays");
            onClosed(ShowResult.Failed);
            return;
        }
        GameObject shown;
        try
        {
            shown = scenes.Instantiate(cartoonPath);
        }
        catch (Exception ex) when (ex is ContentException or IOException)
        {
            Log.Error($"rewarded video: the cartoon \"{cartoonPath}\" could not be made: {ex.Message}");
            onClosed(ShowResult.Failed);
            return;
        }
        var cartoon = shown.GetComponent<RewardedCartoon>();
        if (cartoon is null)
        {
            Log.Error($"rewarded video: \"{cartoonPath}\" has no {nameof(RewardedCartoon)} on its root");
            GameObject.Destroy(shown);
            onClosed(ShowResult.Failed);
            return;
        }
        Log.Info($"rewarded video: \"{placement}\" plays the cartoon \"{cartoonPath}\"");
        _playing = cartoon;
        cartoon.Begin(onClosed);
    }

    private bool Playing => _playing.IsAlive() && _playing.IsPlaying;

    private bool HasCartoon()
    {
        try
        {
            return File.Exists(scenes.Content.FullPath(cartoonPath));
        }
        catch (ContentException)
        {
            return false;
        }
    }
}
