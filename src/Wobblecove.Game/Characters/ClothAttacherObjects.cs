using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;

namespace Wobblecove.Game.Characters;

/// <summary>
/// A shirt, a pair of trousers or a pair of shoes lying in the scene. Dropped on a character it swaps
/// garments with it: the character wears the item's garment, and the item becomes the one the character
/// wore, folds up and drops to the ground. It lies folded and is unfolded while it is held; its first
/// child, when it has one, is drawn over the garment (a shirt's sticker) and is hidden while it lies.
/// </summary>
public class ClothAttacherObjects : Interactable
{
    public const string ShirtTag = "Shirt";
    public const string PentTag = "Pent";
    public const string ShoesTag = "Shoes";

    /// <summary>The plain shirt that can still take a sticker: no character wears it.</summary>
    public const int UnwearableIndex = 13;

    /// <summary>The shirts that carry a sticker, first and last.</summary>
    public const int FirstStickerIndex = 9;
    public const int LastStickerIndex = 12;

    /// <summary>How long an item that came back from a resetting area takes to grow to its size again.</summary>
    public const float GrowBackSeconds = 1f;

    /// <summary>The folded look of each garment index.</summary>
    public Sprite?[] arrayOfFoldedTextures = [];

    /// <summary>The garment index the item holds now, in the arrays of its kind on the characters.</summary>
    public int currentIndexHolding;

    /// <summary>The tag of the colliders that count as characters.</summary>
    public string? targetObjectTag;

    /// <summary>The item's own picture, found at first activation.</summary>
    private SpriteRenderer? mySpriteRenderer;

    /// <summary>The unfolded look of each garment index.</summary>
    public Sprite?[] arrayofUnFoldedTexture = [];

    // Completion actions made once per item; a clone makes its own, bound to itself.
    [NotCloned] private Action? _comeBackAction;

    // All game code runs on the main thread, and a drop ends as soon as it acts on a match.
    [ThreadStatic] private static List<Collider2D>? t_around;
    private static List<Collider2D> s_around => t_around ??= [];
    [ThreadStatic] private static List<RaycastHit2D>? t_below;
    private static List<RaycastHit2D> s_below => t_below ??= [];

    /// <summary>The base set-up, then the item's own picture.</summary>
    protected override void Start()
    {
        base.Start();
        mySpriteRenderer = GetComponent<SpriteRenderer>();
    }

    private SpriteRenderer? Picture
    {
        get
        {
            if (!mySpriteRenderer.IsAlive()) mySpriteRenderer = GetComponent<SpriteRenderer>();
            return mySpriteRenderer;
        }
    }

    private const string HoldingKey = "holding", FoldedKey = "folded";

    /// <summary>Which garment the item is, and whether it lies folded.</summary>
    public override void KeepLooks(IDictionary<string, int> looks)
    {
        looks[HoldingKey] = currentIndexHolding;
        var picture = Picture;
        bool folded = picture is not null && (uint)currentIndexHolding < (uint)arrayOfFoldedTextures.Length
            && ReferenceEquals(picture.Sprite, arrayOfFoldedTextures[currentIndexHolding]);
        looks[FoldedKey] = folded ? 1 : 0;
    }

    /// <summary>Becomes the garment it was, folded or not, with a collider that fits; a garment it has no looks for is passed over.</summary>
    public override void PutBackLooks(IReadOnlyDictionary<string, int> looks)
    {
        if (looks.TryGetValue(HoldingKey, out int holding)
            && (uint)holding < (uint)arrayOfFoldedTextures.Length && (uint)holding < (uint)arrayofUnFoldedTexture.Length)
        {
            currentIndexHolding = holding;
        }
        if (!looks.TryGetValue(FoldedKey, out int folded)) return;
        if (folded != 0) ShowFolded();
        else ShowUnfolded();
        ReplaceBoxCollider();
    }

    /// <summary>Come back lying free, the item lies folded.</summary>
    public override void ComeBackLyingFree() => ShowFolded();

