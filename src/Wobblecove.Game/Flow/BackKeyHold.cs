using PlatformInput = Wobblecove.Platform.Input;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The back key as the front-end screens read it: held down, but only a hold that began while the screen
/// was up. A press that left the previous screen is usually still held when the next one opens (a build
/// index load swaps the scene within the press's own frame), and it must not go on to act here too: one
/// press on the selection screen would otherwise land on the menu's exit question.
/// </summary>
internal struct BackKeyHold
{
    private bool armed;

    /// <summary>Called when the screen opens: a key already down then belongs to the screen before.</summary>
    public void Arm() => armed = !PlatformInput.GetKey(Key.Escape);

    /// <summary>Whether the back key is held down in a hold of this screen's own.</summary>
    public bool IsHeld()
    {
        if (!PlatformInput.GetKey(Key.Escape))
        {
            armed = true;
            return false;
        }
        return armed;
    }
}
