using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Where a released object goes: onto the nearest free point of an allowed placement area around it,
/// onto an area without points, left on ground around it, the same tried straight below it, or back
/// where it started. Characters, clothing and thread attachers reuse the helpers here.
/// </summary>
public partial class Interactable
{
    public const string GroundTag = "Ground";

    /// <summary>How long an object glides onto a point.</summary>
    public const float PointMoveSeconds = 0.25f;

    /// <summary>How long an object slides or falls down onto what is below it.</summary>
    public const float FallSeconds = 0.5f;

    // Marks a point that another object holds; also the reach beyond which nothing counts as near.
    private const float Unavailable = 100f;

    // All game code runs on the main thread; a placement ends as soon as it acts on a match, so nothing
    // it calls while these are filled comes back to read them.
    [ThreadStatic] private static List<Collider2D>? t_around;
    private static List<Collider2D> s_around => t_around ??= [];
    [ThreadStatic] private static List<RaycastHit2D>? t_below;
    private static List<RaycastHit2D> s_below => t_below ??= [];
    [ThreadStatic] private static List<float>? t_pointDistances;
    private static List<float> s_pointDistances => t_pointDistances ??= [];

    /// <summary>How long an object let go just off the ground's edge takes to step onto it.</summary>
    public const float StepSeconds = 0.2f;

    // How far inside the ground's edge a thing stepping onto it stands.
    private const float GroundMargin = 0.05f;

    // Completion actions made once per object; a clone makes its own, bound to itself.
    [NotCloned] private Action? _resetMeAction;
    [NotCloned] private Action? _landAction;

    // Where the object's latest fall or slide ends, and whether it sorts by its height there.
    [NotCloned] private GameObject? landingPlace;
    [NotCloned] private bool landingSorts;

    /// <summary>The base placement on release; the kinds that place themselves their own way replace it.</summary>
    public virtual void InteractedWith()
    {
        if (PlaceAround()) return;
        PlaceBelow();
    }

    /// <summary>Stage one: an allowed area, then ground, inside the circle around the object. True when it acted.</summary>
    private bool PlaceAround()
    {
        var position = Transform.Position;
        Physics2D.OverlapCircleAll(new Vector2(position.X, position.Y), AroundRadius(), s_around);
        Collider2D? aroundGround = null;
        try
        {
            for (int c = 0; c < s_around.Count; c++)
            {
                var collider = s_around[c];
                var area = collider.GetComponent<PlacingObjectData>();
                if (area is null || !area.Enabled)
                {
                    if (collider.CompareTag(GroundTag)) aroundGround ??= collider;
                    continue;
                }
                for (int k = 0; k < arrayOfAreasToCollideWith.Count; k++)
                {
                    if (!ReferenceEquals(arrayOfAreasToCollideWith[k], collider)) continue;
                    Log.Info("Object is dragged inside an area");
                    if (area.arrayOfPoints.Count > 0)
                    {
                        int d = FindNearestAvailableChildPointInArea(k);
                        if (d < 0) continue;
                        PutOnPoint(area, area.arrayOfPoints[d]);
                        if (area.clipToPlay is not null)
                        {
                            // The object now hangs below the point, so its root is the top of the area's scenery.
                            PlayState(ActingAnimator.For(Transform, area.clipToPlay.Name), area.clipToPlay.Name);
                        }
                        else if (animationToTrigger is not null)
                        {
                            // The area acts the object out on the spot: no glide, and the shrink waits for good.
                            Tweens.PauseAll(Transform);
                            Transform.LocalPosition = Vector3.Zero;
                            PlayState(area.GetComponent<Animator>(), animationToTrigger.Name);
                            var areaItem = area.GetComponent<Interactable>();
                            if (areaItem is not null) areaItem.isAllowToChangeAnimation = false;
                        }
                    }
                    else
                    {
                        PutOnSurface(area);
                    }
                    lastInteractedWithObject = area.GameObject;
                    return true;
                }
            }
        }
        finally
        {
            s_around.Clear();
        }
        if (aroundGround is null) return false;
        StandOn(aroundGround);
        return true;
    }

