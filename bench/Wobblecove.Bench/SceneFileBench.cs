/*
 * Times two separate jobs on scene content. Setup writes a throwaway content folder holding one
 * picture, one prefab and a generated scene, then opens an engine over it, which the load
 * benchmark reuses for each invocation. The content check ignores that folder and engine: it
 * builds its own library and engine over the real content root inside the timed method, so their
 * construction is part of its figure.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Wobblecove.Desktop;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// Scene files: loading a scene of 500 objects from its file (each with a sprite renderer, a collider and
/// a motion, a third of them from a prefab with an override), and checking all of the game's content
/// as `--check-content` does (every scene, prefab, picture, sound and clip, with a fresh library).
/// </summary>
[MemoryDiagnoser]
public class SceneFileBench
{
    private string _fixture = "";
    private Engine _engine = null!;
    private string _content = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _fixture = Directory.CreateTempSubdirectory("wobblecove-scene-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_fixture, "art"));
        Directory.CreateDirectory(Path.Combine(_fixture, "scenes"));
        Directory.CreateDirectory(Path.Combine(_fixture, "prefabs"));
        File.WriteAllText(Path.Combine(_fixture, "art", "toy.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="80" height="80"/>""");
        File.WriteAllText(Path.Combine(_fixture, "prefabs", "toy.json"), """
            { "name": "Toy", "components": [ { "type": "SpriteRenderer", "Sprite": "art/toy.svg" }, { "type": "CircleCollider2D", "Radius": 0.4 } ],
              "children": [ { "name": "Shadow", "position": [0, -0.4] } ] }
            """);
        var scene = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < 500; i++)
        {
            // Lays the objects out in 25 columns and 20 rows: i = 499 is column 24, row 19, so
            // [8.8, 5.5]. Invariant formatting keeps the decimal point, since a decimal comma
            // would split a number in two inside the JSON array.
            var at = FormattableString.Invariant($"[{i % 25 * 0.7f - 8f}, {i / 25 * 0.5f - 4f}]");
            // Multiples of 3 from 0 to 498 take the prefab branch, 167 objects; the other 333
            // spell out their components.
            scene.Append(i % 3 == 0
                ? $$"""  { "prefab": "prefabs/toy.json", "name": "Toy{{i}}", "position": {{at}}, "components": [ { "type": "SpriteRenderer", "SortingOrder": {{i % 9}} } ] },"""
                : $$"""  { "name": "Thing{{i}}", "position": {{at}}, "components": [ { "type": "SpriteRenderer", "Sprite": "art/toy.svg", "SortingOrder": {{i % 9}} }, { "type": "BoxCollider2D" }, { "type": "TweenLoop", "Kind": "MoveY", "To": [0, 1], "Duration": 2 } ] },""");
            scene.Append('\n');
        }
        // The last object also ends in a comma, so the scene needs a reader that accepts trailing
        // commas.
        scene.Append("] }\n");
        File.WriteAllText(Path.Combine(_fixture, "scenes", "Big.json"), scene.ToString());

        _engine = new Engine();
        _engine.Scenes.AddSource(new FileSceneSource(new ContentLibrary(_fixture)));
        _content = ContentLibrary.FindRoot();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        // Only the temporary folder is deleted; _content points at the real content.
        Directory.Delete(_fixture, recursive: true);
    }

    [Benchmark]
    public bool LoadSceneOf500Objects() => _engine.Scenes.LoadNow("Big");

    [Benchmark]
    public int CheckAllContent()
    {
        var content = new ContentLibrary(_content);
        using var engine = new Engine();
        var files = new FileSceneSource(content);
        ComponentTypes.Register(typeof(Program).Assembly);
        // The returned number counts only what CheckAll reports; the loops below add to the time,
        // not to the count.
        int problems = files.CheckAll().Count;
        foreach (var path in content.List("art", "*.svg")) content.Sprite(path);
        foreach (var path in content.List("sounds", "*.json")) content.Sound(path);
        foreach (var path in content.List("animations", "*.json")) content.Clip(path);
        return problems;
    }
}
