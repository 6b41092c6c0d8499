using Wobblecove.Platform;

namespace Wobblecove.Game.Ads;

/// <summary>
/// The short cartoon that stands in a rewarded video's place: drawn with the game's own art, it plays for
/// at most <see cref="MaxLength"/> seconds of real time over everything, then reports that it was watched
/// to the end. Its close button skips it. Leaving the scene while it plays counts as skipping it, as a
/// video closed half way would. It reports once, whichever of these comes first, and then goes.
/// </summary>
public class RewardedCartoon : Behaviour
{
    /// <summary>No cartoon runs longer than this, whatever its file says.</summary>
    public const float MaxLength = 8f;

    /// <summary>How long the cartoon plays, in seconds of real time.</summary>
    public float Length = 7.5f;

    [NotCloned]
    private float shown;

    [NotCloned]
    private Action<ShowResult>? onClosed;

    /// <summary>Whether the cartoon has been started and has not reported yet.</summary>
    public bool IsPlaying => onClosed is not null;

    /// <summary>How long it plays: its own length, held within the limit.</summary>
    public float PlayingTime => Math.Clamp(Length, 0f, MaxLength);

    /// <summary>Starts the cartoon; <paramref name="closed"/> hears once how it ended.</summary>
    public void Begin(Action<ShowResult> closed)
    {
        onClosed = closed;
        shown = 0f;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        // Real time: a game paused at time scale 0 still sees the cartoon end.
        shown += Time.UnscaledDeltaTime;
        if (shown >= PlayingTime) End(ShowResult.Finished);
    }

    /// <summary>The close button: the cartoon stops and counts as skipped.</summary>
    public void Close() => End(ShowResult.Skipped);

    protected override void OnDestroy()
    {
        // Its scene went away under it.
        if (IsPlaying) Report(ShowResult.Skipped);
    }

    private void End(ShowResult result)
    {
        if (!IsPlaying) return;
        Report(result);
        GameObject.Destroy(GameObject);
    }

    private void Report(ShowResult result)
    {
        var closed = onClosed!;
        onClosed = null;
        closed(result);
    }
}
