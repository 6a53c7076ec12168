using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// At a table played on this machine (practice, or the service's opponents), the player wears
/// the face picked on the profile page and each computer seat a face that fits its name, never
/// the player's. A table with people at it (friends) shows the faces its members chose instead.
/// The view sets the faces when the match starts, from the account's avatar and the seats'
/// fixed characters: this follows it and puts the fitting ones back whenever the names change.
/// </summary>
public sealed class SeatFaces : Component
{
    public Image? me;
    public Image?[] seats = [];

    string? shownFor1, shownFor2, shownFor3;
    readonly Picture?[] faces = new Picture?[3];
    Picture? mine;

    protected internal override void Update()
    {
        // A friends table shows the people's own faces; a paid table the service runs seats only the
        // computer beside the player, named so, and gets faces as the one played here did.
        if (Globals.tableType == Globals.TableType.Friends) return;
        // Compared field by field: a table's frame allocates nothing.
        if (Globals.player1 != shownFor1 || Globals.player2 != shownFor2 || Globals.player3 != shownFor3)
        {
            (shownFor1, shownFor2, shownFor3) = (Globals.player1, Globals.player2, Globals.player3);
            string[] names = [shownFor1, shownFor2, shownFor3];
            int own = Faces.Chosen(Engine.Prefs, Globals.avatar);
            mine = Engine.Pictures.Get("Avatar" + own);
            var numbers = Faces.ForSeats(names, own);
            for (int i = 0; i < numbers.Length && i < faces.Length; i++) faces[i] = Engine.Pictures.Get("Avatar" + numbers[i]);
        }
        if (me is not null && mine is not null && me.sprite != mine) me.sprite = mine;
        for (int i = 0; i < seats.Length && i < faces.Length; i++)
            if (seats[i] is { } seat && faces[i] is { } face && seat.sprite != face) seat.sprite = face;
    }
}
