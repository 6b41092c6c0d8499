namespace Wobblecove.StateFuzz;

/// <summary>
/// A small generator (SplitMix64) that lives on the stack: each mutant gets one of its own, made from the
/// run's seed and the mutant's number, so any mutant can be made again without the ones before it.
/// </summary>
internal struct Rng(ulong state)
{
    private ulong _state = state;

    public static Rng For(ulong runSeed, long index)
    {
        var rng = new Rng(runSeed ^ (0xD1B54A32D192ED03UL * (ulong)(index + 1)));
        rng.Next();
        return rng;
    }

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number from 0 up to, not including, <paramref name="bound"/> (which is positive).</summary>
    public int Below(int bound) => (int)((Next() >> 32) % (uint)bound);

    /// <summary>A number from <paramref name="low"/> up to and including <paramref name="high"/>.</summary>
    public int Between(int low, int high) => low + Below(high - low + 1);

    public bool Chance(int inEvery) => Below(inEvery) == 0;
}
