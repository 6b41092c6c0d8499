using System.Collections;
using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;
using PlatformInput = Wobblecove.Platform.Input;

namespace Wobblecove.Game.Input;

/// <summary>
/// Lets the child pick up the topmost draggable object under the finger, drag it with the grabbed point
/// kept under the finger, and let it go: a short moment after the release the object decides itself
/// where it ends up. While an object is held the view does not pan.
/// </summary>
public class ItemMover : Behaviour
{
    public const string DragLayer = "Drag_Layer";

    /// <summary>How close to the finger a collider must be to be picked, in world units.</summary>
    public const float PickRadius = 0.1f;

    /// <summary>How long after a release the object is handed over, in seconds.</summary>
    public const float HandOverDelay = 0.1f;

    /// <summary>The drag controller most recently created.</summary>
    public static ItemMover? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<ItemMover?> s_instance = new();

    /// <summary>The physics layers whose colliders can be picked up.</summary>
    public int interactableLayer = 1 << LayerMask.InteractableObject;

    [NotCloned]
    public PlatformCamera? myCamera;

    /// <summary>World point of the latest press, z = 0.</summary>
    public Vector3 location;

    /// <summary>The object being dragged, until it is handed over or another part of the game takes it.</summary>
    public static GameObject? selectedItem
    {
        get => s_selectedItem.Value;
        set => s_selectedItem.Value = value;
    }

    private static readonly EngineStatic<GameObject?> s_selectedItem = new();

    /// <summary>Pick-up lock: set by a pick, cleared a moment after the next release.</summary>
    public bool stop;

    /// <summary>Where the most recently picked object was when it was picked.</summary>
    public static Vector3 previousPosition
    {
        get => s_previousPosition.Value;
        set => s_previousPosition.Value = value;
    }

    private static readonly EngineStatic<Vector3> s_previousPosition = new();

    public Vector3 offset;
    public Vector3 curScreenPoint;
    public Vector3 curPosition;

    /// <summary>How far above and below the camera an object may be dragged.</summary>
    public float screenMaxHeight;

    // Releases whose hand-over has not run yet; a controller switched off with some pending unlocks at once.
    [NotCloned]
    private int pendingReleases;

    [ThreadStatic] private static List<Collider2D>? t_candidates;
    private static List<Collider2D> s_candidates => t_candidates ??= [];

    protected override void Awake()
    {
        instance = this;
        pendingReleases = 0;
    }

    protected override void OnEnable()
    {
        MainScript.TouchBegin += OnTouchBegin;
        MainScript.TouchMoved += OnTouchMoved;
        MainScript.TouchEnded += OnTouchEnded;
    }

    protected override void OnDisable()
    {
        MainScript.TouchBegin -= OnTouchBegin;
        MainScript.TouchMoved -= OnTouchMoved;
        MainScript.TouchEnded -= OnTouchEnded;
        // Its timed sequences stop with it: the flags it set must not stay set and freeze the next scene.
        if (stop || pendingReleases > 0)
        {
            stop = false;
            CameraController.stop = false;
            pendingReleases = 0;
        }
    }

    protected override void Start()
    {
        myCamera = PlatformCamera.Main;
        screenMaxHeight = CameraController.maxHeight;
    }

