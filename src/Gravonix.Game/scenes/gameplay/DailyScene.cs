using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes.Menu;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// Builds the daily city: the gameplay scene on the day's plan, with the day's guest monster, in free roam,
/// plus the rampage's clock on the display and its result panel. The day comes from the run state (the
/// level list's daily panel puts it there); a scene opened without one plays today's city.
/// </summary>
public static class DailyScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        var run = RunState.Of(scene.Runtime);
        var day = run.Daily.Playing ??= DailyCity.For(DailyCity.Today(Device.Now));
        var g = GameSceneBuilder.Build(scene, day.Row, day.Plan(), day.Seed);

        var rampage = g.Systems.AddComponent(new DailyRampage { Hud = g.Hud, Flow = g.Flow, Briefing = g.Briefing.statementPanel, Report = g.Report, ReportPage = g.Widgets.ReportPage });
        g.Hud.Daily = rampage;
        g.Flow.Daily = rampage;

        // The clock takes the mission panel's place at the top; the level's number is not shown.
        var canvas = g.Widgets.Canvas.Transform;
        if (g.Hud.Level != null) g.Hud.Level.Transform.Parent?.GameObject.SetShown(false);
        var clock = UiKit.Panel(scene, "DailyClock", canvas, new(0.5f, 0), new(240, 96), new(0, 62), UiColors.Panel, active: false);
        UiKit.Text(scene, "Label", clock.Transform, "DAILY RAMPAGE", 18, new(0.5f, 0), new(220, 24), new(0, 18), TextAlign.Centre, UiColors.Cream);
        rampage.Clock = UiKit.Text(scene, "Time", clock.Transform, "3:00", 48, new(0.5f, 0.5f), new(220, 56), new(0, 12), TextAlign.Centre, UiColors.Yellow);
        rampage.ClockBox = clock;

        // The result: score, the day's best, and the fortnight.
        var shade = UiKit.Shade(scene, "DailyResult", g.Widgets.ResultCanvas.Transform, active: false);
        var box = UiKit.Panel(scene, "Box", shade.Transform, Centre, new(720, 560), Vector2.Zero, UiColors.Panel).Transform;
        var band = UiKit.Panel(scene, "Banner", box, new(0.5f, 0), new(640, 84), new(0, 0), UiColors.Orange);
        UiKit.Text(scene, "Title", band.Transform, "TIME'S UP!", 46, Centre, new(620, 76));
        rampage.DayText = UiKit.Text(scene, "Day", box, "", 22, new(0.5f, 0), new(640, 30), new(0, 66), TextAlign.Centre, UiColors.Cream);
        UiKit.Text(scene, "ScoreLabel", box, "SCORE", 24, new(0.5f, 0), new(300, 30), new(-150, 108), TextAlign.Centre, UiColors.Cream);
        rampage.ScoreText = UiKit.Text(scene, "Score", box, "0", 56, new(0.5f, 0), new(300, 64), new(-150, 150), TextAlign.Centre, UiColors.Yellow);
        rampage.BestText = UiKit.Text(scene, "Best", box, "", 26, new(0.5f, 0), new(300, 34), new(150, 118), TextAlign.Centre, UiColors.Yellow);
        rampage.NewBest = MenuKit.Pill(scene, "NewBest", box, "NEW BEST!", new(0.5f, 0), new(220, 48), new(150, 160), UiColors.Green, "trophy", active: false, fontSize: 24);
        UiKit.Text(scene, "ChartHead", box, "YOUR LAST 14 DAYS", 20, new(0.5f, 0), new(600, 26), new(0, 206), TextAlign.Centre, UiColors.Cream);
        rampage.Chart = DailyChartKit.Build(scene, box, new(0.5f, 0), new(600, 190), new(0, 318));
        UiKit.Button(scene, "Again", box, "AGAIN", new(0.5f, 1), new(200, 80), new(-220, -60), UiColors.Orange, rampage.Again, icon: "restart", fontSize: 28);
        UiKit.Button(scene, "Report", box, "REPORT", new(0.5f, 1), new(200, 80), new(0, -60), UiColors.Blue, rampage.ShowReport, fontSize: 28);
        var done = UiKit.Button(scene, "Done", box, "DONE", new(0.5f, 1), new(200, 80), new(220, -60), UiColors.Green, rampage.Leave, icon: "next", fontSize: 28);
        shade.AddComponent(new UiPanel { DefaultFocus = done, BackButton = done });
        SaveNotice.Add(scene, box, new(0.5f, 1f), new(0, 40), width: 720);
        rampage.ResultPanel = shade;
    }
}
