using System.Text.Json;
using Wobblecove.Platform;

namespace Wobblecove.Desktop.Tests;

/// <summary>
/// What a crew member wears for the job is a picture of its own laid over the body at the feet: drawn as
/// the game draws that person, it must sit on them and leave their face to be seen.
/// </summary>
public class CrewGearTests
{
    private static readonly ContentLibrary Library = new(FindContentRoot());

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wobblecove.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no folder holding Wobblecove.slnx above the test binaries");
    }

    /// <summary>Every person of the cast who wears gear, with the body and gear pictures their prefab names.</summary>
    public static TheoryData<string, string, string> Crew()
    {
        var data = new TheoryData<string, string, string>();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var path in Library.List("prefabs/characters", "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Library.FullPath(path)), options);
            // The build templates carry every part empty; a person is a prefab of one of them.
            if (!doc.RootElement.TryGetProperty("prefab", out _)) continue;
            var top = doc.RootElement.GetProperty("children");
            var parts = top.EnumerateArray().Single(c => c.GetProperty("name").GetString() == "SpriteMeshes").GetProperty("children").EnumerateArray();
            string? SpriteOf(string part) => parts.FirstOrDefault(c => c.GetProperty("name").GetString() == part) is { ValueKind: JsonValueKind.Object } p
                ? p.GetProperty("components")[0].GetProperty("Sprite").GetString() : null;
            if (SpriteOf("Gear") is { } gear) data.Add(doc.RootElement.GetProperty("name").GetString()!, SpriteOf("Body")!, gear);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Crew))]
    public void A_crew_members_gear_sits_on_them_and_leaves_the_face_clear(string name, string bodyPath, string gearPath)
    {
        var body = Draw(bodyPath, out var bodyFeet);
        var gear = Draw(gearPath, out var gearFeet);
        // Where a pixel of the gear lands on the body's canvas, both pictures standing at the same feet.
        int dx = (int)(bodyFeet.X - gearFeet.X), dy = (int)(bodyFeet.Y - gearFeet.Y);

        int drawn = 0, onBody = 0;
        for (int y = 0; y < gear.Height; y++)
        {
            for (int x = 0; x < gear.Width; x++)
            {
                if (Alpha(gear, x, y) < 128) continue;
                drawn++;
                if (Alpha(body, x + dx, y + dy) >= 128) onBody++;
            }
        }
        Assert.True(drawn > 200, $"{name}'s gear draws next to nothing");
        // A hat rises above the hair, but most of what is worn rests on the person, not in the air beside them.
        Assert.True(onBody * 4 >= drawn, $"only {onBody} of {drawn} pixels of {name}'s gear lie on {name}");

        // The grown-up's face as the body template draws it: two eyes and the smile.
        foreach (var (fx, fy) in new[] { (100, 90), (140, 90), (120, 126) })
        {
            for (int y = fy - 4; y <= fy + 4; y++)
            {
                for (int x = fx - 4; x <= fx + 4; x++)
                {
                    Assert.True(Alpha(gear, x - dx, y - dy) < 128, $"{name}'s gear covers the face at ({x}, {y})");
                }
            }
        }
    }

    private static RasterizedSvg Draw(string contentPath, out (float X, float Y) feet)
    {
        var pivot = Library.Sprite(contentPath).Pivot;
        var image = SvgRasterizer.RasterizeText(Library.PictureText(contentPath), contentPath, 1f);
        feet = (pivot.X * image.Width, (1 - pivot.Y) * image.Height);
        return image;
    }

    private static int Alpha(RasterizedSvg image, int x, int y) =>
        x < 0 || y < 0 || x >= image.Width || y >= image.Height ? 0 : image.Pixels[(y * image.Width + x) * 4 + 3];
}
