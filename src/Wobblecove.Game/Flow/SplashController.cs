using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The scene curtain: an animated picture that opens as its scene starts and closes when a door or an
/// exit button is used, so that the child sees the scene go before the next one replaces it.
/// </summary>
public class SplashController : Behaviour
{
    /// <summary>The curtain created most recently; it stays named when its scene goes away.</summary>
    public static SplashController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<SplashController?> s_instance = new();

    /// <summary>Its name is the animator state that opens the curtain.</summary>
    public AnimationClip? openingAnimation;

    /// <summary>Its name is the animator state that closes the curtain.</summary>
    public AnimationClip? closingAnimation;

    [NotCloned]
    private Animator? myAnimator;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        myAnimator = GetComponent<Animator>();
        OpenSplash();
    }

    public void OpenSplash() => Play(openingAnimation, nameof(openingAnimation));

    public void CloseSplash() => Play(closingAnimation, nameof(closingAnimation));

    private void Play(AnimationClip? clip, string field)
    {
        // An exit may close the curtain in the scene's first frame, before the curtain woke.
        if (!myAnimator.IsAlive()) myAnimator = GetComponent<Animator>();
        if (myAnimator is null)
        {
            Log.Error($"SplashController on \"{ScenePath.Of(GameObject)}\" has no animator: the curtain does not move");
            return;
        }
        if (clip is null)
        {
            Log.Error($"SplashController on \"{ScenePath.Of(GameObject)}\" has no {field}: the curtain does not move");
            return;
        }
        myAnimator.Play(clip.Name);
    }
}
