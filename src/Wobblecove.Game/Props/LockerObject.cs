using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Props;

/// <summary>Whether a locker's door is open or closed.</summary>
public enum lockerState
{
    open = 0,
    close = 1,
}

/// <summary>
/// A locker with a door the child opens and closes by touch. What is kept inside lies in placement
/// areas of the locker: while it is closed those things cannot be picked up and the areas take nothing.
/// A door either swings about its upright axis (any touch toggles it) or is a pair of pictures, the
/// closed one and the open one, and a press on the picture on show switches to the other.
/// </summary>
public class LockerObject : Behaviour
{
    /// <summary>How long a door takes to swing open or shut.</summary>
    public const float SwingSeconds = 1f;

    private lockerState currentState = lockerState.close;

    /// <summary>True: the door swings. False: the locker swaps its open and closed pictures.</summary>
    public bool isAngleBased = true;

    /// <summary>The colliders of the placement areas inside the locker.</summary>
    public Collider2D[] arrayOfAreaUnderConsidration = [];

    /// <summary>Swinging door: the upright angle of the open door, in degrees.</summary>
    public float rotationAngleY;

    // Swinging door: the upright angle of the shut door, as the scene was authored.
    [NotCloned]
    private float defaultRotationY;

    // Swinging door: a swing is under way, so presses are ignored until it ends.
    [NotCloned]
    private bool stop;

    /// <summary>Pictures: the open locker.</summary>
    public GameObject? OpenStateImage;

    /// <summary>Pictures: the closed locker.</summary>
    public GameObject? CloseStateImage;

    [NotCloned]
    private Bounds2D openStateBound;

    [NotCloned]
    private Bounds2D closeStateBound;

    /// <summary>Pictures: where a picture lies is taken from its 2D collider (true) or its sprite renderer (false).</summary>
    public bool isColliderBased;

    public AudioClip? openingSound;

    public AudioClip? closingSound;

    /// <summary>
    /// Swinging door: answer only presses on the door itself. Off by default, so a swinging locker
    /// answers every press in the scene as it always has; a wide scene that pans under the finger sets
    /// it, or a press anywhere would swing the door and hold the view still.
    /// </summary>
    public bool isTouchOnLockerOnly;

    /// <summary>
    /// Pictures: free the contents while the open picture shows. Off by default, so a locker of pictures
    /// keeps what it holds locked, open or not, as it always has (a display); a wardrobe whose clothes
    /// are to be taken out sets it.
    /// </summary>
    public bool isFreeWhenOpen;

    // The swing under way, so that a new one replaces it instead of pulling against it.
    [NotCloned]
    private Tween? swing;

    // This locker froze the view for the press that is still held.
    [NotCloned]
    private bool holdsPan;

