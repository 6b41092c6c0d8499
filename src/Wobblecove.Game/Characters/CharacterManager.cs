using System.Numerics;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Game.Characters;

/// <summary>
/// A draggable person: its garment variants, its two hands, and how it is put down and put back.
/// The height rule lifts a character above the characters it stands by.
/// </summary>
/// <remarks>
/// A character is put down its own way: it also takes areas that are switched off, it keeps its turn,
/// it is drawn by where it stands on a dance floor, and one that finds no place goes back to the bar or
/// to where it was picked up.
/// </remarks>
public class CharacterManager : Interactable
{
    public const string CharacterTag = "Character";
    public const string DanceFloorTag = "DanceFloor";
    public const string CharacterLayer = "Character_Layer";

    /// <summary>How far around the character a drop looks for a place, in world units.</summary>
    public const float DropRadius = 0.15f;

    /// <summary>A pick-up this low on the screen was a pick-up out of the bar.</summary>
    public const float BarPickUpHeight = -3.5f;

    // The scale of a character in the scene when no bar says otherwise.
    private const float DefaultScalingUpFactor = 0.7f;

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

    // Set while a put-back runs the drop once more, so that a second miss does not go round again.
    private bool stopRecursion;

    // One arm is moved in front of or behind the body per animation; the animation lets go with its reset event.
    private bool stopAnimationEvent;

    // All game code runs on the main thread; a drop ends as soon as it acts on a match, and the one
    // call back into a drop (the put-back) happens after these have been let go.
    [ThreadStatic] private static List<Collider2D>? t_around;
    private static List<Collider2D> s_around => t_around ??= [];
    [ThreadStatic] private static List<RaycastHit2D>? t_below;
    private static List<RaycastHit2D> s_below => t_below ??= [];
    [ThreadStatic] private static List<Transform>? t_parts;
    private static List<Transform> s_parts => t_parts ??= [];
    [ThreadStatic] private static List<Collider2D>? t_nearby;
    private static List<Collider2D> s_nearby => t_nearby ??= [];
    [ThreadStatic] private static List<PlacingObjectData>? t_areas;
    private static List<PlacingObjectData> s_areas => t_areas ??= [];


    /// <summary>The base set-up, then the hands when asked to find them, then the garments worn as the scene shows them.</summary>
    protected override void Start()
    {
        base.Start();
        if (AutoGetParts) FindHands();
        GetActiveShirtNumber();
        GetActivePentNumber();
        GetActiveShoesNumber();
    }

    private void FindHands()
    {
        if (arrayOfHands.Length < 2) Array.Resize(ref arrayOfHands, 2);
        GameObject.GetComponentsInChildren(s_parts);
        try
        {
            foreach (var part in s_parts)
            {
                int entry = part.GameObject.Name switch
                {
                    "LeftArm_3" => 0,
                    "RightArm_3" => 1,
                    _ => -1,
                };
                if (entry < 0) continue;
                if (part.ChildCount == 0)
                {
                    Log.Error($"\"{ScenePath.Of(part.GameObject)}\" holds no hand: character \"{ScenePath.Of(GameObject)}\" keeps the hand it had");
                    continue;
                }
                arrayOfHands[entry] = part.GetChild(0);
            }
        }
        finally
        {
            s_parts.Clear();
        }
    }

    /// <summary>Takes as worn the shirt variant the scene shows; with several shown the last one counts, with none the number stays.</summary>
    public void GetActiveShirtNumber() => currentShirtNumber = ActiveIndex(arrayOfShirts, currentShirtNumber);

    /// <summary>As <see cref="GetActiveShirtNumber"/>, for the trousers.</summary>
    public void GetActivePentNumber() => currentPentNumber = ActiveIndex(arrayOfPents, currentPentNumber);

    /// <summary>As <see cref="GetActiveShirtNumber"/>, for the shoes.</summary>
    public void GetActiveShoesNumber() => currentShoesNumber = ActiveIndex(arrayOfShoes, currentShoesNumber);

    private static int ActiveIndex(GameObject?[] variants, int current)
    {
        for (int i = 0; i < variants.Length; i++)
        {
            if (variants[i].IsAlive() && variants[i]!.ActiveSelf) current = i;
        }
        return current;
    }

