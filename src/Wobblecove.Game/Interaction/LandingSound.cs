using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// The sound a place makes when something lands on it: a wooden floor's thunk, a rug's soft pat, a
/// shelf's tok, the character bar's hop. Things that land here play it unless the place is a placement
/// area with sounds of its own.
/// </summary>
public sealed class LandingSound : Behaviour
{
    public AudioClip? clip;
}