    /// <summary>Stage two: an allowed area, then ground, straight below the object; else back to the start.</summary>
    private void PlaceBelow()
    {
        var position = Transform.Position;
        Physics2D.RaycastAll(new Vector2(position.X, position.Y), -Vector2.UnitY, s_below);
        bool belowGround = false;
        try
        {
            for (int h = 0; h < s_below.Count; h++)
            {
                var collider = s_below[h].Collider!;
                var area = collider.GetComponent<PlacingObjectData>();
                if (area is null || !area.Enabled)
                {
                    if (collider.CompareTag(GroundTag)) belowGround = true;
                    continue;
                }
                for (int k = 0; k < arrayOfAreasToCollideWith.Count; k++)
                {
                    if (!ReferenceEquals(arrayOfAreasToCollideWith[k], collider)) continue;
                    Log.Info("We raycasted and get an area with points or nor..");
                    if (area.arrayOfPoints.Count > 0)
                    {
                        int d = FindNearestAvailableChildPointInArea(k);
                        if (d < 0) continue;
                        PutOnPoint(area, area.arrayOfPoints[d]);
                        if (area.clipToPlay is not null) PlayState(GetComponent<Animator>(), area.clipToPlay.Name);
                    }
                    else
                    {
                        PutOnSurface(area, slides: true);
                        // Slides straight down to the height of the area's origin, and lands there.
                        float floor = collider.Transform.Position.Y;
                        LandAfter(Transform.TweenMove(new Vector3(Transform.Position.X, floor, 0f), FallSeconds), area.GameObject, sort: false);
                    }
                    lastInteractedWithObject = area.GameObject;
                    return;
                }
            }
        }
        finally
        {
            s_below.Clear();
        }
        if (belowGround) DetectNearestGround(false);
        else GoHome();
    }

