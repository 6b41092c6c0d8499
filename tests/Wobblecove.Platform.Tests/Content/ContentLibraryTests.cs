/*
 * Checks how ContentLibrary turns content paths into sprites: reading size and pivot from SVG
 * text, reporting bad files and bad paths as ContentException, and sharing one loaded object among
 * callers. Each test writes the files it needs into a scratch folder and points a new library at
 * it, so no cached picture passes from one test to another. The last two tests cover loading from
 * several threads and preloading.
 */
using System.Numerics;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Content;

public sealed class ContentLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each has its own folder, disposed
    /// when the case ends.
    /// </summary>
    private readonly ScratchFolder _folder = new("content");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Width and height may carry a px suffix, the viewBox serves when they are absent, and the
    /// pivot defaults to the centre. Size is pixels over 100, so 200 by 100 pixels becomes 2 by 1.
    /// </summary>
    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100"/>""", 200, 100, 0.5f, 0.5f)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="200px" height="100px" data-pivot="0.5 0"/>""", 200, 100, 0.5f, 0f)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 32"/>""", 64, 32, 0.5f, 0.5f)]
    public void A_pictures_size_and_pivot_are_read_from_its_file(string svg, float w, float h, float px, float py)
    {
        _folder.Write("art/a.svg", svg);
        var sprite = new ContentLibrary(_folder.Root).Sprite("art/a.svg");
        Assert.Equal(new Vector2(w, h), sprite.SizePixels);
        Assert.Equal(new Vector2(w, h) / 100f, sprite.Size);
        Assert.Equal(new Vector2(px, py), sprite.Pivot);
    }

    /// <summary>
    /// In turn: a width too big for a float, a negative width, no size at all, a pivot that is not
    /// numbers, a root that is not svg, a document type declaration, and markup cut short.
    /// </summary>
    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="1e40" height="10"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="-5" height="10"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" data-pivot="half"/>""")]
    [InlineData("""<html/>""")]
    [InlineData("""<!DOCTYPE svg [<!ENTITY e "x">]><svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"/>""")]
    [InlineData("""<svg width="10" """)]
    public void A_picture_that_cannot_be_read_is_a_content_error_naming_it(string svg)
    {
        _folder.Write("art/bad.svg", svg);
        var ex = Assert.Throws<ContentException>(() => new ContentLibrary(_folder.Root).Sprite("art/bad.svg"));
        Assert.Contains("art/bad.svg", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second row enters a folder before climbing out, so looking only at the start of a path
    /// would miss it. The backslash row is refused although it climbs nowhere: only '/' separates
    /// content paths.
    /// </summary>
    [Theory]
    [InlineData("../outside.svg")]
    [InlineData("art/../../outside.svg")]
    [InlineData("/etc/passwd")]
    [InlineData("art\\a.svg")]
    [InlineData("")]
    public void A_content_path_cannot_leave_the_content_folder(string path)
    {
        Assert.Throws<ContentException>(() => new ContentLibrary(_folder.Root).FullPath(path));
    }

    [Fact]
    public void A_missing_picture_is_a_content_error_and_a_found_one_is_loaded_once()
    {
        _folder.Write("art/a.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"/>""");
        var library = new ContentLibrary(_folder.Root);
        Assert.Same(library.Sprite("art/a.svg"), library.Sprite("art/a.svg"));
        Assert.Throws<ContentException>(() => library.Sprite("art/missing.svg"));
        Assert.Equal(["art/a.svg"], library.List("art", "*.svg"));
    }

    [Fact]
    public void Threads_asking_for_the_same_content_at_once_all_get_the_one_loaded()
    {
        _folder.Write("art/a.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"/>""");
        _folder.Write("art/t.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10" data-params="a=#fff; b=#000"><rect fill="{{a}}" stroke="{{b}}"/></svg>""");
        var library = new ContentLibrary(_folder.Root);
        using var start = new Barrier(8);
        var got = new Sprite[8][];
        // Each iteration blocks at the barrier until all eight have arrived, so the requests
        // really collide. The participant count must match the iterations, since with fewer
        // arrivals the wait would never end. Each thread writes only its own slot of got, so no
        // lock is needed.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            start.SignalAndWait();
            // Two spellings of one variant are one sprite, whichever thread made it.
            got[i] = [library.Sprite("art/a.svg"), library.Sprite(i % 2 == 0 ? "art/t.svg?a=#111&b=#222" : "art/t.svg?b=#222&a=#111")];
        });
        Assert.All(got, pair => Assert.Same(got[0][0], pair[0]));
        Assert.All(got, pair => Assert.Same(got[0][1], pair[1]));
    }

    [Fact]
    public void Preloading_loads_what_a_scene_names_passes_over_the_rest_and_a_failed_load_is_tried_again()
    {
        _folder.Write("art/a.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"/>""");
        _folder.Write("art/broken.svg", """<svg width="10" """);
        var library = new ContentLibrary(_folder.Root);
        // Must return without throwing, though the list mixes a good picture with a broken one,
        // missing files, other kinds of path and one outside the folder.
        library.Preload(["art/a.svg", "art/broken.svg", "art/missing.svg", "sounds/missing.json", "prefabs/x.json", "art/notes.txt", "../outside.svg"]);

        // A picture preloaded is the one asked for later; a bad one is reported when asked for in earnest.
        Assert.Same(library.Sprite("art/a.svg"), library.Sprite("art/a.svg"));
        Assert.Throws<ContentException>(() => library.Sprite("art/broken.svg"));
        // Mended meanwhile (a developer's reload): the next ask reads the file again.
        _folder.Write("art/broken.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="30" height="10"/>""");
        // Passes only if the failures above left nothing remembered for this path.
        Assert.Equal(new Vector2(30, 10), library.Sprite("art/broken.svg").SizePixels);
    }
}
