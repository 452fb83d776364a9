/*
 * Builds the meshes of cars, wrecks and buses from boxes, cylinders, frustums and flat panels,
 * measured in metres. Each public model method names a new ModelBuilder, has CarBody or BusBody
 * write the common shape into the root mesh, adds its own extras and returns Build(). Cars and
 * wrecks share CarBody and differ by a CarShape, a paint and the wreck flag; the two buses share
 * BusBody and differ by colours and the hazard flag. No model is kept between calls, so a caller
 * that wants to reuse one must hold on to it.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public enum CarStyle { Hatch, Sedan, Van, Taxi }

/// <summary>
/// Cars, wrecks and buses: single static parts (the mission bus adds the joint "Sign"), standing on
/// the origin with the nose toward +Z. A car is about 4.5 × 1.8 × 1.5 m, a bus 11 × 2.6 × 3.2 m.
/// </summary>
public static class VehicleArt
{
    public static readonly IReadOnlyList<Color32> CarColors = new[]
    {
        Color32.Hex(0xE5484D), Color32.Hex(0x2F7FD8), Color32.Hex(0xF7F4EC), Color32.Hex(0x3FAE6A),
        Color32.Hex(0xF29F3D), Color32.Hex(0x8E6BD8), Color32.Hex(0xA9B2BC), Color32.Hex(0x2B2F36),
        Color32.Hex(0x4FC3D9), Color32.Hex(0xF47FA8),
    };

    public static readonly Color32 TaxiYellow = Color32.Hex(0xFFC928);
    private static readonly Color32 Glass = Color32.Hex(0x35506E);
    private static readonly Color32 Tyre = Color32.Hex(0x24252A);
    private static readonly Color32 Hub = Color32.Hex(0xC9CDD2);
    private static readonly Color32 Bumper = Color32.Hex(0x4A4E55);
    private static readonly Color32 HeadLight = Color32.Hex(0xFFF6C8);
    private static readonly Color32 TailLight = Color32.Hex(0xD92B2B);

    /// <summary>
    /// Height and BodyTop are heights above the ground, not thicknesses. CabinShift is in metres,
    /// but TopScale and TopShift are fractions of CabinLength: a sedan's roof is about 2.3 * 0.6 =
    /// 1.38 m long and its centre lies 0.05 * 2.3 = 0.115 m behind the cabin's.
    /// </summary>
    private readonly record struct CarShape(float Length, float Width, float Height, float BodyTop, float CabinLength, float CabinShift, float TopScale, float TopShift);

    /// <summary>
    /// Sedan and Taxi share the last arm, so a change there alters both. Negative shifts move the
    /// cabin and roof toward the tail.
    /// </summary>
    private static CarShape ShapeOf(CarStyle style) => style switch
    {
        CarStyle.Hatch => new(4.0f, 1.75f, 1.5f, 0.95f, 2.3f, -0.5f, 0.72f, -0.1f),
        CarStyle.Van => new(4.9f, 1.9f, 2.0f, 1.0f, 3.9f, -0.35f, 0.86f, -0.06f),
        _ => new(4.5f, 1.8f, 1.45f, 0.92f, 2.3f, -0.15f, 0.6f, -0.05f),
    };

    /// <summary>A car of the given style; <paramref name="colorIndex"/> picks from <see cref="CarColors"/> (taxis are yellow).</summary>
    public static ProceduralModel Car(CarStyle style, int colorIndex = 0)
    {
        // The second modulo brings negative indices into range, since % keeps the sign in C#: with
        // ten colours, -1 gives -1, then 9, and 9 % 10 stays 9.
        int ci = ((colorIndex % CarColors.Count) + CarColors.Count) % CarColors.Count;
        var paint = style == CarStyle.Taxi ? TaxiYellow : CarColors[ci];
        // A taxi's paint ignores the index, so its name is fixed at c0 and does not vary for
        // identical meshes.
        var b = new ModelBuilder($"Car.{style}.c{(style == CarStyle.Taxi ? 0 : ci)}");
        var m = b.Root;
        var s = ShapeOf(style);
        CarBody(m, s, paint, Glass, false);
        // The chequered belt puts eight panels of 4.5 * 0.8 / 8 = 0.45 m on each side, with
        // centres from z = -1.6 to 1.55. They stand 0.01 m off the body so that the surfaces don't
        // flicker against each other, and their right vector is (0, 0, -side) because right × up
        // has to point outward.
        if (style == CarStyle.Taxi)
        {
            // Half the sign's 0.24 m height is added to s.Height, so its underside rests exactly
            // on the roof.
            Shapes.Box(m, new Vector3(0, s.Height + 0.12f, s.CabinShift), new Vector3(0.7f, 0.24f, 0.3f), Paint.WithTop(Color32.Hex(0xFFF3B0), TaxiYellow));
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 8; k++)
                    Shapes.Panel(m, new Vector3(side * (s.Width * 0.5f + 0.01f), 0.72f, -s.Length * 0.4f + k * s.Length * 0.8f / 8 + 0.2f),
                        new Vector3(0, 0, -side), Vector3.UnitY, s.Length * 0.8f / 8, 0.14f, k % 2 == 0 ? Color32.Hex(0x1E1E1E) : TaxiYellow.Scaled(1.05f));
        }
        if (style == CarStyle.Van)
            Shapes.Box(m, new Vector3(0, s.Height + 0.05f, -0.6f), new Vector3(1.3f, 0.1f, 2.0f), Bumper); // roof rack
        return b.Build();
    }

    /// <summary>
    /// Writes a car in model space with the ground at y = 0. A wreck gets tilted body and cabin
    /// boxes and goes without hubs, roof, pillars and lights, which are placed for an untilted car
    /// and would float beside the bent parts.
    /// </summary>
    private static void CarBody(MeshData m, in CarShape s, Color32 body, Color32 glass, bool wreck)
    {
        float L = s.Length, W = s.Width;
        const float wheelR = 0.34f;
        // Wheels.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var c = new Vector3(sx * (W * 0.5f - 0.16f), wheelR, sz * (L * 0.5f - 0.82f));
                // The cylinder's axis is its local y; turning it 90 degrees about z lays it across
                // the car, so 0.26 is the tyre's width and 2 * wheelR its diameter.
                var rot = Xf.AboutZ(90) * (wreck ? Xf.AboutY(sx * sz * 14) : Quaternion.Identity);
                Shapes.Cylinder(m, Xf.At(c, new Vector3(2 * wheelR, 0.26f, 2 * wheelR), rot), 8, Tyre);
                // The offset 0.135 is half the tyre's width plus 0.005, which keeps the hub just
                // in front of the tyre's face.
                if (!wreck) Shapes.Disc(m, c + new Vector3(sx * 0.135f, 0, 0), new Vector3(0, 0, -sx), Vector3.UnitY, 0.17f, 6, Hub);
            }
        // Lower body and bumpers.
        float bodyH = s.BodyTop - 0.3f;
        // The body fills the height from 0.3 to BodyTop, hence the centre at 0.3 + bodyH / 2: for
        // a sedan 0.62 m high, centred at 0.61.
        Shapes.BeveledBox(m, new Vector3(0, 0.3f + bodyH * 0.5f, 0), new Vector3(W, bodyH, L), 0.12f, Paint.WithTop(body, body.Scaled(1.05f)),
            wreck ? Xf.Rot(3, 0, -4) : null);
        // Each bumper is sunk 0.05 m into the body and sticks out 0.09 m, so the whole car is 0.18
        // m longer than Length.
        Shapes.Box(m, new Vector3(0, 0.42f, L * 0.5f + 0.02f), new Vector3(W - 0.1f, 0.22f, 0.14f), Bumper);
        Shapes.Box(m, new Vector3(0, 0.42f, -L * 0.5f - 0.02f), new Vector3(W - 0.1f, 0.22f, 0.14f), Bumper);
        // Cabin: glass greenhouse under a body-coloured roof.
        float cabH = s.Height - s.BodyTop;
        // Lowering the centre by 0.04 and cutting the height by 0.08 keeps the glass standing on
        // BodyTop while its top ends 0.08 below Height. The roof box starts 0.1 below Height, so
        // the two overlap by 0.02 and leave no slit.
        var cabC = new Vector3(0, s.BodyTop + cabH * 0.5f - 0.04f, s.CabinShift);
        var cabXf = Xf.At(cabC, new Vector3(W - 0.14f, cabH - 0.08f, s.CabinLength), wreck ? Xf.Rot(-6, 8, 9) : Quaternion.Identity);
        var topOffset = new Vector2(0, s.TopShift);
        // The top face shrinks to 0.86 across and TopScale along. The roof and pillars below
        // repeat these factors by hand, so change them together.
        Shapes.Frustum(m, cabXf, new Vector2(0.86f, s.TopScale), topOffset, glass, BoxFaces.NoBottom);
        if (!wreck)
        {
            // The roof matches the frustum's top face with 0.02 m of overhang on each side. The
            // pillars use 0.93, midway between 1 and 0.86, which is where the sloping side glass
            // stands at half height.
            float roofLen = s.CabinLength * s.TopScale;
            Shapes.Box(m, new Vector3(0, s.Height - 0.05f, s.CabinShift + s.TopShift * s.CabinLength), new Vector3((W - 0.14f) * 0.86f + 0.04f, 0.1f, roofLen + 0.04f), body);
            // Pillars between the side windows.
            for (int sx = -1; sx <= 1; sx += 2)
                Shapes.Box(m, new Vector3(sx * ((W - 0.14f) * 0.5f * 0.93f), cabC.Y, s.CabinShift + 0.1f), new Vector3(0.08f, cabH - 0.12f, 0.14f), body);
            Shapes.Panel(m, new Vector3(W * 0.5f - 0.35f, 0.72f, L * 0.5f + 0.01f), Vector3.UnitX, Vector3.UnitY, 0.36f, 0.16f, HeadLight);
            Shapes.Panel(m, new Vector3(-W * 0.5f + 0.35f, 0.72f, L * 0.5f + 0.01f), Vector3.UnitX, Vector3.UnitY, 0.36f, 0.16f, HeadLight);
            // Tail panels take -X as their right vector so that right × up gives -Z and they face
            // backward; with +X they would face into the body.
            Shapes.Panel(m, new Vector3(W * 0.5f - 0.3f, 0.74f, -L * 0.5f - 0.01f), -Vector3.UnitX, Vector3.UnitY, 0.3f, 0.16f, TailLight);
            Shapes.Panel(m, new Vector3(-W * 0.5f + 0.3f, 0.74f, -L * 0.5f - 0.01f), -Vector3.UnitX, Vector3.UnitY, 0.3f, 0.16f, TailLight);
        }
    }

    /// <summary>Crushed, burnt car: flattened body, cabin caved in, wheels splayed, dark colours.</summary>
    public static ProceduralModel CarWreck(int seed = 0)
    {
        // Colour and lumps come from one random sequence, so adding or reordering draws changes
        // the look of existing seeds.
        var rng = new ArtRandom(seed, 4242);
        var b = new ModelBuilder($"CarWreck.s{seed & 3}");
        var m = b.Root;
        var s = new CarShape(4.4f, 1.85f, 0.95f, 0.72f, 2.1f, -0.1f, 0.55f, 0.08f);
        var burnt = rng.Pick(new[] { Color32.Hex(0x3A3632), Color32.Hex(0x4A3A30), Color32.Hex(0x35383C), Color32.Hex(0x5A3A2A) });
        CarBody(m, s, burnt, Color32.Hex(0x151515), true);
        for (int i = 0; i < 3; i++)
        {
            // Lumps start at 0.75, just above the wreck's BodyTop of 0.72, and seed + i gives each
            // a different blob seed.
            var p = new Vector3(rng.Range(-0.6f, 0.6f), 0.75f + rng.Range(0, 0.15f), rng.Range(-1.6f, 1.6f));
            Shapes.Blob(m, Xf.At(p, new Vector3(0.5f, 0.25f, 0.6f)), seed + i, 0.35f, burnt.Scaled(1.3f));
        }
        return b.Build();
    }

    /// <summary>
    /// Environment 1 and any value other than 2 or 3 give the red of the last arm.
    /// </summary>
    public static Color32 BusColor(int environment) => environment switch
    {
        2 => Color32.Hex(0x2F7FD8),
        3 => Color32.Hex(0x3C8C4E),
        _ => Color32.Hex(0xE5484D),
    };

    /// <summary>City bus, 11 × 2.6 × 3.2 m, coloured by environment.</summary>
    public static ProceduralModel Bus(int environment = 1, int seed = 0)
    {
        var b = new ModelBuilder($"Bus.e{Math.Clamp(environment, 1, 3)}");
        BusBody(b.Root, BusColor(environment), Color32.Hex(0xF7F4EC), false);
        return b.Build();
    }

    /// <summary>Hazard-striped mission bus with the radiation sign on its roof as the joint "Sign" (pivot at the sign's centre).</summary>
    public static ProceduralModel MissionBus(int environment = 1)
    {
        var b = new ModelBuilder($"MissionBus.e{Math.Clamp(environment, 1, 3)}");
        var m = b.Root;
        BusBody(m, SignArt.Yellow, SignArt.Black, true);
        const float r = 1.0f;
        // The sign's centre is 3.2 (roof) + 0.55 (gap) + 1.0 (radius) = 4.75 m up, so its lower
        // edge clears the roof by 0.55 m.
        var c = new Vector3(0, 3.2f + 0.55f + r, -0.5f);
        // The pole belongs to the root mesh, so it stays put when the joint moves. It ends at 3.8,
        // 0.05 m inside the disc's edge, to leave no gap.
        Shapes.Limb(m, new Vector3(0, 3.2f, -0.5f), new Vector3(0, c.Y - r + 0.05f, -0.5f), 0.08f, 0.08f, Bumper, 5);
        // The sign's vertices are written around the same point c that is passed as the pivot;
        // moving one without the other would make the sign swing off its centre.
        var sign = b.Part("Sign", "", c);
        SignArt.RadiationSign(sign, c, Vector3.UnitX, r);
        return b.Build();
    }

    /// <summary>
    /// Writes the bus in model space with fixed measures. MissionBus repeats the roof height 3.2 as
    /// a literal, so a change to H has to be carried over there.
    /// </summary>
    private static void BusBody(MeshData m, Color32 body, Color32 stripe, bool hazard)
    {
        const float L = 11f, W = 2.6f, H = 3.2f, wheelR = 0.5f, bottom = 0.35f;
        for (int sx = -1; sx <= 1; sx += 2)
            foreach (float z in new[] { 3.7f, -3.1f })
            {
                var c = new Vector3(sx * (W * 0.5f - 0.2f), wheelR, z);
                Shapes.Cylinder(m, Xf.At(c, new Vector3(2 * wheelR, 0.34f, 2 * wheelR), Xf.AboutZ(90)), 8, Tyre);
                Shapes.Disc(m, c + new Vector3(sx * 0.175f, 0, 0), new Vector3(0, 0, -sx), Vector3.UnitY, 0.25f, 6, Hub);
            }
        Shapes.BeveledBox(m, new Vector3(0, bottom + (H - bottom) * 0.5f, 0), new Vector3(W, H - bottom, L), 0.18f, Paint.WithTop(body, Color32.Hex(0xE8E8E8)));
        Shapes.Box(m, new Vector3(0, H + 0.15f, -1.5f), new Vector3(1.6f, 0.3f, 2.4f), Color32.Hex(0xD0D4D8)); // roof unit
        // Side window strip, broken into panes; doors on the right (-X) side.
        for (int side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(side, 0, 0);
            // This order of the cross product makes right × up equal n, so panels on both sides
            // face outward.
            var right = Vector3.Cross(Vector3.UnitY, n);
            float x = side * (W * 0.5f + 0.01f);
            for (int k = 0; k < 6; k++)
            {
                // Panes are 1.4 m long at a pitch of 1.55, leaving 0.15 m of body between them;
                // centres run from -4.3 to 3.45.
                float z = -L * 0.5f + 1.2f + k * 1.55f;
                Shapes.Panel(m, new Vector3(x, 2.15f, z), right, Vector3.UnitY, 1.4f, 1.05f, Glass);
            }
            // A plain bus has one stripe of 10.4 m. The hazard band cuts it into 12 pieces of
            // about 0.87 m and paints the odd ones in the body colour.
            int n2 = hazard ? 12 : 1;
            for (int k = 0; k < n2; k++)
            {
                float segL = (L - 0.6f) / n2;
                float z = -L * 0.5f + 0.3f + segL * (k + 0.5f);
                Shapes.Panel(m, new Vector3(x, 1.2f, z), right, Vector3.UnitY, segL, 0.32f, hazard && k % 2 == 1 ? body : stripe);
            }
            if (side < 0)
            {
                // On this side x is negative, so subtracting 0.01 moves the doors further out, in
                // front of the panes and stripe they overlap.
                Shapes.Panel(m, new Vector3(x - 0.01f, 1.55f, 4.3f), right, Vector3.UnitY, 1.1f, 2.2f, Glass.Scaled(0.8f));
                Shapes.Panel(m, new Vector3(x - 0.01f, 1.55f, 0.2f), right, Vector3.UnitY, 1.1f, 2.2f, Glass.Scaled(0.8f));
            }
        }
        Shapes.Panel(m, new Vector3(0, 2.05f, L * 0.5f + 0.01f), Vector3.UnitX, Vector3.UnitY, W - 0.4f, 1.5f, Glass);
        Shapes.Panel(m, new Vector3(0, 2.98f, L * 0.5f + 0.01f), Vector3.UnitX, Vector3.UnitY, W - 0.8f, 0.28f, Color32.Hex(0x1C1C1C));
        // The amber strip lies 0.01 m in front of the dark board, which frames it.
        Shapes.Panel(m, new Vector3(0, 2.98f, L * 0.5f + 0.02f), Vector3.UnitX, Vector3.UnitY, W - 1.2f, 0.14f, Color32.Hex(0xFFB020));
        Shapes.Panel(m, new Vector3(0, 2.2f, -L * 0.5f - 0.01f), -Vector3.UnitX, Vector3.UnitY, W - 0.6f, 0.9f, Glass);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            Shapes.Panel(m, new Vector3(x, 0.75f, L * 0.5f + 0.01f), Vector3.UnitX, Vector3.UnitY, 0.4f, 0.22f, HeadLight);
            Shapes.Panel(m, new Vector3(x, 0.8f, -L * 0.5f - 0.01f), -Vector3.UnitX, Vector3.UnitY, 0.3f, 0.3f, TailLight);
        }
        Shapes.Box(m, new Vector3(0, 0.5f, L * 0.5f + 0.05f), new Vector3(W - 0.1f, 0.3f, 0.14f), Bumper);
        Shapes.Box(m, new Vector3(0, 0.5f, -L * 0.5f - 0.05f), new Vector3(W - 0.1f, 0.3f, 0.14f), Bumper);
    }
}
