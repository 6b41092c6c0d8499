using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;
using PlatformInput = Wobblecove.Platform.Input;

namespace Wobblecove.Game.Camera;

/// <summary>
/// Pans the main camera sideways under the finger, one world unit for one, between the background's left
/// and right edges. It reads the input itself every frame.
/// </summary>
public class CameraController : Behaviour
{
    public bool isAllowToScrollCamera = true;

    /// <summary>True: follow the first touch; false: follow the primary pointer button and the pointer position.</summary>
    public bool isTouchEnabled;

    /// <summary>The background; the bounds of its sprite renderer give the panning range and <see cref="maxHeight"/>.</summary>
    public Transform? bgTransform;

    [NotCloned]
    private PlatformCamera? myCamera;

    /// <summary>While true no press is taken and nothing pans; props set it on their press so that dragging them leaves the view still.</summary>
    public static bool stop
    {
        get => s_stop.Value;
        set => s_stop.Value = value;
    }

    private static readonly EngineStatic<bool> s_stop = new();

    [NotCloned]
    private float minimum_CameraX;

    [NotCloned]
    private float maximum_CameraX;

    /// <summary>Half the height of the background in world units.</summary>
    public static float maxHeight
    {
        get => s_maxHeight.Value;
        set => s_maxHeight.Value = value;
    }

    private static readonly EngineStatic<float> s_maxHeight = new();

    [NotCloned]
    private Vector3 TouchStartingPosition;

    [NotCloned]
    private Vector3 CameraStartingPostion;

    [NotCloned]
    private bool onTouchMove;

    [NotCloned]
    private int currentFingerID;

    // The screen the range was worked out for; another size works it out again.
    [NotCloned]
    private int rangeScreenWidth;

    [NotCloned]
    private int rangeScreenHeight;

    protected override void OnEnable()
    {
        // Set here, before any first activation, so that the drag controller and the bar find it ready.
        if (BackgroundRenderer() is { } background) maxHeight = 0.5f * background.Bounds.Height;
    }

    protected override void Start()
    {
        myCamera = PlatformCamera.Main;
        SetCameraRelatedSettings();
    }

    /// <summary>Works out how far the camera may go each way for the screen as it is now; a change of screen size works it out again.</summary>
    public void SetCameraRelatedSettings() => TryWorkOutRange();

    // False when there is no camera or background to work a range out from; the old range then stays.
    private bool TryWorkOutRange()
    {
        rangeScreenWidth = Screen.Width;
        rangeScreenHeight = Screen.Height;
        if (myCamera is null)
        {
            Log.Error($"CameraController on \"{ScenePath.Of(GameObject)}\" found no main camera: the view does not pan");
            return false;
        }
        if (BackgroundRenderer() is not { } background) return false;
        // A screen of no height (a window minimised at start) would put the range at infinity.
        float halfWidth = myCamera.OrthographicSize * Screen.Width / Math.Max(1, Screen.Height);
        float width = background.Bounds.Width;
        float bx = bgTransform!.Position.X;
        minimum_CameraX = bx + width * -0.5f + halfWidth;
        maximum_CameraX = bx + width * 0.5f - halfWidth;
        return true;
    }

    protected override void Update()
    {
        if (!isAllowToScrollCamera) return;
        if (Screen.Width != rangeScreenWidth || Screen.Height != rangeScreenHeight) FitRangeToScreen();
        if (isTouchEnabled)
        {
            if (PlatformInput.TouchCount == 0) return;
            var touch = PlatformInput.GetTouch(0);
            var position = new Vector3(touch.Position, 0f);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    OnTouchBegin(position);
                    break;
                case TouchPhase.Moved:
                    // A finger seen moving for the first time only becomes the followed one; it pans from its next move on.
                    if (!Frozen && touch.FingerId == currentFingerID) PanTo(position);
                    currentFingerID = touch.FingerId;
                    break;
                case TouchPhase.Ended:
                    onTouchMove = false;
                    break;
            }
            return;
        }

        if (PlatformInput.GetMouseButtonDown(0)) OnTouchBegin(PlatformInput.MousePosition);
        else if (PlatformInput.GetMouseButtonUp(0)) onTouchMove = false;
        else if (onTouchMove) OnTouchMoved();
    }

    /// <summary>
    /// Panning is frozen by any prop that holds the press, and always while the drag controller holds a
    /// thing or is about to hand one over: the flag is shared and the last writer wins, but the room must
    /// never slide away under a thing the finger carries.
    /// </summary>
    private static bool Frozen => stop || ItemMover.selectedItem.IsAlive();

    /// <summary>A press at a screen position: followed unless a UI element is selected or panning is frozen.</summary>
    public void OnTouchBegin(Vector3 mousePosition)
    {
        if (EventSystem.Current?.SelectedGameObject is not null || Frozen) return;
        TouchStartingPosition = mousePosition;
        CameraStartingPostion = Transform.Position;
        onTouchMove = true;
    }

    /// <summary>Pointer mode: pans to where the pointer is now, unless panning is frozen.</summary>
    public void OnTouchMoved()
    {
        if (Frozen) return;
        PanTo(PlatformInput.MousePosition);
    }

    private void PanTo(Vector3 screenPosition)
    {
        if (myCamera is null) return;
        // The camera's own movement shifts both points alike, so this is the finger's travel in world units.
        var d = myCamera.ScreenToWorldPoint(screenPosition) - myCamera.ScreenToWorldPoint(TouchStartingPosition);
        Transform.Position = new Vector3(InRange(CameraStartingPostion.X - d.X), Transform.Position.Y, -10f);
    }

    /// <summary>
    /// A wider view reaches further each way, so after a change of screen size the range is worked out
    /// again and the camera is brought back inside it: the view never shows past the background's ends.
    /// </summary>
    private void FitRangeToScreen()
    {
        if (!TryWorkOutRange()) return;
        var position = Transform.Position;
        float x = InRange(position.X);
        if (x != position.X) Transform.Position = position with { X = x };
    }

    // Below the range is its lowest end; otherwise above it its highest, which wins when a background
    // narrower than the view makes the two cross.
    private float InRange(float x)
    {
        if (x < minimum_CameraX) return minimum_CameraX;
        if (x > maximum_CameraX) return maximum_CameraX;
        return x;
    }

    private SpriteRenderer? BackgroundRenderer()
    {
        if (bgTransform.IsAlive() && bgTransform.GameObject.TryGetComponent<SpriteRenderer>(out var renderer)) return renderer;
        Log.Error($"CameraController on \"{ScenePath.Of(GameObject)}\" has no background with a sprite renderer");
        return null;
    }
}