    /// <summary>Shows the folded look of the garment held now.</summary>
    public void ShowFolded() => ShowLook(arrayOfFoldedTextures, "folded");

    /// <summary>Shows the unfolded look of the garment held now.</summary>
    public void ShowUnfolded() => ShowLook(arrayofUnFoldedTexture, "unfolded");

    private void ShowLook(Sprite?[] looks, string which)
    {
        var picture = Picture;
        if (picture is null)
        {
            Log.Error($"clothing item \"{ScenePath.Of(GameObject)}\" has no sprite renderer of its own to show its {which} look");
            return;
        }
        if ((uint)currentIndexHolding >= (uint)looks.Length)
        {
            Log.Error($"clothing item \"{ScenePath.Of(GameObject)}\" has no {which} look for index {currentIndexHolding} of {looks.Length}: it keeps the picture it shows");
            return;
        }
        picture.Sprite = looks[currentIndexHolding];
    }

    /// <summary>
    /// Gives the item a fresh box collider that fits the picture it shows now; an item without a box
    /// collider gets none. The old one goes at the end of the frame, the new one is there at once.
    /// </summary>
    public void ReplaceBoxCollider(string? lineBetween = null)
    {
        var old = GetComponent<BoxCollider2D>();
        if (old is null) return;
        bool trigger = old.IsTrigger;
        // A collider let go earlier in this frame still answers until the frame ends: all of them go, so
        // two look changes in one frame never leave two colliders behind.
        foreach (var collider in GameObject.GetComponents<BoxCollider2D>()) GameObject.Destroy(collider);
        if (lineBetween is not null) Log.Info(lineBetween);
        var fresh = GameObject.AddComponent<BoxCollider2D>();
        fresh.IsTrigger = trigger;
        MakeGrabbable(fresh);
    }

    /// <summary>
    /// Picked up, the item shows its unfolded picture while held, with a collider that fits it, and the
    /// sticker of a sticker shirt (hidden while the shirt lay folded, so the move onto the drag layer,
    /// which takes only the parts on show, left it alone).
    /// </summary>
    public override void OnPickedUp(string dragLayer)
    {
        ShowUnfolded();
        Log.Info("OnTouchBegin Cloth");
        ReplaceBoxCollider();
        ShowStickerForDrag(dragLayer);
    }

    /// <summary>While the item is held its sticker layer shows for the sticker shirts, drawn with it on the drag layer.</summary>
    public void ShowStickerForDrag(string dragLayer)
    {
        if (Transform.ChildCount == 0) return;
        var first = Transform.GetChild(0).GameObject;
        if (currentIndexHolding is >= FirstStickerIndex and <= LastStickerIndex) first.SetActive(true);
        var sticker = first.GetComponent<SpriteRenderer>();
        if (sticker is null)
        {
            Log.Error($"the layer \"{ScenePath.Of(first)}\" over clothing item \"{ScenePath.Of(GameObject)}\" has no sprite renderer");
            return;
        }
        sticker.SortingLayerName = dragLayer;
    }

