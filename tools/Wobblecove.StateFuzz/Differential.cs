using Wobblecove.Game.Persistence;

namespace Wobblecove.StateFuzz;

/// <summary>A mutant that the strict reader took and the general decoder did not, or read as another record.</summary>
internal sealed class DisagreementException(string message) : Exception(message);

/// <summary>
/// The two readers of a state file side by side: the strict one, which takes only our writer's own streams
/// and says "not ours" to the rest, and the general decoder behind it. A read gives the general decoder's
/// outcome, a record or its refusal, once the two are held together: the strict reader must take nothing
/// the general one refuses and give the same record for what both take; "not ours" is always allowed.
/// </summary>
internal sealed class Differential(IEnumerable<Seed> seeds)
{
    // The seeds themselves are read too, to warm the code; only the mutants are counted.
    private readonly HashSet<byte[]> _seeds = new(seeds.Select(s => s.Bytes), ReferenceEqualityComparer.Instance);
    private long _strictlyRead;

    /// <summary>The mutants the strict reader took, all agreed with.</summary>
    public long StrictlyRead => Interlocked.Read(ref _strictlyRead);

    public object? Read(byte[] bytes)
    {
        var strict = StrictStateReader.TryRead(bytes);
        MyLevelData general;
        try
        {
            general = SceneStateFile.DecodeGeneral(bytes);
        }
        catch (InvalidDataException refusal)
        {
            if (strict is not null) throw new DisagreementException($"the strict reader took a stream the general decoder refuses: {refusal.Message}");
            throw;
        }
        if (strict is null) return general;
        if (Difference(strict, general) is { } field) throw new DisagreementException($"the two readers give different {field}");
        if (!_seeds.Contains(bytes)) Interlocked.Increment(ref _strictlyRead);
        return general;
    }

    /// <summary>The first field in which the two records differ, floats by their bits; null when none does.</summary>
    internal static string? Difference(MyLevelData a, MyLevelData b)
    {
        static bool Floats(float[] x, float[] y) => x.AsSpan().SequenceEqual(y, new BitsComparer());
        if (!Floats(a.arrayOfPositionsX, b.arrayOfPositionsX)) return nameof(MyLevelData.arrayOfPositionsX);
        if (!Floats(a.arrayOfPositionsY, b.arrayOfPositionsY)) return nameof(MyLevelData.arrayOfPositionsY);
        if (!Floats(a.arrayOfPositionsZ, b.arrayOfPositionsZ)) return nameof(MyLevelData.arrayOfPositionsZ);
        if (!a.arrayOfBaseSortingOrder.AsSpan().SequenceEqual(b.arrayOfBaseSortingOrder)) return nameof(MyLevelData.arrayOfBaseSortingOrder);
        if (!a.arrayOfSortingLayerName.SequenceEqual(b.arrayOfSortingLayerName, StringComparer.Ordinal)) return nameof(MyLevelData.arrayOfSortingLayerName);
        if (!a.arrayOfCurrentAnimationClipName.SequenceEqual(b.arrayOfCurrentAnimationClipName, StringComparer.Ordinal)) return nameof(MyLevelData.arrayOfCurrentAnimationClipName);
        if (!a.arrayOfIsAllowToDrag.AsSpan().SequenceEqual(b.arrayOfIsAllowToDrag)) return nameof(MyLevelData.arrayOfIsAllowToDrag);
        if (!a.arrayOfActiveStatus.AsSpan().SequenceEqual(b.arrayOfActiveStatus)) return nameof(MyLevelData.arrayOfActiveStatus);
        if (!a.arrayOfGeneratorObjectUsed.AsSpan().SequenceEqual(b.arrayOfGeneratorObjectUsed)) return nameof(MyLevelData.arrayOfGeneratorObjectUsed);
        if (!a.arrayOfStructure.AsSpan().SequenceEqual(b.arrayOfStructure)) return nameof(MyLevelData.arrayOfStructure);
        if (BitConverter.SingleToInt32Bits(a.CameraX) != BitConverter.SingleToInt32Bits(b.CameraX)) return nameof(MyLevelData.CameraX);
        return null;
    }

    private sealed class BitsComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

        public int GetHashCode(float value) => BitConverter.SingleToInt32Bits(value);
    }
}
