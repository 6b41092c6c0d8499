using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// An object tied by a thread to a fixed spot: the child drags it about with the thread stretching
/// behind, and on release it snaps into one of its allowed areas or glides back to where it started.
/// Its thread is cloned from <see cref="ThreadTemplate"/> the first time it is enabled and tied again
/// at every later enabling; its loose end follows <see cref="endingMovingPoint"/> every frame.
/// </summary>
public class AttacherObjects : Interactable
{
    public const string AreaLine = "Object is dragged inside an area";

    /// <summary>How long the attacher glides onto a point or back home.</summary>
    public const float GlideSeconds = 0.25f;

    /// <summary>The fixed end of the thread.</summary>
    public Transform? startingStaticPoint;

    /// <summary>The spot on the object where the loose end is tied.</summary>
    public Transform? endingMovingPoint;

    /// <summary>Cloned on every enabling: a thread renderer and a line renderer; its first point is the fixed end, its last the loose end.</summary>
    public GameObject? ThreadTemplate;

    /// <summary>When set, the thread is drawn with it.</summary>
    public Material? threadMaterial;

    /// <summary>The thread's colour along its whole length; the thread is drawn opaque whatever its alpha.</summary>
    public Color threadColor = Color.Black;

    /// <summary>The thread's width at both ends.</summary>
    public float threadWidth;

    private ThreadRenderer? threadUsing;

    // The thread tied to this attacher; a copy of the attacher ties a thread of its own.
    [NotCloned]
    private GameObject? thread;

    private Transform? endPoint;

    private Vector3 initialPosition;

    // Until its first activation the attacher has recorded no home, so there is nothing to glide back to.
    private bool hasHome;

    [ThreadStatic] private static List<Collider2D>? t_around;

    private static List<Collider2D> s_around => t_around ??= [];

    protected override void Awake()
    {
        base.Awake();
        // A copy of a settled attacher records its own home when it first wakes.
        hasHome = false;
    }

