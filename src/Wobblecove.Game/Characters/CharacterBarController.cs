using Wobblecove.Platform;

namespace Wobblecove.Game.Characters;

/// <summary>The character bar: the strip of standing points where characters wait.</summary>
public class CharacterBarController : Behaviour
{
    public static CharacterBarController? instance;
    public bool isAutoGetStandingPoints;
    public Transform?[] arrayOfStandingPoints = [];
    public float CharacterScalingUpFactor = 0.7f;
    public float CharacterScalingDownFactor = 0.1f;

    protected override void Awake() => instance = this;

    public int FindTheNearestChild_WithoutParent(Transform objectDragged) => 0;
}
