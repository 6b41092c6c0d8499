using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Characters;

/// <summary>
/// A scene on a 1080-pixel screen (the height rule gives |540 − 100·y|) with a sound manager, a bar
/// below the scene whose standing point 0 is free and 1 taken, and the character "Kid" at
/// <see cref="Home"/>. Kid is drawn by its body (order 10) and two arm meshes, left 12 and right 8;
/// it wears shirt 2 of six, trousers 0 of three and shoes 1 of three, and has both hands.
/// </summary>
internal sealed class CharacterScene : IDisposable
{
    public static readonly Vector3 Home = new(-6f, 4f, 0f);
    public const int AreaOrder = 40;
    public const int KidLowest = 8;
    public static readonly AudioClip Clink = new("clink", 0.3f);

    public CharacterScene(Action<CharacterScene>? build = null)
    {
        // The drag and bar statics outlive a scene: each test starts clean.
        ItemMover.selectedItem = null;
        ItemMover.previousPosition = default;
        CharacterBarController.instance = null;
        Engine = new Engine { ScreenHeight = 1080 };
        Engine.BuildScene("T", () =>
        {
            var manager = Object("SoundManager").AddComponent<SoundManager>();
            manager.effectSource = Object("Effects").AddComponent<AudioSource>();
            var bar = Object("Bar", new Vector3(0f, -4.5f, 0f));
            Bar = bar.AddComponent<CharacterBarController>();
            var taken = Object("Stand1", new Vector3(2f, 0f, 0f), bar);
            Object("Waiting", parent: taken);
            Bar.arrayOfStandingPoints = [Object("Stand0", new Vector3(-2f, 0f, 0f), bar).Transform, taken.Transform];
            Kid = Character("Kid", Home);
            build?.Invoke(this);
        });
        Engine.Step();
    }

    public Engine Engine { get; }

    public CharacterBarController Bar { get; private set; } = null!;

    public CharacterManager Kid { get; private set; } = null!;

    public static CharacterManager Character(string name, Vector3 at)
    {
        var root = Object(name, at);
        root.Tag = "Character";
        root.AddComponent<SpriteRenderer>().SortingOrder = 10;
        root.AddComponent<CircleCollider2D>().Radius = 0.5f;
        Animated(root, "Idle", "Sit", "Wave");
        var meshes = Object("SpriteMeshes", parent: root);
        var left = Object("LeftArm_2", parent: meshes);
        left.AddComponent<SpriteSkin>().SortingOrder = 12;
        var right = Object("RightArm_2", parent: meshes);
        right.AddComponent<SpriteSkin>().SortingOrder = 8;
        var leftHand = Object("LeftHand", parent: Object("LeftArm_3", parent: left));
        var rightHand = Object("RightHand", parent: Object("RightArm_3", parent: right));
        var kid = root.AddComponent<CharacterManager>();
        kid.arrayOfHands = [leftHand.Transform, rightHand.Transform];
        kid.arrayOfShirts = Garments(root, "Shirt", 6, worn: 2);
        kid.arrayOfPents = Garments(root, "Pent", 3, worn: 0);
        kid.arrayOfShoes = Garments(root, "Shoes", 3, worn: 1);
        return kid;
    }

