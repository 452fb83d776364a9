using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;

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
        // Roads between blocks (tiles along Z; turned a quarter for roads along X), crossings at the joints.
        float rw = CityLayout.RoadWidth;
        for (int ix = 0; ix <= layout.BlocksX; ix++)
            for (int iz = 0; iz <= layout.BlocksZ; iz++)
            {
                var c = layout.CrossingCentre(ix, iz);
                Tile(scene, tiles.Transform, TileKind.Crossing, rw, new Vector3(c.X, 0, c.Y), 0f, env, ix * 31 + iz);
                if (iz < layout.BlocksZ)
                    for (int k = 0; k < 4; k++)
                        Tile(scene, tiles.Transform, TileKind.Road, rw, new Vector3(c.X, 0, c.Y + rw / 2 + rw / 2 + k * rw), 0f, env, k);
                if (ix < layout.BlocksX)
                    for (int k = 0; k < 4; k++)
                        Tile(scene, tiles.Transform, TileKind.Road, rw, new Vector3(c.X + rw / 2 + rw / 2 + k * rw, 0, c.Y), 90f, env, k);
            }
        // Blocks: a sidewalk slab under everything, grass or plaza for parks.
        for (int bx = 0; bx < layout.BlocksX; bx++)
            for (int bz = 0; bz < layout.BlocksZ; bz++)
            {
                var bc = layout.BlockCentre(bx, bz);
                Tile(scene, tiles.Transform, TileKind.Sidewalk, CityLayout.BlockSize, new Vector3(bc.X, 0, bc.Y), 0f, env, bx * 17 + bz);
            }
        // Inside the sidewalk ring: lawns round the buildings, parks, and plazas round the mission towers.
        // (Lifted a few centimetres so the far city does not flicker between the two surfaces.)
        const float lift = CityArt.CurbHeight + 0.06f;
        float inner = CityLayout.BlockSize - 2 * CityLayout.SidewalkWidth;
        for (int bx = 0; bx < layout.BlocksX; bx++)
            for (int bz = 0; bz < layout.BlocksZ; bz++)
            {
                var bc = layout.BlockCentre(bx, bz);
                bool isPark = layout.Parks.Exists(p => Vector2.Distance((p.Min + p.Max) / 2, bc) < 1f);
                if (!isPark) Tile(scene, tiles.Transform, TileKind.Grass, inner, new Vector3(bc.X, lift, bc.Y), 0f, env, bx * 7 + bz);
            }
        foreach (var park in layout.Parks)
        {
            var c = (park.Min + park.Max) / 2;
            float s = park.Max.X - park.Min.X;
            bool mission = layout.MissionBuildingSites.Exists(m => Vector2.Distance(m, c) < 1f);
            Tile(scene, tiles.Transform, mission ? TileKind.Plaza : TileKind.Park, s, new Vector3(c.X, lift, c.Y), 0f, env, (int)c.X);
        }

        // Buildings.
        var buildings = scene.Create("Buildings", root);
        var styles = CityArt.StylesFor(env);
        foreach (var b in layout.Buildings)
        {
            var style = styles[b.Style % styles.Count];
            var model = ArtCache.Shared.Building(new BuildingParams(MathF.Round(b.Size.X), MathF.Round(b.Size.Y), b.Floors, style, env, b.Seed % 7));
            var go = scene.Create("Building", buildings.Transform);
            go.Layer = Layers.Buildings;
            go.Transform.LocalPosition = new Vector3(b.Centre.X, CityArt.CurbHeight, b.Centre.Y);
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
            go.Transform.LocalPosition = p.Position + new Vector3(0, CityArt.CurbHeight, 0);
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

    private static void Tile(Scene scene, Transform parent, TileKind kind, float size, Vector3 pos, float heading, int env, int seed)
    {
        var go = scene.Create(kind.ToString(), parent);
        go.Transform.LocalPosition = pos;
        if (heading != 0f) go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, heading, 0));
        go.AddComponent(new ModelView { Model = ArtCache.Shared.Tile(kind, size, env, seed % 4), Static = true });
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

    /// <summary>A fixed mesh collider in the shape of the model's rest bounds (buildings sink through the ground when it goes).</summary>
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
        mesh.AddQuad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), c); // bottom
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

    /// <summary>Sidewalks, squares and parks are walkable; buildings are not; roads are crossed only at crossings.</summary>
    private static void MarkWalkable(Scene scene, CityLayout layout)
    {
        var nav = scene.Service<NavigationArea>();
        nav.Define(Vector2.Zero, new Vector2(layout.Size), 2f);
        for (int bx = 0; bx < layout.BlocksX; bx++)
            for (int bz = 0; bz < layout.BlocksZ; bz++)
            {
                var min = layout.BlockMin(bx, bz);
                nav.MarkRect(min, min + new Vector2(CityLayout.BlockSize), true);
            }
        foreach (var c in layout.Crossings)
        {
            var p = new Vector2(c.Position.X, c.Position.Z);
            nav.MarkRect(p - new Vector2(CityLayout.RoadWidth / 2 + 4f), p + new Vector2(CityLayout.RoadWidth / 2 + 4f), true);
        }
        foreach (var b in layout.Buildings)
            nav.MarkRect(b.Centre - b.Size / 2 - new Vector2(0.5f), b.Centre + b.Size / 2 + new Vector2(0.5f), false);
    }
}
