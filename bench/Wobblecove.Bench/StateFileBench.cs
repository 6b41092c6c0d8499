using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Wobblecove.Game.Persistence;
using GameLevelData = Wobblecove.Game.Persistence.MyLevelData;
using GameLink = Wobblecove.Game.Persistence.serializationInfo;

// The mirrors of the record (tests/Wobblecove.StateMirror) stand outside any namespace under the game's
// exact names, as the old serializer needs them: here they are global::MyLevelData, and the game's own
// record is GameLevelData.
namespace Wobblecove.Bench;

/// <summary>
/// The scene state record of 300 listed objects (300 parent links, 6 generators), encoded and decoded by
/// our encoder and the safe reader, against the platform's old binary serializer on mirror types that it
/// lays out under the game's names. The setup first checks that both produce the same bytes. Decoding is
/// timed as the game does it, and as each of its two readers does it alone.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StateFileBench
{
    private GameLevelData _record = null!;
    private global::MyLevelData _mirror = null!;
    private byte[] _bytes = [];
    private readonly string _libraryName = typeof(global::MyLevelData).Assembly.FullName!;
#pragma warning disable SYSLIB0011 // the old serializer is the baseline being measured
    private readonly BinaryFormatter _formatter = new();
#pragma warning restore SYSLIB0011

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's own process is generated and does not carry the project's setting, so the
        // switch is also turned on here, before the serializer's first use reads it.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _record = BuildRecord(300, 300, 6);
        _mirror = global::MyLevelData.From(_record);
        _bytes = LevelDataEncoder.Encode(_record, _libraryName);
        var theirs = EncodeWithFormatter();
        if (!_bytes.AsSpan().SequenceEqual(theirs))
        {
            int at = _bytes.AsSpan().CommonPrefixLength(theirs);
            throw new InvalidOperationException(
                $"Our stream ({_bytes.Length} bytes) and the serializer's ({theirs.Length} bytes) differ from byte {at}: " +
                $"{Convert.ToHexString(_bytes.AsSpan(at, Math.Min(24, _bytes.Length - at)))} against {Convert.ToHexString(theirs.AsSpan(at, Math.Min(24, theirs.Length - at)))}");
        }
        var back = SceneStateFile.Decode(_bytes);
        if (back.arrayOfStructure.Length != 300 || back.arrayOfSortingLayerName[1] != _record.arrayOfSortingLayerName[1])
            throw new InvalidOperationException("The reader did not give back the record.");
        if (StrictStateReader.TryRead(_bytes) is null)
            throw new InvalidOperationException("The strict reader does not take our own stream, so the decode cases would time the general decoder.");
    }

    private static GameLevelData BuildRecord(int size, int allObjects, int generators)
    {
        var random = new Random(7);
        string[] layers = ["Default", "Character_Layer", "Drag_Layer"];
        var record = new GameLevelData(size, allObjects, generators);
        for (int i = 0; i < size; i++)
        {
            record.arrayOfPositionsX[i] = (float)(random.NextDouble() * 60 - 30);
            record.arrayOfPositionsY[i] = (float)(random.NextDouble() * 10 - 5);
            record.arrayOfBaseSortingOrder[i] = random.Next(0, 400);
            // A fresh string for each object, as the engine hands out layer names: the old serializer
            // would write one shared string object as references to its first copy.
            record.arrayOfSortingLayerName[i] = new string(layers[random.Next(layers.Length)].AsSpan());
            record.arrayOfIsAllowToDrag[i] = random.Next(3) != 0;
            record.arrayOfActiveStatus[i] = random.Next(5) != 0;
        }
        for (int j = 0; j < generators; j++) record.arrayOfGeneratorObjectUsed[j] = random.Next(10);
        for (int k = 0; k < allObjects; k++) record.arrayOfStructure[k] = new GameLink(k, k < 20 ? -1 : random.Next(20));
        record.CameraX = 3.25f;
        return record;
    }

    private byte[] EncodeWithFormatter()
    {
        using var stream = new MemoryStream();
#pragma warning disable SYSLIB0011
        _formatter.Serialize(stream, _mirror);
#pragma warning restore SYSLIB0011
        return stream.ToArray();
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] EncodeOurs() => LevelDataEncoder.Encode(_record, _libraryName);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public byte[] EncodeFormatter() => EncodeWithFormatter();

    [Benchmark, BenchmarkCategory("Decode")]
    public GameLevelData DecodeOurs() => SceneStateFile.Decode(_bytes);

    /// <summary>The strict walk over our writer's layout alone, which <see cref="DecodeOurs"/> takes for a file of ours.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public GameLevelData? DecodeStrict() => StrictStateReader.TryRead(_bytes);

    /// <summary>The general decoder alone, which <see cref="DecodeOurs"/> leaves any file of another make to.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public GameLevelData DecodeGeneral() => SceneStateFile.DecodeGeneral(_bytes);

    /// <summary>The safe decoder's own share of <see cref="DecodeOurs"/>: the records, before they become a record.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public SerializationRecord DecoderAlone() => NrbfDecoder.Decode(new MemoryStream(_bytes, writable: false));

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public object DecodeFormatter()
    {
        using var stream = new MemoryStream(_bytes, writable: false);
#pragma warning disable SYSLIB0011
        return _formatter.Deserialize(stream);
#pragma warning restore SYSLIB0011
    }
}
