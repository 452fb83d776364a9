using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;

namespace Gravonix.Game.LevelPlay;

/// <summary>The rampage report's page over the complete and failed panels: it shows the report's figures when the player opens it.</summary>
public sealed class ReportPage : Behaviour
{
    public const int ClassRows = 6;

    public RampageReport? Report;
    public UiText? TimeText, ChainText, TotalText, BestText;
    public readonly List<UiText> ClassLabels = new(), ClassCounts = new(), ClassPoints = new();
    public readonly List<UiImage> HeatCells = new();

    private static readonly Color32 Cold = new(40, 48, 70, 255), Warm = new(255, 190, 40, 255), Hot = new(240, 60, 30, 255);

    /// <summary>The result panels' boxes: the one on screen steps aside while the page is open, so none peeks out from under it.</summary>
    public readonly List<GameObject> Covers = new();
    private readonly List<GameObject> _aside = new();

    /// <summary>The page's button on the result panels: fills the page and shows it.</summary>
    public void Open()
    {
        Fill();
        _aside.Clear();
        foreach (var box in Covers)
            if (box.Alive() && box.ActiveInHierarchy) { _aside.Add(box); box.SetActive(false); }
        GameObject.SetActive(true);
        if (Report.Alive()) GameLog.Write(string.Create(CultureInfo.InvariantCulture, $"report: {Report.Total} points, {Report.Hits} hits, largest chain {Report.LargestChain}"));
    }

    /// <summary>Told when the page closes (a result panel that stepped aside for it comes back).</summary>
    public event Action? Closed;

    /// <summary>Back to the result panel.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        foreach (var box in _aside) if (box.Alive()) box.SetActive(true);
        _aside.Clear();
        Closed?.Invoke();
    }

    private void Fill()
    {
        var r = Report;
        if (!r.Alive()) return;
        int secs = (int)MathF.Round(r.Seconds);
        Set(TimeText, string.Create(CultureInfo.InvariantCulture, $"TIME  {secs / 60}:{secs % 60:00}"));
        Set(ChainText, string.Create(CultureInfo.InvariantCulture, $"LARGEST CHAIN  {r.LargestChain} HITS IN 2 S"));
        Set(TotalText, string.Create(CultureInfo.InvariantCulture, $"TOTAL  {r.Total} POINTS  ({r.Hits} HITS)"));
        Set(BestText, !r.Ended ? "" : r.NewBest
            ? string.Create(CultureInfo.InvariantCulture, $"NEW BEST!  (WAS {r.BestBefore})")
            : string.Create(CultureInfo.InvariantCulture, $"BEST  {r.BestBefore}"));
        for (int i = 0; i < ClassLabels.Count; i++)
        {
            bool has = i < r.Classes.Count;
            var c = has ? r.Classes[i] : null;
            Set(ClassLabels[i], c?.Label ?? "");
            Set(ClassCounts[i], c == null ? "" : c.Count.ToString(CultureInfo.InvariantCulture));
            Set(ClassPoints[i], c == null ? "" : ((int)MathF.Floor(c.Points)).ToString(CultureInfo.InvariantCulture));
        }
        var heat = r.Heat;
        float max = 0f;
        for (int i = 0; i < heat.Length; i++) max = MathF.Max(max, heat[i]);
        for (int i = 0; i < HeatCells.Count && i < heat.Length; i++)
        {
            float t = max > 0f ? MathF.Sqrt(heat[i] / max) : 0f;
            HeatCells[i].Color = t <= 0f ? Cold : t < 0.5f ? Cold.Lerp(Warm, t * 2f) : Warm.Lerp(Hot, (t - 0.5f) * 2f);
        }
    }

    private static void Set(UiText? text, string s) { if (text != null) text.Text = s; }
}
