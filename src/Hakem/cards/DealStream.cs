using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Hakem.Cards;

/// <summary>
/// The one stream a match's shuffles draw from, derived from the match seed that the service
/// hands out when it charges the fee. Anyone holding the seed gets the same packs in the same
/// order, which is what lets the service replay a match it was paid for and a player check,
/// after the match, that the deals were fixed before the first card.
///
/// Derivation (version 1):
/// <list type="bullet">
/// <item>seed: 16 bytes (128 bits) from the service's cryptographic generator, sent as 32
///   lowercase hex digits;</item>
/// <item>commitment: SHA-256(seed), shown to the player; it reveals nothing of the deals;</item>
/// <item>key: SHA-256("hakem/deal/v1" as ASCII ‖ seed), so the commitment is not the key;</item>
/// <item>block i (i = 0, 1, 2, ...): SHA-256(key ‖ i as 8 bytes little-endian), read as eight
///   32-bit little-endian words; the words of all blocks in order are the stream;</item>
/// <item><c>Next(n)</c>: the next word w, drawn again while w ≥ 2³² − (2³² mod n), then w mod n,
///   so every residue is equally likely.</item>
/// </list>
/// Fisher-Yates from the back of the pack (<see cref="Utilities.FisherYatesShuffler"/>) takes one
/// <c>Next(n)</c> for n = 52 down to 2; king finding and then every deal of the match each shuffle
/// a fresh ordered pack from this one stream, in the order the table needs them.
/// Nothing cosmetic (card tilt, emoji, think times) may draw from it.
///
/// A computer player that searches takes its own seed from the same match seed
/// (<see cref="SearchSeed"/>): the seed's first 8 bytes XOR its last 8 bytes, each read as a
/// little-endian 64-bit number. Its draws never touch the deal stream, and the service can
/// replay it.
/// </summary>
public sealed class DealStream : Random
{
    public const int SeedBytes = 16;
    static readonly byte[] Label = Encoding.ASCII.GetBytes("hakem/deal/v1");

    readonly byte[] input = new byte[32 + 8];
    readonly byte[] block = new byte[32];
    ulong counter;
    int used = 32;

    public DealStream(ReadOnlySpan<byte> seed)
    {
        if (seed.Length != SeedBytes) throw new ArgumentException($"a match seed is {SeedBytes} bytes", nameof(seed));
        Span<byte> keyed = stackalloc byte[Label.Length + SeedBytes];
        Label.CopyTo(keyed);
        seed.CopyTo(keyed[Label.Length..]);
        SHA256.HashData(keyed, input);
    }

    /// <summary>The stream of a seed written as 32 hex digits; null when the text is no seed.</summary>
    public static DealStream? FromText(string? text) => ParseSeed(text) is { } seed ? new DealStream(seed) : null;

    /// <summary>The 16 bytes of a seed written as 32 hex digits (either case), or null.</summary>
    public static byte[]? ParseSeed(string? text)
    {
        if (text is null || text.Length != 2 * SeedBytes) return null;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return null;
        return Convert.FromHexString(text);
    }

    /// <summary>The seed of the computer players' searches in the match of <paramref name="seed"/>.</summary>
    public static ulong SearchSeed(ReadOnlySpan<byte> seed)
    {
        if (seed.Length != SeedBytes) throw new ArgumentException($"a match seed is {SeedBytes} bytes", nameof(seed));
        return BinaryPrimitives.ReadUInt64LittleEndian(seed) ^ BinaryPrimitives.ReadUInt64LittleEndian(seed[8..]);
    }

    /// <summary>The commitment to a seed: SHA-256 of its 16 bytes, as 64 lowercase hex digits.</summary>
    public static string Commitment(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    uint NextWord()
    {
        if (used == 32)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(input.AsSpan(32), counter++);
            SHA256.HashData(input, block);
            used = 0;
        }
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(used));
        used += 4;
        return w;
    }

    /// <summary>Uniform in [0, <paramref name="maxValue"/>) by rejection, never by a biased modulo.</summary>
    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        if (maxValue <= 1) return 0;
        uint n = (uint)maxValue;
        uint limit = uint.MaxValue - (uint)((1UL << 32) % n) + 1;   // 2^32 - (2^32 mod n), as a wrapping uint
        while (true)
        {
            uint w = NextWord();
            if (limit == 0 || w < limit) return (int)(w % n);
        }
    }

    public override int Next() => Next(int.MaxValue);

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        if (range <= int.MaxValue) return minValue + Next((int)range);
        // Wider than an int: two words give plenty of bits for a draw this rare.
        ulong wide = (ulong)NextWord() << 32 | NextWord();
        return (int)(minValue + (long)(wide % (ulong)range));
    }

    public override double NextDouble() => Sample();

    protected override double Sample() => (((ulong)NextWord() << 32 | NextWord()) >> 11) * (1.0 / (1UL << 53));

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)NextWord();
    }
}
