using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// A place interactable objects can be dropped into: a hand, a spot in a locker, a mat, a dance floor.
/// Its trigger collider is what the placement finds; it says where objects go (one of its points, or
/// anywhere on it when it has none), how they are drawn once there, and what happens as they arrive
/// (a sound or loop, a clip, or a shrink back home). It does not know which objects may come to it:
/// each object lists the areas it may go into.
/// </summary>
public class PlacingObjectData : Behaviour
{
    /// <summary>An object put on one of the points shrinks away and goes back where it started.</summary>
    public bool isTouchedObjectReset;

    /// <summary>At first activation the area sorts its own pictures by its height.</summary>
    public bool isChangeSortingOrderAccordingToWorld;

    /// <summary>The stored sorting values are used as they are; the reference renderers are not consulted.</summary>
    public bool isManualMode;

    /// <summary>Placed objects are drawn one above this renderer.</summary>
    public SpriteRenderer? objectForReference_SP;

    /// <summary>Placed objects are drawn one above this skinned mesh; it wins over the sprite renderer when both are set.</summary>
    public SpriteSkin? objectForReference_SMI;

    /// <summary>The order placed objects get, as last computed from the references (or as stored in manual mode).</summary>
    public int sortingOrderOfPlacingObject;

    /// <summary>The layer of the reference, or as stored in manual mode.</summary>
    public string? sortingLayerNameOfPlacingObject;

    /// <summary>Each time the area is enabled its points are its direct children.</summary>
    public bool isAutoGet;

    /// <summary>Where objects are put; a point is taken while it has a child. No points: the area is a surface.</summary>
    public List<Transform> arrayOfPoints = [];

    /// <summary>Played when an object is put on one of the points.</summary>
    public AnimationClip? clipToPlay;

    /// <summary>The area's placement sounds; when there are any they are played instead of the object's own.</summary>
    public List<AudioClip> arrayOfObjectPlacedSounds = [];

    /// <summary>The area's placement sound loops on the area's own audio source.</summary>
    public bool isLoopType;

    /// <summary>Volume of the area's loop source.</summary>
    public float ClipVolume = 0.5f;

    /// <summary>The area's loop source, set up at first activation when <see cref="isLoopType"/> holds.</summary>
    public AudioSource? myAudioSource;

    /// <summary>
    /// The order to give an object placed here: one above the reference as it is drawn now (the skinned
    /// mesh when both are set), remembered in <see cref="sortingOrderOfPlacingObject"/>; the stored value
    /// in manual mode or when there is no reference.
    /// </summary>
    public int getSortingOrderToPlace
    {
        get
        {
            if (!isManualMode) RefreshSortingOrder();
            return sortingOrderOfPlacingObject;
        }
    }

    /// <summary>The reference's layer (the skinned mesh's when both are set), remembered; the stored name in manual mode or without a reference.</summary>
    public string? getSortingLayerNameToPlace
    {
        get
        {
            if (isManualMode) return sortingLayerNameOfPlacingObject;
            if (objectForReference_SP.IsAlive()) sortingLayerNameOfPlacingObject = objectForReference_SP.SortingLayerName;
            if (objectForReference_SMI.IsAlive()) sortingLayerNameOfPlacingObject = objectForReference_SMI.SortingLayerName;
            return sortingLayerNameOfPlacingObject;
        }
    }

    /// <summary>
    /// Whether a point already holds something. A point that is gone counts as taken, so that nothing is
    /// put under a destroyed object.
    /// </summary>
    public static bool IsPointTaken(Transform? point) => !point.IsAlive() || point.ChildCount > 0;

    /// <summary>Every time the area comes on: its points follow its children (when asked to) and the order follows the references.</summary>
    protected override void OnEnable()
    {
        if (isAutoGet)
        {
            // A fresh list, so that whoever still holds the old one is not changed under its feet.
            var points = new List<Transform>(Transform.ChildCount);
            for (int i = 0; i < Transform.ChildCount; i++) points.Add(Transform.GetChild(i));
            arrayOfPoints = points;
        }
        if (!isManualMode) RefreshSortingOrder();
    }

    /// <summary>Makes the area's collider a trigger, sets up its loop source and sorts its pictures when asked to.</summary>
    protected override void Start()
    {
        var area = GetComponent<Collider2D>();
        if (area is null)
        {
            Log.Error($"placement area \"{ScenePath.Of(GameObject)}\" has no 2D collider, so nothing can be dropped into it; it is not set up");
            return;
        }
        area.IsTrigger = true;
        if (isLoopType) myAudioSource = LoopSource.Attach(GameObject, ClipVolume);
        if (isChangeSortingOrderAccordingToWorld) ChangeMySortingOrder();
    }

    /// <summary>Stops the area's placement loop and lets go of its clip.</summary>
    public void StopLoopSound()
    {
        if (!myAudioSource.IsAlive()) return;
        myAudioSource.Stop();
        myAudioSource.Clip = null;
    }

    /// <summary>
    /// Sorts the area's own pictures by its height, as an object's height rule does, but against the first
    /// sprite renderer and the first skinned mesh separately, with no character lift, and with the screen
    /// height as it is now.
    /// </summary>
    public void ChangeMySortingOrder()
    {
        int order = SortingOrderRules.HeightOrder(Screen.Height * 0.5f, Transform.Position.Y);
        SortingOrderRules.ShiftFromFirst(GameObject, order);
    }

    // A reference that was destroyed with its object no longer says anything: the last value stays.
    private void RefreshSortingOrder()
    {
        if (objectForReference_SP.IsAlive()) sortingOrderOfPlacingObject = objectForReference_SP.SortingOrder + 1;
        if (objectForReference_SMI.IsAlive()) sortingOrderOfPlacingObject = objectForReference_SMI.SortingOrder + 1;
    }
}
