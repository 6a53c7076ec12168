namespace Hakem.Service.Matchmaking;

/// <summary>A fee held for a queue (<paramref name="Match"/> null) or spent on a match.</summary>
internal sealed record Hold(int Kind, int Fee, string? Match, long SinceMs);

internal enum HoldOutcome { Held, Busy, Poor, NoAccount }

/// <summary>The outcome of holding a fee, with the balance after it when held.</summary>
internal readonly record struct HoldResult(HoldOutcome Outcome, int Coins);
