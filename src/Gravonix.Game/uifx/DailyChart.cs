using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.UiFx;

/// <summary>
/// A small bar chart of the daily city's bests over the last fortnight: one bar per day, oldest on the left,
/// as tall as the day's best against the best of the fortnight, today's in its own colour, the day of the
/// month under each bar and the score over it. A day not played shows a low grey stub.
/// </summary>
public sealed class DailyChart : Behaviour
{
    /// <summary>One per day, left to right; each bar's bottom stays on the base line, its top moves.</summary>
    public List<UiRect> Bars = new();
    public List<UiImage> BarImages = new();
    public List<UiText> DayLabels = new();
    public List<UiText> ScoreLabels = new();
    /// <summary>Height of a bar at the fortnight's best, and of a day not played (reference pixels).</summary>
    public float MaxHeight = 120f, StubHeight = 4f;
    /// <summary>How far the base line sits above the chart's bottom edge (room for the day labels).</summary>
    public float BaseLine = 24f;

    public Color32 TodayColor = Color32.Hex(0xFFD23F), DayColor = Color32.Hex(0x3FA9F5), EmptyColor = new(120, 128, 150, 200);

    /// <summary>The bests shown last, oldest first.</summary>
    public IReadOnlyList<DailyBest> Shown { get; private set; } = Array.Empty<DailyBest>();

    /// <summary>Draws the days given (the last one is today).</summary>
    public void Show(IReadOnlyList<DailyBest> days)
    {
        Shown = days;
        int top = 0;
        for (int i = 0; i < days.Count; i++) top = Math.Max(top, days[i].Score);
        for (int i = 0; i < Bars.Count; i++)
        {
            bool has = i < days.Count;
            int score = has ? days[i].Score : 0;
            float h = score > 0 && top > 0 ? MathF.Max(StubHeight * 2, MaxHeight * score / top) : StubHeight;
            var bar = Bars[i];
            bar.OffsetMin = new(bar.OffsetMin.X, -BaseLine - h);
            bar.OffsetMax = new(bar.OffsetMax.X, -BaseLine);
            if (i < BarImages.Count) BarImages[i].Color = score <= 0 ? EmptyColor : i == days.Count - 1 ? TodayColor : DayColor;
            if (i < DayLabels.Count) DayLabels[i].Text = has ? days[i].Day.Day.ToString(CultureInfo.InvariantCulture) : "";
            if (i < ScoreLabels.Count)
            {
                var label = ScoreLabels[i];
                label.Text = score > 0 ? score.ToString(CultureInfo.InvariantCulture) : "";
                var r = label.GetComponent<UiRect>();
                if (r != null)
                {
                    float half = (r.OffsetMax.Y - r.OffsetMin.Y) / 2f;
                    float centre = -BaseLine - h - half - 2f;
                    r.OffsetMin = new(r.OffsetMin.X, centre - half);
                    r.OffsetMax = new(r.OffsetMax.X, centre + half);
                }
            }
        }
    }
}
