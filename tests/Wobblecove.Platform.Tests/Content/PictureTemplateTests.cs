/*
 * Exercises SVG templates, whose data-params attribute declares names with defaults and whose
 * content path overrides them after a '?'. The constructor writes one template and one plain
 * picture and opens a library on them; tests then ask for variants through Sprite, for size and
 * identity, and through PictureText, for the filled-in markup. The rest feeds in faulty
 * declarations, placeholders and arguments, and expects both calls to refuse them with a
 * ContentException.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Content;

/// <summary>Pictures with parameters: one template file, its variants named by arguments in the content path.</summary>
public sealed class PictureTemplateTests : IDisposable
{
    // The width and the pivot take parameters too, so a variant's size must come from its own filled-in text.
    private const string Template =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="{{w}}" height="60" data-pivot="0.5 {{py}}"
             data-params=" main=#ff6b6b ; w=120;stripes=none; py=0 ;">
          <rect width="10" height="10" fill="{{main}}" display="{{stripes}}"/><rect fill="{{main}}"/>
        </svg>
        """;

    private readonly ScratchFolder _folder = new("templates");
    private readonly ContentLibrary _library;

    public PictureTemplateTests()
    {
        // The declaration in Template has stray spaces and a trailing semicolon, so these tests
        // also depend on entries being trimmed and an empty last one being ignored.
        _folder.Write("art/t.svg", Template);
        // Braces in a picture that declares no parameters are only text.
        _folder.Write("art/plain.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"><desc>{{not a parameter}}</desc></svg>""");
        _library = new ContentLibrary(_folder.Root);
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("art/t.svg", "art/t.svg", 120f, 0f, """fill="#ff6b6b" display="none"/><rect fill="#ff6b6b"/>""")]
    [InlineData("art/t.svg?main=#8d5524", "art/t.svg?main=#8d5524", 120f, 0f, """fill="#8d5524" display="none"/><rect fill="#8d5524"/>""")]
    [InlineData("art/t.svg?w=80.5&stripes=inline&py=0.25", "art/t.svg?py=0.25&stripes=inline&w=80.5", 80.5f, 0.25f, """fill="#ff6b6b" display="inline"/>""")]
    public void A_templated_path_fills_in_its_arguments_and_the_defaults_for_the_rest(string path, string canonical, float width, float pivotY, string body)
    {
        var sprite = _library.Sprite(path);
        var text = _library.PictureText(path);

        // The path kept by the sprite is the canonical one, with arguments sorted by name: w,
        // stripes, py in the third row becomes py, stripes, w. The name leaves the arguments out.
        Assert.Equal(canonical, sprite.Path);
        Assert.Equal("t", sprite.Name);
        Assert.Equal(new Vector2(width, 60f), sprite.SizePixels);
        Assert.Equal(new Vector2(0.5f, pivotY), sprite.Pivot);
        Assert.Contains(body, text, StringComparison.Ordinal);
        // No placeholder may survive, whether it was filled from an argument or from a default.
        Assert.DoesNotContain("{{", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_spelling_of_a_variant_is_one_sprite_filled_in_once_and_other_variants_are_others()
    {
        var variant = _library.Sprite("art/t.svg?main=#000000&stripes=inline");

        Assert.Same(variant, _library.Sprite("art/t.svg?stripes=inline&main=#000000"));
        Assert.Same(variant, _library.Sprite("art/t.svg?stripes=inline&w=120&main=#000000")); // a default spelled out
        // Same compares references, so the filled-in text itself is kept and shared between
        // spellings, not built again for each call.
        Assert.Same(_library.PictureText("art/t.svg?main=#000000&stripes=inline"), _library.PictureText("art/t.svg?stripes=inline&main=#000000"));
        Assert.NotSame(variant, _library.Sprite("art/t.svg?main=#000000"));
        // Arguments equal to their defaults drop out of the canonical path, so naming only
        // defaults leads back to the bare path's sprite.
        Assert.Same(_library.Sprite("art/t.svg"), _library.Sprite("art/t.svg?w=120&py=0"));
        Assert.NotEqual(_library.PictureText("art/t.svg"), _library.PictureText("art/t.svg?main=#000000"));
    }

    [Fact]
    public void A_plain_picture_with_braces_in_it_is_read_as_it_is()
    {
        Assert.Equal(new Vector2(20, 10), _library.Sprite("art/plain.svg").SizePixels);
        Assert.Equal(File.ReadAllText(Path.Combine(_folder.Root, "art/plain.svg")), _library.PictureText("art/plain.svg"));
    }

    private static string Svg(string parameters, string body = "") =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" data-params="{parameters}">{body}</svg>""";

    /// <summary>A file to write (none: use the fixture's), the path asked for, and what the message must say.</summary>
    public static TheoryData<string?, string, string> Mistakes => new()
    {
        { null, "art/t.svg?hat=red", "\"hat\" is not a parameter of this picture (it has main, w, stripes, py)" },
        { null, "art/plain.svg?main=#ffffff", "takes no arguments" },
        { Svg("a=1", """<rect fill="{{b}}"/>"""), "art/bad.svg", "line 1: {{b}} is used but data-params does not declare it" },
        { Svg("a=1", """<rect fill="{{ a }}"/>"""), "art/bad.svg", "line 1: \"{{ a }}\" is not a parameter in {{name}} form" },
        { Svg("a=1", """<rect fill="{{a}"/>"""), "art/bad.svg?a=2", "is not a parameter in {{name}} form" },
        { Svg("a"), "art/bad.svg", "the entry \"a\" is not name=value" },
        { Svg("1a=2"), "art/bad.svg", "\"1a\" is not a parameter name" },
        { Svg("a=1; a=2"), "art/bad.svg", "a is declared twice" },
        { Svg(" ; "), "art/bad.svg", "data-params declares no parameters" },
        { Svg("a=&quot;x"), "art/bad.svg", "the default of a holds '\"'" },
        { null, "art/t.svg?", "the argument list after '?' is empty" },
        { null, "art/t.svg?main", "the argument \"main\" is not name=value" },
        { null, "art/t.svg?main=#ffffff&&w=2", "the argument \"\" is not name=value" },
        { null, "art/t.svg?=1", "does not start with a parameter name" },
        { null, "art/t.svg?main=#ffffff&main=#000000", "the argument main is given twice" },
        { null, "art/t.svg?main=red\"", "the argument main holds '\"'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_template_or_its_arguments_is_a_content_error_naming_the_path(string? file, string path, string expected)
    {
        // FileOf gives the path without its arguments, so the row asking for art/bad.svg?a=2
        // writes art/bad.svg. Rows with no file use those the constructor wrote.
        if (file is not null) _folder.Write(SvgTemplate.FileOf(path), file);

        // Both calls are made on one library, so the second also shows that a failure in the first
        // is not remembered as a success. The message must quote the path as it was asked for,
        // arguments included.
        foreach (var ask in new Func<object>[] { () => _library.Sprite(path), () => _library.PictureText(path) })
        {
            var ex = Assert.Throws<ContentException>(ask);
            Assert.Contains($"\"{path}\"", ex.Message, StringComparison.Ordinal);
            Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Values are pasted into quoted attributes, so a quote of either kind could end one early, a
    /// semicolon could start another style property, and braces could bring in a new placeholder.
    /// The rule is strict enough to refuse the harmless colour rgb(1, 2, 3) too, so callers need
    /// another notation such as hex.
    /// </summary>
    [Theory]
    [InlineData("#fff\" onload=\"alert(1)")]
    [InlineData("#fff\"/><image href=\"file:///etc/passwd\" width=\"10\" height=\"10\"/><rect fill=\"")]
    [InlineData("#fff'")]
    [InlineData("x{{main}}")]
    [InlineData("none;fill:url(http:x)")]
    [InlineData("#fff\n")]
    [InlineData("rgb(1, 2, 3)")]
    public void A_value_that_could_close_its_attribute_or_add_markup_is_refused(string value)
    {
        var path = "art/t.svg?main=" + value;

        Assert.Throws<ContentException>(() => _library.Sprite(path));
        Assert.Throws<ContentException>(() => _library.PictureText(path));
        // The public check must agree with what loading does, so that a caller can test a value
        // before building a path from it.
        Assert.False(SvgTemplate.IsAllowedValue(value));
    }
}