    private void HideFirstChild()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }

    /// <summary>
    /// The item is let go: on a character it swaps garments with it, in an allowed area it stays there
    /// unfolded, on ground it folds on the spot; failing all of these, an allowed area or ground straight
    /// below it takes it. With nothing at all it stays where it was let go.
    /// </summary>
    public override void InteractedWith()
    {
        var position = Transform.Position;
        var origin = new Vector2(position.X, position.Y);
        bool decided = false;
        Physics2D.OverlapCircleAll(origin, AroundRadius(), s_around);
        try
        {
            for (int c = 0; c < s_around.Count && !decided; c++) decided = DecideAround(s_around[c]);
        }
        finally
        {
            s_around.Clear();
        }
        if (decided) return;

        Physics2D.RaycastAll(origin, -Vector2.UnitY, s_below);
        try
        {
            for (int h = 0; h < s_below.Count && !decided; h++) decided = DecideBelow(s_below[h].Collider!);
        }
        finally
        {
            s_below.Clear();
        }
        // Nothing below it either (let go under the floor, or in the strip of the character bar): left
        // hanging unfolded on the drag layer it would be lost, so it drops to the nearest ground instead.
        if (!decided) GoToGround();
    }

    private bool DecideAround(Collider2D collider)
    {
        if (targetObjectTag is not null && collider.CompareTag(targetObjectTag))
        {
            var character = collider.GetComponent<CharacterManager>();
            if (character is not null)
            {
                Dress(character);
                return true;
            }
            Log.Error($"\"{ScenePath.Of(collider.GameObject)}\" is tagged \"{targetObjectTag}\" but is no character: clothing item \"{ScenePath.Of(GameObject)}\" passes it over");
        }
        var area = collider.GetComponent<PlacingObjectData>();
        if (area is not null) return TakeArea(area, collider, below: false);
        if (!collider.CompareTag(GroundTag)) return false;
        // Folds on the spot, where it was let go.
        ShowFolded();
        ReplaceBoxCollider("onGround");
        HideFirstChild();
        StandOn(collider);
        return true;
    }

    private bool DecideBelow(Collider2D collider)
    {
        var area = collider.GetComponent<PlacingObjectData>();
        if (area is not null) return TakeArea(area, collider, below: true);
        if (!collider.CompareTag(GroundTag)) return false;
        GoToGround();
        return true;
    }

    /// <summary>Swaps garments with the character, folds up and drops to the ground.</summary>
    private void Dress(CharacterManager character)
    {
        Log.Info("Changing Clothes");
        // The rustle it makes when picked up is heard again as it goes on.
        PlayTappingSound();
        if (currentIndexHolding != UnwearableIndex)
        {
            switch (Tag)
            {
                case ShirtTag:
                    if (CanSwap(character, character.arrayOfShirts, character.currentShirtNumber, "shirt"))
                    {
                        (currentIndexHolding, character.currentShirtNumber) = (character.currentShirtNumber, currentIndexHolding);
                        character.ChangeMyShirtTo(character.currentShirtNumber);
                    }
                    break;
                case PentTag:
                    if (CanSwap(character, character.arrayOfPents, character.currentPentNumber, "trousers"))
                    {
                        (currentIndexHolding, character.currentPentNumber) = (character.currentPentNumber, currentIndexHolding);
                        character.ChangeMyPentTo(character.currentPentNumber);
                    }
                    break;
                case ShoesTag:
                    if (CanSwap(character, character.arrayOfShoes, character.currentShoesNumber, "shoes"))
                    {
                        (currentIndexHolding, character.currentShoesNumber) = (character.currentShoesNumber, currentIndexHolding);
                        character.ChangeMyShoesTo(character.currentShoesNumber);
                    }
                    break;
            }
        }
        ShowFolded();
        ReplaceBoxCollider();
        HideFirstChild();
        GoToGround();
    }

    /// <summary>
    /// A swap needs the character to have the item's garment and the item to have both looks of the one
    /// it gets back; otherwise the two would stop agreeing on what is worn and what lies in the scene.
    /// </summary>
    private bool CanSwap(CharacterManager character, GameObject?[] variants, int worn, string kind)
    {
        if (!CharacterManager.HasVariant(variants, currentIndexHolding))
        {
            Log.Error($"character \"{ScenePath.Of(character.GameObject)}\" has no {kind} variant {currentIndexHolding}: clothing item \"{ScenePath.Of(GameObject)}\" does not dress it");
            return false;
        }
        if ((uint)worn >= (uint)arrayOfFoldedTextures.Length || (uint)worn >= (uint)arrayofUnFoldedTexture.Length)
        {
            Log.Error($"clothing item \"{ScenePath.Of(GameObject)}\" has no looks for the {kind} {worn} that character \"{ScenePath.Of(character.GameObject)}\" wears: it does not dress it");
            return false;
        }
        return true;
    }

    /// <summary>An allowed area with room takes the item, which keeps its unfolded look there.</summary>
    private bool TakeArea(PlacingObjectData area, Collider2D collider, bool below)
    {
        for (int k = 0; k < arrayOfAreasToCollideWith.Count; k++)
        {
            if (!ReferenceEquals(arrayOfAreasToCollideWith[k], collider)) continue;
            Log.Info(below ? "We raycasted and get an area with points or nor.." : "Object is dragged inside an area");
            if (area.arrayOfPoints.Count == 0)
            {
                Transform.SetParent(area.Transform, keepWorld: true);
                Transform.LocalScale = originalScale;
                ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
                // Slides straight down to the height of the area's origin, and lands there.
                if (below) LandAfter(Transform.TweenMove(new Vector3(Transform.Position.X, collider.Transform.Position.Y, 0f), FallSeconds), area.GameObject, sort: false);
                else PlayLandingSound(area.GameObject);
                return true;
            }
            int d = FindNearestAvailableChildPointInArea(k);
            if (d < 0) continue;
            var point = area.arrayOfPoints[d];
            PlayPlacedSound(area);
            Transform.SetParent(point, keepWorld: true);
            Transform.LocalScale = originalScale;
            ChangeMySortingOrderAccordingToPlace(area.getSortingOrderToPlace, SortingOrderRules.DefaultLayer);
            Transform.TweenMove(point.Position, PointMoveSeconds);
            if (!below && area.isTouchedObjectReset) Transform.TweenScale(0f, PointMoveSeconds).OnComplete(_comeBackAction ??= ComeBack);
            if (area.clipToPlay is not null)
            {
                // Around, the area's whole piece of scenery acts; below, the item itself.
                var animator = below ? GetComponent<Animator>() : ActingAnimator.For(Transform, area.clipToPlay.Name);
                if (animator is not null) animator.Play(area.clipToPlay.Name);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// After shrinking away in a resetting area the item reappears, free, where the scene first put it,
    /// and grows back to its size.
    /// </summary>
    private void ComeBack()
    {
        // The authored place is a local position; under a parent it is turned into the world place it
        // stands for, so that an item first kept in a locker does not reappear somewhere unrelated.
        var home = initParent.IsAlive() ? initParent.TransformPoint(originalPosition) : originalPosition;
        Transform.SetParent(null, keepWorld: true);
        Transform.Position = home;
        Transform.TweenScale(originalScale, GrowBackSeconds);
    }

    /// <summary>Folds the item and lets it drop, or rise, to the nearest ground object.</summary>
    public void GoToGround()
    {
        var grounds = GameObject.FindGameObjectsWithTag(GroundTag);
        Log.Info("here in cloths");
        var position = Transform.Position;
        GameObject? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var ground in grounds)
        {
            float distance = Vector3.Distance(position, ground.Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = ground;
            }
        }
        ShowFolded();
        HideFirstChild();
        if (nearest is null)
        {
            // Nowhere to drop to: it goes home folded rather than hang in the air on the drag layer.
            Log.Error($"clothing item \"{ScenePath.Of(GameObject)}\" found no ground to drop to: it goes back where it started");
            GoHome();
            return;
        }
        Log.Info("Going to Ground");
        if (nearest.GetComponent<Collider2D>() is { } floor) FallOnto(floor);
        else LandAfter(Transform.TweenMoveY(nearest.Transform.Position.Y, FallSeconds), nearest, sort: true);
    }

    /// <summary>A quarter of the width of the item's picture; without one, only the spot it was let go on.</summary>
    private float AroundRadius()
    {
        var picture = Picture;
        if (picture is null)
        {
            Log.Error($"clothing item \"{ScenePath.Of(GameObject)}\" has no sprite renderer of its own to measure; only the spot it was let go on is searched");
            return 0f;
        }
        return 0.25f * picture.Bounds.Size.X;
    }
}