    /// <summary>Shows shirt variant <paramref name="index"/> alone. The caller keeps <see cref="currentShirtNumber"/>.</summary>
    public void ChangeMyShirtTo(int index) => ShowOnly(arrayOfShirts, index, "shirt");

    /// <summary>Shows trousers variant <paramref name="index"/> alone. The caller keeps <see cref="currentPentNumber"/>.</summary>
    public void ChangeMyPentTo(int index) => ShowOnly(arrayOfPents, index, "trousers");

    /// <summary>Shows shoes variant <paramref name="index"/> alone. The caller keeps <see cref="currentShoesNumber"/>.</summary>
    public void ChangeMyShoesTo(int index) => ShowOnly(arrayOfShoes, index, "shoes");

    /// <summary>Whether <paramref name="index"/> names a garment variant that exists.</summary>
    public static bool HasVariant(GameObject?[] variants, int index)
        => (uint)index < (uint)variants.Length && variants[index].IsAlive();

    private void ShowOnly(GameObject?[] variants, int index, string kind)
    {
        // Taking everything off for a garment that is not there would leave the child with a bare character.
        if (!HasVariant(variants, index))
        {
            Log.Error($"character \"{ScenePath.Of(GameObject)}\" has no {kind} variant {index} of {variants.Length}: it keeps what it wears");
            return;
        }
        // The layer the character is drawn on now: the bar and a pick-up move only the parts on show, so
        // a garment kept hidden may still sit on another layer and would vanish behind the scene.
        string? layer = null;
        foreach (var variant in variants)
        {
            if (!variant.IsAlive() || !variant.ActiveSelf) continue;
            layer ??= variant.GetComponentInChildren<SpriteRenderer>()?.SortingLayerName;
            variant.SetActive(false);
        }
        var worn = variants[index]!;
        worn.SetActive(true);
        if (layer is not null) SortingOrderRules.SetLayer(worn, layer, includeInactive: true);
    }

    /// <summary>Picked up, the character's areas (the ones its held things go into) take drops again while it is moved.</summary>
    public override void OnPickedUp(string dragLayer)
    {
        GameObject.GetComponentsInChildren(s_areas);
        for (int i = 0; i < s_areas.Count; i++) s_areas[i].Enabled = true;
        s_areas.Clear();
    }

    /// <summary>The height rule lifts a character standing right by other characters above the highest of them.</summary>
    protected override int HeightOrderBonus(Vector3 position)
    {
        int layer = LayerMask.NameToLayer(InteractableLayerName);
        if (layer < 0) return 0;
        int bonus = 0;
        Physics2D.OverlapCircleAll(new Vector2(position.X, position.Y), 0.4f, s_nearby, 1 << layer);
        foreach (var collider in s_nearby)
        {
            var other = collider.GameObject;
            // Copies of one character share its name and do not lift each other.
            if (other.Name == GameObject.Name) continue;
            var character = other.GetComponent<CharacterManager>();
            if (character is null) continue;
            if (Vector3.Distance(other.Transform.Position, position) > 0.5f) continue;
            bonus = Math.Max(bonus, character.GetHighestSortingOrder());
        }
        s_nearby.Clear();
        return bonus;
    }

