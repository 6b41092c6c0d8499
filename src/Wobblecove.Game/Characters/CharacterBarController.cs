using System.Numerics;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;
using PlatformInput = Wobblecove.Platform.Input;

namespace Wobblecove.Game.Characters;

/// <summary>
/// The strip below the scene where the characters the child is not using wait, each the first child of
/// one standing point. A button opens it (the camera slides down, the strip up, the characters grow to
/// their scene size) and closes it again. While open the strip scrolls sideways under the finger, makes
/// room for a character dragged over it, and takes back a character let go over it.
/// </summary>
public class CharacterBarController : Behaviour
{
    public const string CharacterLayer = "Character_Layer";
    public const string CharacterTag = "Character";

    /// <summary>How long the strip, the button and the camera take to open or close.</summary>
    public const float MoveSeconds = 0.8f;

    /// <summary>How long a character takes to slide onto its neighbouring point when room is made.</summary>
    public const float ShiftSeconds = 0.25f;

    // A taken point in the search for a free one counts as this far away.
    private const float TakenDistance = 100f;

    /// <summary>The scene's bar, the most recently created; not cleared when its scene goes away.</summary>
    public static CharacterBarController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<CharacterBarController?> s_instance = new();

    /// <summary>
    /// At set-up, stretch the strip's picture to the view's width so that it does not scroll (unless its row
    /// of characters is wider than the view); cleared once done, and the strip keeps to the view's width
    /// when the window changes shape.
    /// </summary>
    public bool isScrollingOff;

    /// <summary>Set when the bar has finished opening, cleared when it has finished closing.</summary>
    public bool isCharacterPanelOpen;

    /// <summary>At first activation, the bar's direct children become the standing points.</summary>
    public bool isAutoGetStandingPoints;

    /// <summary>The standing points in bar order; a point holds its character as its first child.</summary>
    public Transform[] arrayOfStandingPoints = [];

    /// <summary>The size of a character in the open bar and in the scene.</summary>
    public float CharacterScalingUpFactor = 0.7f;

    /// <summary>The size of a character in the closed bar.</summary>
    public float CharacterScalingDownFactor = 0.1f;

    /// <summary>At first activation the characters in the bar take their open-bar size as the size they go home at.</summary>
    public bool MakeScalingUpFactor_CharacterScale;

    /// <summary>The open/close button.</summary>
    public Transform? characterPanelTransform;

    private Button? characterPanelButton;

    public float ButtonYPositionWithHiddenPanel;

    public float ButtonYPositionWithShowingPanel;

    private PlatformCamera? myCamera;

    /// <summary>The strip's own picture: its bounds are the bar for every touch test.</summary>
    public SpriteRenderer? myBarRenderer;

    // Set while the bar is closed or moving: it follows no touch then.
    private bool stop = true;

    private Vector3 location;

    private bool onTouchMove;

    private float panelHeight;

    private float originalPositionY;

    private float cameraInitPositionY;

    private float minimum_CameraX;

    private float maximum_CameraX;

    private Vector3 TouchStartingPosition;

    private Vector3 currentTouchPosition;

    private Vector3 PanelStartingPostion;

    // The tweens of the move under way; a new move ends them so that only its own completion runs.
    private Tween? buttonMove;
    private Tween? barMove;
    private Tween? cameraMove;

    // The closing move begun as the scene opens is still to be finished at once.
    private bool shutAtOnce;

    // Completion actions made once per bar, so that a move allocates only its tweens.
    private Action? openedAction;
    private Action? closedAction;

    [ThreadStatic] private static List<AttacherObjects>? t_attachers;

    private static List<AttacherObjects> s_attachers => t_attachers ??= [];

    // A character standing alone in the bar keeps this much room either side (about half a grown-up at
    // scene size); with neighbours it has half the way to the nearest one.
    private const float LonePointRoom = 1f;

    // The strip's picture and the bar's place as the scene made them, and whether the strip is to be as
    // wide as the view. Every layout starts again from these, so a layout depends on the window's shape
    // only and not on the shapes it had before.
    private bool stripMeasured;
    private Vector2 authoredStripSize;
    private SpriteDrawMode authoredDrawMode;
    private bool stripFitsView;
    private float homeX;

