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

    protected override void Start()
    {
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
        if (!interactable.IsAlive()) return;
        var item = interactable.GameObject;
        // Picked up before it settled: the release will decide where it goes.
        if (ReferenceEquals(ItemMover.selectedItem, item)) return;
        interactable.InteractedWith();
        // A child that found no new home still hangs below the dispenser; it leaves it all the same.
        // One that was put on a point or into an area keeps that place.
        if (pendingIsChild && item.Transform.Parent == Transform) item.Transform.SetParent(null, keepWorld: true);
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
        t.Position = FreeSpotBelow(point.Position, interactable);
        interactable.isAllowToDrag = true;
        Settle(interactable, isChild: false);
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
        child.Transform.Position = FreeSpotBelow(point.Position, interactable);
        interactable.isAllowToDrag = true;
        Settle(interactable, isChild: true);
    }

    /// <summary>How far apart, sideways, the things handed out come to lie.</summary>
    public const float SpreadStep = 0.7f;

    // How many steps either way a hand-out looks for a free spot before it takes the output point itself.
    private const int SpreadSteps = 3;

    /// <summary>
    /// Where a hand-out appears: at the output point, or a step or a few to either side of it, wherever
    /// it drops onto ground with nothing handed out before still lying there, and no place of its own
    /// below to take it away. Otherwise each tap would pile its thing onto the last one, and a child could
    /// only ever pick up the top of the pile. Where no step is free it appears at the output point.
    /// </summary>
    private Vector3 FreeSpotBelow(Vector3 output, Interactable item)
    {
        for (int i = 0; i <= 2 * SpreadSteps; i++)
        {
            // 0, +1, -1, +2, -2, ... steps.
            int step = (i + 1) / 2 * (i % 2 == 1 ? 1 : -1);
            var spot = output + new Vector3(step * SpreadStep, 0f, 0f);
            if (IsFreeBelow(spot, item)) return spot;
        }
        return output;
    }

    private static readonly List<RaycastHit2D> s_below = [];

    private bool IsFreeBelow(Vector3 spot, Interactable item)
    {
        Physics2D.RaycastAll(new Vector2(spot.X, spot.Y), -Vector2.UnitY, s_below);
        try
        {
            bool ground = false;
            foreach (var hit in s_below)
            {
                var other = hit.Collider!.GameObject;
                if (ReferenceEquals(other, item.GameObject) || ReferenceEquals(other, GameObject)) continue;
                if (other.GetComponent<Interactable>() is { isAllowToDrag: true }) return false;
                var area = other.GetComponent<PlacingObjectData>();
                // A place of the thing's own (a hat, a chest) would take it away from the dispenser.
                if (area is { Enabled: true } && item.arrayOfAreasToCollideWith.Contains(hit.Collider)) return false;
                if (area is null && hit.Collider.CompareTag(Interactable.GroundTag)) ground = true;
            }
            return ground;
        }
        finally
        {
            s_below.Clear();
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
