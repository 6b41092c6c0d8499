using Wobblecove.Game.Interaction;

namespace Wobblecove.Game.Characters;

/// <summary>
/// A draggable person. For now it only marks an object as a character, which the height rule lifts
/// above the characters it stands by; its parts, clothes and placement come with the characters.
/// </summary>
public class CharacterManager : Interactable
{
}
