using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.Scenes.Ui;

/// <summary>Builds the fortnight's bar chart of the daily city's bests (the daily panel and the daily result show it).</summary>
public static class DailyChartKit
{
    /// <summary>A chart of <see cref="DailyCity.ChartDays"/> bars in a box of <paramref name="size"/>, its data filled by <see cref="DailyChart.Show"/>.</summary>
    public static DailyChart Build(Scene scene, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var box = UiKit.Box(scene, "DailyChart", parent, anchor, size, offset);
        box.AddComponent(new UiImage { Color = new(14, 20, 48, 140), CornerRadius = 12, BlocksClicks = false });
        var chart = box.AddComponent(new DailyChart { MaxHeight = size.Y - 24f - 30f });
        int n = DailyCity.ChartDays;
        float slot = size.X / n, width = slot * 0.62f;
        for (int i = 0; i < n; i++)
        {
            float x = slot * i + (slot - width) / 2;
            var bar = UiKit.Box(scene, "Bar" + i, box.Transform, new(0, 1), new(width, 4), default);
            var rect = bar.GetComponent<UiRect>()!;
            rect.OffsetMin = new(x, -chart.BaseLine - chart.StubHeight);
            rect.OffsetMax = new(x + width, -chart.BaseLine);
            chart.Bars.Add(rect);
            chart.BarImages.Add(bar.AddComponent(new UiImage { Color = chart.EmptyColor, CornerRadius = 4, BlocksClicks = false }));
            chart.DayLabels.Add(UiKit.Text(scene, "Day" + i, box.Transform, "", 16, new(0, 1), new(slot, 20), new(slot * i + slot / 2, -12), TextAlign.Centre, UiColors.Cream));
            chart.ScoreLabels.Add(UiKit.Text(scene, "Best" + i, box.Transform, "", 13, new(0, 1), new(slot + 6, 18), new(slot * i + slot / 2, -chart.BaseLine - 14), TextAlign.Centre, UiColors.White));
        }
        return chart;
    }
}
