using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>
/// A picture of a city drawn from its own plan, seen from above: the ground in the city's road colour, parks,
/// water, every building's footprint in its wall colour and the mission towers' sites in yellow.
/// </summary>
public static class CityPicture
{
    private static readonly Dictionary<int, CityLayout> Plans = new();

    /// <summary>The plan of an environment's city (made once per run).</summary>
    public static CityLayout PlanOf(int env)
    {
        lock (Plans)
        {
            if (!Plans.TryGetValue(env, out var plan)) Plans[env] = plan = CityShapes.Plan(env, GameSceneBuilder.CitySeed(env));
            return plan;
        }
    }

    public static GameObject Build(Scene scene, Transform parent, int env, Vector2 size, Vector2 offset)
    {
        var plan = PlanOf(env);
        var pal = CityPalette.For(env);
        var frame = UiKit.Box(scene, "CityPicture", parent, new(0.5f, 0.5f), size, offset);
        frame.AddComponent(new UiImage { Color = pal.Ground, CornerRadius = 12, Outline = 4, OutlineColor = Color32.Hex(0x0E1430), BlocksClicks = false });
        float side = MathF.Max(1f, plan.Size);
        float k = MathF.Min(size.X, size.Y) / side;
        var origin = new Vector2(-side * k / 2, -side * k / 2);

        void Rect(string name, Vector2 centre, Vector2 extent, float heading, Color32 color)
        {
            // Keep to the picture: square shapes are cut at the city's edge, turned ones outside it are left out.
            if (heading == 0f)
            {
                var lo = Vector2.Clamp(centre - extent / 2, Vector2.Zero, new Vector2(side));
                var hi = Vector2.Clamp(centre + extent / 2, Vector2.Zero, new Vector2(side));
                if (hi.X <= lo.X || hi.Y <= lo.Y) return;
                centre = (lo + hi) / 2; extent = hi - lo;
            }
            else if (centre.X < 0 || centre.Y < 0 || centre.X > side || centre.Y > side) return;
            var at = origin + new Vector2(centre.X, side - centre.Y) * k;
            var go = UiKit.Box(scene, name, frame.Transform, new(0.5f, 0.5f), Vector2.Max(extent * k, new Vector2(1.5f)), at);
            go.GetComponent<UiRect>()!.Rotation = heading;
            go.AddComponent(new UiImage { Color = color, CornerRadius = 0, BlocksClicks = false });
        }

        foreach (var w in plan.Walkways)
            if (w.Kind is WalkKind.Sidewalk or WalkKind.Square) Rect("Walk", (w.Min + w.Max) / 2, w.Max - w.Min, 0f, pal.Sidewalk);
        foreach (var park in plan.Parks) Rect("Park", (park.Min + park.Max) / 2, park.Max - park.Min, 0f, pal.Grass);
        var nodes = plan.Roads.Nodes;
        foreach (var link in plan.Roads.Links)
        {
            var a = new Vector2(nodes[link.A].X, nodes[link.A].Z);
            var b = new Vector2(nodes[link.B].X, nodes[link.B].Z);
            var d = b - a;
            if (d.LengthSquared() < 1e-4f) continue;
            // Screen y runs against the plan's z, so the turn on screen is against the plan's heading.
            float turn = -MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            Rect("Road", (a + b) / 2, new(d.Length() + link.Width, link.Width), turn, pal.Road);
        }
        foreach (var s in plan.Structures)
            if (s.Kind == StructureKind.Water) Rect("Water", new(s.Centre.X, s.Centre.Z), new(s.Size.X, s.Size.Z), s.Heading, Color32.Hex(0x3F8FD6));
        var walls = pal.Walls;
        for (int i = 0; i < plan.Buildings.Count; i++)
        {
            var b = plan.Buildings[i];
            Rect("Building", b.Centre, b.Size, b.Heading, walls.Count > 0 ? walls[(b.Style + i) % walls.Count] : Color32.White);
        }
        foreach (var site in plan.MissionBuildingSites)
            Rect("Tower", new(site.X, site.Z), new(CityLayout.MissionTowerSize, CityLayout.MissionTowerSize), 0f, Color32.Hex(0xFFD21F));
        return frame;
    }
}
