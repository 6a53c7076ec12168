using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// The statistics panel opened from the profile: one column per table kind, read afresh from
/// the file at every opening; the reset asks first.
/// </summary>
public sealed class StatsPanel : Component
{
    public SceneObject panel = null!;
    public SceneObject confirm = null!;
    /// <summary>cells[row][column], columns in <see cref="Statistics.Kinds"/> order.</summary>
    public Label[][] cells = [];

    public static readonly (string title, Func<TableStats, int> value, bool percent)[] Rows =
    [
        ("بازی‌ها", t => t.played, false),
        ("بردها", t => t.won, false),
        ("درصد برد", t => t.WinRate, true),
        ("دورهای برده", t => t.dealsWon, false),
        ("هفت‌هیچ زده", t => t.sweepsMade, false),
        ("هفت‌هیچ خورده", t => t.sweepsSuffered, false),
        ("بارهای حاکم شدن", t => t.kingTimes, false),
        ("حکم‌های انتخاب‌شده", t => t.trumpsNamed, false),
        ("بردهای پیاپی اکنون", t => t.streak, false),
        ("بیشترین برد پیاپی", t => t.bestStreak, false),
        (HintsTitle, t => t.hintsUsed, false),
    ];

    protected internal override void Start()
    {
        panel.SetActive(false);
        confirm.SetActive(false);
    }

    public void Open()
    {
        Fill();
        confirm.SetActive(false);
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    public void AskReset() => confirm.SetActive(true);

    public void CancelReset() => confirm.SetActive(false);

    public void ConfirmReset()
    {
        Statistics.Load(Engine).Reset();
        confirm.SetActive(false);
        Fill();
    }

    /// <summary>Friends' tables offer no hints, so their column shows a dash there rather than a zero.</summary>
    public const string HintsTitle = "راهنمایی‌های گرفته";

    public void Fill()
    {
        var stats = Statistics.Load(Engine);
        for (int r = 0; r < Rows.Length && r < cells.Length; r++)
            for (int k = 0; k < Statistics.Kinds.Length && k < cells[r].Length; k++)
            {
                if (Statistics.Kinds[k] == Statistics.Friends && Rows[r].title == HintsTitle)
                {
                    cells[r][k].text = "-";
                    continue;
                }
                int v = Rows[r].value(stats[Statistics.Kinds[k]]);
                cells[r][k].text = Digits.Of(Engine, v) + (Rows[r].percent ? "٪" : "");
            }
    }
}