    /// <summary>The locker's state; setting it opens or closes the locker.</summary>
    public lockerState CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            if (value == lockerState.close) CloseTheLocker();
            else OpenTheLocker();
        }
    }

    protected override void OnEnable()
    {
        MainScript.TouchBegin += OnTouchBegin;
        MainScript.TouchEnded += OnTouchEnded;
    }

    protected override void OnDisable()
    {
        MainScript.TouchBegin -= OnTouchBegin;
        MainScript.TouchEnded -= OnTouchEnded;
        // The release of a held press no longer reaches this locker: the view must not stay frozen.
        if (holdsPan)
        {
            holdsPan = false;
            CameraController.stop = false;
        }
    }

    protected override void Start()
    {
        // The door's own angle, not the world's: under a turned shelf the two differ, and the door must
        // shut back to where it was put.
        defaultRotationY = Transform.LocalEulerAngles.Y;
        LockObjects();
        if (!isAngleBased)
        {
            openStateBound = PictureBounds(OpenStateImage, nameof(OpenStateImage), report: true);
            closeStateBound = PictureBounds(CloseStateImage, nameof(CloseStateImage), report: true);
        }
        currentState = lockerState.close;
        // A locker is shut as the scene opens without a sound: a room full of lockers would otherwise open
        // with a clatter of doors.
        CloseTheLocker(quietly: true);
    }

    /// <summary>A press anywhere: a swinging door toggles; a locker of pictures switches when its picture on show is pressed.</summary>
    public void OnTouchBegin(Vector3 mousePosition)
    {
        // A press that picked something up (the shirt taken off the open wardrobe's rail) belongs to that
        // thing: the door stays as it is. The drag controller hears each press before the lockers do.
        if (ItemMover.selectedItem.IsAlive()) return;
        if (isAngleBased)
        {
            if (isTouchOnLockerOnly && !PressedOnDoor(mousePosition)) return;
            FreezePan();
            if (stop) return;
            stop = true;
            if (currentState == lockerState.close)
            {
                currentState = lockerState.open;
                OpenTheLocker();
            }
            else
            {
                currentState = lockerState.close;
                CloseTheLocker();
            }
            return;
        }

        if (!TryPressPoint(mousePosition, out var press)) return;
        if (currentState == lockerState.close)
        {
            if (!ShownBounds(ref closeStateBound, CloseStateImage, nameof(CloseStateImage)).Contains(press)) return;
            FreezePan();
            currentState = lockerState.open;
            OpenTheLocker();
        }
        else
        {
            if (!ShownBounds(ref openStateBound, OpenStateImage, nameof(OpenStateImage)).Contains(press)) return;
            FreezePan();
            currentState = lockerState.close;
            CloseTheLocker();
        }
    }

    /// <summary>The press is over: the view may pan again.</summary>
    public void OnTouchEnded()
    {
        holdsPan = false;
        CameraController.stop = false;
    }

    /// <summary>Opens the door; a swinging door frees the contents only once it stands open.</summary>
    public void OpenTheLocker()
    {
        PlaySound(openingSound);
        if (isAngleBased)
        {
            Swing(rotationAngleY, opening: true);
            return;
        }
        Show(CloseStateImage, false);
        Show(OpenStateImage, true);
        if (isFreeWhenOpen) UnlockObjects();
    }

    /// <summary>Shuts the door; the contents are locked as soon as it starts to close.</summary>
    public void CloseTheLocker() => CloseTheLocker(quietly: false);

    private void CloseTheLocker(bool quietly)
    {
        if (!quietly) PlaySound(closingSound);
        if (isAngleBased)
        {
            LockObjects();
            Swing(defaultRotationY, opening: false);
            return;
        }
        if (isFreeWhenOpen) LockObjects();
        Show(OpenStateImage, false);
        Show(CloseStateImage, true);
    }

    /// <summary>The contents can no longer be picked up and the areas take nothing.</summary>
    public void LockObjects() => SetContentsFree(false);

    /// <summary>The contents can be picked up and the areas take things again.</summary>
    public void UnlockObjects() => SetContentsFree(true);

    private void SetContentsFree(bool free)
    {
        for (int i = 0; i < arrayOfAreaUnderConsidration.Length; i++)
        {
            var collider = arrayOfAreaUnderConsidration[i];
            if (!collider.IsAlive())
            {
                Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\" has no area at entry {i}: nothing there is locked or freed");
                continue;
            }
            var area = collider.GetComponent<PlacingObjectData>();
            if (area is null)
            {
                Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\": \"{ScenePath.Of(collider.GameObject)}\" is not a placement area, so nothing in it is locked or freed");
                continue;
            }
            var t = area.Transform;
            if (area.arrayOfPoints.Count > 0)
            {
                // The area's first children are its points; only what hangs at a point is the point's object.
                int points = Math.Min(area.arrayOfPoints.Count, t.ChildCount);
                for (int p = 0; p < points; p++)
                {
                    var point = t.GetChild(p);
                    if (point.ChildCount > 0) SetDraggable(point.GetChild(0), free);
                }
            }
            else
            {
                for (int c = 0; c < t.ChildCount; c++) SetDraggable(t.GetChild(c), free);
            }
        }
        for (int i = 0; i < arrayOfAreaUnderConsidration.Length; i++)
        {
            var collider = arrayOfAreaUnderConsidration[i];
            if (collider.IsAlive()) collider.Enabled = free;
        }
    }

    // Something in a locker that is not an interactable cannot be picked up anyway.
    private static void SetDraggable(Transform thing, bool free)
    {
        var interactable = thing.GetComponent<Interactable>();
        if (interactable is not null) interactable.isAllowToDrag = free;
    }

    private void Swing(float angleY, bool opening)
    {
        // A swing started while another runs (a press in the first second of the scene, or a switch by
        // CurrentState) takes over: the old one must neither pull against it nor end its lock early.
        swing?.Kill();
        var e = Transform.LocalEulerAngles;
        swing = Transform.TweenLocalRotate(new Vector3(e.X, angleY, e.Z), SwingSeconds)
            .OnComplete(opening ? Opened : Closed);
    }

    private void Opened()
    {
        swing = null;
        UnlockObjects();
        stop = false;
    }

    private void Closed()
    {
        swing = null;
        stop = false;
    }

    private void FreezePan()
    {
        holdsPan = true;
        CameraController.stop = true;
    }

    // The door as drawn now: a door swung open about its hinge is narrower and is pressed where it shows.
    private bool PressedOnDoor(Vector3 mousePosition) =>
        TryPressPoint(mousePosition, out var press) && PictureBounds(GameObject, "door", report: true).Contains(press);

    // Where on the scene's flat plane the press lands, seen through the main camera.
    private bool TryPressPoint(Vector3 mousePosition, out Vector2 press)
    {
        press = default;
        var cam = PlatformCamera.Main;
        if (cam is null)
        {
            Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\" found no main camera: the press is not looked at");
            return false;
        }
        var w = cam.ScreenToWorldPoint(mousePosition);
        press = new Vector2(w.X, w.Y);
        return true;
    }

    /// <summary>
    /// Where the picture on show lies. A picture that was hidden when the locker woke had no collider to
    /// measure then; it is on show now, so it is measured again.
    /// </summary>
    private Bounds2D ShownBounds(ref Bounds2D stored, GameObject? picture, string name)
    {
        if (stored.IsEmpty) stored = PictureBounds(picture, name, report: false);
        return stored;
    }

    // Flat bounds: how deep a picture is drawn does not change where it can be pressed.
    private Bounds2D PictureBounds(GameObject? picture, string name, bool report)
    {
        if (!picture.IsAlive())
        {
            if (report) Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\" has no {name}: pressing there does nothing");
            return Bounds2D.Empty;
        }
        if (isColliderBased)
        {
            var collider = picture.GetComponent<Collider2D>();
            if (collider is null)
            {
                if (report) Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\": {name} \"{ScenePath.Of(picture)}\" has no 2D collider: pressing it does nothing");
                return Bounds2D.Empty;
            }
            return collider.Bounds;
        }
        var sprite = picture.GetComponent<SpriteRenderer>();
        if (sprite is null)
        {
            if (report) Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\": {name} \"{ScenePath.Of(picture)}\" has no sprite renderer: pressing it does nothing");
            return Bounds2D.Empty;
        }
        var b = sprite.Bounds;
        if (b.IsEmpty) return Bounds2D.Empty;
        return new Bounds2D(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
    }

    private static void Show(GameObject? picture, bool shown)
    {
        if (picture.IsAlive()) picture.SetActive(shown);
    }

    private void PlaySound(AudioClip? clip)
    {
        var manager = SoundManager.instance;
        if (!manager.IsAlive())
        {
            Log.Error($"LockerObject on \"{ScenePath.Of(GameObject)}\" found no sound manager: \"{clip?.Name}\" is not played");
            return;
        }
        manager.PlayEffect(clip);
    }
}
