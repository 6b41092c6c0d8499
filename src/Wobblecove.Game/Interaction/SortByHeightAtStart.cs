using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Scene authors cannot know the screen a scene will open on, and the height rule's orders move with it.
/// An object that starts out standing free (on the floor, with no parent) takes the height rule's order
/// for this screen as the scene opens, before its interactable records where it started, so that things
/// dropped beside it later sort against it the same way. An object that starts in a place keeps the
/// orders written for it.
/// </summary>
public sealed class SortByHeightAtStart : Behaviour
{
    protected override void Awake()
    {
        if (Transform.Parent is not null) return;
        int order = SortingOrderRules.HeightOrder(Screen.Height * 0.5f, Transform.Position.Y);
        if (!SortingOrderRules.TryShift(GameObject, order, SortingOrderRules.DefaultLayer))
            Log.Error($"\"{ScenePath.Of(GameObject)}\" has no renderer to sort by its height");
    }
}
