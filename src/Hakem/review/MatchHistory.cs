using System.Globalization;
using System.Text.Json;
using Hakem.Platform;

namespace Hakem.Review;

/// <summary>
/// The last <see cref="Capacity"/> matches played on this machine, in the data folder, one file a
/// match. The files are slots of a ring ("review-match-000.json" ..), each carrying its match's
/// number in the history, so the newest replaces the oldest without any file listing the others
/// (which could itself be damaged). Each write replaces a whole file or leaves it (the data
/// folder's writes are atomic); a file that cannot be read as a match is skipped with one log line.
/// </summary>
public sealed class MatchHistory(IDataFiles files, ILog? log = null)
{
    public const int Capacity = 200;

    /// <summary>One match of the history, with the grades' summary once they are in.</summary>
    public sealed class Entry
    {
        public int slot;
        public long number;
        public MatchFile file = null!;
        /// <summary>Whether the match's grades have been worked out (an accuracy may still be null: no real choice of that seat).</summary>
        public bool graded;
        /// <summary>The player's accuracy and the partner's over the match, once graded.</summary>
        public double? accuracy, partnerAccuracy;
        /// <summary>The final score, our side first.</summary>
        public int us, them;
        /// <summary>The match replayed and its grades, once this run has worked them out (the file keeps neither), so they are not worked out again.</summary>
        public ReviewMatch? match;
        public List<GradedChoice>? grades;
    }

    public static string SlotName(int slot) => "review-match-" + slot.ToString("000", CultureInfo.InvariantCulture) + ".json";

    /// <summary>Every readable match, newest first.</summary>
    public List<Entry> Load()
    {
        var list = new List<Entry>();
        for (int slot = 0; slot < Capacity; slot++)
        {
            var text = files.Read(SlotName(slot));
            if (text is null) continue;
            if (Read(text, slot) is { } e) list.Add(e);
            else log?.Line("History: " + SlotName(slot) + " is no match file; skipped");
        }
        list.Sort((a, b) => b.number.CompareTo(a.number));
        return list;
    }

    /// <summary>Adds a match as the newest, in the slot of the oldest once the ring is full; null when the file could not be written. <paramref name="match"/> is the file's <see cref="MatchFile.Review"/> when the caller has it already.</summary>
    public Entry? Add(MatchFile file, ReviewMatch? match = null)
    {
        // The slot after the newest readable one; a damaged slot is as good as a free one.
        long newest = -1;
        int newestSlot = -1;
        for (int slot = 0; slot < Capacity; slot++)
            if (files.Read(SlotName(slot)) is { } text && Number(text) is long n && n > newest && MatchFile.FromJson(text) is not null) { newest = n; newestSlot = slot; }
        var e = new Entry { slot = (newestSlot + 1) % Capacity, number = newest + 1, file = file, match = match };
        Score(e);
        return Save(e) ? e : null;
    }

    /// <summary>Puts the summary of the match's grades into the entry and writes its file again.</summary>
    public bool Graded(Entry e, List<GradedChoice> grades)
    {
        e.graded = true;
        e.grades = grades;
        e.accuracy = Accuracy.Of(grades, Rules.Seats.Me);
        e.partnerAccuracy = Accuracy.Of(grades, Rules.Seats.Player2);
        return Save(e);
    }

    /// <summary>Writes the entry's file again.</summary>
    public bool Save(Entry e) => files.Write(SlotName(e.slot), e.file.ToJson(w =>
    {
        w.WriteNumber("history_number", e.number);
        if (e.graded) w.WriteBoolean("graded", true);
        // The final score, so the list needs no replay of every match to show it.
        w.WriteStartArray("score");
        w.WriteNumberValue(e.us);
        w.WriteNumberValue(e.them);
        w.WriteEndArray();
        if (e.accuracy is double a) w.WriteNumber("accuracy", Math.Round(a, 1));
        if (e.partnerAccuracy is double p) w.WriteNumber("partner_accuracy", Math.Round(p, 1));
    }));

    static Entry? Read(string text, int slot)
    {
        if (MatchFile.FromJson(text) is not { } file) return null;
        // A match file is whole JSON: the history's own members come from one more parse.
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (Number(root) is not long number) return null;
        var e = new Entry { slot = slot, number = number, file = file };
        e.accuracy = Decimal(root, "accuracy");
        e.partnerAccuracy = Decimal(root, "partner_accuracy");
        e.graded = root.TryGetProperty("graded", out var g) && g.ValueKind == JsonValueKind.True;
        if (root.TryGetProperty("score", out var sc) && sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() == 2
            && sc[0].ValueKind == JsonValueKind.Number && sc[1].ValueKind == JsonValueKind.Number
            && sc[0].TryGetInt32(out int us) && sc[1].TryGetInt32(out int them) && us is >= 0 and < 100 && them is >= 0 and < 100)
            (e.us, e.them) = (us, them);
        else Score(e);
        return e;
    }

    static void Score(Entry e)
    {
        e.match ??= e.file.Review();
        if (e.match is { } m) { e.us = m.score.us; e.them = m.score.them; }
    }

    static double? Decimal(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d is >= 0 and <= 100 ? d : null;

    static long? Number(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return Number(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    static long? Number(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("history_number", out var n)
        && n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out long v) && v >= 0 ? v : null;
}
