using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// A place interactable objects can be dropped into. For now it carries only the sorting of its own
/// pictures by height; its points, sounds and arrival rules come with the placement areas.
/// </summary>
public class PlacingObjectData : Behaviour
{
    /// <summary>
    /// Sorts the area's own pictures by its height, as an object's height rule does, but against the first
    /// sprite renderer and the first skinned mesh separately, with no character lift, and with the screen
    /// height as it is now.
    /// </summary>
    public void ChangeMySortingOrder()
    {
        int order = SortingOrderRules.HeightOrder(Screen.Height * 0.5f, Transform.Position.Y);
        SortingOrderRules.ShiftFromFirst(GameObject, order);
    }
}
