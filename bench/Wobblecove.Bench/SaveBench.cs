using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Game.Interaction;
using Wobblecove.Game.Persistence;
using Wobblecove.Game.Props;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// Leaving a full scene: 300 listed interactables of three renderers each (a picture, a part in front and
/// a skinned arm), lying on the floor or at the points of 20 shelves; a dozen dispensers of three stock
/// objects each; two lockers over the first shelves; and an all-objects list of the shelves, their points
/// and the listed objects. Each invocation is one whole save, the file written into a temporary data
/// folder included.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private const int Things = 300;
    private const int Shelves = 20;
    private const int PointsPerShelf = 5;
    private const int Dispensers = 12;

    private Engine _engine = null!;
    private StateSaverAndLoader _saver = null!;
    private string _folder = "";
    private bool _loggedToStandardError;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("wobblecove-save-bench-").FullName;
        DataFolder.Override(_folder);
        // Three lines a save: kept off the console, which is not what is measured.
        _loggedToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        _engine = new Engine { ScreenWidth = 1920, ScreenHeight = 1080 };
        _engine.BuildScene("3.BarScene", Build);
        _engine.Step();
        _saver.SaveTheState();
        var back = SceneStateFile.Read(SceneStateFile.PathFor("3.BarScene"));
        if (back.arrayOfPositionsX.Length != Things || back.arrayOfGeneratorObjectUsed.Length != Dispensers)
            throw new InvalidOperationException("The save did not write the whole scene.");
    }

    private void Build()
    {
        var camera = Camera.CreateMain();
        camera.Transform.Position = new Vector3(3.5f, 0f, -10f);
        var all = new List<Transform?>();
        var points = new List<Transform>();
        var areas = new List<Collider2D>();
        for (int s = 0; s < Shelves; s++)
        {
            var shelf = new GameObject("Shelf" + s);
            shelf.Transform.Position = new Vector3(-19f + 2f * s, 1.5f, 0f);
            areas.Add(shelf.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(2f, 1f)));
            var area = shelf.AddComponent<PlacingObjectData>();
            all.Add(shelf.Transform);
            for (int p = 0; p < PointsPerShelf; p++)
            {
                var point = new GameObject($"Shelf{s}-p{p}");
                point.Transform.SetParent(shelf.Transform, keepWorld: false);
                point.Transform.LocalPosition = new Vector3(-0.8f + 0.4f * p, 0f, 0f);
                area.arrayOfPoints.Add(point.Transform);
                points.Add(point.Transform);
                all.Add(point.Transform);
            }
        }
        for (int l = 0; l < 2; l++)
        {
            new GameObject("Locker" + l).AddComponent<LockerObject>(locker => locker.arrayOfAreaUnderConsidration = [areas[l]]);
        }

        var things = new Interactable?[Things];
        for (int i = 0; i < Things; i++)
        {
            var thing = new GameObject("Thing" + i);
            // Every third thing lies at a shelf point, the rest on the floor.
            if (i % 3 == 0 && i / 3 < points.Count) thing.Transform.SetParent(points[i / 3], keepWorld: false);
            else thing.Transform.Position = new Vector3(-19f + 0.13f * i, -3f, 0f);
            thing.AddComponent<SpriteRenderer>(r => r.SortingOrder = 10 + i);
            var front = new GameObject("Front");
            front.Transform.SetParent(thing.Transform, keepWorld: false);
            front.AddComponent<SpriteRenderer>(r => r.SortingOrder = 11 + i);
            var arm = new GameObject("Arm");
            arm.Transform.SetParent(thing.Transform, keepWorld: false);
            arm.AddComponent<SpriteSkin>(r => r.SortingOrder = 12 + i);
            things[i] = thing.AddComponent<Interactable>();
            all.Add(thing.Transform);
        }

        var dispensers = new ObjectGenerator?[Dispensers];
        for (int d = 0; d < Dispensers; d++)
        {
            var stock = new GameObject[3];
            for (int k = 0; k < stock.Length; k++)
            {
                stock[k] = new GameObject($"Stock{d}-{k}");
                stock[k].AddComponent<SpriteRenderer>();
                stock[k].AddComponent<Interactable>();
            }
            dispensers[d] = new GameObject("Dispenser" + d).AddComponent<ObjectGenerator>(g =>
            {
                g.arrayOfObjectsHolding = stock;
                g.currentIndexToActive = d % 3;
            });
        }

        _saver = new GameObject("Saver").AddComponent<StateSaverAndLoader>(saver =>
        {
            saver.arrayOfObjectStateToSave = things;
            saver.arrayOfGeneratorsObjects = dispensers;
            saver.arrayOfAllObjects = all;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        DataFolder.Override(null);
        Log.WriteToStandardError = _loggedToStandardError;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SaveTheState() => _saver.SaveTheState();
}
