using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Who acts out a place's clip when a thing is put there: the top of the thing's new family, the piece of
/// scenery the place belongs to. Scenery that stands somewhere itself (a character on a dance floor,
/// handed a cup) has the floor for its top, and the floor knows nothing of the hand's clip: then nothing
/// is acted, the dancer dances on, and no error is made of it.
/// </summary>
internal static class ActingAnimator
{
    public static Animator? For(Transform thing, string state) =>
        thing.Root.GetComponent<Animator>() is { } animator && animator.HasState(state) ? animator : null;
}
