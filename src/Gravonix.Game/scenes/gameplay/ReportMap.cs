using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The city map under the rampage report's heat-map: the ground, the parks, the harbour water, every building and the level's mission towers, as the level begins.</summary>
public static class ReportMap
{
    public static readonly Color32 Ground = new(50, 56, 72, 255), Park = new(58, 104, 66, 255), Water = new(44, 86, 136, 255),
        Building = new(132, 140, 162, 255), Tower = new(255, 210, 31, 255);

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

    /// <summary>A mission tower on its site, marked as the minimap marks it; drawn only in the levels whose group shows it.</summary>
    public static void AddTower(ReportPage page, Vector3 site, GameObject group)
    {
        var foot = CityLayout.MissionTowerFootprint(site);
        page.CityMap.Add(new CityMapShape(foot.Centre, foot.Size, foot.Heading, Tower, group));
    }
}