    /// <summary>
    /// The point of entry <paramref name="Index"/> of <see cref="arrayOfAreasToCollideWith"/> to put the
    /// object on: the point it already hangs below, else the nearest free one (ties to the lower index);
    /// −1 when none is available. A point another object holds is never chosen.
    /// </summary>
    public int FindNearestAvailableChildPointInArea(int Index)
    {
        if ((uint)Index >= (uint)arrayOfAreasToCollideWith.Count) return -1;
        var area = arrayOfAreasToCollideWith[Index].IsAlive() ? arrayOfAreasToCollideWith[Index].GetComponent<PlacingObjectData>() : null;
        if (area is null || area.arrayOfPoints.Count == 0) return -1;
        var points = area.arrayOfPoints;
        var position = Transform.Position;
        var dist = s_pointDistances;
        dist.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            if (!point.IsAlive()) dist.Add(Unavailable); // a point that is gone holds nothing new
            else if (point.ChildCount == 0) dist.Add(Vector3.Distance(position, point.Position));
            else if (ReferenceEquals(Transform.Parent, point)) dist.Add(-1f);
            else dist.Add(Unavailable);
        }
        int result = dist[0] == Unavailable ? -1 : 0;
        float best = dist[0];
        for (int i = 1; i < dist.Count; i++)
        {
            // A held point is never chosen, even when the free ones around it are 100 or more units away.
            if (dist[i] < best && !IsHeld(points[i]))
            {
                result = i;
                best = dist[i];
            }
        }
        dist.Clear();
        return result;
    }

    private bool IsHeld(Transform? point) => !point.IsAlive() || (point.ChildCount > 0 && !ReferenceEquals(Transform.Parent, point));

    /// <summary>
    /// Lets the object settle on ground: with <paramref name="onGround"/>, an object already standing on
    /// ground is only re-sorted; otherwise it falls onto the nearest ground straight below it and is
    /// re-sorted by height once it lands. With no ground below at all it goes back where it started.
    /// </summary>
    public void DetectNearestGround(bool onGround)
    {
        var position = Transform.Position;
        var origin = new Vector2(position.X, position.Y);
        if (onGround)
        {
            Physics2D.OverlapCircleAll(origin, 0.1f, s_around);
            Collider2D? standing = null;
            for (int i = 0; i < s_around.Count && standing is null; i++)
            {
                if (s_around[i].CompareTag(GroundTag)) standing = s_around[i];
            }
            s_around.Clear();
            if (standing is not null)
            {
                StandOn(standing);
                return;
            }
        }
        Physics2D.RaycastAll(origin, -Vector2.UnitY, s_below);
        Collider2D? ground = null;
        float best = float.PositiveInfinity;
        for (int h = 0; h < s_below.Count; h++)
        {
            var collider = s_below[h].Collider!;
            if (!collider.CompareTag(GroundTag)) continue;
            // Ties keep the earlier hit.
            float e = Vector3.Distance(position, collider.Transform.Position);
            if (e < best)
            {
                best = e;
                ground = collider;
            }
        }
        s_below.Clear();
        if (ground is null)
        {
            // Nothing to land on: left hanging in the air it would look lost, so it goes home instead.
            GoHome();
            return;
        }
        // Until it lands it keeps the layer and orders it has (after a drag, the drag layer).
        FallOnto(ground);
    }

    /// <summary>
    /// Falls straight down onto <paramref name="ground"/>'s height and lands there. Let go beyond the
    /// ground's end (at the edge of the room, held by its far side), it comes down just inside it instead,
    /// so that nothing lands where the room has no floor.
    /// </summary>
    protected void FallOnto(Collider2D ground)
    {
        var position = Transform.Position;
        float x = InsideOf(ground, position).X;
        float y = ground.Transform.Position.Y;
        var move = x == position.X ? Transform.TweenMoveY(y, FallSeconds) : Transform.TweenMove(new Vector3(x, y, position.Z), FallSeconds);
        LandAfter(move, ground.GameObject, sort: true);
    }

    /// <summary>
    /// Left on ground it stands on: where it was let go, sorted by its height. Let go just off the
    /// ground's edge (the circle around it touched the ground, its feet did not), it steps onto the
    /// ground first, so that nothing is left standing below the room's floor or half in the strip under it.
    /// </summary>
    protected void StandOn(Collider2D ground)
    {
        var position = Transform.Position;
        var inside = InsideOf(ground, position);
        if (inside == position)
        {
            ChangeMySortingOrder();
            PlayLandingSound(ground.GameObject);
            return;
        }
        LandAfter(Transform.TweenMove(inside, StepSeconds), ground.GameObject, sort: true);
    }

    /// <summary>The nearest point to <paramref name="position"/> a little inside the ground's bounds; its depth is kept.</summary>
    private static Vector3 InsideOf(Collider2D ground, Vector3 position)
    {
        var b = ground.Bounds;
        if (b.IsEmpty) return position;
        float x = Math.Clamp(position.X, Math.Min(b.Min.X + GroundMargin, b.Center.X), Math.Max(b.Max.X - GroundMargin, b.Center.X));
        float y = Math.Clamp(position.Y, Math.Min(b.Min.Y + GroundMargin, b.Center.Y), Math.Max(b.Max.Y - GroundMargin, b.Center.Y));
        return new Vector3(x, y, position.Z);
    }

    /// <summary>When <paramref name="move"/> ends the object has landed on <paramref name="place"/>: it sounds, and sorts by its height when asked.</summary>
    protected void LandAfter(Tween move, GameObject place, bool sort)
    {
        landingPlace = place;
        landingSorts = sort;
        move.OnComplete(_landAction ??= Land);
    }

    private void Land()
    {
        if (landingSorts) ChangeMySortingOrder();
        PlayLandingSound(landingPlace.IsAlive() ? landingPlace : null);
    }

    /// <summary>A drop that found no place at all: back where it started, with a sound that says so.</summary>
    protected void GoHome()
    {
        ResetMe();
        PlayHomeSound();
    }

    /// <summary>Steps P1 to P6: the sound, the point as parent, the authored scale and turn, the area's order, the glide and the optional shrink home.</summary>
    private void PutOnPoint(PlacingObjectData area, Transform point)
    {
        PlayPlacedSound(area);
        Transform.SetParent(point, keepWorld: true);
        Transform.LocalScale = originalScale;
        Transform.LocalRotation = originalRotation;
        ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
        Transform.TweenMove(point.Position, PointMoveSeconds);
        if (area.isTouchedObjectReset) Transform.TweenScale(0f, PointMoveSeconds).OnComplete(_resetMeAction ??= ResetMe);
    }

    /// <summary>
    /// An area without points: the object lies on it where it is, drawn in the area's order, and lands at
    /// once unless it still slides down. Let go just off the area's edge (its circle reached the area, its
    /// foot did not) it steps onto the area, so that a thing on a rug by the room's edge stays in the room.
    /// </summary>
    private void PutOnSurface(PlacingObjectData area, bool slides = false)
    {
        Transform.SetParent(area.Transform, keepWorld: true);
        Transform.LocalScale = originalScale;
        ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
        if (slides) return;
        var position = Transform.Position;
        var inside = area.GetComponent<Collider2D>() is { } place ? InsideOf(place, position) : position;
        if (inside == position) PlayLandingSound(area.GameObject);
        else LandAfter(Transform.TweenMove(inside, StepSeconds), area.GameObject, sort: false);
    }

    /// <summary>A quarter of the width of the object's own picture; without one, only the spot it was dropped on.</summary>
    private float AroundRadius()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is null)
        {
            Log.Error($"\"{ScenePath.Of(GameObject)}\" has no sprite renderer of its own to measure; only the spot it was dropped on is searched");
            return 0f;
        }
        return 0.25f * sprite.Bounds.Size.X;
    }

    private static void PlayState(Animator? animator, string state)
    {
        if (animator is not null) animator.Play(state);
    }
}
