using System.Numerics;
using System.Text;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Content;

public sealed class ContentLibraryTests : IDisposable
{
    private readonly ScratchFolder _folder = new("content");

    public void Dispose() => _folder.Dispose();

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
}
