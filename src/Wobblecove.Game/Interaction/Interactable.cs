using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Everything the child can pick up and drop. It remembers where it was authored so that it can be put
/// back exactly there, carries its sounds and the places it may go into, and keeps its parts together
/// in the drawing order. What happens when it is let go is <see cref="InteractedWith"/>, which
/// characters, clothing and thread attachers replace with their own; what a kind adds when it is picked
/// up is <see cref="OnPickedUp"/>, and what it adds to the height rule <see cref="HeightOrderBonus"/>.
/// How a kind comes back with its scene is in the restore steps (<see cref="SettleAtPlace"/> and the rest).
/// The drag controller, the drawing-order rules and the scene saver know only this base and call these steps.
/// </summary>
public partial class Interactable : Behaviour
{
    public const string InteractableLayerName = "InteractableObject";

    /// <summary>The least a carried thing's grab area measures on its shortest side, in world units: a child's fingertip.</summary>
    public const float MinGrabSize = 0.8f;

    /// <summary>The trigger colliders of the placement areas this object may go into, tried in this order.</summary>
    public List<Collider2D> arrayOfAreasToCollideWith = [];

    /// <summary>The drag controller picks the object up only while this holds.</summary>
    public bool isAllowToDrag = true;

    /// <summary>Half the screen height in pixels when the object first woke: the line of the height rule.</summary>
    private float screenHeightFromCenter;

    /// <summary>While set, a pick-up puts the object's animator on its first clip.</summary>
    public bool isAllowToChangeAnimation = true;

    /// <summary>Played by an area's animator when this object is put on one of its points and the area has no clip of its own.</summary>
    public AnimationClip? animationToTrigger;

    /// <summary>Played once at pick-up.</summary>
    public AudioClip? tappingSound;

    /// <summary>The object's own placement sounds, used when an area has none; also the pool of its loop.</summary>
    public List<AudioClip> arrayOfObjectPlacedSounds = [];

    /// <summary>The object's own placement sound loops on its own audio source.</summary>
    public bool isLoopType;

    /// <summary>Volume of the object's own loop source.</summary>
    public float ClipVolume = 0.5f;

    /// <summary>The object's own loop source, set up at first activation when <see cref="isLoopType"/> holds.</summary>
    public AudioSource? myAudioSource;

    /// <summary>The local scale as authored.</summary>
    public Vector3 originalScale;

    /// <summary>The local position as authored.</summary>
    public Vector3 originalPosition;

    /// <summary>The local rotation at first activation.</summary>
    public Quaternion originalRotation;

    /// <summary>The parent at first activation; none for a top-level object.</summary>
    protected Transform? initParent;

    /// <summary>The lowest sorting order of the object's renderers at first activation.</summary>
    protected int initSortingOrder;

    /// <summary>The drag permission at first activation.</summary>
    protected bool initAllowToDrag;

    /// <summary>The placement area the object was last put into; cleared when it is picked out of it.</summary>
    public GameObject? lastInteractedWithObject;

    // What the object has recorded of its start. An object that stays hidden until its turn (a dispenser's
    // stock) wakes only when it is shown, long after the scene has moved it about; whoever moves it first
    // has it record its authored state beforehand (RecordStart), and waking later records nothing twice.
    [NotCloned] private bool authoredRecorded;
    [NotCloned] private bool startRecorded;

    /// <summary>Records the authored scale and position, before anything (a restore, a placement) moves the object.</summary>
    protected override void Awake() => RecordAuthored();

    /// <summary>Records the rest of the start state, then joins the pickable layer and sets up the loop source. Kinds that add first-activation work call this first.</summary>
    protected override void Start()
    {
        RecordStart();
        GameObject.Layer = LayerMask.NameToLayer(InteractableLayerName);
        if (isLoopType) myAudioSource = LoopSource.Attach(GameObject, ClipVolume);
    }

    private void RecordAuthored()
    {
        if (authoredRecorded) return;
        authoredRecorded = true;
        originalScale = Transform.LocalScale;
        originalPosition = Transform.LocalPosition;
    }

    /// <summary>
    /// Records where the object starts, as the scene authored it, unless it has done so already: its size
    /// and place, parent, turn, drag permission and drawing order, and the screen's half height for the
    /// height rule. Called before an object that has never been shown is moved or restored, so that it
    /// comes back to its real size and goes home to its real home.
    /// </summary>
    public void RecordStart()
    {
        RecordAuthored();
        if (startRecorded) return;
        startRecorded = true;
        screenHeightFromCenter = Screen.Height * 0.5f;
        initParent = Transform.Parent;
        originalRotation = Transform.LocalRotation;
        initAllowToDrag = isAllowToDrag;
        initSortingOrder = GetLowesetSortingOrder();
    }