    /// <summary>
    /// The character is let go: into an allowed area around it, else it stands on ground around it, else
    /// into an allowed area straight below, else it falls onto ground below, else it is put back.
    /// </summary>
    public override void InteractedWith()
    {
        ShowHands();
        var ownArea = GetComponent<PlacingObjectData>();
        if (ownArea is not null) ownArea.Enabled = true;
        if (!isAllowToChangeAnimation)
        {
            DetectNearestGround(true);
            return;
        }

        var position = Transform.Position;
        var origin = new Vector2(position.X, position.Y);
        Collider2D? groundAround = null;
        PlacingObjectData? taken = null;
        Physics2D.OverlapCircleAll(origin, DropRadius, s_around);
        try
        {
            for (int c = 0; c < s_around.Count && taken is null; c++)
            {
                taken = TryTake(s_around[c], "Object is dragged inside an area", below: false, ref groundAround);
            }
        }
        finally
        {
            s_around.Clear();
        }
        if (taken is null && groundAround is not null)
        {
            StandOn(groundAround);
            return;
        }

        Collider2D? groundBelow = null;
        if (taken is null)
        {
            Physics2D.RaycastAll(origin, -Vector2.UnitY, s_below);
            try
            {
                for (int h = 0; h < s_below.Count && taken is null; h++)
                {
                    taken = TryTake(s_below[h].Collider!, "We raycasted and get an area with points or nor..", below: true, ref groundBelow);
                }
            }
            finally
            {
                s_below.Clear();
            }
        }
        if (taken is null)
        {
            if (groundBelow is not null) DetectNearestGround(false);
            else ResetMyCharacter();
            return;
        }

        if (taken.clipToPlay is not null && TryGetComponent<Animator>(out var animator)) animator.Play(taken.clipToPlay.Name);
        lastInteractedWithObject = taken.GameObject;
    }

    // Both hands come back whenever the character is put down (the bar hides them).
    private void ShowHands()
    {
        for (int i = 0; i < 2; i++)
        {
            var hand = i < arrayOfHands.Length ? arrayOfHands[i] : null;
            if (hand.IsAlive()) hand.GameObject.SetActive(true);
            else Log.Error($"character \"{ScenePath.Of(GameObject)}\" has no {(i == 0 ? "left" : "right")} hand to show");
        }
    }

    /// <summary>
    /// The area of <paramref name="collider"/> takes the character when it is one of the allowed ones and
    /// has room; switched-off areas take it too. A collider without an area only tells whether it is ground.
    /// </summary>
    private PlacingObjectData? TryTake(Collider2D collider, string line, bool below, ref Collider2D? ground)
    {
        var area = collider.GetComponent<PlacingObjectData>();
        if (area is null)
        {
            if (collider.CompareTag(GroundTag)) ground ??= collider;
            return null;
        }
        for (int k = 0; k < arrayOfAreasToCollideWith.Count; k++)
        {
            if (!ReferenceEquals(arrayOfAreasToCollideWith[k], collider)) continue;
            Log.Info(line);
            if (area.arrayOfPoints.Count > 0)
            {
                int d = FindNearestAvailableChildPointInArea(k);
                if (d < 0) continue;
                PutOnPoint(area, area.arrayOfPoints[d]);
            }
            else
            {
                PutOnSurface(area);
                // Slides straight down to the height of the area's origin, and lands there; let go on it, it lands at once.
                if (below) LandAfter(Transform.TweenMove(new Vector3(Transform.Position.X, collider.Transform.Position.Y, 0f), FallSeconds), area.GameObject, sort: false);
                else PlayLandingSound(area.GameObject);
            }
            return area;
        }
        return null;
    }

    private void PutOnPoint(PlacingObjectData area, Transform point)
    {
        PlayPlacedSound(area);
        Transform.SetParent(point, keepWorld: true);
        Transform.LocalScale = originalScale;
        ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
        Transform.TweenMove(point.Position, PointMoveSeconds);
    }

    private void PutOnSurface(PlacingObjectData area)
    {
        Transform.SetParent(area.Transform, keepWorld: true);
        Transform.LocalScale = originalScale;
        if (area.CompareTag(DanceFloorTag))
        {
            // Dancers mingle: they are drawn by where they stand, not all at the floor's one order.
            Log.Info("danceFloor");
            ChangeMySortingOrder();
        }
        else
        {
            ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
        }
    }