    /// <summary>
    /// Ties the thread: a top-level copy of the template, coloured and sized, its fixed end put at the
    /// fixed spot. The copy is made once; an attacher switched off and on again (carried in a hand of a
    /// character who goes into the bar and comes out) ties the same thread again, so no second string is
    /// ever left lying about.
    /// </summary>
    protected override void OnEnable()
    {
        if (thread.IsAlive())
        {
            thread.SetActive(true);
            TieFixedEnd();
            return;
        }
        threadUsing = null;
        endPoint = null;
        if (!ThreadTemplate.IsAlive())
        {
            Log.Error($"thread attacher \"{ScenePath.Of(GameObject)}\" has no thread template: no thread is tied");
            return;
        }
        var clone = GameObject.Instantiate(ThreadTemplate);
        clone.SetActive(true);
        thread = clone;
        threadUsing = clone.GetComponent<ThreadRenderer>();
        if (threadUsing is null)
        {
            Log.Error($"the thread template of \"{ScenePath.Of(GameObject)}\" has no ThreadRenderer: the thread's ends are not tied");
            return;
        }
        if (clone.TryGetComponent<LineRenderer>(out var line))
        {
            if (threadMaterial is not null) line.SharedMaterial = threadMaterial;
            line.ColorGradient = new Gradient(
                [new GradientColorKey(threadColor, 0f), new GradientColorKey(threadColor, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
            line.StartWidth = threadWidth;
            line.EndWidth = threadWidth;
        }
        else
        {
            Log.Error($"the thread template of \"{ScenePath.Of(GameObject)}\" has no line renderer: the thread is not drawn");
        }
        var points = threadUsing.arrayOfThreadPoints;
        if (points.Count == 0)
        {
            Log.Error($"the thread template of \"{ScenePath.Of(GameObject)}\" has no thread points: the thread's ends are not tied");
            return;
        }
        TieFixedEnd();
        endPoint = points[^1];
    }

    /// <summary>A hidden attacher hides its thread too, rather than leave it hanging towards where it was.</summary>
    protected override void OnDisable()
    {
        if (thread.IsAlive()) thread.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (thread.IsAlive()) GameObject.Destroy(thread);
    }

    private void TieFixedEnd()
    {
        var points = threadUsing?.arrayOfThreadPoints;
        if (points is not { Count: > 0 }) return;
        if (points[0].IsAlive() && startingStaticPoint.IsAlive()) points[0].Position = startingStaticPoint.Position;
        else if (!startingStaticPoint.IsAlive()) Log.Error($"thread attacher \"{ScenePath.Of(GameObject)}\" has no fixed spot: the thread starts where its template put it");
    }

    protected override void Start()
    {
        base.Start();
        initialPosition = Transform.LocalPosition;
        hasHome = true;
    }

    /// <summary>The loose end follows the object, whether it is held, placed or gliding home.</summary>
    protected override void Update()
    {
        if (endPoint.IsAlive() && endingMovingPoint.IsAlive()) endPoint.Position = endingMovingPoint.Position;
    }

    /// <summary>
    /// Onto the nearest free point of the first allowed area found around it (or onto an allowed area
    /// without points), else back home. Ground does not hold it: a tied object is never left lying about.
    /// </summary>
    public override void InteractedWith()
    {
        var position = Transform.Position;
        Physics2D.OverlapCircleAll(new Vector2(position.X, position.Y), SearchRadius(), s_around);
        try
        {
            for (int c = 0; c < s_around.Count; c++)
            {
                var collider = s_around[c];
                // A switched-off area still takes a tied object.
                var area = collider.GetComponent<PlacingObjectData>();
                if (area is null) continue;
                for (int k = 0; k < arrayOfAreasToCollideWith.Count; k++)
                {
                    if (!ReferenceEquals(arrayOfAreasToCollideWith[k], collider)) continue;
                    Log.Info(AreaLine);
                    // The area's order as its reference is drawn now: a hand's order moves with its
                    // character, and a value kept from when the area was last switched on would put the
                    // tied object behind the one holding it.
                    if (area.arrayOfPoints.Count == 0)
                    {
                        Settle(area.Transform, area.getSortingOrderToPlace);
                        PlayLandingSound(area.GameObject);
                        return;
                    }
                    int d = FindNearestAvailableChildPointInArea(k);
                    // A hidden spot (the hand of someone waiting in the bar) would hide the tied thing with it.
                    if (d < 0 || !area.arrayOfPoints[d].GameObject.ActiveInHierarchy) continue;
                    var point = area.arrayOfPoints[d];
                    Settle(point, area.getSortingOrderToPlace);
                    PlayPlacedSound(area);
                    Transform.TweenMove(point.Position, GlideSeconds);
                    return;
                }
            }
        }
        finally
        {
            s_around.Clear();
        }
        ResetAttacherObject();
        PlayHomeSound();
    }

    /// <summary>Glides the attacher back to where it started, under its first parent; its drag permission stays as it is.</summary>
    public void ResetAttacherObject()
    {
        if (!hasHome) return;
        ChangeMySortingOrderAccordingToPlace(initSortingOrder, SortingOrderRules.DefaultLayer);
        var parent = initParent;
        if (parent is not null && parent.IsDestroyed)
        {
            Log.Error($"\"{ScenePath.Of(GameObject)}\" cannot glide back under its first parent, which no longer exists; it glides home at the top level");
            parent = null;
        }
        Transform.SetParent(parent, keepWorld: true);
        Transform.LocalScale = originalScale;
        Transform.LocalRotation = originalRotation;
        StopGliding();
        Transform.TweenLocalMove(initialPosition, GlideSeconds);
    }

    private void Settle(Transform parent, int order)
    {
        StopGliding();
        Transform.SetParent(parent, keepWorld: true);
        Transform.LocalScale = originalScale;
        ChangeMySortingOrderAccordingToPlace(order, SortingOrderRules.DefaultLayer);
    }

    // The latest decision wins: a glide still under way from an earlier release must not pull against it.
    private void StopGliding() => Tweens.KillAll(Transform);

    /// <summary>A quarter of the width of the attacher's own picture; without one, only the spot it was let go on.</summary>
    private float SearchRadius()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is null)
        {
            Log.Error($"\"{ScenePath.Of(GameObject)}\" has no sprite renderer of its own to measure; only the spot it was let go on is searched");
            return 0f;
        }
        return 0.25f * sprite.Bounds.Size.X;
    }
}