    /// <summary>
    /// Makes <paramref name="floorPoint"/> (a world point, free on the floor) the object's home: where it goes
    /// back to, free to be picked up and drawn by its height there, when a drop finds no place for it. A
    /// thing a dispenser hands out belongs to the room from then on; its first home, hidden inside the
    /// dispenser, is no place to go back to.
    /// </summary>
    public void MoveHomeTo(Vector3 floorPoint)
    {
        RecordStart();
        initParent = null;
        originalPosition = floorPoint;
        originalRotation = Quaternion.Identity;
        initAllowToDrag = true;
        initSortingOrder = SortingOrderRules.HeightOrder(screenHeightFromCenter, floorPoint.Y);
    }

    /// <summary>Puts the object back where it started, at once: its first parent, scale, place, drag permission and drawing order.</summary>
    public void ResetMe()
    {
        var parent = initParent;
        if (parent is not null && parent.IsDestroyed)
        {
            // Its first home is gone: keep the object in the scene at the top level rather than lose it with a dead parent.
            Log.Error($"\"{ScenePath.Of(GameObject)}\" cannot go back under its first parent, which no longer exists; it is reset at the top level");
            parent = null;
        }
        Transform.SetParent(parent);
        Transform.LocalScale = originalScale;
        Transform.LocalPosition = originalPosition;
        // The recorded local rotation is given as the world rotation, as the object has always been reset.
        Transform.Rotation = originalRotation;
        isAllowToDrag = initAllowToDrag;
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, SortingOrderRules.DefaultLayer);
    }

    /// <summary>
    /// What the object's kind adds to being picked up. The drag controller calls it at pick-up, once it has
    /// lifted the object to the top level at its carried size and moved its parts on show onto
    /// <paramref name="dragLayer"/>, and before the object's animator goes back to its first clip, its loop
    /// stops and it leaves the place it was last put into. A plain thing adds nothing.
    /// </summary>
    public virtual void OnPickedUp(string dragLayer)
    {
    }

    /// <summary>
    /// Grows a box collider that would be smaller than a fingertip, as the object is carried (at its
    /// authored scale), to <see cref="MinGrabSize"/> on each side, around the same centre.
    /// </summary>
    protected void MakeGrabbable(BoxCollider2D box)
    {
        float sx = Math.Abs(originalScale.X), sy = Math.Abs(originalScale.Y);
        // A collider that has not sized itself to the picture yet (its object is hidden) is left to do so.
        if (sx <= 0f || sy <= 0f || box.Size == Vector2.Zero) return;
        box.Size = new Vector2(Math.Max(Math.Abs(box.Size.X), MinGrabSize / sx), Math.Max(Math.Abs(box.Size.Y), MinGrabSize / sy));
    }

    /// <summary>The greatest sorting order among the object's renderers.</summary>
    public int GetHighestSortingOrder() => Extreme(highest: true);

    /// <summary>The least sorting order among the object's renderers.</summary>
    public int GetLowesetSortingOrder() => Extreme(highest: false);

    private int Extreme(bool highest)
    {
        if (SortingOrderRules.TryGetExtreme(GameObject, highest, out int order)) return order;
        ReportNoRenderer();
        return 0;
    }

    /// <summary>
    /// Puts all of the object's renderers on <paramref name="sortingOrderLayer"/> and moves them together
    /// so that the lowest has order <paramref name="l"/>.
    /// </summary>
    public void ChangeMySortingOrderAccordingToPlace(int l, string sortingOrderLayer)
    {
        if (!SortingOrderRules.TryShift(GameObject, l, sortingOrderLayer)) ReportNoRenderer();
    }

    /// <summary>
    /// Re-sorts the object by where it stands (the height rule): the lower on the screen, the further in
    /// front, on "Default", raised by what its kind adds there (<see cref="HeightOrderBonus"/>; a character
    /// standing right by other characters is lifted above the highest of them).
    /// </summary>
    public void ChangeMySortingOrder()
    {
        var position = Transform.Position;
        int bonus = HeightOrderBonus(position);
        int height = SortingOrderRules.HeightOrder(screenHeightFromCenter, position.Y);
        ChangeMySortingOrderAccordingToPlace(bonus + height, SortingOrderRules.DefaultLayer);
    }

    /// <summary>
    /// What the object's kind adds to the height rule's order, standing at <paramref name="position"/> (its
    /// world position). Runs each time the height rule sorts the object, before its height order is worked
    /// out; the object's lowest renderer then lands on the sum. A plain thing adds nothing.
    /// </summary>
    protected virtual int HeightOrderBonus(Vector3 position) => 0;

    private void ReportNoRenderer()
        => Log.Error($"\"{ScenePath.Of(GameObject)}\" has no sprite renderer or skinned sprite mesh to sort");
}