    // The screen the strip and its limits were last laid out for; another size lays them out again.
    private int laidOutWidth;
    private int laidOutHeight;

    // Set once the closed places of the bar and the camera are known (after the first layout).
    private bool closedPlacesKnown;

    protected override void Awake()
    {
        instance = this;
        // A copy of a bar that was moving starts with none of its moves.
        buttonMove = barMove = cameraMove = null;
        openedAction = closedAction = null;
    }

    protected override void Start()
    {
        myCamera = PlatformCamera.Main;
        myBarRenderer = GetComponent<SpriteRenderer>();
        SetPanelRelatedSettings();
        CalculatePositionsData();
        if (isAutoGetStandingPoints)
        {
            var points = new Transform[Transform.ChildCount];
            for (int i = 0; i < points.Length; i++) points[i] = Transform.GetChild(i);
            arrayOfStandingPoints = points;
            // The row the strip is laid out along is known only now.
            LayOutAlongTheView();
        }
        if (MakeScalingUpFactor_CharacterScale)
        {
            var scale = new Vector3(CharacterScalingUpFactor, CharacterScalingUpFactor, 1f);
            foreach (var point in arrayOfStandingPoints)
            {
                if (!HasCharacter(point)) continue;
                var character = point.GetChild(0).GetComponent<CharacterManager>();
                if (character is null) Log.Error($"\"{ScenePath.Of(point.GetChild(0).GameObject)}\" stands in the character bar but is no character: its size is left as it is");
                else character.originalScale = scale;
            }
        }
        characterPanelButton = characterPanelTransform.IsAlive() ? characterPanelTransform.GetComponent<Button>() : null;
        if (characterPanelButton is null) Log.Error($"character bar \"{ScenePath.Of(GameObject)}\" has no open/close button: it stays closed");
        else characterPanelButton.OnClick.AddListener(PanelButtonFunction);
        OntoCharacterLayer(GameObject);
        ClosePanel();
        // The bar starts out of sight: it is shut at once in its first frame (once everything in it has
        // woken), not tucked away over the first moments, when the tops of its characters would show at
        // the bottom of the room.
        shutAtOnce = true;
    }

    private void FinishMove()
    {
        buttonMove?.Kill(complete: true);
        barMove?.Kill(complete: true);
        cameraMove?.Kill(complete: true);
        foreach (var point in arrayOfStandingPoints)
        {
            if (HasCharacter(point)) Tweens.KillAll(point.GetChild(0), complete: true);
        }
    }

