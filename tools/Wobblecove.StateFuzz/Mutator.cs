using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Wobblecove.StateFuzz;

/// <summary>A state file to start mutants from: its name for the report and its bytes as the writer made them.</summary>
internal sealed record Seed(string Name, byte[] Bytes);

/// <summary>
/// Makes mutant number <c>index</c> of a run: one seed, then one to four changes stacked on it. The same
/// run seed and number always give the same bytes, so the report can name a mutant by its number and
/// say, by making it again, what was done to it.
/// </summary>
internal sealed class Mutator
{
    // Record kinds, type codes and small counts all lie below 18; the rest are the edges of a byte.
    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x02, 0x07, 0x08, 0x0B, 0x0E, 0x0F, 0x10, 0x11, 0x12, 0x7F, 0x80, 0xFE, 0xFF];

    // Lengths and ids: the edges of the reader's limits, the edges of an int, and the small ids a stream uses.
    private static readonly int[] InterestingInts =
    [
        0, 1, 2, 3, 12, -1, -2, -14, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 1 << 16, (1 << 16) + 1,
        500_000, 1 << 20, (1 << 20) + 1, int.MaxValue, int.MaxValue - 1, int.MinValue, int.MinValue + 1,
    ];

    private readonly Seed[] _seeds;
    private readonly ulong _runSeed;
    private readonly int _capacity;

    public Mutator(IReadOnlyList<Seed> seeds, ulong runSeed)
    {
        if (seeds.Count == 0) throw new ArgumentException("There must be a seed to mutate.", nameof(seeds));
        _seeds = [.. seeds];
        _runSeed = runSeed;
        // Room for a splice of the two longest seeds and every insertion after it.
        _capacity = 2 * _seeds.Max(s => s.Bytes.Length) + 4 * 1024;
    }

    /// <summary>A buffer for one thread's mutants.</summary>
    public byte[] NewScratch() => new byte[_capacity];

    /// <summary>
    /// Mutant <paramref name="index"/>, made in <paramref name="scratch"/> and returned as an array of its own
    /// length, with the seed's position in the list; the changes are written to <paramref name="log"/> when given.
    /// </summary>
    public byte[] Make(long index, byte[] scratch, out int seedIndex, StringBuilder? log = null)
    {
        var rng = Rng.For(_runSeed, index);
        seedIndex = rng.Below(_seeds.Length);
        var seed = _seeds[seedIndex].Bytes;
        seed.CopyTo(scratch, 0);
        int length = seed.Length;
        for (int step = rng.Between(1, 4); step > 0; step--)
        {
            length = Apply(ref rng, scratch, length, log);
        }
        return scratch.AsSpan(0, length).ToArray();
    }

    /// <summary>The seed and the changes of mutant <paramref name="index"/>, as the report gives them.</summary>
    public string Describe(long index)
    {
        var log = new StringBuilder();
        var bytes = Make(index, NewScratch(), out int seedIndex, log);
        return $"mutant {index} of seed \"{_seeds[seedIndex].Name}\" ({bytes.Length} bytes):{log}";
    }

    private int Apply(ref Rng rng, byte[] buffer, int length, StringBuilder? log)
    {
        if (length == 0)
        {
            // Only growing makes anything of an empty stream.
            return Insert(ref rng, buffer, 0, 0, log);
        }
        int at = rng.Below(length);
        switch (rng.Below(9))
        {
            case 0:
            {
                int bit = rng.Below(8);
                buffer[at] ^= (byte)(1 << bit);
                log?.Append(CultureInfo.InvariantCulture, $" flip bit {bit} at {at};");
                return length;
            }
            case 1:
            {
                byte value = rng.Chance(2) ? InterestingBytes[rng.Below(InterestingBytes.Length)] : (byte)rng.Below(256);
                buffer[at] = value;
                log?.Append(CultureInfo.InvariantCulture, $" set byte {at} to 0x{value:X2};");
                return length;
            }
            case 2:
            {
                // A 32-bit value over whatever stands there, cut off by the end of the stream.
                int value = rng.Chance(4) ? length + rng.Between(-2, 2) : InterestingInts[rng.Below(InterestingInts.Length)];
                Span<byte> le = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(le, value);
                int n = Math.Min(4, length - at);
                le[..n].CopyTo(buffer.AsSpan(at));
                log?.Append(CultureInfo.InvariantCulture, $" set {n} bytes at {at} to int {value};");
                return length;
            }
            case 3:
            {
                // A string's length is a 7-bit varint: one that claims a long string, or that never ends.
                ReadOnlySpan<byte> varint = rng.Chance(2) ? [0xFF, 0xFF, 0xFF, 0xFF, 0x07] : [0x80, 0x80, 0x80, 0x80, 0x80];
                int n = Math.Min(varint.Length, length - at);
                varint[..n].CopyTo(buffer.AsSpan(at));
                log?.Append(CultureInfo.InvariantCulture, $" set {n} bytes at {at} to varint {Convert.ToHexString(varint)};");
                return length;
            }
            case 4:
                log?.Append(CultureInfo.InvariantCulture, $" cut to {at} bytes;");
                return at;
            case 5:
            {
                int n = Math.Min(rng.Between(1, 16), length - at);
                buffer.AsSpan(at + n, length - at - n).CopyTo(buffer.AsSpan(at));
                log?.Append(CultureInfo.InvariantCulture, $" remove {n} bytes at {at};");
                return length - n;
            }
            case 6:
                return Insert(ref rng, buffer, length, at, log);
            case 7:
            {
                // A copy of another part of the stream: repeated ids, records inside records.
                int from = rng.Below(length);
                int n = Math.Min(Math.Min(rng.Between(1, 256), length - from), buffer.Length - length);
                var span = buffer.AsSpan(from, n).ToArray();
                buffer.AsSpan(at, length - at).CopyTo(buffer.AsSpan(at + n));
                span.CopyTo(buffer.AsSpan(at));
                log?.Append(CultureInfo.InvariantCulture, $" copy {n} bytes from {from} to {at};");
                return length + n;
            }
            default:
            {
                // This stream up to a point, then another seed from a point: the same point when the two
                // share a shape, any point otherwise.
                int other = rng.Below(_seeds.Length);
                var donor = _seeds[other].Bytes;
                int from = rng.Chance(2) ? Math.Min(at, donor.Length) : rng.Below(donor.Length + 1);
                int n = Math.Min(donor.Length - from, buffer.Length - at);
                donor.AsSpan(from, n).CopyTo(buffer.AsSpan(at));
                log?.Append(CultureInfo.InvariantCulture, $" splice seed \"{_seeds[other].Name}\" from {from} in at {at};");
                return at + n;
            }
        }
    }

    private static int Insert(ref Rng rng, byte[] buffer, int length, int at, StringBuilder? log)
    {
        int n = Math.Min(rng.Between(1, 16), buffer.Length - length);
        buffer.AsSpan(at, length - at).CopyTo(buffer.AsSpan(at + n));
        var into = buffer.AsSpan(at, n);
        if (rng.Chance(2))
        {
            for (int k = 0; k < n; k++) into[k] = (byte)rng.Below(256);
            log?.Append(CultureInfo.InvariantCulture, $" insert {n} random bytes at {at};");
        }
        else
        {
            into.Fill(InterestingBytes[rng.Below(InterestingBytes.Length)]);
            log?.Append(CultureInfo.InvariantCulture, $" insert {n} bytes of 0x{into[0]:X2} at {at};");
        }
        return length + n;
    }
}
