using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Game.Props;

/// <summary>
/// A dispenser: each tap on it hands out one more object at its output point, which then settles as if
/// the child had just let it go there. Nothing is made at run time: the stock already lies in the scene,
/// hidden or locked until its turn. When the stock is used up (and the dispenser does not start over)
/// it hands out its own children instead, from the second on; the first child stays (it is usually the
/// output point itself).
/// </summary>
public class ObjectGenerator : Behaviour
{
    /// <summary>The stock, in the order it is handed out.</summary>
    public GameObject[] arrayOfObjectsHolding = [];

    /// <summary>Hide all the stock when the scene opens.</summary>
    public bool isObjectToHideAutoAtStart;

    /// <summary>Which stock object comes next; kept in the scene's saved state.</summary>
    public int currentIndexToActive;

    /// <summary>Where handed-out objects appear.</summary>
    public Transform? instantiationPoint;

    /// <summary>After the last stock object, start again with the first.</summary>
    public bool isGenerateInfinite = true;

    /// <summary>While false the dispenser ignores taps altogether.</summary>
    public bool IsAllowToGenerate = true;

    public AudioClip? tappingSound;

    // The object handed out by this frame's tap, still to settle; and whether it is one of the
    // dispenser's own children, which leaves the dispenser once it has settled.
    [NotCloned]
    private Interactable? pending;

    [NotCloned]
    private bool pendingIsChild;

    [NotCloned]
    private readonly List<GameObject> authoredChildren = [];

