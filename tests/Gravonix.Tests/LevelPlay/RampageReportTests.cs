/*
 * Plays levels in a full GameHost and checks the report of the destruction: hits, points, chains,
 * heat-map and best total. Rampage supplies a finished level, and the first test compares its
 * report with the score banked and with the figures on ReportPage. The second test drives the page
 * and the bites directly, to check the tower marks and the wording of chains. The third runs level
 * 4 twice over one preference store, so the second run meets the best that the first one saved.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Xunit;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.LevelPlay;

public class RampageReportTests
{
    /// <summary>Two buildings, two bites and the mission bus; the level completes and banks.</summary>
    private static (RampageReport Report, int Banked) Rampage(GameHost host)
    {
        var report = host.Behaviour<RampageReport>(includeHidden: true)!;
        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        // Read before the first blow, so Banked is what this run added and not the whole balance.
        int bankBefore = host.Store.GetInt(PrefKeys.Score, 0);
        foreach (var b in host.Scene.FindBehaviours<Building>().Take(2)) HeadBlows(host, b, 3);
        // Several mouths may be found; only one on an active object belongs to the monster in
        // play.
        var mouth = host.Scene.FindBehaviours<Attack_on_Pedestrians>().First(m => m.GameObject.ActiveInHierarchy);
        // The query is lazy, so the second victim is looked for after the first has been bitten.
        foreach (var p in sonar.Edible.Where(SonarRoar.Alive).Take(2)) mouth.Bite(p.GameObject);
        host.RunSeconds(3f); // a pause before the last blow: a chain is hits within two seconds
        // The mission target has to come last, because destroying it completes the level and ends
        // the report.
        HeadBlows(host, sonar.Targets.First(SonarRoar.Remaining), MissionTarget.DestroyingBlow);
        Assert.True(host.RunUntil(() => report.Ended, 10f), "the level completes");
        return (report, host.Store.GetInt(PrefKeys.Score, 0) - bankBefore);
    }

    [Fact]
    public void The_report_adds_up_to_the_points_banked_by_class_by_place_and_by_chain()
    {
        using var host = Play(4);
        var (report, banked) = Rampage(host);

        Assert.True(banked > 100, "the mission bus alone is worth 100");
        Assert.Equal(banked, report.Total);
        // The points are fractional, so both sums are compared to three decimals; the hit counts
        // must match exactly.
        Assert.Equal(report.Points, report.Classes.Sum(c => c.Points), 3);
        Assert.Equal(report.Hits, report.Classes.Sum(c => c.Count));
        Assert.Equal(report.Points, report.Heat.ToArray().Sum(), 3);
        var byLabel = report.Classes.ToDictionary(c => c.Label);
        // Two bites at 5 points each give the 10 points expected on the next line.
        Assert.Equal(2, byLabel["PEOPLE AND ANIMALS"].Count);
        Assert.Equal(10f, byLabel["PEOPLE AND ANIMALS"].Points);
        Assert.Equal(1, byLabel["MISSION BUSES"].Count);
        Assert.Equal(100f, byLabel["MISSION BUSES"].Points);
        Assert.True(byLabel["BUILDINGS"].Count >= 2);
        // The pause in Rampage cuts the mission bus off from the earlier hits, so the longest
        // chain must be shorter than the number of hits.
        Assert.True(report.LargestChain >= 4 && report.LargestChain < report.Hits, $"chain {report.LargestChain} of {report.Hits} hits");
        // The lower bound is the three-second pause that Rampage runs.
        Assert.InRange(report.Seconds, 3f, 10f);

        // The page shows the same figures.
        var page = host.Behaviour<ReportPage>(includeHidden: true)!;
        page.Open();
        Assert.True(page.GameObject.ActiveInHierarchy);
        Assert.Contains(report.Total.ToString(System.Globalization.CultureInfo.InvariantCulture), page.TotalText!.Text);
        Assert.Equal("NEW BEST!", page.BestText!.Text); // the level's first end: no best before it to name

        // Under the heat-map lies the city as the level began: every building, park and harbour basin, inside the
        // map's square and drawn before the cells, which lie over it. Opening the page again does not draw it twice.
        var layout = host.Scene.FindBehaviour<CityPlan>()!.Layout;
        int shapes = layout.Buildings.Count + layout.Parks.Count + layout.Structures.Count(x => x.Kind == StructureKind.Water);
        var map = page.Map!;
        Assert.Equal(shapes, map.ChildCount);
        // Both the map and its shapes are resolved for the same 1280 by 720 screen, so their
        // positions can be compared. Only centres are tested: a shape may reach over the map's
        // edge.
        var square = UiLayout.Resolve(map.GameObject, 1280, 720, out _);
        foreach (var shape in map.Children)
        {
            var c = UiLayout.Resolve(shape.GameObject, 1280, 720, out _).Centre;
            Assert.True(square.Contains(c), $"a map shape at {c} lies outside the map {square}");
        }
        Assert.True(map.SiblingIndex < page.HeatCells[0].Transform.SiblingIndex, "the city map is drawn under the heat-map's cells");
        page.Close();
        page.Open();
        Assert.Equal(shapes, map.ChildCount);
    }

    [Fact]
    public void The_map_shows_the_levels_own_mission_towers_and_one_bite_alone_is_no_chain()
    {
        using var host = Play(10); // a bus and two towers
        var page = host.Behaviour<ReportPage>(includeHidden: true)!;
        var report = host.Behaviour<RampageReport>(includeHidden: true)!;
        // Name and active state together narrow the mission targets to the towers standing in this
        // level, leaving out the bus.
        var towers = host.Scene.FindBehaviours<MissionTarget>().Where(t => t.GameObject.Name == "MissionBuilding" && t.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, towers.Count);
        page.Open();
        Assert.Equal("LARGEST CHAIN  NONE", page.ChainText!.Text);
        var map = page.Map!;
        // Colour is what tells a tower mark from the other shapes on the map. Its position is the
        // midpoint of its two offsets, which are measured in map units.
        var marks = map.Children.Where(c => c.GameObject.GetComponent<UiImage>()!.Color.Equals(ReportMap.Tower))
            .Select(c => c.GameObject.GetComponent<UiRect>()!).Select(r => (r.OffsetMin + r.OffsetMax) / 2).ToList();
        Assert.Equal(2, marks.Count);
        // Map units per world unit.
        float scale = page.MapSide / page.CitySize;
        foreach (var t in towers)
        {
            var p = t.Transform.Position;
            // Z is flipped between world and map: a tower at Z = 0 lands at MapSide, and one at Z
            // = CitySize lands at 0. X is only scaled.
            var at = new System.Numerics.Vector2(p.X * scale, (page.CitySize - p.Z) * scale);
            Assert.Contains(marks, m => System.Numerics.Vector2.Distance(m, at) < 1f);
        }
        page.Close();

        var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
        var mouth = host.Scene.FindBehaviours<Attack_on_Pedestrians>().First(m => m.GameObject.ActiveInHierarchy);
        // Both victims are fixed in a list before the first bite, so food[1] cannot change once
        // food[0] is eaten.
        var food = sonar.Edible.Where(SonarRoar.Alive).Take(2).ToList();
        mouth.Bite(food[0].GameObject);
        // The report counts a single hit as a chain of 1, yet the page still says NONE. The
        // threshold for naming a chain lies in the page's wording, not in this number.
        Assert.Equal(1, report.LargestChain);
        page.Open();
        Assert.Equal("LARGEST CHAIN  NONE", page.ChainText!.Text);
        page.Close();
        // No game time is run between the bites, so the second falls inside the two-second window
        // and extends the chain to 2.
        mouth.Bite(food[1].GameObject);
        page.Open();
        Assert.Equal("LARGEST CHAIN  2 HITS IN 2 S", page.ChainText!.Text);
    }

    [Fact]
    public void The_best_is_kept_under_the_games_own_keys_and_only_a_higher_total_replaces_it()
    {
        // Shared by both runs; the saved best travels from one host to the other through it.
        var store = new MemoryPreferenceStore();
        int first;
        // The first run's host is left open: closing a host closes its store, and the second run reads the same one.
        {
            var host = Play(4, store: store);
            // Taken after the level has loaded, so keys written during start-up do not count as
            // added by the run.
            var keysBefore = store.Snapshot().Select(kv => kv.Key).ToHashSet();
            var (report, _) = Rampage(host);
            first = report.Total;
            var added = store.Snapshot().Select(kv => kv.Key).Where(k => !keysBefore.Contains(k)).ToList();
            string key = report.CurrentBestKey();
            Assert.Contains(key, added);
            Assert.True(GameSettings.IsSettingsKey(key), "the game's own keys, not saved progress");
            Assert.Empty(SavedProgress.Problems(store));
            Assert.Equal(first, store.GetInt(key, 0));
            Assert.Equal(RampageReport.BestKey(1, 0, 4, false), key);
        }
        using (var host = Play(4, store: store))
        {
            var report = host.Behaviour<RampageReport>(includeHidden: true)!;
            var sonar = host.Behaviour<SonarRoar>(includeHidden: true)!;
            // Only the mission target is hit this time, without the buildings and bites of
            // Rampage. The total is therefore lower, and the stored best must survive.
            HeadBlows(host, sonar.Targets.First(SonarRoar.Remaining), MissionTarget.DestroyingBlow);
            Assert.True(host.RunUntil(() => report.Ended, 10f));
            Assert.False(report.NewBest);
            Assert.Equal(first, report.BestBefore);
            Assert.Equal(first, store.GetInt(report.CurrentBestKey(), 0));
        }
    }
}
