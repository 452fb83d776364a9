using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;

namespace Gravonix.Game.LevelPlay;

/// <summary>One shape of the city map under the heat-map: a rectangle on the ground (centre, size along its own axes,
/// heading in degrees about +Y, turning +Z toward +X) and its colour. A shape with <see cref="StandsWith"/> is drawn only
/// if that object is in the level (a mission tower stands only in the levels whose group shows it).</summary>
public readonly record struct CityMapShape(Vector2 Centre, Vector2 Size, float Heading, Color32 Color, GameObject? StandsWith = null);

/// <summary>The rampage report's page over the complete and failed panels: it shows the report's figures when the player opens it.</summary>
public sealed class ReportPage : Behaviour
{
    public const int ClassRows = 6;

    public RampageReport? Report;
    public UiText? TimeText, ChainText, TotalText, BestText;
    public readonly List<UiText> ClassLabels = new(), ClassCounts = new(), ClassPoints = new();
    public readonly List<UiImage> HeatCells = new();
    /// <summary>
    /// The city seen from above, drawn under the heat-map so its cells lie over the streets and blocks they count:
    /// the box it is drawn in (as wide as the heat-map), its side in reference pixels, the city's side in metres, and
    /// the shapes (the city as the level began), drawn when the page first opens.
    /// </summary>
    public Transform? Map;
    public float MapSide, CitySize;
    public readonly List<CityMapShape> CityMap = new();
    private bool _mapDrawn;

    // A cell nothing happened in lets the map show through; the hot ones glow over it.
    private static readonly Color32 Cold = new(40, 48, 70, 60), Warm = new(255, 190, 40, 215), Hot = new(240, 60, 30, 230);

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

    private static string Hits(int n) => n == 1 ? "HIT" : "HITS";
    private static string Points(int n) => n == 1 ? "POINT" : "POINTS";

    private void Fill()
    {
        DrawMap();
        var r = Report;
        if (!r.Alive()) return;
        int secs = (int)MathF.Round(r.Seconds);
        Set(TimeText, string.Create(CultureInfo.InvariantCulture, $"TIME  {secs / 60}:{secs % 60:00}"));
        // One hit alone is no chain.
        Set(ChainText, r.LargestChain < 2 ? "LARGEST CHAIN  NONE"
            : string.Create(CultureInfo.InvariantCulture, $"LARGEST CHAIN  {r.LargestChain} HITS IN 2 S"));
        Set(TotalText, string.Create(CultureInfo.InvariantCulture, $"TOTAL  {r.Total} {Points(r.Total)}  ({r.Hits} {Hits(r.Hits)})"));
        // The first time a level ends there was no best to beat.
        Set(BestText, !r.Ended ? "" : r.NewBest
            ? r.BestBefore == 0 ? "NEW BEST!" : string.Create(CultureInfo.InvariantCulture, $"NEW BEST!  (WAS {r.BestBefore})")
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

    /// <summary>Lays the city map's shapes into <see cref="Map"/>, north (+Z) at the top, once.</summary>
    private void DrawMap()
    {
        if (_mapDrawn || Map == null || !(CitySize > 0f) || !(MapSide > 0f)) return;
        _mapDrawn = true;
        float scale = MapSide / CitySize;
        var corner = new Vector2(0, 0);
        foreach (var shape in CityMap)
        {
            if (shape.StandsWith != null && !shape.StandsWith.ActiveInHierarchy) continue;
            var size = Vector2.Max(shape.Size * scale, new Vector2(1f));
            var at = new Vector2(shape.Centre.X * scale, (CitySize - shape.Centre.Y) * scale);
            var go = Scene.Create("MapShape", Map);
            var rect = go.AddComponent<UiRect>().Place(corner, size, at);
            rect.Rotation = shape.Heading; // the heading turns +Z (up) toward +X (right): clockwise on the map
            go.AddComponent(new UiImage { Color = shape.Color, CornerRadius = 0, BlocksClicks = false });
        }
    }

    private static void Set(UiText? text, string s) { if (text != null) text.Text = s; }
}
