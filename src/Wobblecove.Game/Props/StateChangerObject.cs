using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Platform;

namespace Wobblecove.Game.Props;

/// <summary>
/// A prop that cannot be dragged and cycles through a list of looks: each tap shows the next sprite, or
/// plays the next animation, and after the last comes the first again. Its counter says which look is on
/// show, so that other props can follow it (the sticker maker reads it to know which design to print).
/// </summary>
public class StateChangerObject : Behaviour
{
    /// <summary>True: the looks are sprites. False: they are animations.</summary>
    public bool isSpriteBased;

    /// <summary>The sprites, in order. An empty entry is a look too: the picture goes blank.</summary>
    public Sprite?[] arrayOfSpritesToChangeWith = [];

    [NotCloned]
    private SpriteRenderer? mySpriteRenderer;

    /// <summary>The animations, in order; each is played as the animator state of the same name.</summary>
    public AnimationClip?[] arrayOfAnimatioinClips = [];

    [NotCloned]
    private Animator? myAnimator;

    /// <summary>After a tap, the number of the look on show, counted from 1; 0 before the first tap.</summary>
    public int touchCount;

    /// <summary>Played on every tap, when set.</summary>
    public AudioClip? tappingSound;

    // The view this prop holds still for the press under way.
    [NotCloned]
    private PanHold pan;

    protected override void Start()
    {
        mySpriteRenderer = GetComponent<SpriteRenderer>();
        myAnimator = GetComponent<Animator>();
    }

    protected override void OnDisable()
    {
        pan.LetGoIfHeld();
    }

    protected override void OnMouseDown()
    {
        pan.Take();
        if (tappingSound is not null) PlayEffect(tappingSound);
        if (isSpriteBased) ShowSprite();
        else PlayClip();
    }

    protected override void OnMouseUp()
    {
        pan.Release();
    }

    private void ShowSprite()
    {
        // Nothing to cycle through: the counter stays as it is.
        if (arrayOfSpritesToChangeWith.Length == 0) return;
        if (!mySpriteRenderer.IsAlive())
        {
            Log.Error($"StateChangerObject on \"{ScenePath.Of(GameObject)}\" has no sprite renderer of its own: the look does not change");
            return;
        }
        int index = NextIndex(arrayOfSpritesToChangeWith.Length);
        mySpriteRenderer.Sprite = arrayOfSpritesToChangeWith[index];
        touchCount = index + 1;
    }

    private void PlayClip()
    {
        if (arrayOfAnimatioinClips.Length == 0) return;
        if (!myAnimator.IsAlive())
        {
            Log.Error($"StateChangerObject on \"{ScenePath.Of(GameObject)}\" has no animator of its own: the look does not change");
            return;
        }
        int index = NextIndex(arrayOfAnimatioinClips.Length);
        var clip = arrayOfAnimatioinClips[index];
        if (clip is null) Log.Error($"StateChangerObject on \"{ScenePath.Of(GameObject)}\" has no animation at entry {index}: it is passed over");
        else myAnimator.Play(clip.Name);
        // The counter moves on all the same, so that the looks that follow keep their numbers.
        touchCount = index + 1;
    }

    /// <summary>The list position of the next look; a counter outside the list (set in the scene) starts over with the first.</summary>
    private int NextIndex(int count) => touchCount >= 0 && touchCount < count ? touchCount : 0;

    private void PlayEffect(AudioClip clip)
    {
        var manager = SoundManager.instance;
        if (!manager.IsAlive())
        {
            Log.Error($"StateChangerObject on \"{ScenePath.Of(GameObject)}\" found no sound manager: \"{clip.Name}\" is not played");
            return;
        }
        manager.PlayEffect(clip);
    }
}