    /// <summary>A press at a screen point: picks the topmost draggable object there, if any.</summary>
    public void OnTouchBegin(Vector3 screenPoint)
    {
        var cam = Cam();
        if (cam is null) return;
        location = cam.ScreenToWorldPoint(screenPoint);
        location.Z = 0f;
        if (stop || EventSystem.Current?.SelectedGameObject is not null) return;

        var chosen = Choose(new Vector2(location.X, location.Y));
        if (chosen is null) return;

        chosen.PlayTappingSound();
        CameraController.stop = true;
        stop = true;
        var item = chosen.GameObject;
        selectedItem = item;
        var t = item.Transform;
        t.SetParent(null, keepWorld: true);
        t.LocalScale = chosen.originalScale;
        t.LocalRotation = chosen.originalRotation;
        previousPosition = t.Position;
        MoveOntoDragLayer(item);
        var pointer = PlatformInput.MousePosition;
        offset = t.Position - cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0f));

        // What its kind adds to being picked up (a garment unfolds, a character's areas take drops again).
        chosen.OnPickedUp(DragLayer);
        if (chosen.isAllowToChangeAnimation && item.TryGetComponent<Animator>(out var animator)) PlayFirstClip(animator);
        chosen.StopLoopSound();
        LeaveLastPlace(chosen);
    }

    /// <summary>The held press moved: the object follows, its grabbed point under the finger, kept within the background's height.</summary>
    public void OnTouchMoved()
    {
        if (!selectedItem.IsAlive()) return;
        var cam = Cam();
        if (cam is null) return;
        var pointer = PlatformInput.MousePosition;
        curScreenPoint = new Vector3(pointer.X, pointer.Y, 0f);
        curPosition = cam.ScreenToWorldPoint(curScreenPoint) + offset;
        float c = cam.Transform.Position.Y;
        // A negative limit (a background flipped upside down) would make the range empty: its size counts.
        float h = Math.Abs(screenMaxHeight);
        curPosition.Y = Math.Clamp(curPosition.Y, c - h, c + h);
        selectedItem.Transform.Position = curPosition;
    }

    /// <summary>The press was released: a moment later the object let go, if still held, is handed over and the locks come off.</summary>
    public void OnTouchEnded()
    {
        pendingReleases++;
        StartCoroutine(x());
    }

    /// <summary>
    /// The release sequence. It hands over the object that was let go by this release, and only while
    /// nobody has taken it meanwhile: two releases close together must not hand over a thing picked up
    /// after the first of them while the finger still holds it. The locks come off unless something is
    /// held again by then; a release that let go of nothing leaves the view's lock to whoever holds it.
    /// </summary>
    public IEnumerator x()
    {
        var released = selectedItem;
        yield return new WaitForSeconds(HandOverDelay);
        try
        {
            if (released is not null && ReferenceEquals(selectedItem, released)) HandOver();
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in ItemMover.x on \"{ScenePath.Of(GameObject)}\" while handing an object over: {ex.Message}");
        }
        finally
        {
            if (pendingReleases > 0) pendingReleases--;
            if (!selectedItem.IsAlive())
            {
                // A thing destroyed while held is held no more.
                selectedItem = null;
                // The view is let go only by a release of what this controller held: a release with
                // nothing in hand must not undo the hold of a prop (the bar's strip) pressed since.
                if (released is not null || stop) CameraController.stop = false;
                stop = false;
            }
        }
    }

    /// <summary>
    /// Puts down at once whatever is held or waiting to be handed over, as its release would, and lifts the
    /// locks: the scene is being left, and nothing the child carries may be lost with it.
    /// </summary>
    public static void PutDownHeld()
    {
        try
        {
            HandOver();
        }
        finally
        {
            CameraController.stop = false;
            if (instance.IsAlive())
            {
                instance.stop = false;
                instance.pendingReleases = 0;
            }
        }
    }

    private static void HandOver()
    {
        var item = selectedItem;
        if (item is null) return;
        selectedItem = null;
        // An object destroyed while held, or one without an interactable any more, is handed to no one.
        if (item.IsAlive() && item.TryGetComponent<Interactable>(out var interactable)) interactable.InteractedWith();
    }

    private PlatformCamera? Cam()
    {
        if (!myCamera.IsAlive()) myCamera = PlatformCamera.Main;
        return myCamera;
    }

    /// <summary>
    /// The draggable object drawn in front under the finger: on the frontmost sorting layer, then with the
    /// greatest order; ties keep the collider found first. An object whose highest order is 0 or less is
    /// never picked.
    /// </summary>
    private Interactable? Choose(Vector2 point)
    {
        Physics2D.OverlapCircleAll(point, PickRadius, s_candidates, interactableLayer);
        var best = (Layer: int.MinValue, Order: 0);
        Interactable? chosen = null;
        for (int i = 0; i < s_candidates.Count; i++)
        {
            if (!s_candidates[i].GameObject.TryGetComponent<Interactable>(out var candidate)) continue;
            if (!candidate.isAllowToDrag) continue;
            var front = SortingOrderRules.Front(candidate.GameObject);
            if (front.Order <= 0) continue;
            if (front.Layer < best.Layer || (front.Layer == best.Layer && front.Order <= best.Order)) continue;
            best = front;
            chosen = candidate;
        }
        s_candidates.Clear();
        return chosen;
    }

    private static void MoveOntoDragLayer(GameObject item) => SortingOrderRules.SetLayer(item, DragLayer, includeInactive: false);

    private static void LeaveLastPlace(Interactable chosen)
    {
        var w = chosen.lastInteractedWithObject;
        if (!w.IsAlive() || !w.TryGetComponent<Animator>(out var animator)) return;
        PlayFirstClip(animator);
        if (w.TryGetComponent<Interactable>(out var placeAsObject)) placeAsObject.isAllowToChangeAnimation = true;
        if (w.TryGetComponent<PlacingObjectData>(out var area)) area.StopLoopSound();
        chosen.lastInteractedWithObject = null;
    }

    // An animator without a controller or clips has no first state to go back to; it is left as it is.
    private static void PlayFirstClip(Animator animator)
    {
        var clips = animator.Controller?.AnimationClips;
        if (clips is not { Count: > 0 } || clips[0] is not { } first) return;
        animator.Play(first.Name);
    }
}