    private static GameObject?[] Garments(GameObject root, string kind, int count, int worn)
    {
        var variants = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            variants[i] = Object($"{kind}{i}", parent: root);
            variants[i]!.SetActive(i == worn);
        }
        return variants;
    }

    public static GameObject?[] Variants(CharacterManager kid, string kind) => kind switch
    {
        "Shirt" => kid.arrayOfShirts,
        "Pent" => kid.arrayOfPents,
        _ => kid.arrayOfShoes,
    };

    /// <summary>Which variants are shown, e.g. "--x---".</summary>
    public static string Shown(GameObject?[] variants)
    {
        var chars = new char[variants.Length];
        for (int i = 0; i < chars.Length; i++) chars[i] = variants[i] is { ActiveSelf: true } ? 'x' : '-';
        return new string(chars);
    }

    /// <summary>A square placement area with its points at the given x; it is allowed for <paramref name="allowFor"/>.</summary>
    public static PlacingObjectData Area(string name, Vector3 at, Interactable? allowFor, float size = 2f, params float[] pointXs)
    {
        var go = Object(name, at);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(size, size);
        var area = go.AddComponent<PlacingObjectData>();
        area.isManualMode = true;
        area.sortingOrderOfPlacingObject = AreaOrder;
        foreach (float x in pointXs) area.arrayOfPoints.Add(Object($"{name}-p{area.arrayOfPoints.Count}", new Vector3(x, 0f, 0f), go).Transform);
        allowFor?.arrayOfAreasToCollideWith.Add(collider);
        return area;
    }

    public static GameObject Ground(string name, Vector3 at, float width = 4f, float height = 1f)
    {
        var go = Object(name, at);
        go.Tag = "Ground";
        go.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        return go;
    }

    /// <summary>Fills a point with another object.</summary>
    public static void Hold(Transform point) => Object("Other", parent: point.GameObject);

    /// <summary>
    /// Lets <paramref name="item"/> go at <paramref name="at"/> as it is after a drag picked up at
    /// <paramref name="pickedAt"/> (the drop point when not given): top level, on the drag layer.
    /// </summary>
    public static void Drop(Interactable item, Vector3 at, Vector3? pickedAt = null)
    {
        item.Transform.SetParent(null);
        item.Transform.Position = at;
        SetLayers(item.GameObject, "Drag_Layer");
        ItemMover.previousPosition = pickedAt ?? at;
        item.InteractedWith();
    }

    /// <summary>The folded looks, one unit by half a unit, by garment index.</summary>
    public static readonly Sprite[] Folded = Looks("folded", 100f, 50f);

    /// <summary>The unfolded looks, 1.2 by 1.5 units, by garment index.</summary>
    public static readonly Sprite[] Unfolded = Looks("unfolded", 120f, 150f);

    private static Sprite[] Looks(string kind, float width, float height)
    {
        var looks = new Sprite[14];
        for (int i = 0; i < looks.Length; i++) looks[i] = new Sprite($"{kind}{i}.svg", new Vector2(width, height));
        return looks;
    }

    /// <summary>
    /// A clothing item lying folded at <paramref name="at"/> (order 20) with a box collider that fits
    /// its picture and, when asked, a hidden sticker layer (order 21) as its first child.
    /// </summary>
    public static ClothAttacherObjects Cloth(string name, string tag, int index, Vector3 at, bool sticker = true, bool box = true, GameObject? parent = null)
    {
        var go = Object(name, at, parent);
        go.Tag = tag;
        var picture = go.AddComponent<SpriteRenderer>();
        picture.SortingOrder = 20;
        picture.Sprite = Folded[(uint)index < (uint)Folded.Length ? index : 0];
        if (box) go.AddComponent<BoxCollider2D>();
        else go.AddComponent<CircleCollider2D>().Radius = 0.3f;
        if (sticker)
        {
            var layer = Object($"{name}-sticker", parent: go);
            layer.AddComponent<SpriteRenderer>().SortingOrder = 21;
            layer.SetActive(false);
        }
        var item = go.AddComponent<ClothAttacherObjects>();
        item.arrayOfFoldedTextures = [.. Folded];
        item.arrayofUnFoldedTexture = [.. Unfolded];
        item.currentIndexHolding = index;
        item.targetObjectTag = "Character";
        return item;
    }

    /// <summary>The item as it is while held: unfolded, its collider fitted to that, its sticker shown.</summary>
    public void Unfold(ClothAttacherObjects item)
    {
        item.ShowUnfolded();
        item.ReplaceBoxCollider();
        if (item.Transform.ChildCount > 0) item.Transform.GetChild(0).GameObject.SetActive(true);
        Engine.Step();
    }

    public static int HeightOrder(float y) => (int)MathF.Abs(540f - MathF.Truncate(100f * y));

    public static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    public void Dispose() => Engine.Dispose();
}
