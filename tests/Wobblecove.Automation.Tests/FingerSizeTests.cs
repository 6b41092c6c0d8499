using System.Globalization;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Props;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// A small child's fingertip is wide and lands roughly: everything that can be carried in a play scene
/// must offer it at least <see cref="Smallest"/> world units on each side of its collider, as the thing
/// lies in the scene (its own scale and its parents' included).
/// </summary>
public sealed class FingerSizeTests : IDisposable
{
    /// <summary>The shortest side a finger can be trusted to hit.</summary>
    private const float Smallest = 0.8f;

    // Sizes come out of a world transform: a picture of exactly 80 px may land a hair under 0.8.
    private const float Slack = 1e-4f;

    private readonly string _dir = Directory.CreateTempSubdirectory("wobblecove-finger-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The scenes of the list that are played in and saved: those whose file holds a scene saver.</summary>
    public static TheoryData<string> PlayScenes()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        var data = new TheoryData<string>();
        foreach (var name in new FileSceneSource(content).ReadSceneList())
        {
            if (File.ReadAllText(content.FullPath(FileSceneSource.PathOf(name))).Contains("\"StateSaverAndLoader\"", StringComparison.Ordinal))
                data.Add(name);
        }
        Assert.NotEmpty(data);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void Every_thing_that_can_be_carried_is_big_enough_for_a_finger(string scene)
    {
        using var engine = Open(scene, out var bar);

        var lockedIn = ThingsInLockers(engine);
        var checkedThings = new List<string>();
        var small = new List<string>();
        foreach (var thing in Everything<Interactable>(engine))
        {
            if (bar is not null && thing.Transform.IsChildOf(bar.Transform)) continue;
            if (!thing.isAllowToDrag && !lockedIn.Contains(thing)) continue;
            var path = ScenePath.Of(thing.GameObject);
            checkedThings.Add(path);
            if (TooSmall(thing, path) is { } why) small.Add(why);
        }

        Assert.True(checkedThings.Count > 0, $"{scene}: nothing to carry was found");
        Assert.True(small.Count == 0, $"{scene}: too small for a finger:\n" + string.Join("\n", small));
    }

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void Every_character_is_big_enough_for_a_finger_once_out_of_the_bar(string scene)
    {
        using var engine = Open(scene, out var bar);
        if (bar is null) return;

        // The closed bar switches itself off, and the cast with it.
        var cast = bar.GameObject.GetComponentsInChildren<CharacterManager>(includeInactive: true);
        Assert.NotEmpty(cast);
        var small = new List<string>();
        foreach (var character in cast)
        {
            // Lifted out of the bar a character leaves it for the scene and takes its own size, as a pick-up does;
            // out of the switched-off bar its collider answers again.
            var path = ScenePath.Of(character.GameObject);
            var t = character.Transform;
            t.SetParent(null, keepWorld: true);
            t.LocalScale = character.originalScale;
            if (TooSmall(character, path) is { } why) small.Add(why);
        }

        Assert.True(small.Count == 0, $"{scene}: too small for a finger:\n" + string.Join("\n", small));
    }

    private Engine Open(string scene, out CharacterBarController? bar)
    {
        DataFolder.Override(_dir);
        var engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        GameScenes.Register(engine, new ContentLibrary(ContentLibrary.FindRoot()));
        Assert.True(engine.Scenes.LoadNow(scene));
        // Long enough for the bar to tuck itself away and every thing to settle where it starts.
        engine.RunFrames(90);
        bar = Everything<CharacterBarController>(engine, includeInactive: true).FirstOrDefault();
        return engine;
    }

    private static IEnumerable<T> Everything<T>(Engine engine, bool includeInactive = false) where T : class =>
        engine.Scenes.ActiveScene.RootObjects.SelectMany(root => root.GetComponentsInChildren<T>(includeInactive));

    /// <summary>What hangs in a locker's areas: held fast while the locker is shut, yet carried once it opens.</summary>
    private static HashSet<Interactable> ThingsInLockers(Engine engine)
    {
        var found = new HashSet<Interactable>();
        foreach (var locker in Everything<LockerObject>(engine))
        {
            foreach (var area in locker.arrayOfAreaUnderConsidration)
            {
                if (area.IsAlive()) found.UnionWith(area.GameObject.GetComponentsInChildren<Interactable>());
            }
        }
        return found;
    }

    private static string? TooSmall(Interactable thing, string path)
    {
        var collider = thing.GetComponent<Collider2D>();
        if (collider is null) return $"{path}: no collider";
        var size = collider.Bounds.Size;
        if (size.X >= Smallest - Slack && size.Y >= Smallest - Slack) return null;
        return string.Create(CultureInfo.InvariantCulture, $"{path}: {collider.GetType().Name} {size.X:0.###} x {size.Y:0.###}");
    }
}
