using Hakem.Platform;

namespace Hakem.Shell;

public enum Sex { Female, Male }

public enum AgeGroup { Child, Young, Adult, Elder }

/// <summary>One of the drawn avatars: its number (its picture is "Avatar" + number) and whom it shows.</summary>
public readonly record struct Face(int number, Sex sex, AgeGroup age, string title)
{
    public string Picture => "Avatar" + number;
}

/// <summary>
/// The avatars a player can pick, the one the player picked (kept in the preferences), and the
/// faces the other seats wear: one that fits the seat's name (a woman's name, a woman's face)
/// and is never the player's own.
/// </summary>
public static class Faces
{
    /// <summary>The preference holding the number of the avatar the player picked on the profile page.</summary>
    public const string PreferenceKey = "avatarFace";

    /// <summary>Every avatar, in the order the profile page shows them; 1 to 3 are those a new account chooses from.</summary>
    public static readonly IReadOnlyList<Face> All =
    [
        new(1, Sex.Male, AgeGroup.Young, "مرد جوان"),
        new(2, Sex.Female, AgeGroup.Adult, "بانو با روسری"),
        new(3, Sex.Male, AgeGroup.Elder, "پدربزرگ"),
        new(4, Sex.Female, AgeGroup.Child, "دختربچه"),
        new(5, Sex.Male, AgeGroup.Child, "پسربچه"),
        new(6, Sex.Female, AgeGroup.Young, "دختر جوان"),
        new(7, Sex.Male, AgeGroup.Adult, "مرد سبیلو"),
        new(8, Sex.Female, AgeGroup.Elder, "مادربزرگ"),
        new(9, Sex.Female, AgeGroup.Adult, "بانو با شال"),
        new(10, Sex.Male, AgeGroup.Young, "جوان ریشو"),
        new(11, Sex.Male, AgeGroup.Elder, "پیرمرد"),
        new(12, Sex.Female, AgeGroup.Young, "دختر نوجوان"),
        new(13, Sex.Male, AgeGroup.Adult, "مرد کلاه‌به‌سر"),
        new(14, Sex.Female, AgeGroup.Adult, "بانوی موفرفری"),
        new(15, Sex.Male, AgeGroup.Adult, "مرد عینکی"),
        new(16, Sex.Female, AgeGroup.Young, "دختر با روسری"),
    ];

    public static Face? Find(int number)
    {
        foreach (var f in All)
            if (f.number == number) return f;
        return null;
    }

    /// <summary>The player's avatar: the one picked on the profile page, else the one the account was made with.</summary>
    public static int Chosen(IPreferences prefs, int accountAvatar)
    {
        int picked = prefs.GetInt(PreferenceKey, 0);
        if (Find(picked) is not null) return picked;
        return Find(accountAvatar) is not null ? accountAvatar : 1;
    }

    public static void Choose(IPreferences prefs, int number)
    {
        if (Find(number) is null) return;
        prefs.SetInt(PreferenceKey, number);
    }

    /// <summary>
    /// Whether a name is a woman's or a man's, for the names the game and its service give the
    /// other seats and the common names players take; null for a name it does not know.
    /// </summary>
    public static Sex? HintFor(string name)
    {
        var first = name.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var w, ..] ? w : "";
        return Names.TryGetValue(first, out var sex) ? sex : null;
    }

    static readonly Dictionary<string, Sex> Names = Table(
        Sex.Female,
        "مریم", "سارا", "زهرا", "فاطمه", "نگار", "شیرین", "لیلا", "پریسا", "مینا", "نازنین", "مهسا", "نرگس", "الهام",
        "سمیرا", "آزاده", "ترانه", "شیدا", "رویا", "نسرین", "پروین", "ژاله", "فرشته", "مهتاب", "آناهیتا", "گلاره", "یاسمن",
        "هستی", "بهاره", "سپیده", "نیلوفر", "ستاره", "طاهره", "معصومه", "اعظم", "زینب", "سمانه", "کیمیا", "آیدا", "هانیه",
        "شبنم", "مرجان", "ساناز", "پرستو", "فریبا", "ملیکا", "آتنا", "ثمین", "دنیا", "رها", "بیتا", "تینا", "گلناز",
        "Sara", "Maryam", "Leila", "Negar", "Mina", "Zahra", "Shirin")
        .Concat(Table(
        Sex.Male,
        "علی", "رضا", "حسین", "مهدی", "امیر", "کاوه", "بهرام", "آرش", "سینا", "داریوش", "امید", "محمد", "حسن", "نیما",
        "بابک", "کامران", "پیمان", "فرهاد", "سعید", "مجید", "جواد", "حمید", "وحید", "مسعود", "پویا", "سیاوش", "کوروش",
        "بهزاد", "شهاب", "یاسر", "میلاد", "ایمان", "احسان", "عرفان", "پارسا", "سجاد", "مصطفی", "مرتضی", "هادی", "اکبر",
        "اصغر", "جمشید", "رستم", "سهراب", "فریدون", "منصور", "ناصر", "هومن", "کیان", "آرمان", "بردیا", "رامین",
        "Ali", "Reza", "Amir", "Arash", "Sina", "Omid", "Nima"))
        .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    static IEnumerable<KeyValuePair<string, Sex>> Table(Sex sex, params string[] names) => names.Select(n => new KeyValuePair<string, Sex>(n, sex));

    /// <summary>
    /// The faces of the other seats, in seat order: each of the sex its name tells (any for a
    /// name the table does not know), none the player's own and no two alike, picked from the
    /// fitting ones by the name so that a name keeps its face from one table to the next.
    /// </summary>
    public static int[] ForSeats(IReadOnlyList<string> names, int playerFace)
    {
        var taken = new HashSet<int> { playerFace };
        var faces = new int[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            var hint = HintFor(names[i]);
            var fitting = All.Where(f => !taken.Contains(f.number) && (hint is null || f.sex == hint)).ToList();
            if (fitting.Count == 0) fitting = [.. All.Where(f => !taken.Contains(f.number))];
            var face = fitting[(int)(StableHash(names[i]) % (uint)fitting.Count)];
            faces[i] = face.number;
            taken.Add(face.number);
        }
        return faces;
    }

    /// <summary>A hash of the name that is the same on every run (string's own changes per process).</summary>
    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return h;
    }
}