    /// <summary>
    /// Puts back a character that found no place: one picked out of the bar goes to the bar's nearest free
    /// standing point; one picked up in the scene goes back to where it was picked up and is put down once
    /// more there, and stays there if that finds nothing either.
    /// </summary>
    public void ResetMyCharacter()
    {
        Log.Info("Resetting the Character Position.");
        Transform.Rotation = originalRotation;
        var bar = CharacterBarController.instance;
        if (ItemMover.previousPosition.Y <= BarPickUpHeight)
        {
            var point = StandingPoint(bar);
            if (point is null) return;
            Transform.SetParent(point, keepWorld: true);
            Transform.LocalPosition = Vector3.Zero;
            ChangeMySortingOrderAccordingToPlace(initSortingOrder, CharacterLayer);
            PlayLandingSound(bar!.GameObject);
        }
        else
        {
            Transform.SetParent(null, keepWorld: true);
            Transform.Position = ItemMover.previousPosition;
            bool secondMiss = stopRecursion;
            try
            {
                if (!stopRecursion)
                {
                    stopRecursion = true;
                    InteractedWith();
                }
            }
            finally
            {
                stopRecursion = false;
            }
            // Missed twice: it stays where it was picked up, but drawn as a thing standing there, never
            // left on the drag layer above everything.
            if (secondMiss)
            {
                ChangeMySortingOrder();
                PlayHomeSound();
            }
        }
        float f = bar.IsAlive() ? bar.CharacterScalingUpFactor : DefaultScalingUpFactor;
        Transform.LocalScale = new Vector3(f, f, 1f);
    }

    private Transform? StandingPoint(CharacterBarController? bar)
    {
        if (!bar.IsAlive())
        {
            Log.Error($"character \"{ScenePath.Of(GameObject)}\" found no character bar to go back to: it stays where it was let go");
            return null;
        }
        int index = bar.FindTheNearestChild_WithoutParent(Transform);
        var points = bar.arrayOfStandingPoints;
        if ((uint)index >= (uint)points.Length || !points[index].IsAlive())
        {
            Log.Error($"character \"{ScenePath.Of(GameObject)}\" found no standing point {index} of {points.Length} in the bar: it stays where it was let go");
            return null;
        }
        return points[index];
    }

    private const string ShirtKey = "shirt", PentKey = "pent", ShoesKey = "shoes", LeftArmKey = "leftArm", RightArmKey = "rightArm";
    private const string LeftArmName = "LeftArm_2", RightArmName = "RightArm_2";

    /// <summary>
    /// What the character wears, and where its arms are drawn against the rest of it (in front of the body
    /// or behind it, as its last sitting or dancing left them), so that it comes back drawn as it was.
    /// </summary>
    public override void KeepLooks(IDictionary<string, int> looks)
    {
        looks[ShirtKey] = currentShirtNumber;
        looks[PentKey] = currentPentNumber;
        looks[ShoesKey] = currentShoesNumber;
        var (left, right) = (Arm(LeftArmName), Arm(RightArmName));
        if (!SortingOrderRules.TryGetOwnExtreme(GameObject, highest: false, left, right, out int body)) return;
        if (left is not null) looks[LeftArmKey] = left.SortingOrder - body;
        if (right is not null) looks[RightArmKey] = right.SortingOrder - body;
    }

    private SpriteSkin? Arm(string name) => Transform.Find("SpriteMeshes")?.Find(name)?.GameObject.GetComponent<SpriteSkin>();

    /// <summary>Dresses the character as it was dressed; a garment it does not have is passed over and the one it wears stays.</summary>
    public override void PutBackLooks(IReadOnlyDictionary<string, int> looks)
    {
        if (looks.TryGetValue(ShirtKey, out int shirt) && HasVariant(arrayOfShirts, shirt))
        {
            ChangeMyShirtTo(shirt);
            currentShirtNumber = shirt;
        }
        if (looks.TryGetValue(PentKey, out int pent) && HasVariant(arrayOfPents, pent))
        {
            ChangeMyPentTo(pent);
            currentPentNumber = pent;
        }
        if (looks.TryGetValue(ShoesKey, out int shoes) && HasVariant(arrayOfShoes, shoes))
        {
            ChangeMyShoesTo(shoes);
            currentShoesNumber = shoes;
        }
        var (left, right) = (Arm(LeftArmName), Arm(RightArmName));
        if (!SortingOrderRules.TryGetOwnExtreme(GameObject, highest: false, left, right, out int body)) return;
        if (left is not null && looks.TryGetValue(LeftArmKey, out int l)) left.SortingOrder = body + l;
        if (right is not null && looks.TryGetValue(RightArmKey, out int r)) right.SortingOrder = body + r;
    }

