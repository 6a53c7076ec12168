/*
 * Maps resource names to picture sizes and paint delegates, in one full table and one smaller
 * table of four-colour variants. Both tables are built once, when the class is initialised, and
 * building them paints nothing: a picture is drawn when a caller invokes its entry's delegate. The
 * smaller table holds just the card codes, Clubs and Diamonds, so a caller has to look in the full
 * one for other names.
 */
namespace Hakem.Desktop.Art;

/// <summary>
/// Every picture the game can ask for by resource name. To add one, add an entry here whose
/// painter lives in its own file of this folder.
/// </summary>
public static class ArtRegistry
{
    public static IReadOnlyDictionary<string, ArtEntry> Entries { get; } = Build();

    /// <summary>The card faces and suit pictures with clubs green and diamonds blue, under the same names.</summary>
    public static IReadOnlyDictionary<string, ArtEntry> FourColour { get; } = BuildFourColour();

    static Dictionary<string, ArtEntry> BuildFourColour()
    {
        var e = new Dictionary<string, ArtEntry>(StringComparer.Ordinal);
        foreach (var code in CardArt.AllCodes)
        {
            string c = code;
            // The using keeps the scope from FourColours open until Face has returned, so it has
            // to sit inside the painter; opened while the table is built, it would be over before
            // the painter runs.
            e[c] = new(CardArt.Width, CardArt.Height, (k, w, h) => { using var _ = SuitArt.FourColours(); CardArt.Face(k, w, h, c); });
        }
        e["Clubs"] = new(160, 160, (k, w, h) => { using var _ = SuitArt.FourColours(); SuitArt.Icon(k, w, h, SuitArt.Suit.Clubs); });
        e["Diamonds"] = new(160, 160, (k, w, h) => { using var _ = SuitArt.FourColours(); SuitArt.Icon(k, w, h, SuitArt.Suit.Diamonds); });
        return e;
    }

    static Dictionary<string, ArtEntry> Build()
    {
        var e = new Dictionary<string, ArtEntry>(StringComparer.Ordinal);
        foreach (var code in CardArt.AllCodes)
        {
            string c = code;
            e[c] = new(CardArt.Width, CardArt.Height, (k, w, h) => CardArt.Face(k, w, h, c));
        }
        e["CardBack"] = new(CardArt.Width, CardArt.Height, CardArt.Back);
        e["Clubs"] = new(160, 160, (k, w, h) => SuitArt.Icon(k, w, h, SuitArt.Suit.Clubs));
        e["Diamonds"] = new(160, 160, (k, w, h) => SuitArt.Icon(k, w, h, SuitArt.Suit.Diamonds));
        e["Hearts"] = new(160, 160, (k, w, h) => SuitArt.Icon(k, w, h, SuitArt.Suit.Hearts));
        e["Spades"] = new(160, 160, (k, w, h) => SuitArt.Icon(k, w, h, SuitArt.Suit.Spades));
        for (int i = 1; i <= 3; i++)
        {
            // A for loop has one i for all its turns, so each painter captures its own copy;
            // capturing i itself would leave all three drawing with its final value, 4.
            int n = i;
            e["Avatar" + n] = new(256, 256, (k, w, h) => AvatarArt.Draw(k, w, h, n));
        }
        // The range follows FaceArt.Looks, so a look appended there gets its name here without an
        // edit: 13 looks from number 4 give Avatar4 to Avatar16.
        for (int i = FaceArt.First; i < FaceArt.First + FaceArt.Looks.Count; i++)
        {
            int n = i;
            e["Avatar" + n] = new(256, 256, (k, w, h) => FaceArt.Draw(k, w, h, n));
        }
        for (int i = 0; i <= 9; i++)
        {
            int n = i;
            e["Emoji" + n] = new(160, 160, (k, w, h) => EmojiArt.Draw(k, w, h, n));
        }
        e["Crown"] = new(184, 160, TableArt.Crown);
        e["TurnMarker"] = new(256, 256, TableArt.TurnMarker);
        e["Felt"] = new(1280, 720, TableArt.Felt);
        e["Bar"] = new(256, 32, TableArt.Bar);
        e["Coin"] = new(128, 128, TableArt.Coin);
        e["SoundOn"] = new(128, 128, (k, w, h) => TableArt.Speaker(k, w, h, on: true));
        e["SoundOff"] = new(128, 128, (k, w, h) => TableArt.Speaker(k, w, h, on: false));
        e["Logo"] = new(512, 320, BrandArt.Logo);
        e["Invitation"] = new(1024, 1024, BrandArt.Invitation);
        return e;
    }
}