    /// <summary>
    /// Puts the strip just below the background, its top edge <see cref="CameraController.maxHeight"/>
    /// under the camera's centre, then lays it out along the view (see <see cref="LayOutAlongTheView"/>).
    /// </summary>
    public void SetPanelRelatedSettings()
    {
        if (!myCamera.IsAlive() || !myBarRenderer.IsAlive())
        {
            Log.Error($"character bar \"{ScenePath.Of(GameObject)}\" found no main camera or no picture of its own: it is not laid out");
            return;
        }
        panelHeight = myBarRenderer.Bounds.Height;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, myCamera.Transform.Position.Y - CameraController.maxHeight - panelHeight * 0.5f, position.Z);
        if (isScrollingOff)
        {
            // Asked once, kept for good: a later window shape gets a strip as wide as its own view.
            isScrollingOff = false;
            stripFitsView = true;
        }
        LayOutAlongTheView();
    }

    /// <summary>
    /// Works out how far the strip scrolls and how wide it is drawn, for the view as it is now. Everything is
    /// reckoned in the camera's own space, so a camera that has panned (or was put back at another x) moves
    /// nothing. The limits let the strip scroll along its own length where it is longer than the view, and
    /// always far enough that the first and the last standing point can each be brought fully into view,
    /// clear of the open/close button; a row that fits in the view needs no scrolling, and the bar rests
    /// where it was put, as near as the row allows. The strip is then drawn wide enough to reach both
    /// corners of the view at every place between the limits, and the bar is kept within them.
    /// </summary>
    private void LayOutAlongTheView()
    {
        laidOutWidth = Screen.Width;
        laidOutHeight = Screen.Height;
        if (!myCamera.IsAlive()) myCamera = PlatformCamera.Main;
        if (myCamera is null || !myBarRenderer.IsAlive()) return;
        if (!stripMeasured)
        {
            stripMeasured = true;
            authoredStripSize = myBarRenderer.Size;
            authoredDrawMode = myBarRenderer.DrawMode;
            homeX = Transform.LocalPosition.X;
        }
        myBarRenderer.DrawMode = authoredDrawMode;
        myBarRenderer.Size = authoredStripSize;

        // A screen of no height (a window minimised at start) would put the limits at infinity.
        float v = myCamera.OrthographicSize * Screen.Width / Math.Max(1, Screen.Height);
        var cameraAt = myCamera.Transform.Position;
        var barAt = Transform.Position;
        var local = Transform.LocalPosition;
        // Positions along the view are of the bar's origin in the camera's space; the bar's local x moves
        // it one for one.
        float here = barAt.X - cameraAt.X;
        float home = here + (homeX - local.X);

        var bounds = myBarRenderer.Bounds;
        float left = bounds.Min.X - barAt.X;
        float right = bounds.Max.X - barAt.X;
        float stretch = 1f;
        if (stripFitsView && right - left > 0f)
        {
            stretch = 2f * v / (right - left);
            left *= stretch;
            right *= stretch;
        }

        float lowest = float.PositiveInfinity;
        float highest = float.NegativeInfinity;
        // A strip longer than the view scrolls along its own length, each end up to its corner of the view.
        if (right - left > 2f * v + 1e-4f)
        {
            lowest = v - right;
            highest = -v - left;
        }
        if (RowAlongTheBar(cameraAt, barAt, out float first, out float last, out float room, out float feet))
        {
            ViewLeftToTheRow(v, cameraAt, feet, out float windowLeft, out float windowRight);
            // Where the leftmost point's room meets the window's left end, and the rightmost one's its right end.
            float showsFirst = windowLeft + room - first;
            float showsLast = windowRight - room - last;
            if (showsLast < showsFirst)
            {
                lowest = Math.Min(lowest, showsLast);
                highest = Math.Max(highest, showsFirst);
            }
            else
            {
                float rest = Math.Clamp(home, showsFirst, showsLast);
                lowest = Math.Min(lowest, rest);
                highest = Math.Max(highest, rest);
            }
        }
        if (lowest > highest) lowest = highest = home;

        // The strip's edges grow with its drawn width about its pivot.
        float grow = 1f;
        if (left < 0f) grow = Math.Max(grow, (-v - highest) / left);
        if (right > 0f) grow = Math.Max(grow, (v - lowest) / right);
        if (grow > 1f + 1e-5f || stripFitsView)
        {
            myBarRenderer.DrawMode = SpriteDrawMode.Sliced;
            myBarRenderer.Size = new Vector2(authoredStripSize.X * stretch * grow, authoredStripSize.Y);
        }

        minimum_CameraX = local.X + (lowest - here);
        maximum_CameraX = local.X + (highest - here);
        Transform.LocalPosition = local with { X = ScrollLimit(local.X) };
    }

    /// <summary>
    /// The standing points along the bar: the leftmost and the rightmost one's x from the bar's origin, the room
    /// a character takes either side of its point, and the height of the lowest point in the camera's
    /// space once the bar is open. False when the bar has no points.
    /// </summary>
    private bool RowAlongTheBar(Vector3 cameraAt, Vector3 barAt, out float first, out float last, out float room, out float feet)
    {
        first = float.PositiveInfinity;
        last = float.NegativeInfinity;
        feet = float.PositiveInfinity;
        float gap = float.PositiveInfinity;
        var points = arrayOfStandingPoints;
        for (int i = 0; i < points.Length; i++)
        {
            if (!points[i].IsAlive()) continue;
            var at = points[i]!.Position;
            float x = at.X - barAt.X;
            first = Math.Min(first, x);
            last = Math.Max(last, x);
            feet = Math.Min(feet, at.Y - cameraAt.Y);
            for (int j = 0; j < points.Length; j++)
            {
                if (j == i || !points[j].IsAlive()) continue;
                float d = MathF.Abs(points[j]!.Position.X - at.X);
                if (d > 1e-4f) gap = Math.Min(gap, d);
            }
        }
        room = float.IsPositiveInfinity(gap) ? LonePointRoom : gap * 0.5f;
        if (first > last) return false;
        feet += OpeningRise(cameraAt);
        return true;
    }

    /// <summary>How far up the view the bar's points go from where they are now to where the open bar puts them.</summary>
    private float OpeningRise(Vector3 cameraAt)
    {
        // The bar is laid out first while it stands closed, before its closed places are taken.
        float closedY = closedPlacesKnown ? originalPositionY : Transform.LocalPosition.Y;
        float closedCameraY = closedPlacesKnown ? cameraInitPositionY : cameraAt.Y;
        float rise = closedY + panelHeight - Transform.LocalPosition.Y;
        // A bar that rides with the camera rises in the view by its own move only; one that does not also
        // sees the camera come down to meet it.
        if (!Transform.IsChildOf(myCamera!.Transform)) rise -= closedCameraY - panelHeight - cameraAt.Y;
        return rise;
    }

    /// <summary>
    /// The part of the view, in the camera's space, where a character in the bar can be seen whole: all of
    /// it, less the side of it taken by the open/close button where the button, at its place with the bar
    /// open, reaches above the points into the view. A button lower than the characters' feet hides none.
    /// </summary>
    private void ViewLeftToTheRow(float v, Vector3 cameraAt, float feet, out float windowLeft, out float windowRight)
    {
        windowLeft = -v;
        windowRight = v;
        if (!OpenButtonRect(cameraAt, out var min, out var max)) return;
        if (max.Y <= feet || min.Y >= myCamera!.OrthographicSize || max.X <= -v || min.X >= v) return;
        if (min.X + max.X < 0f) windowLeft = Math.Max(windowLeft, max.X);
        else windowRight = Math.Min(windowRight, min.X);
        // A button across the whole view would leave no room at all: then it is no side of it.
        if (windowRight - windowLeft <= 0f)
        {
            windowLeft = -v;
            windowRight = v;
        }
    }

    /// <summary>
    /// The open/close button's rectangle in the camera's space with the bar open. Its canvas place is
    /// worked out from its local place, at the open height, up to its canvas; an anchored corner on the way
    /// is taken where its anchor puts it for the canvas as it is now, because in a frame where the window
    /// changes shape the anchor moves itself only in its own per-frame step, which may come after this one.
    /// </summary>
    private bool OpenButtonRect(Vector3 cameraAt, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!characterPanelTransform.IsAlive()) return false;
        var element = characterPanelTransform.GetComponent<Button>() ?? characterPanelTransform.GetComponent<UiElement>();
        var canvas = element?.Canvas;
        if (element is null || canvas is null) return false;
        var own = characterPanelTransform.LocalPosition;
        var place = new Vector2(own.X, ButtonYPositionWithShowingPanel);
        var scale = new Vector2(characterPanelTransform.LocalScale.X, characterPanelTransform.LocalScale.Y);
        for (var t = characterPanelTransform.Parent; t is not null && t != canvas.Transform; t = t.Parent)
        {
            var at = t.TryGetComponent<CanvasAnchor>(out var anchor) && anchor.Enabled
                ? anchor.Offset + (anchor.Anchor - new Vector2(0.5f)) * canvas.Size
                : new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
            var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            place = at + place * s;
            scale *= s;
        }
        var size = element.Size * Vector2.Abs(scale);
        var corner = place - element.Pivot * size;
        var low = myCamera!.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(corner), 0f)) - cameraAt;
        var high = myCamera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(corner + size), 0f)) - cameraAt;
        min = new Vector2(low.X, low.Y);
        max = new Vector2(high.X, high.Y);
        return true;
    }

    /// <summary>Remembers where the strip and the camera are while the bar is closed.</summary>
    public void CalculatePositionsData()
    {
        myCamera = PlatformCamera.Main;
        originalPositionY = Transform.LocalPosition.Y;
        if (myCamera.IsAlive()) cameraInitPositionY = myCamera.Transform.Position.Y;
        closedPlacesKnown = true;
    }

    /// <summary>The button: a drag under way is let go first, then the bar opens when closed and closes when open.</summary>
    public void PanelButtonFunction()
    {
        if (ItemMover.selectedItem is not null) OnTouchEnded();
        if (stop) OpenPanel();
        else ClosePanel();
    }

    public void OpenPanel()
    {
        SetButtonInteractable(false);
        CameraController.stop = true;
        GameObject.SetActive(true);
        // The window may have changed shape while the bar stood closed and did not look.
        if (ScreenChanged()) LayOutAlongTheView();
        ScaleUpCharacter();
        StartMove(ButtonYPositionWithShowingPanel, originalPositionY + panelHeight, cameraInitPositionY - panelHeight, openedAction ??= Opened);
    }

    /// <summary>Closes the bar from any state: its characters stop being draggable and shrink, its tied objects go home.</summary>
    public void ClosePanel()
    {
        SetButtonInteractable(false);
        CameraController.stop = true;
        stop = true;
        SetCharactersDraggable(false);
        GameObject.GetComponentsInChildren(s_attachers);
        try
        {
            foreach (var attacher in s_attachers) attacher.ResetAttacherObject();
        }
        finally
        {
            s_attachers.Clear();
        }
        ScaleDownCharacter();
        StartMove(ButtonYPositionWithHiddenPanel, originalPositionY, cameraInitPositionY, closedAction ??= Closed);
    }

    /// <summary>Grows every character in the bar to its scene size; their hands and the areas on them are put away.</summary>
    public void ScaleUpCharacter()
    {
        foreach (var point in arrayOfStandingPoints)
        {
            if (!HasCharacter(point)) continue;
            var character = point.GetChild(0);
            character.TweenScale(CharacterScalingUpFactor, MoveSeconds);
            DisableArea(character);
            if (character.TryGetComponent<CharacterManager>(out var manager))
            {
                for (int h = 0; h < 2 && h < manager.arrayOfHands.Length; h++)
                {
                    if (manager.arrayOfHands[h].IsAlive()) manager.arrayOfHands[h]!.GameObject.SetActive(false);
                }
            }
        }
    }

    public void ScaleDownCharacter()
    {
        foreach (var point in arrayOfStandingPoints)
        {
            if (HasCharacter(point)) point.GetChild(0).TweenScale(CharacterScalingDownFactor, MoveSeconds);
        }
    }

    protected override void Update()
    {
        if (shutAtOnce)
        {
            shutAtOnce = false;
            FinishMove();
        }
        // A window made wider or narrower, or a tablet turned, gets a strip and limits of its own; the
        // strip's height and its places below the view stay, as the view's height in world units does.
        if (ScreenChanged()) LayOutAlongTheView();
        if (stop) return;
        if (PlatformInput.GetMouseButtonDown(0)) OnTouchBegin();
        else if (PlatformInput.GetMouseButtonUp(0)) OnTouchEnded();
        else if (onTouchMove) OnTouchMoved();
    }

    /// <summary>A press: followed unless the UI has it; on the strip it also holds the camera and marks where a scroll starts.</summary>
    public void OnTouchBegin()
    {
        if (!TryPointerWorld(out location)) return;
        if (EventSystem.Current?.SelectedGameObject is not null) return;
        if (InBar(location))
        {
            CameraController.stop = true;
            TouchStartingPosition = PlatformInput.MousePosition;
            PanelStartingPostion = Transform.LocalPosition;
        }
        onTouchMove = true;
    }

    /// <summary>The press moves: a character dragged over the strip has room made for it; otherwise the strip scrolls under the finger.</summary>
    public void OnTouchMoved()
    {
        if (!TryPointerWorld(out location)) return;
        var dragged = ItemMover.selectedItem;
        if (dragged is not null)
        {
            if (dragged.IsAlive() && dragged.CompareTag(CharacterTag) && InBar(dragged.Transform.Position)) MakeRoom(dragged.Transform);
            return;
        }
        if (!InBar(location)) return;
        currentTouchPosition = PlatformInput.MousePosition;
        var d = myCamera!.ScreenToWorldPoint(currentTouchPosition) - myCamera.ScreenToWorldPoint(TouchStartingPosition);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(ScrollLimit(PanelStartingPostion.X + d.X), local.Y, local.Z);
    }

    /// <summary>The press ends: a character let go over the strip is taken back onto the nearest free point.</summary>
    public void OnTouchEnded()
    {
        onTouchMove = false;
        CameraController.stop = false;
        var dragged = ItemMover.selectedItem;
        if (!dragged.IsAlive() || !dragged.CompareTag(CharacterTag) || !InBar(dragged.Transform.Position)) return;
        var point = arrayOfStandingPoints.Length > 0 ? arrayOfStandingPoints[FindTheNearestChild_WithoutParent(dragged.Transform)] : null;
        if (!point.IsAlive())
        {
            // Nowhere to stand: the drag controller's own drop decides where the character goes.
            Log.Error($"character bar \"{ScenePath.Of(GameObject)}\" has no standing point to take \"{ScenePath.Of(dragged)}\" back onto");
            return;
        }
        ItemMover.selectedItem = null;
        OntoCharacterLayer(dragged);
        var character = dragged.Transform;
        character.SetParent(null, keepWorld: true);
        character.SetParent(point, keepWorld: true);
        character.LocalPosition = Vector3.Zero;
        character.LocalScale = new Vector3(CharacterScalingUpFactor, CharacterScalingUpFactor, 1f);
        if (dragged.TryGetComponent<Animator>(out var animator)) PlayFirstClip(animator);
        if (dragged.TryGetComponent<Interactable>(out var item))
        {
            item.StopLoopSound();
            // The bar answers a character stepping back in with its own sound.
            item.PlayLandingSound(GameObject);
        }
        if (dragged.TryGetComponent<CharacterManager>(out var manager)) EmptyHands(manager);
        DisableArea(character);
    }

    /// <summary>The standing point nearest to the object, free or taken; the lowest index on a tie.</summary>
    public int FindTheNearestChildPoint(Transform objectDragged) => Nearest(objectDragged, freeOnly: false);

    /// <summary>The nearest free standing point; point 0 when none is free.</summary>
    public int FindTheNearestChild_WithoutParent(Transform objectDragged) => Nearest(objectDragged, freeOnly: true);

    private int Nearest(Transform objectDragged, bool freeOnly)
    {
        var position = objectDragged.Position;
        int result = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < arrayOfStandingPoints.Length; i++)
        {
            var point = arrayOfStandingPoints[i];
            // A point missing from the scene holds no one and is never chosen over a real one.
            if (!point.IsAlive()) continue;
            float d = freeOnly && point.ChildCount > 0 ? TakenDistance : Vector3.Distance(position, point.Position);
            if (d < best)
            {
                best = d;
                result = i;
            }
        }
        return result;
    }

    /// <summary>
    /// Moves the characters between the nearest point and the first free one a point along, towards the
    /// free one, so that the nearest point comes free. A character moved onto a point joins it as its last
    /// child, so the loop still finds the point's former occupant first. Run every frame, it settles in a
    /// few frames.
    /// </summary>
    private void MakeRoom(Transform dragged)
    {
        var points = arrayOfStandingPoints;
        if (points.Length == 0) return;
        int a = FindTheNearestChildPoint(dragged);
        int b = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i].IsAlive() && points[i]!.ChildCount == 0)
            {
                b = i;
                break;
            }
        }
        if (a < b)
        {
            for (int j = a; j <= b - 1; j++) Shift(points[j], points[j + 1]);
        }
        else
        {
            for (int j = a; j >= b + 1; j--) Shift(points[j], points[j - 1]);
        }
    }

    private static void Shift(Transform? from, Transform? to)
    {
        if (!HasCharacter(from) || !to.IsAlive()) return;
        var character = from.GetChild(0);
        character.SetParent(to, keepWorld: true);
        character.TweenLocalMoveX(0f, ShiftSeconds);
    }

    private void StartMove(float buttonY, float barY, float cameraY, Action done)
    {
        buttonMove?.Kill();
        barMove?.Kill();
        cameraMove?.Kill();
        buttonMove = characterPanelTransform.IsAlive() ? characterPanelTransform.TweenLocalMoveY(buttonY, MoveSeconds) : null;
        barMove = Transform.TweenLocalMoveY(barY, MoveSeconds);
        if (myCamera.IsAlive())
        {
            cameraMove = myCamera.Transform.TweenMoveY(cameraY, MoveSeconds).OnComplete(done);
        }
        else
        {
            // Without a camera to wait for, the strip's own move ends the move, so the bar never stays locked.
            cameraMove = null;
            barMove.OnComplete(done);
        }
    }

    private void Opened()
    {
        buttonMove = barMove = cameraMove = null;
        CameraController.stop = false;
        stop = false;
        SetButtonInteractable(true);
        isCharacterPanelOpen = true;
        SetCharactersDraggable(true);
    }

    private void Closed()
    {
        buttonMove = barMove = cameraMove = null;
        CameraController.stop = false;
        GameObject.SetActive(false);
        SetButtonInteractable(true);
        isCharacterPanelOpen = false;
    }

    private void SetButtonInteractable(bool interactable)
    {
        if (characterPanelButton.IsAlive()) characterPanelButton.Interactable = interactable;
    }

    private void SetCharactersDraggable(bool draggable)
    {
        foreach (var point in arrayOfStandingPoints)
        {
            if (HasCharacter(point) && point.GetChild(0).TryGetComponent<Interactable>(out var character)) character.isAllowToDrag = draggable;
        }
    }

    /// <summary>Whatever the character holds goes home, and its hands are put away.</summary>
    private static void EmptyHands(CharacterManager manager)
    {
        for (int h = 0; h < 2 && h < manager.arrayOfHands.Length; h++)
        {
            var hand = manager.arrayOfHands[h];
            if (!hand.IsAlive()) continue;
            if (hand.ChildCount > 0 && hand.GetChild(0).ChildCount > 0)
            {
                var held = hand.GetChild(0).GetChild(0);
                if (held.TryGetComponent<Interactable>(out var item))
                {
                    item.StopLoopSound();
                    item.ResetMe();
                    item.PlayHomeSound();
                }
            }
            hand.GameObject.SetActive(false);
        }
    }

    private static void DisableArea(Transform character)
    {
        if (character.TryGetComponent<PlacingObjectData>(out var area)) area.Enabled = false;
    }

    private static bool HasCharacter([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? point) => point.IsAlive() && point.ChildCount > 0;

    /// <summary>Its active sprite renderers and skinned meshes go onto the character layer; their orders stay.</summary>
    private static void OntoCharacterLayer(GameObject root) => SortingOrderRules.SetLayer(root, CharacterLayer, includeInactive: false);

    private bool InBar(Vector3 point) => myBarRenderer.IsAlive() && myBarRenderer.Bounds.Contains(point);

    private bool ScreenChanged() => Screen.Width != laidOutWidth || Screen.Height != laidOutHeight;

    /// <summary>The strip's x kept within its scroll limits; limits that cross, should they ever, hold it midway.</summary>
    private float ScrollLimit(float x)
    {
        if (minimum_CameraX > maximum_CameraX) return (minimum_CameraX + maximum_CameraX) * 0.5f;
        return Math.Clamp(x, minimum_CameraX, maximum_CameraX);
    }

    private bool TryPointerWorld(out Vector3 world)
    {
        if (!myCamera.IsAlive()) myCamera = PlatformCamera.Main;
        if (myCamera is null)
        {
            world = location;
            return false;
        }
        world = myCamera.ScreenToWorldPoint(PlatformInput.MousePosition) with { Z = 0f };
        return true;
    }

    // An animator without a controller or clips has no first state to go back to; it is left as it is.
    private static void PlayFirstClip(Animator animator)
    {
        var clips = animator.Controller?.AnimationClips;
        if (clips is not { Count: > 0 } || clips[0] is not { } first) return;
        animator.Play(first.Name);
    }
}