    /// <summary>In the bar a character is drawn on the bar's layer in its first order; on a dance floor by where it stands; elsewhere as any thing.</summary>
    public override bool SortByPlace()
    {
        var parent = Transform.Parent;
        var bar = CharacterBarController.instance;
        if (parent is not null && bar.IsAlive() && Array.IndexOf(bar.arrayOfStandingPoints, parent) >= 0)
        {
            ChangeMySortingOrderAccordingToPlace(initSortingOrder, CharacterLayer);
            return true;
        }
        if (parent is not null && parent.CompareTag(DanceFloorTag))
        {
            ChangeMySortingOrder();
            return true;
        }
        return base.SortByPlace();
    }

    /// <summary>
    /// A character saved as draggable settles by being put down anew where it comes back; should it find no
    /// place there, it stays where it comes back rather than where the last drag began.
    /// </summary>
    public override bool SettleAtPlace()
    {
        ItemMover.previousPosition = Transform.Position;
        InteractedWith();
        return true;
    }

    /// <summary>A character sets its place going again by being put down there anew (<see cref="SettleAtPlace"/>), when its scene comes back.</summary>
    public override void ResumeAtPlace()
    {
    }

    /// <summary>Animation event: the left arm in front of the body for 1, behind it for anything else.</summary>
    public void ChangeLeftHandSorting(int orderNumber) => SortArm(LeftArmName, orderNumber);

    /// <summary>Animation event: the right arm in front of the body for 1, behind it for anything else.</summary>
    public void ChangeRightHandSorting(int orderNumber) => SortArm(RightArmName, orderNumber);

    /// <summary>Animation event: the next hand-sorting event acts again.</summary>
    public void ResetMyAnimatorEventValues() => stopAnimationEvent = false;

    /// <summary>
    /// Puts the arm just in front of the rest of the character, or just behind it. Both arms and whatever
    /// the hands hold are left out of the count, so that the same event played over and over (a dance
    /// loop, a restored scene sitting everyone down again) keeps the arm where it is instead of pushing it
    /// one step further each time; what the hands hold then stays drawn in front of the arm that holds it.
    /// </summary>
    private void SortArm(string armName, int orderNumber)
    {
        if (stopAnimationEvent) return;
        var arm = Arm(armName);
        if (arm is null)
        {
            Log.Error($"character \"{ScenePath.Of(GameObject)}\" has no arm mesh \"SpriteMeshes/{armName}\" to sort");
            return;
        }
        stopAnimationEvent = true;
        bool front = orderNumber == 1;
        if (!SortingOrderRules.TryGetOwnExtreme(GameObject, front, Arm(LeftArmName), Arm(RightArmName), out int edge)) return;
        arm.SortingOrder = front ? edge + 1 : edge - 1;
        if (front) KeepHeldThingsAbove(arm.SortingOrder);
    }

    /// <summary>
    /// What the hands hold is drawn in front of the arms that hold it, also when it was put into a hand after
    /// the arms last moved (a thing given to someone already sitting has the hand's order, which the arms
    /// in front may share).
    /// </summary>
    protected override void Update()
    {
        if (Held(0) is null && Held(1) is null) return;
        int front = int.MinValue;
        if (Arm(LeftArmName) is { } left) front = left.SortingOrder;
        if (Arm(RightArmName) is { } right) front = Math.Max(front, right.SortingOrder);
        if (front > int.MinValue) KeepHeldThingsAbove(front);
    }

    private Interactable? Held(int h)
    {
        var hand = h < arrayOfHands.Length ? arrayOfHands[h] : null;
        if (!hand.IsAlive() || hand.ChildCount == 0 || hand.GetChild(0).ChildCount == 0) return null;
        return hand.GetChild(0).GetChild(0).GetComponent<Interactable>();
    }

    private void KeepHeldThingsAbove(int order)
    {
        for (int h = 0; h < 2; h++)
        {
            if (Held(h) is not { } held) continue;
            int lowest = held.GetLowesetSortingOrder();
            if (lowest > order) continue;
            var layer = held.GetComponentInChildren<SpriteRenderer>()?.SortingLayerName ?? SortingOrderRules.DefaultLayer;
            held.ChangeMySortingOrderAccordingToPlace(order + 1, layer);
        }
    }
}
