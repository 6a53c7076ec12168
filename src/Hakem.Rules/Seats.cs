namespace Hakem.Rules;

/// <summary>
/// Seats 0..3 are Me, Player1, Player2, Player3 (the table's enum values less one), played in that
/// order around the table. A seat's side is its low bit: side 0 is Me with Player2 ("us"), side 1
/// is Player1 with Player3.
/// </summary>
public static class Seats
{
    public const int Count = 4;
    public const int Me = 0, Player1 = 1, Player2 = 2, Player3 = 3;
    public const int Us = 0, Them = 1;

    /// <summary>The seat after <paramref name="seat"/> in play order.</summary>
    public static int NextSeat(int seat) => After(seat, 1);

    /// <summary>The seat <paramref name="steps"/> places after <paramref name="seat"/> in play order (the trick's i-th seat from its leader).</summary>
    public static int After(int seat, int steps) => (seat + steps) & 3;

    public static int SideOf(int seat) => seat & 1;

    public static int PartnerOf(int seat) => seat ^ 2;

    public static bool SameSide(int a, int b) => ((a ^ b) & 1) == 0;
}
