using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblecove.Game.Characters;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// The draw list of the playroom, stacked on itself once, three times and ten times, seen by its own
/// camera or by a camera turned to a stretch of the world where no skinned mesh lies. The list should
/// cost what is drawn, not the whole scene, and a skin out of view should cost next to nothing even
/// while its bones move. A settled frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    public enum Look
    {
        /// <summary>The room's own camera where the room puts it.</summary>
        Room,

        /// <summary>The same camera moved past the last skin, so that none is in view.</summary>
        AwayFromSkins,
    }

    [Params(1, 3, 10)]
    public int Copies { get; set; }

    [Params(Look.Room, Look.AwayFromSkins)]
    public Look View { get; set; }

    private Engine _engine = null!;
    private string _dataDir = "";
    private Camera _camera = null!;
    private SpriteSkin[] _skins = [];
    private readonly DrawList _list = new();
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _dataDir = Directory.CreateTempSubdirectory("wobblecove-drawlist-bench-").FullName;
        _engine = ShipRooms.OpenBaseline(_dataDir);
        TakeCharactersOutOfTheBar();
        for (int i = 0; i < 60; i++) _engine.Step();
        ShipRooms.Stack(_engine, Copies);
        for (int i = 0; i < 120; i++) _engine.Step();

        _camera = Camera.Main ?? throw new InvalidOperationException($"\"{ShipRooms.Baseline}\" has no camera");
        var skins = new List<SpriteSkin>();
        foreach (var r in _engine.Rendering.Renderers)
        {
            if (r is SpriteSkin s) skins.Add(s);
        }
        _skins = [.. skins];
        if (View == Look.AwayFromSkins)
        {
            // Past the right edge of every skin by more than half the view, whatever the bones do.
            float right = _camera.Transform.Position.X;
            foreach (var s in _skins) right = MathF.Max(right, s.Bounds.Max.X);
            var p = _camera.Transform.Position;
            _camera.Transform.Position = new Vector3(right + _camera.HalfExtents.X + 20f, p.Y, p.Z);
        }
        _engine.Rendering.BuildDrawList(_camera, _list);
        Console.WriteLine($"// {Copies} x the playroom, {View}: {_engine.Rendering.Renderers.Count} live renderers, {_skins.Length} skins, {_list.Count} items drawn");
    }

    /// <summary>The room's characters wait in the closed character bar; a child sets them about the room, arms and all.</summary>
    private void TakeCharactersOutOfTheBar()
    {
        var characters = new List<CharacterManager>();
        foreach (var root in _engine.Scenes.ActiveScene.RootObjects) characters.AddRange(root.GetComponentsInChildren<CharacterManager>(includeInactive: true));
        for (int i = 0; i < characters.Count; i++)
        {
            var t = characters[i].Transform;
            t.SetParent(null, keepWorld: true);
            t.Position = new Vector3(-6f + 12f * i / Math.Max(1, characters.Count - 1), -1.5f, t.Position.Z);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The list of a settled frame: nothing moved since the last one.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        _engine.Rendering.BuildDrawList(_camera, _list);
        return _list.Count;
    }

    /// <summary>The list after every skin's bones moved, as they do while a character idles.</summary>
    [Benchmark]
    public int BuildDrawListBonesMoving()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (_tick++ & 1) == 0 ? 0.01f : -0.01f);
        foreach (var s in _skins)
        {
            var bone = s.Bones.Length > 0 ? s.Bones[^1] : s.Transform;
            bone.LocalRotation = turn * bone.LocalRotation;
        }
        _engine.Rendering.BuildDrawList(_camera, _list);
        return _list.Count;
    }
}
