/*
 * Tests that a path such as "art/shirt.svg?w=140", a template file plus parameters, works wherever
 * content names a sprite. The constructor writes one SVG template and a scene list naming "Deck"
 * into a scratch folder, then puts a content library over the folder and a scene source over the
 * library. The tests write their own scene and prefab files afterwards and either load the scene
 * through the engine or ask the source for its list of problems. The clip test skips scenes and
 * hands JSON text and the library straight to the clip reader.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Content;

/// <summary>Scenes, prefabs and clips name a template's variants by path, and the content check reads every one of them.</summary>
public sealed class TemplatedPathsInContentTests : IDisposable
{
    private readonly ScratchFolder _folder = new("templated");
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);
    private readonly ContentLibrary _library;
    private readonly FileSceneSource _source;

    public TemplatedPathsInContentTests()
    {
        // The template's defaults stand in data-params. Width follows w while height is fixed, so
        // the plain path gives 100 by 80 pixels and "?w=140" gives 140 by 80.
        _folder.Write("art/shirt.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="{{w}}" height="80" data-params="main=#ff6b6b; w=100"><rect fill="{{main}}"/></svg>""");
        _folder.Write("scenes/scenes.json", """["Deck"]""");
        _library = new ContentLibrary(_folder.Root);
        _source = new FileSceneSource(_library);
        _engine.Scenes.AddSource(_source);
        _engine.Scenes.SetSceneList(_source.ReadSceneList());
    }

    public void Dispose()
    {
        // The capture outlives the engine, so lines logged while the engine shuts down are still
        // held back.
        _engine.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces stay JSON. The
    /// values go in unescaped and must hold no quote or backslash.
    /// </summary>
    private static string Renderer(string name, string sprite) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "SpriteRenderer", "Sprite": "{{sprite}}" } ] }""";

    [Fact]
    public void A_scene_and_a_prefab_naming_variants_load_them_and_the_check_finds_nothing()
    {
        _folder.Write("prefabs/kid.json", Renderer("Kid", "art/shirt.svg?w=140"));
        // Ada takes the prefab's sprite as it is, while Bo's entry lists a SpriteRenderer of its
        // own, whose path must win over the prefab's.
        _folder.Write("scenes/Deck.json", $$"""
            [ {{Renderer("Red", "art/shirt.svg")}}, {{Renderer("Blue", "art/shirt.svg?main=#4cc9f0")}},
              { "prefab": "prefabs/kid.json", "name": "Ada" },
              { "prefab": "prefabs/kid.json", "name": "Bo", "components": [ { "type": "SpriteRenderer", "Sprite": "art/shirt.svg?main=#4cc9f0&w=140" } ] } ]
            """);

        _engine.Scenes.LoadNow("Deck");

        Assert.Empty(_log.Errors);
        Sprite SpriteOf(string name) => GameObject.Find(name)!.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(("art/shirt.svg", new Vector2(100, 80)), (SpriteOf("Red").Path, SpriteOf("Red").SizePixels));
        Assert.Equal("art/shirt.svg?main=#4cc9f0", SpriteOf("Blue").Path);
        Assert.Equal(("art/shirt.svg?w=140", new Vector2(140, 80)), (SpriteOf("Ada").Path, SpriteOf("Ada").SizePixels));
        Assert.Equal("art/shirt.svg?main=#4cc9f0&w=140", SpriteOf("Bo").Path);
        // The library hands out one sprite per variant path, so asking again gives the very object
        // the scene load used.
        Assert.Same(SpriteOf("Blue"), _library.Sprite("art/shirt.svg?main=#4cc9f0"));
        Assert.Empty(_source.CheckAll());
    }

    /// <summary>
    /// Each row holds a file, its text and a piece of the expected message: an unknown parameter, a
    /// repeated one, and a character a value may not hold.
    /// </summary>
    public static TheoryData<string, string, string> BadPaths => new()
    {
        { "scenes/Deck.json", "[" + Renderer("Red", "art/shirt.svg?hat=1") + "]", "\"hat\" is not a parameter" },
        { "scenes/Deck.json", "[" + Renderer("Red", "art/shirt.svg?main=#fff&main=#000") + "]", "given twice" },
        { "prefabs/kid.json", Renderer("Kid", "art/shirt.svg?main=red<"), "holds '<'" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void The_check_names_a_bad_variant_in_a_scene_or_a_prefab(string file, string text, string expected)
    {
        // The scene list names Deck, so the prefab row needs an empty Deck beside it. No scene
        // uses that prefab, which shows that the check reads prefabs by themselves.
        if (file != "scenes/Deck.json") _folder.Write("scenes/Deck.json", "[]");
        _folder.Write(file, text);

        var problem = Assert.Single(_source.CheckAll());

        Assert.Contains(file, problem, StringComparison.Ordinal);
        Assert.Contains("art/shirt.svg?", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_keys_variants_and_names_a_bad_one()
    {
        var clip = AnimationClipFiles.FromJson(
            """{ "length": 1, "tracks": [ { "property": "sprite", "keys": [[0, "art/shirt.svg?main=#4cc9f0"], [0.5, "art/shirt.svg"]] } ] }""",
            "animations/wear.json", _library);

        var keys = Assert.Single(clip.SpriteCurves).Keys;
        Assert.Same(_library.Sprite("art/shirt.svg?main=#4cc9f0"), keys[0].Value);
        Assert.Same(_library.Sprite("art/shirt.svg"), keys[1].Value);

        // A bad variant fails while the clip is read, and the message leads from the file through
        // the track and key to the path.
        var ex = Assert.Throws<InvalidDataException>(() => AnimationClipFiles.FromJson(
            """{ "length": 1, "tracks": [ { "property": "sprite", "keys": [[0, "art/shirt.svg?hat=1"]] } ] }""", "animations/wear.json", _library));
        Assert.Contains("animations/wear.json: tracks[0].keys[0].value: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"art/shirt.svg?hat=1\"", ex.Message, StringComparison.Ordinal);
    }
}
