using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Who acts out a place's clip when a thing is put there: the piece of scenery the place belongs to. That
/// is the top of the thing's new family as long as the scenery stands free; once it stands somewhere
/// itself (a character on a dance floor, handed a cup) the top is the floor, which knows nothing of the
/// clip. So the nearest animator above the thing that knows the clip acts it, and only when none does is
/// the top asked, as before.
/// </summary>
internal static class ActingAnimator
{
    public static Animator? Above(Transform thing, string state)
    {
        for (var t = thing.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Animator>() is { } animator && animator.HasState(state)) return animator;
        }
        return thing.Root.GetComponent<Animator>();
    }
}
