using System.Numerics;
using Hakem.Platform;
using Hakem.Review;
using static Hakem.Platform.LayoutKit;

namespace Hakem.Screens;

/// <summary>
/// The review's small chart: a bar for each graded choice of our side through the deal, its height
/// our expected deal points after the choice (up for us, down for them), coloured by its grade,
/// with a mark over each mistake and blunder so the turning points stand out. A bar is a button
/// that steps the review to its card. Built once with a fixed pool of bars.
/// </summary>
public sealed class ReviewChart : Component
{
    public const int MaxBars = 40;
    public float width = 380, height = 120;
    /// <summary>Expected points beyond this reach the edge of the chart.</summary>
    public const float Reach = 2f;

    readonly SceneObject[] bars = new SceneObject[MaxBars];
    readonly Panel[] fills = new Panel[MaxBars];
    readonly SceneObject[] marks = new SceneObject[MaxBars];
    readonly int[] steps = new int[MaxBars];
    SceneObject cursor = null!;
    public Action<int>? onPick;

    public static ReviewChart Build(SceneObject parent, float x, float y, float w, float h)
    {
        var area = Obj(parent, "Chart", x, y, w, h);
        Box(area, Color.FromHex(0x000000, 70), 10);
        // The line of an even deal.
        Box(Obj(area, "Zero", 0, 0, w - 12, 2), Palette.Ink.WithAlpha(90));
        var chart = area.AddComponent(new ReviewChart { width = w, height = h });
        chart.cursor = Obj(area, "Cursor", 0, 0, 3, h - 8);
        Box(chart.cursor, Palette.Gold.WithAlpha(200));
        chart.cursor.SetActive(false);
        for (int i = 0; i < MaxBars; i++)
        {
            int index = i;
            var bar = Obj(area, "Bar" + i, 0, 0, 6, 10);
            chart.fills[i] = Box(bar, Palette.Ink);
            Click(bar, () => chart.onPick?.Invoke(chart.steps[index]));
            var mark = Obj(area, "Mark" + i, 0, 0, 10, 10);
            Box(mark, Color.FromHex(0xE53935), 5, Palette.Ink, 1.5f);
            chart.bars[i] = bar;
            chart.marks[i] = mark;
            bar.SetActive(false);
            mark.SetActive(false);
        }
        return chart;
    }

    /// <summary>Shows <paramref name="points"/>: for each bar the review step it stands for (of <paramref name="steps"/> + 1 in the deal), our expected points and its grade; <paramref name="current"/> is the step shown.</summary>
    public void Show(IReadOnlyList<(int step, double us, Grade grade)> points, int stepCount, int current)
    {
        float inner = width - 20;
        float slot = inner / Math.Max(1, stepCount + 1);
        float barWidth = Math.Clamp(slot * 0.7f, 3, 14);
        float half = (height - 16) / 2;
        for (int i = 0; i < MaxBars; i++)
        {
            bool on = i < points.Count;
            bars[i].SetActive(on);
            marks[i].SetActive(on && points[i].grade >= Grade.Mistake);
            if (!on) continue;
            var (step, us, grade) = points[i];
            steps[i] = step;
            float x = -inner / 2 + slot * (step + 0.5f);
            float v = (float)Math.Clamp(us / Reach, -1, 1) * half;
            float h = Math.Max(2, MathF.Abs(v));
            bars[i].rect.anchoredPosition = new Vector2(x, v / 2);
            bars[i].rect.size = new Vector2(barWidth, h);
            fills[i].color = ReviewPanel.GradeColor(grade).WithAlpha(step == current ? (byte)255 : (byte)190);
            fills[i].borderColor = step == current ? Palette.Ink : Color.Clear;
            fills[i].borderWidth = step == current ? 1.5f : 0;
            marks[i].rect.anchoredPosition = new Vector2(x, v >= 0 ? v + 9 : v - 9);
            fills[i].bottomColor = null;
        }
        cursor.SetActive(stepCount > 0);
        cursor.rect.anchoredPosition = new Vector2(-inner / 2 + slot * (current + 0.5f), 0);
    }
}
