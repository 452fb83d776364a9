using System.Numerics;
using Gravonix.Engine.Platform;
using Gravonix.Game.Art;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>How the buildings of a block are laid out.</summary>
public readonly record struct BlockStyle(int MinFloors, int MaxFloors, float MinFront, float MaxFront, float MinDepth, float MaxDepth, float Gap, float ParkChance, float TallChance = 0f, int TallFloors = 0, TileKind Yard = TileKind.Grass);

/// <summary>
/// The street-making steps the city generators share: road strips and crossings with their road
/// graph nodes, blocks with their sidewalk ring, lawn, buildings along the street fronts, furniture
/// along the kerbs and parked cars, and the walkable areas of all of it.
/// </summary>
public sealed class StreetKit(CityLayout plan, SeededRandom rng)
{
    private const float Lift = CityArt.CurbHeight + 0.06f;
    public float SidewalkWidth = 4f;

    /// <summary>A road strip along X (heading 90) or Z from one point to another, at a height.</summary>
    public void Road(Vector2 a, Vector2 b, float width, float height, int seed)
    {
        bool alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Y - a.Y);
        float length = alongX ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Y - a.Y);
        if (length < 0.5f) return;
        var c = (a + b) / 2;
        plan.Surfaces.Add(new GroundSurface(TileKind.Road, new Vector3(c.X, height, c.Y), new Vector2(width, length), alongX ? 90f : 0f, seed));
    }

    /// <summary>A crossing of two roads at a height, walkable for people, with its node in the road graph.</summary>
    public int Crossing(Vector2 c, float widthX, float widthZ, float height, int seed)
    {
        plan.Surfaces.Add(new GroundSurface(TileKind.Crossing, new Vector3(c.X, height, c.Y), new Vector2(widthX, widthZ), 0f, seed));
        var half = new Vector2(widthX, widthZ) / 2 + new Vector2(SidewalkWidth);
        plan.Walkways.Add(new WalkArea(c - half, c + half, height, WalkKind.Crossing));
        plan.Crossings.Add(new Spot(new Vector3(c.X, height, c.Y), 0f));
        return plan.Roads.AddNode(new Vector3(c.X, height, c.Y));
    }

    /// <summary>
    /// A block between roads: the sidewalk ring, furniture along its kerbs, parked cars in the lanes
    /// beside it, and either a park or buildings along its fronts with a lawn between them.
    /// Returns true when it became a park.
    /// </summary>
    public bool Block(Vector2 min, Vector2 max, float height, in BlockStyle style, bool forcePark = false, bool plaza = false, bool farm = false)
    {
        var size = max - min;
        if (size.X < 12f || size.Y < 12f) { Sidewalk(min, max, height); return false; }
        plan.Surfaces.Add(new GroundSurface(TileKind.Sidewalk, new Vector3((min.X + max.X) / 2, height, (min.Y + max.Y) / 2), size, 0f, rng.Range(0, 4)));
        float sw = SidewalkWidth, kerb = plan.KerbHeight;
        plan.Walkways.Add(new WalkArea(min, new Vector2(max.X, min.Y + sw), height + kerb, WalkKind.Sidewalk));
        plan.Walkways.Add(new WalkArea(new Vector2(min.X, max.Y - sw), max, height + kerb, WalkKind.Sidewalk));
        plan.Walkways.Add(new WalkArea(new Vector2(min.X, min.Y + sw), new Vector2(min.X + sw, max.Y - sw), height + kerb, WalkKind.Sidewalk));
        plan.Walkways.Add(new WalkArea(new Vector2(max.X - sw, min.Y + sw), new Vector2(max.X, max.Y - sw), height + kerb, WalkKind.Sidewalk));
        var inMin = min + new Vector2(sw); var inMax = max - new Vector2(sw);
        var inSize = inMax - inMin; var inC = (inMin + inMax) / 2;
        bool park = forcePark || plaza || rng.Value < style.ParkChance;
        var kind = plaza ? TileKind.Plaza : park ? TileKind.Park : style.Yard;
        plan.Surfaces.Add(new GroundSurface(kind, new Vector3(inC.X, height + Lift, inC.Y), inSize, 0f, rng.Range(0, 4)));
        plan.Walkways.Add(new WalkArea(inMin, inMax, height + Lift, plaza ? WalkKind.Square : WalkKind.Park));
        KerbFurniture(min, max, height);
        if (park)
        {
            plan.Parks.Add(new ParkArea(inMin, inMax));
            if (!plaza) ParkContents(inMin, inMax, height, farm);
            return true;
        }
        Buildings(inMin, inMax, height, style);
        return false;
    }

    /// <summary>A plain sidewalk strip (kerb height), walkable.</summary>
    public void Sidewalk(Vector2 min, Vector2 max, float height, WalkKind kind = WalkKind.Sidewalk)
    {
        var size = max - min;
        if (size.X < 0.5f || size.Y < 0.5f) return;
        plan.Surfaces.Add(new GroundSurface(TileKind.Sidewalk, new Vector3((min.X + max.X) / 2, height, (min.Y + max.Y) / 2), size, 0f, rng.Range(0, 4)));
        plan.Walkways.Add(new WalkArea(min, max, height + plan.KerbHeight, kind));
    }

    /// <summary>A paved square at a height, walkable.</summary>
    public void Square(Vector2 min, Vector2 max, float height)
    {
        var size = max - min;
        plan.Surfaces.Add(new GroundSurface(TileKind.Plaza, new Vector3((min.X + max.X) / 2, height + 0.02f, (min.Y + max.Y) / 2), size, 0f, rng.Range(0, 4)));
        plan.Walkways.Add(new WalkArea(min, max, height, WalkKind.Square));
    }

    public void Prop(StreetProp kind, Vector2 p, float height, float heading) =>
        plan.Props.Add(new PropSpot(kind, new Vector3(p.X, height, p.Y), heading, rng.Range(0, int.MaxValue)));

    private void KerbFurniture(Vector2 min, Vector2 max, float height)
    {
        const float off = 1.2f, step = 12f;
        for (float x = min.X + 6f; x < max.X - 5f; x += step)
        {
            Prop(CityProps.PickStreetProp(rng), new Vector2(x, min.Y + off), height, 180f);
            Prop(CityProps.PickStreetProp(rng), new Vector2(x, max.Y - off), height, 0f);
        }
        for (float z = min.Y + 6f; z < max.Y - 5f; z += step)
        {
            Prop(CityProps.PickStreetProp(rng), new Vector2(min.X + off, z), height, 270f);
            Prop(CityProps.PickStreetProp(rng), new Vector2(max.X - off, z), height, 90f);
        }
        // Parked cars in the kerb lane beside one or two of the block's edges.
        for (int k = 0; k < 2; k++)
        {
            if (rng.Value < 0.4f) continue;
            int edge = rng.Range(0, 4);
            const float lane = -2.2f;
            bool alongX = edge < 2;
            float span = alongX ? max.X - min.X : max.Y - min.Y;
            if (span < 24f) continue;
            float t = rng.Range(10f, span - 10f);
            Vector3 pos; float heading;
            switch (edge)
            {
                case 0: pos = new Vector3(min.X + t, height, min.Y + lane); heading = 90f; break;
                case 1: pos = new Vector3(min.X + t, height, max.Y - lane); heading = 270f; break;
                case 2: pos = new Vector3(min.X + lane, height, min.Y + t); heading = 0f; break;
                default: pos = new Vector3(max.X - lane, height, min.Y + t); heading = 180f; break;
            }
            plan.Cars.Add(new CarSpot(pos, heading, rng.Range(0, 4), rng.Range(0, int.MaxValue)));
        }
    }

    private void ParkContents(Vector2 min, Vector2 max, float height, bool farm)
    {
        var size = max - min;
        int trees = Math.Clamp((int)(size.X * size.Y / 260f), 3, 14);
        for (int i = 0; i < trees; i++)
        {
            var p = min + new Vector2(rng.Range(4f, size.X - 4f), rng.Range(4f, size.Y - 4f));
            if (MathF.Abs(p.X - (min.X + max.X) / 2) < 2.5f || MathF.Abs(p.Y - (min.Y + max.Y) / 2) < 2.5f) continue; // off the paths
            plan.Props.Add(new PropSpot(StreetProp.Tree, new Vector3(p.X, height, p.Y), rng.Range(0f, 360f), rng.Range(0, int.MaxValue)));
        }
        if ((farm || rng.Value < 0.5f) && size.X > 20f && size.Y > 16f)
        {
            for (int i = 0; i < 6; i++)
                Prop(StreetProp.Corn, new Vector2(min.X + 6 + (i % 3) * 4, min.Y + 6 + (i / 3) * 4), height, 0f);
            for (int i = 0; i < 4; i++)
                Prop(StreetProp.WoodFence, new Vector2(min.X + 4 + i * 4, min.Y + 2), height, 90f);
        }
        else
        {
            for (int i = 0; i < 3; i++)
                Prop(StreetProp.Umbrella, new Vector2(max.X - 6 - i * 5, max.Y - 6), height, 0f);
        }
    }

    /// <summary>Buildings in a row along the block's south front and along its north front (back to back when the block is deep enough).</summary>
    private void Buildings(Vector2 min, Vector2 max, float height, in BlockStyle style)
    {
        var size = max - min;
        bool twoRows = size.Y >= style.MinDepth * 2 + style.Gap;
        float depthRoom = twoRows ? (size.Y - style.Gap) / 2 : size.Y - 2f;
        for (int row = 0; row < (twoRows ? 2 : 1); row++)
        {
            float x = min.X + 1f;
            while (true)
            {
                float front = rng.Range(style.MinFront, style.MaxFront);
                if (x + front > max.X - 1f)
                {
                    front = max.X - 1f - x;
                    if (front < style.MinFront * 0.8f) break;
                }
                float depth = MathF.Min(rng.Range(style.MinDepth, style.MaxDepth), depthRoom);
                bool south = row == 0;
                float cz = south ? min.Y + 1f + depth / 2 : max.Y - 1f - depth / 2;
                if (!twoRows) cz = (min.Y + max.Y) / 2;
                int floors = rng.Range(style.MinFloors, style.MaxFloors + 1);
                if (style.TallChance > 0f && rng.Value < style.TallChance) floors = style.TallFloors + rng.Range(0, 6);
                int look = rng.Range(0, 4);
                plan.Buildings.Add(new LotBuilding(new Vector2(x + front / 2, cz), new Vector2(front, depth), floors, look, south ? 180f : 0f, rng.Range(0, int.MaxValue), height));
                x += front + style.Gap;
                if (x > max.X - style.MinFront) break;
            }
        }
        // Back-yard walls and pipes between the rows.
        if (twoRows && rng.Value < 0.5f)
            Prop(StreetProp.BrickWall, new Vector2(min.X + size.X / 2, (min.Y + max.Y) / 2), height, 90f);
        if (rng.Value < 0.35f)
            Prop(StreetProp.GasPipeline, new Vector2(min.X + 0.8f, (min.Y + max.Y) / 2), height, 0f);
    }
}
