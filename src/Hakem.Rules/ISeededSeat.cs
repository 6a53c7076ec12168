namespace Hakem.Rules;

/// <summary>A seat player that draws random numbers: it takes them from the match's seed, told before each match, so a seeded match repeats.</summary>
public interface ISeededSeat
{
    void BeginMatch(ulong matchSeed);
}
