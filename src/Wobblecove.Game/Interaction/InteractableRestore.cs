using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// How an object comes back when its scene is put back as the child left it: what it keeps beside the
/// state file about its looks, how it is drawn where it lies, and what it sets going again there.
/// </summary>
public partial class Interactable
{
    /// <summary>Adds to <paramref name="looks"/> what the object's kind keeps about how it looks; a plain thing keeps nothing.</summary>
    public virtual void KeepLooks(IDictionary<string, int> looks)
    {
    }

    /// <summary>Takes back the looks that <see cref="KeepLooks"/> kept; values it does not know or cannot show are passed over.</summary>
    public virtual void PutBackLooks(IReadOnlyDictionary<string, int> looks)
    {
    }

    /// <summary>
    /// How the object's kind finds its place anew when its scene comes back. The scene saver calls it for an
    /// object saved as draggable, once its looks are put back and before it is drawn by its place: a kind
    /// that settles by being put down again where it lies does so and says true (then it is neither sorted
    /// by its place nor set going there). A plain thing stays where the file put it and says false.
    /// </summary>
    public virtual bool SettleAtPlace() => false;

    /// <summary>
    /// What the object's kind shows when it comes back lying free. The scene saver calls it when the scene
    /// comes back with the object at the top level, after <see cref="SettleAtPlace"/> and before it is
    /// sorted. A plain thing shows as it is.
    /// </summary>
    public virtual void ComeBackLyingFree()
    {
    }

    /// <summary>
    /// Draws the object as the place it lies in draws what is put there: on a placement area's point or
    /// surface at the area's order, at home in its first order, free on the floor by its height. Orders
    /// saved on another screen, or saved by an older game, are not to be trusted; where the object lies
    /// always says how it is drawn. False when the place says nothing (then the caller keeps the saved order).
    /// </summary>
    public virtual bool SortByPlace()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            ChangeMySortingOrder();
            return true;
        }
        if (AreaOf(parent) is { } area)
        {
            ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
            return true;
        }
        if (ReferenceEquals(parent, initParent))
        {
            ChangeMySortingOrderAccordingToPlace(initSortingOrder, SortingOrderRules.DefaultLayer);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Starts again what its place kept going while it lay there before the scene was left: the place's
    /// loop or its own (a record's groove, the music box's tune) and the show it plays on the place (a
    /// record's show on the jukebox). Picking it up stops them as it always does.
    /// </summary>
    public virtual void ResumeAtPlace()
    {
        var parent = Transform.Parent;
        if (parent is null || AreaOf(parent) is not { } area) return;
        lastInteractedWithObject = area.GameObject;
        if (area.arrayOfPoints.Count == 0) return;
        if (area.arrayOfObjectPlacedSounds.Count > 0)
        {
            if (area.isLoopType) PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, true, area.myAudioSource);
        }
        else if (isLoopType)
        {
            PlayLoopSound();
        }
        if (area.clipToPlay is null && animationToTrigger is not null)
        {
            Transform.LocalPosition = Vector3.Zero;
            PlayState(area.GetComponent<Animator>(), animationToTrigger.Name);
            if (area.GetComponent<Interactable>() is { } areaItem) areaItem.isAllowToChangeAnimation = false;
        }
    }

    /// <summary>
    /// The placement area whose point <paramref name="parent"/> is (a point may lie deep below its area,
    /// as a hand's hold point lies below its character), or which <paramref name="parent"/> is itself.
    /// </summary>
    protected static PlacingObjectData? AreaOf(Transform parent)
    {
        for (var t = parent.Parent; t is not null; t = t.Parent)
        {
            if (t.GetComponent<PlacingObjectData>() is { } holder && holder.arrayOfPoints.Contains(parent)) return holder;
        }
        return parent.GetComponent<PlacingObjectData>();
    }
}
