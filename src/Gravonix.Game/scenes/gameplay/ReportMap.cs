using System.Numerics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The city map under the rampage report's heat-map: the ground, the parks, the harbour water and every building, as the level begins.</summary>
public static class ReportMap
{
    public static readonly Color32 Ground = new(50, 56, 72, 255), Park = new(58, 104, 66, 255), Water = new(44, 86, 136, 255),
        Building = new(132, 140, 162, 255);

    public static void Fill(ReportPage page, CityLayout layout)
    {
        page.CitySize = layout.Size;
        var shapes = page.CityMap;
        shapes.Clear();
        foreach (var p in layout.Parks) shapes.Add(new CityMapShape((p.Min + p.Max) / 2, p.Max - p.Min, 0f, Park));
        foreach (var s in layout.Structures)
            if (s.Kind == StructureKind.Water) shapes.Add(new CityMapShape(s.Footprint.Centre, s.Footprint.Size, s.Heading, Water));
        foreach (var b in layout.Buildings) shapes.Add(new CityMapShape(b.Centre, b.Size, b.Heading, Building));
    }
}
