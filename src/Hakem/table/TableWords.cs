namespace Hakem.Table;

/// <summary>What the message line says, by kind; <see cref="TableWords.Text(TablePrompt)"/> gives its words.</summary>
public enum TablePrompt
{
    ChooseTrump,
    WaitingForTrump,
    TrumpByTimeout,
    CardByTimeout,
    NextDealSoon,
    DealsOver,
    MatchOver,
    Reconnecting,
    Lost,
}

/// <summary>How a seat's plate reads: a person, the computer, or a person away while the computer plays for them.</summary>
public enum SeatKind { Person, Computer, Away }

/// <summary>One seat's plate: the name shown and the avatar (1..3 a person's own; 0 the seat's own character).</summary>
public readonly record struct SeatPlate(string name, SeatKind kind, int avatar = 0);

/// <summary>The screens by index, as the engine registers them.</summary>
public static class ScreenIndex
{
    public const int SignIn = 0, Home = 1, Table = 2, Review = 3;
}

/// <summary>The table's words, each written once: every table, solo or online, shows these.</summary>
public static class TableWords
{
    public static string Text(TablePrompt prompt) => prompt switch
    {
        TablePrompt.ChooseTrump => "حکم را انتخاب کنید",
        TablePrompt.WaitingForTrump => "در انتظار انتخاب حکم",
        TablePrompt.TrumpByTimeout => "انتخاب خودکار حکم",
        TablePrompt.CardByTimeout => "انتخاب خودکار کارت",
        TablePrompt.NextDealSoon => "شروع دست جدید تا چند ثانیه دیگر",
        TablePrompt.DealsOver => "پایان بازی",
        TablePrompt.MatchOver => "اتمام بازی",
        TablePrompt.Reconnecting => "ارتباط قطع شد؛ اتصال دوباره…",
        TablePrompt.Lost => "ارتباط با میز قطع شد",
        _ => "",
    };

    /// <summary>The plate of a computer seat that has no name of its own, as the service names it too.</summary>
    public const string Computer = Hakem.Protocol.TableTerms.ComputerName;

    /// <summary>Why a table the service runs does not pause: its clock is the service's, for every seat.</summary>
    public const string NoPause = "این میز را سرور می‌گرداند و توقف ندارد";

    static readonly string[] Numbers =
    [
        "صفر", "یک", "دو", "سه", "چهار", "پنج", "شش", "هفت", "هشت", "نه", "ده",
        "یازده", "دوازده", "سیزده", "چهارده", "پانزده", "شانزده", "هفده", "هجده", "نوزده", "بیست",
    ];

    /// <summary>A match's points in words, as the score is read out: "هفت به سه".</summary>
    public static string ScoreInWords(int ours, int theirs) => Word(ours) + " به " + Word(theirs);

    static string Word(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The count on the result panel before the table goes home by itself.</summary>
    public static string HomeIn(string seconds) => "بازگشت به خانه تا " + seconds + " ثانیهٔ دیگر؛ برای ماندن هر جا را بزنید";

    /// <summary>The king found at the start of a match: the seat's name, or the player themself.</summary>
    public static string KingFound(string name) => name.Length == 0 ? "شما حاکم شدید" : name + " حاکم شد";

    /// <summary>A person's name while the computer plays their seat.</summary>
    public static string Away(string name) => name + " (غایب)";
}

/// <summary>The fair-deal proof's words: what the badge opens and what it says, in plain Persian.</summary>
public static class FairDeal
{
    public const string Badge = "بُر منصفانه";
    public const string Explained =
        "همهٔ دست‌های این بازی پیش از نخستین کارت از یک «بذر» بُر خورده‌اند و سرور اثر انگشت آن را همان موقع نشان داد؛\n"
        + "پس کسی نمی‌تواند در میانهٔ بازی کارت‌ها را عوض کند. پس از بازی خود بذر را می‌بینید تا اثرش را بسنجید.";
    public const string HashTitle = "اثر انگشت بذر (SHA-256):";
    public const string SeedLater = "بذر پس از پایان بازی اینجا نشان داده می‌شود";
    public const string Copy = "کپی بذر";
    public const string Copied = "کپی شد";

    /// <summary>The seed once the match is over, on its own line after its name.</summary>
    public static string Seed(string seed) => "بذر:\n" + seed;
}
