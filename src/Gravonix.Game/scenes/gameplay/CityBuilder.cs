using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.City;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>What the city builder made, for the behaviours to be attached by the scene builder.</summary>
public sealed class BuiltCity
{
    public CityLayout Layout = null!;
    public GameObject Root = null!;
    public GameObject Ground = null!;
    public readonly List<(GameObject Obj, LotBuilding Plan)> Buildings = new();
    public readonly List<(GameObject Obj, StreetProp Kind)> Props = new();
    public readonly List<(GameObject Obj, CarSpot Plan)> Cars = new();
}

/// <summary>
/// Builds the physical city of a gameplay scene from its plan: ground, roads, sidewalks, parks,
/// buildings, street furniture and parked cars, each with its model and collider; and the walkable
/// area for pedestrians.
/// </summary>
public static class CityBuilder
{
    public static BuiltCity Build(Scene scene, CityLayout layout, int env)
    {
        var city = new BuiltCity { Layout = layout };
        city.Root = scene.Create("City");
        city.Root.AddComponent(new CityPlan { Layout = layout });
        var root = city.Root.Transform;

        // Ground: one big slab the monster walks on; the visible surface comes from the tiles above it.
        float size = layout.Size;
        var ground = scene.Create("Ground", root);
        ground.Tag = "Ground";
        ground.Layer = Layers.Ground;
        ground.Transform.LocalPosition = new Vector3(size / 2, -0.5f, size / 2);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size + 400f, 1f, size + 400f) });
        city.Ground = ground;
        var outskirts = scene.Create("Outskirts", root);
        outskirts.Transform.LocalPosition = new Vector3(size / 2, -0.02f, size / 2);
        outskirts.AddComponent(new ModelView { Model = CityArt.GroundPlane(size + 800f, env), Static = true });

        var tiles = scene.Create("Streets", root);
        foreach (var surface in layout.Surfaces) Surface(scene, tiles.Transform, surface, env);

        var works = scene.Create("Works", root);
        foreach (var st in layout.Structures) Works(scene, works.Transform, st, env);

        // Buildings.
        var buildings = scene.Create("Buildings", root);
        var styles = CityArt.StylesFor(env);
        foreach (var b in layout.Buildings)
        {
            var style = styles[b.Style % styles.Count];
            var model = ArtCache.Shared.Building(new BuildingParams(MathF.Round(b.Size.X), MathF.Round(b.Size.Y), b.Floors, style, env, b.Seed % 7));
            var go = scene.Create("Building", buildings.Transform);
            go.Layer = Layers.Buildings;
            go.Transform.LocalPosition = new Vector3(b.Centre.X, b.Base + layout.KerbHeight, b.Centre.Y);
            go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, b.Heading, 0));
            go.AddComponent(new ModelView { Model = model, Static = true });
            AddMeshFor(go, model);
            city.Buildings.Add((go, b));
        }

        // Street furniture.
        var props = scene.Create("Props", root);
        foreach (var p in layout.Props)
        {
            var artKind = ArtKind(p.Kind, p.Seed);
            var model = ArtCache.Shared.Prop(artKind, env, p.Seed % 3);
            var go = scene.Create(p.Kind.ToString(), props.Transform);
            go.Layer = Layers.Props;
            go.Transform.LocalPosition = p.Position + new Vector3(0, layout.KerbHeight, 0);
            go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, p.Heading, 0));
            go.AddComponent(new ModelView { Model = model, Static = true });
            AddBoxFor(go, model);
            city.Props.Add((go, p.Kind));
        }

        // Parked cars.
        var cars = scene.Create("Cars", root);
        foreach (var c in layout.Cars)
        {
            var model = ArtCache.Shared.Car((CarStyle)(c.Style % 4), c.Seed % 6);
            var go = scene.Create("Car", cars.Transform);
            go.Layer = Layers.Props;
            go.Transform.LocalPosition = c.Position;
            go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, c.Heading, 0));
            go.AddComponent(new ModelView { Model = model, Static = true });
            AddBoxFor(go, model);
            city.Cars.Add((go, c));
        }

        MarkWalkable(scene, layout);
        return city;
    }

    private static void Surface(Scene scene, Transform parent, GroundSurface s, int env)
    {
        var go = scene.Create(s.Kind.ToString(), parent);
        go.Transform.LocalPosition = s.Centre;
        if (s.Heading != 0f) go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, s.Heading, 0));
        // Square tiles come from the art kit; strips of other lengths are drawn to measure.
        var model = s.Size.X == s.Size.Y ? ArtCache.Shared.Tile(s.Kind, s.Size.X, env, s.Seed % 4) : WorksArt.Strip(s.Kind, s.Size.X, s.Size.Y, env, s.Seed);
        go.AddComponent(new ModelView { Model = model, Static = true });
    }

    /// <summary>A terrace, slope, flight of steps, harbour basin, pier, railway or landmark, with what holds the monster up or back.</summary>
    private static void Works(Scene scene, Transform parent, Structure st, int env)
    {
        var look = st.Kind switch
        {
            StructureKind.Terrace => WorksModel.Terrace,
            StructureKind.Ramp => WorksModel.Ramp,
            StructureKind.Steps => WorksModel.Steps,
            StructureKind.Water => WorksModel.Water,
            StructureKind.Pier => WorksModel.Pier,
            StructureKind.RailDeck => WorksModel.RailDeck,
            StructureKind.Pillar => WorksModel.Pillar,
            StructureKind.Wall => WorksModel.Wall,
            _ => st.Look,
        };
        var go = scene.Create(st.Kind.ToString(), parent);
        go.Transform.LocalPosition = st.Centre;
        if (st.Heading != 0f) go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, st.Heading, 0));
        var model = WorksArt.Works(look, st.Size, env, st.Seed);
        go.AddComponent(new ModelView { Model = model, Static = true });
        var s = st.Size;
        switch (st.Kind)
        {
            case StructureKind.Terrace:
                go.Tag = "Ground"; go.Layer = Layers.Ground;
                go.AddComponent(new BoxCollider { Size = s, Center = new Vector3(0, s.Y / 2, 0) });
                break;
            case StructureKind.Ramp:
            case StructureKind.Steps:
            {
                // A slab whose top is the slope, deep enough to fill the wedge under it.
                float angle = MathF.Atan2(s.Y, s.Z), length = MathF.Sqrt(s.Y * s.Y + s.Z * s.Z);
                var slope = scene.Create("Slope", go.Transform);
                slope.Tag = "Ground"; slope.Layer = Layers.Ground;
                slope.Transform.LocalPosition = new Vector3(0, s.Y / 2, 0);
                slope.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-angle * 180f / MathF.PI, 0, 0));
                slope.AddComponent(new BoxCollider { Size = new Vector3(s.X, s.Y, length), Center = new Vector3(0, -s.Y / 2, 0) });
                break;
            }
            case StructureKind.Water:
                // The basin holds the monster back at the quay edge.
                go.AddComponent(new BoxCollider { Size = new Vector3(s.X, 4f, s.Z), Center = new Vector3(0, 2f, 0) });
                break;
            case StructureKind.Pier:
            case StructureKind.RailDeck:
                break;
            default:
                go.Layer = Layers.Buildings;
                AddBoxFor(go, model, 1f);
                break;
        }
    }

    /// <summary>A box collider around a model's rest bounds.</summary>
    public static BoxCollider AddBoxFor(GameObject go, ProceduralModel model, float shrink = 0.95f)
    {
        if (model.BoundsMax == model.BoundsMin) model.ComputeBounds();
        var size = (model.BoundsMax - model.BoundsMin) * shrink;
        size = Vector3.Max(size, new Vector3(0.2f));
        var centre = (model.BoundsMax + model.BoundsMin) / 2;
        return go.AddComponent(new BoxCollider { Size = size, Center = centre });
    }

    /// <summary>A fixed mesh collider in the shape of the model's rest bounds, open at the bottom (buildings sink through the ground when it goes).</summary>
    public static MeshCollider AddMeshFor(GameObject go, ProceduralModel model)
    {
        if (model.BoundsMax == model.BoundsMin) model.ComputeBounds();
        var min = model.BoundsMin; var max = model.BoundsMax;
        var mesh = new MeshData();
        var c = Color32.White;
        Vector3 P(float x, float y, float z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        mesh.AddQuad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), c); // +Z
        mesh.AddQuad(P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), c); // -Z
        mesh.AddQuad(P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), c); // +X
        mesh.AddQuad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), c); // -X
        mesh.AddQuad(P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), P(0, 1, 0), c); // top
        // No bottom face: it would only ever touch what stands on the ground beside the building, and push it down.
        return go.AddComponent(new MeshCollider { Mesh = mesh });
    }

    /// <summary>The art kit's model for a kind of street furniture (trees vary by seed).</summary>
    public static PropKind ArtKind(StreetProp kind, int seed) => kind switch
    {
        StreetProp.StreetLight => PropKind.StreetLight,
        StreetProp.Tree => (seed & 3) switch { 0 => PropKind.TreePine, 1 => PropKind.TreePalm, _ => PropKind.TreeRound },
        StreetProp.BrickWall => PropKind.BrickWall,
        StreetProp.WoodFence => PropKind.WoodFence,
        StreetProp.Corn => PropKind.Corn,
        StreetProp.MetalFence => PropKind.MetalFence,
        StreetProp.Barrel => PropKind.Barrel,
        StreetProp.Box => PropKind.Crate,
        StreetProp.BusStop => PropKind.BusStop,
        StreetProp.ElectricityPole => PropKind.ElectricityPole,
        StreetProp.Umbrella => PropKind.Umbrella,
        _ => PropKind.GasPipeline,
    };

    /// <summary>The plan's walkable areas are open; buildings, mission towers and solid works are not.</summary>
    private static void MarkWalkable(Scene scene, CityLayout layout)
    {
        var nav = scene.Service<NavigationArea>();
        nav.Define(Vector2.Zero, new Vector2(layout.Size), 2f);
        foreach (var w in layout.Walkways) nav.MarkRect(w.Min, w.Max, true);
        foreach (var b in layout.Buildings)
        {
            var (min, max) = b.Footprint.Bounds();
            nav.MarkRect(min - new Vector2(0.5f), max + new Vector2(0.5f), false);
        }
        foreach (var site in layout.MissionBuildingSites)
        {
            var (min, max) = CityLayout.MissionTowerFootprint(site).Bounds();
            nav.MarkRect(min, max, false);
        }
        foreach (var st in layout.Structures)
        {
            if (!st.IsSolid) continue;
            var (min, max) = st.Footprint.Bounds();
            nav.MarkRect(min - new Vector2(0.5f), max + new Vector2(0.5f), false);
        }
        if (!layout.Ground.IsFlat) CloseDrops(nav, layout.Ground);
    }

    /// <summary>Rise of the ground between two neighbouring cells beyond which people and animals cannot step (a terrace wall).</summary>
    public const float MaxWalkStep = 1.5f;

    /// <summary>
    /// Closes every open cell at the top of a drop (a terrace wall), so that people and animals go round by the steps
    /// and ramps instead of walking through the wall from one level to the other.
    /// </summary>
    private static void CloseDrops(NavigationArea nav, CityGround ground)
    {
        int w = nav.Width, h = nav.Height;
        var heights = new float[w * h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                var c = nav.CellCentre(i, j, 0f);
                heights[j * w + i] = ground.HeightAt(c.X, c.Z);
            }
        float half = nav.CellSize * 0.45f;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                if (!nav.IsCellWalkable(i, j)) continue;
                float here = heights[j * w + i];
                bool top = (i > 0 && here - heights[j * w + i - 1] > MaxWalkStep) || (i + 1 < w && here - heights[j * w + i + 1] > MaxWalkStep)
                    || (j > 0 && here - heights[(j - 1) * w + i] > MaxWalkStep) || (j + 1 < h && here - heights[(j + 1) * w + i] > MaxWalkStep);
                if (!top) continue;
                var c = nav.CellCentre(i, j, 0f);
                nav.MarkRect(new Vector2(c.X - half, c.Z - half), new Vector2(c.X + half, c.Z + half), false);
            }
    }
}