    protected override void Start()
    {
        // Its children as authored: those that have left it since were handed out.
        authoredChildren.Clear();
        for (int c = 0; c < Transform.ChildCount; c++) authoredChildren.Add(Transform.GetChild(c).GameObject);
        for (int i = 0; i < arrayOfObjectsHolding.Length; i++)
        {
            var item = arrayOfObjectsHolding[i];
            if (!item.IsAlive()) continue;
            var interactable = item.GetComponent<Interactable>();
            if (interactable is not null) interactable.isAllowToDrag = false;
            if (isObjectToHideAutoAtStart) item.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        // A hand-out that could not settle stays where it appeared, free to be picked up.
        pending = null;
    }

    protected override void OnMouseDown()
    {
        if (!IsAllowToGenerate) return;
        CameraController.stop = true;
        if (ItemMover.selectedItem.IsAlive()) return;
        if (tappingSound is not null) PlaySound(tappingSound);

        int count = arrayOfObjectsHolding.Length;
        // A counter from an old or damaged save cannot point before the stock.
        if (currentIndexToActive < 0) currentIndexToActive = 0;
        if (currentIndexToActive < count || isGenerateInfinite)
        {
            // An endless dispenser with no stock has nothing to start over with.
            if (count == 0) return;
            if (currentIndexToActive >= count) currentIndexToActive = 0;
            HandOutStock(currentIndexToActive);
        }
        else if (Transform.ChildCount >= 2)
        {
            HandOutChild(Transform.GetChild(1).GameObject);
        }
    }

    protected override void OnMouseUp() => CameraController.stop = false;

    /// <summary>
    /// Settles this frame's hand-out. An object that was hidden until now has its first activation only
    /// after the tap, and placing it before then would use a start state it has not recorded yet; the
    /// first activations of a frame run before its per-frame steps, so here it is ready.
    /// </summary>
    protected override void Update()
    {
        var interactable = pending;
        if (interactable is null) return;
        pending = null;
        SettleNow(interactable, pendingIsChild);
    }

    private void SettleNow(Interactable interactable, bool isChild)
    {
        if (!interactable.IsAlive()) return;
        var item = interactable.GameObject;
        // Picked up before it settled: the release will decide where it goes.
        if (ReferenceEquals(ItemMover.selectedItem, item)) return;
        interactable.InteractedWith();
        // A child that found no new home still hangs below the dispenser; it leaves it all the same.
        // One that was put on a point or into an area keeps that place.
        if (isChild && item.IsAlive() && item.Transform.Parent == Transform) item.Transform.SetParent(null, keepWorld: true);
    }

    private void HandOutStock(int index)
    {
        var point = OutputPoint();
        if (point is null) return;
        var item = arrayOfObjectsHolding[index];
        var interactable = item.IsAlive() ? item.GetComponent<Interactable>() : null;
        // A hole in the stock is passed over, so the rest of it is still handed out.
        currentIndexToActive = index + 1;
        if (interactable is null)
        {
            Log.Error($"ObjectGenerator on \"{ScenePath.Of(GameObject)}\": stock entry {index} is missing or cannot be picked up; nothing is handed out for it");
            return;
        }
        // Hidden until now, it has not recorded its home: it does so before it leaves it.
        interactable.RecordStart();
        var t = item.Transform;
        t.SetParent(null, keepWorld: true);
        item.SetActive(true);
        Appear(interactable, point.Position, isChild: false);
    }

    private void HandOutChild(GameObject child)
    {
        var point = OutputPoint();
        if (point is null) return;
        var interactable = child.GetComponent<Interactable>();
        if (interactable is null)
        {
            Log.Error($"ObjectGenerator on \"{ScenePath.Of(GameObject)}\": child \"{child.Name}\" cannot be picked up, so it is not handed out");
            return;
        }
        interactable.RecordStart();
        child.SetActive(true);
        Appear(interactable, point.Position, isChild: true);
    }

    /// <summary>
    /// The hand-out appears beside the output point and drops from there, or, where that line is full, it
    /// hops out of the output point onto the floor in front and settles there.
    /// </summary>
    private void Appear(Interactable interactable, Vector3 output, bool isChild)
    {
        var (spot, hops) = FreeSpot(output, interactable);
        if (FloorBelow(output) is { } home) interactable.MoveHomeTo(home);
        interactable.Transform.Position = hops ? output : spot;
        interactable.isAllowToDrag = true;
        if (!hops)
        {
            Settle(interactable, isChild);
            return;
        }
        // A child hopping out leaves the dispenser at once, so that the next tap hands out the next child.
        if (isChild) interactable.Transform.SetParent(null, keepWorld: true);
        interactable.Transform.TweenMove(spot, HopSeconds).OnComplete(() => SettleNow(interactable, isChild: false));
    }

    /// <summary>How far apart, sideways, the things handed out come to lie.</summary>
    public const float SpreadStep = 0.9f;

    /// <summary>How far in front of the first row of hand-outs the second one lies.</summary>
    public const float RowDepth = 0.9f;

    /// <summary>How long a hand-out takes to hop into the second row.</summary>
    public const float HopSeconds = 0.35f;

    // How many steps either way a hand-out looks for a free spot before it takes the output point itself.
    private const int SpreadSteps = 4;

    // How near the spot a place of the thing's own must not reach, and how much room it needs where it lands.
    private const float LandingRoom = 0.25f;

    [ThreadStatic] private static List<RaycastHit2D>? t_below;

    private static List<RaycastHit2D> s_below => t_below ??= [];
    [ThreadStatic] private static List<Collider2D>? t_near;
    private static List<Collider2D> s_near => t_near ??= [];

    /// <summary>
    /// Where a hand-out comes to lie: below the output point, or a step or a few to either side of it,
    /// wherever it drops onto ground with nothing handed out before still lying there and no place of its
    /// own (a hat, a chest) to take it away; that line full, on the floor in front of it. Otherwise each
    /// tap would pile its thing onto the last one, and a child could only ever pick up the top of the
    /// pile. Where nothing is free it appears at the output point. Hops: the spot is in the second row.
    /// </summary>
    private (Vector3 Spot, bool Hops) FreeSpot(Vector3 output, Interactable item)
    {
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i <= 2 * SpreadSteps; i++)
            {
                // 0, +1, -1, +2, -2, ... steps.
                int step = (i + 1) / 2 * (i % 2 == 1 ? 1 : -1);
                var above = output + new Vector3(step * SpreadStep, 0f, 0f);
                if (LandingBelow(above, item) is not { } ground) continue;
                float groundY = ground.Transform.Position.Y;
                if (row == 0)
                {
                    if (IsRoomAt(new Vector2(above.X, groundY), item)) return (above, false);
                    continue;
                }
                var inFront = new Vector3(above.X, groundY - RowDepth, output.Z);
                if (ground.Bounds.Contains(new Vector2(inFront.X, inFront.Y)) && IsRoomAt(new Vector2(inFront.X, inFront.Y), item)) return (inFront, true);
            }
        }
        return (output, false);
    }

    /// <summary>The point on the first ground straight below <paramref name="output"/>: where what is handed out goes home to.</summary>
    private static Vector3? FloorBelow(Vector3 output)
    {
        Physics2D.RaycastAll(new Vector2(output.X, output.Y), -Vector2.UnitY, s_below);
        try
        {
            foreach (var hit in s_below)
            {
                var collider = hit.Collider!;
                if (collider.GetComponent<PlacingObjectData>() is null && collider.CompareTag(Interactable.GroundTag))
                    return new Vector3(output.X, collider.Transform.Position.Y, output.Z);
            }
            return null;
        }
        finally
        {
            s_below.Clear();
        }
    }

    /// <summary>
    /// After the scene came back: what this dispenser has handed out (its stock before its counter, and
    /// its children that have left it) goes home to the floor below the output point, as it did when it
    /// was handed out, not back inside the dispenser.
    /// </summary>
    public void RehomeHandedOut()
    {
        if (!instantiationPoint.IsAlive() || FloorBelow(instantiationPoint.Position) is not { } home) return;
        int handedOut = Math.Min(Math.Max(currentIndexToActive, 0), arrayOfObjectsHolding.Length);
        for (int i = 0; i < handedOut; i++)
        {
            if (arrayOfObjectsHolding[i].IsAlive() && arrayOfObjectsHolding[i].GetComponent<Interactable>() is { } item) item.MoveHomeTo(home);
        }
        foreach (var child in authoredChildren)
        {
            if (child.IsAlive() && child.Transform.Parent != Transform && child.GetComponent<Interactable>() is { } item) item.MoveHomeTo(home);
        }
    }

    /// <summary>The ground a thing let go at <paramref name="spot"/> falls onto; none when a place of its own takes it first, on the way down or right beside it.</summary>
    private Collider2D? LandingBelow(Vector3 spot, Interactable item)
    {
        var from = new Vector2(spot.X, spot.Y);
        if (Any(from, item, IsOwnPlace)) return null;
        Physics2D.RaycastAll(from, -Vector2.UnitY, s_below);
        try
        {
            foreach (var hit in s_below)
            {
                var collider = hit.Collider!;
                if (IsOwnPlace(collider, item)) return null;
                if (collider.GetComponent<PlacingObjectData>() is null && collider.CompareTag(Interactable.GroundTag)) return collider;
            }
            return null;
        }
        finally
        {
            s_below.Clear();
        }
    }

    /// <summary>Nothing handed out before (nothing that can be picked up) still lies where a thing lands at <paramref name="foot"/>.</summary>
    private bool IsRoomAt(Vector2 foot, Interactable item)
        => !Any(foot + new Vector2(0f, LandingRoom), item, (c, it) => !ReferenceEquals(c.GameObject, it.GameObject)
            && !ReferenceEquals(c.GameObject, GameObject) && c.GetComponent<Interactable>() is { isAllowToDrag: true });

    private static bool IsOwnPlace(Collider2D collider, Interactable item)
        => collider.GetComponent<PlacingObjectData>() is { Enabled: true } && item.arrayOfAreasToCollideWith.Contains(collider);

    private static bool Any(Vector2 at, Interactable item, Func<Collider2D, Interactable, bool> match)
    {
        Physics2D.OverlapCircleAll(at, LandingRoom, s_near);
        try
        {
            foreach (var c in s_near)
            {
                if (match(c, item)) return true;
            }
            return false;
        }
        finally
        {
            s_near.Clear();
        }
    }

    private void Settle(Interactable interactable, bool isChild)
    {
        // One tap per frame; should an earlier one still wait, it settles first.
        if (pending is not null) Update();
        pending = interactable;
        pendingIsChild = isChild;
    }

    private Transform? OutputPoint()
    {
        if (instantiationPoint.IsAlive()) return instantiationPoint;
        Log.Error($"ObjectGenerator on \"{ScenePath.Of(GameObject)}\" has no output point: nothing is handed out");
        return null;
    }

    private void PlaySound(AudioClip clip)
    {
        var manager = SoundManager.instance;
        if (!manager.IsAlive())
        {
            Log.Error($"ObjectGenerator on \"{ScenePath.Of(GameObject)}\" found no sound manager: \"{clip.Name}\" is not played");
            return;
        }
        manager.PlayEffect(clip);
    }
}
