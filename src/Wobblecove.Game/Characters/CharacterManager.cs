using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Game.Characters;

/// <summary>
/// A draggable person: its garment variants, its two hands, and how it is put down and put back.
/// The height rule lifts a character above the characters it stands by.
/// </summary>
public class CharacterManager : Interactable
{
    /// <summary>The shirt variants drawn on this character; one is shown at a time.</summary>
    public GameObject?[] arrayOfShirts = [];

    /// <summary>The trousers variants.</summary>
    public GameObject?[] arrayOfPents = [];

    /// <summary>The shoes variants.</summary>
    public GameObject?[] arrayOfShoes = [];

    /// <summary>Index in <see cref="arrayOfShirts"/> of the shirt worn.</summary>
    public int currentShirtNumber;

    /// <summary>Index in <see cref="arrayOfPents"/> of the trousers worn.</summary>
    public int currentPentNumber;

    /// <summary>Index in <see cref="arrayOfShoes"/> of the shoes worn.</summary>
    public int currentShoesNumber;

    /// <summary>Find the two hands by name ("LeftArm_3", "RightArm_3") at first activation.</summary>
    public bool AutoGetParts;

    /// <summary>Entry 0 the left hand, entry 1 the right hand.</summary>
    public Transform?[] arrayOfHands = new Transform?[2];
}
