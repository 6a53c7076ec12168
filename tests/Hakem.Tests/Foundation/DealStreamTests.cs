/*
 * Pins down DealStream, the generator that turns a 16-byte seed into a repeatable series of packs.
 * The tests hand the stream to the ordinary shuffle through the shared randomNumber and compare
 * the resulting card codes with fixed or second results. Others check the seed's text form and the
 * bounds of single draws.
 */
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Foundation;

public class DealStreamTests
{
    static readonly byte[] CountingSeed = [.. Enumerable.Range(0, 16).Select(i => (byte)i)];

    /// <summary>
    /// The shuffle draws from a static generator, so the stream is swapped in and the former one
    /// put back even if the shuffle throws. The stream itself is not rewound: calling again with
    /// the same one deals its next pack.
    /// </summary>
    static List<string> Shuffle(Random stream)
    {
        var saved = randomNumber;
        randomNumber = stream;
        try { return FisherYatesShuffler(LoadAllCards()).Select(c => c.code).ToList(); }
        finally { randomNumber = saved; }
    }

    /// <summary>The packs of the seed 00 01 .. 0f as an independent implementation of the documented
    /// derivation (a few lines of Python's hashlib) deals them: any change to the derivation, the
    /// rejection rule or the shuffle shows here.</summary>
    [Fact]
    public void The_documented_derivation_deals_the_known_packs()
    {
        var stream = new DealStream(CountingSeed);
        Assert.Equal("3D 8S 7S 7D QS JD 5D 6S AS 4H 4S 7H 2S 4C 5S 6D AH 5C KC KD JS AD 10H 6H 4D 6C QH 9H 8H 7C QC KH 9S JH KS 8D 3H JC 10D 3S 10S 5H 2C 8C AC 9C 3C 2H QD 9D 2D 10C",
            string.Join(' ', Shuffle(stream)));
        Assert.Equal("4H 10H 7D JH 8C QC 10S KS", string.Join(' ', Shuffle(stream).Take(8)));
        Assert.Equal("be45cb2605bf36bebde684841a28f0fd43c69850a3dce5fedba69928ee3a8991", DealStream.Commitment(CountingSeed));
        // 0x0706050403020100 ^ 0x0f0e0d0c0b0a0908
        Assert.Equal(0x0808080808080808UL, DealStream.SearchSeed(CountingSeed));
    }

    [Fact]
    public void A_seed_deals_the_same_packs_from_its_text_and_another_seed_other_packs()
    {
        var text = Convert.ToHexStringLower(CountingSeed);
        Assert.Equal(Shuffle(new DealStream(CountingSeed)), Shuffle(DealStream.FromText(text)!));
        Assert.Equal(Shuffle(new DealStream(CountingSeed)), Shuffle(DealStream.FromText(text.ToUpperInvariant())!));
        var other = (byte[])CountingSeed.Clone();
        // Flipping the lowest bit turns the last byte from 0f to 0e, the smallest change a seed
        // can have.
        other[15] ^= 1;
        Assert.NotEqual(Shuffle(new DealStream(CountingSeed)), Shuffle(new DealStream(other)));
        // The text must be exactly 32 hex digits. The last two cases have the right length but
        // hold a non-hex letter or a space. Bad text gives null, while a byte array of the wrong
        // length throws.
        foreach (var bad in new[] { null, "", text[..31], text + "0", text[..31] + "g", " " + text[1..] })
            Assert.Null(DealStream.FromText(bad));
        Assert.Throws<ArgumentException>(() => new DealStream(new byte[15]));
    }

    [Fact]
    public void Draws_stay_in_range_and_spread_evenly()
    {
        var stream = new DealStream(CountingSeed);
        // 3 does not divide 2^32, so a plain modulo would already lean; 52 draws of each position.
        var counts = new int[3];
        for (int i = 0; i < 30_000; i++) counts[stream.Next(3)]++;
        // An even spread is 10,000 for each value, and the band allows 5 percent either way.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(stream.Next(52), 0, 51);
            Assert.InRange(stream.Next(-5, 5), -5, 4);
            Assert.InRange(stream.NextDouble(), 0.0, 1.0 - double.Epsilon);
        }
        Assert.Equal(0, stream.Next(1));
        // The upper bound is exclusive, yet a bound of zero gives 0 and does not throw.
        Assert.Equal(0, stream.Next(0));
        // This span is 2^32 - 1, too wide for an int, so computing it in int arithmetic would
        // overflow.
        Assert.InRange(stream.Next(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
