/*
 * Tests the limits of a free-flying camera: walls, reach, height, angles and zoom. BlockAhead
 * builds a physics scene with ground and one block and places the rig in front of it. The rig's
 * calls take effect at once, so tests call Fly, Turn or Orbit repeatedly and read the position
 * without stepping frames. The angle and zoom test uses a rig with no physics scene.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Game.Camera;
using Gravonix.Tests.PhysicsTests;
using Xunit;

namespace Gravonix.Tests.Photo;

public class FreeCameraRigTests
{
    /// <summary>Ground with its top at y = 0, and a block 20 wide, 30 high and 20 deep whose front face is at z = 20.</summary>
    private static (PhysicsScene World, FreeCameraRig Rig) BlockAhead()
    {
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s, 400f);
            // The centre is at half height, so the block stands on the ground and spans x −10..10
            // and z 20..40.
            var block = s.Create("Block", new Vector3(0, 15, 30));
            block.Layer = Layers.Buildings;
            block.AddComponent(new BoxCollider { Size = new Vector3(20, 30, 20) });
        });
        // Only buildings and ground block this rig. The reach is a ball of radius 50 around the
        // anchor, cut off at y = 6 + 40 = 46 above and 0.5 below.
        var rig = new FreeCameraRig
        {
            World = p.Physics, BlockingLayers = Layers.Mask(Layers.Buildings, Layers.Ground), ClearRadius = 0.6f,
            Anchor = new Vector3(0, 6, 0), MaxDistance = 50f, MaxHeightAboveAnchor = 40f, MinHeight = 0.5f,
        };
        rig.StartFrom(new Vector3(0, 8, -15), Quaternion.Identity, 60f);
        return (p, rig);
    }

    /// <summary>
    /// Grows the block by margin on its sides and top. No lower bound on y is needed, because the
    /// block reaches down to the ground.
    /// </summary>
    private static bool InsideBlock(Vector3 p, float margin) =>
        MathF.Abs(p.X) < 10f + margin && p.Y < 30f + margin && MathF.Abs(p.Z - 30f) < 10f + margin;

    [Fact]
    public void Flying_into_a_wall_stops_short_of_it_and_slides_along_it()
    {
        var (_, rig) = BlockAhead();
        // 200 units of flight against 35 to the wall, so most steps push against it. The camera
        // must end up ClearRadius short of the face, at about z = 19.4.
        for (int i = 0; i < 200; i++) rig.Fly(new Vector3(0, 0, 1f));
        Assert.InRange(rig.Position.Z, 19f, 20f - rig.ClearRadius + 1e-3f);
        Assert.Equal(0f, rig.Position.X, 3);

        // Heading into the wall at an angle carries the camera along it, still short of it.
        rig.Turn(30f, 0f);
        // Fly takes its move relative to the camera's heading. At 30 degrees each step has sin 30°
        // = 0.5 along x, so 20 full slides would give 10; more than 5 proves that the wall does
        // not stop the sideways part.
        for (int i = 0; i < 20; i++) rig.Fly(new Vector3(0, 0, 1f));
        Assert.True(rig.Position.X > 5f, $"slid along the wall to x = {rig.Position.X}");
        Assert.InRange(rig.Position.Z, 19f, 20f - rig.ClearRadius + 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, "back, away from the monster")]
    [InlineData(1f, 0f, 0f, "sideways")]
    [InlineData(0f, 1f, 0f, "straight up")]
    [InlineData(0f, -1f, 0f, "into the ground")]
    public void However_far_the_camera_flies_it_stays_within_its_ball_and_above_the_floor(float x, float y, float z, string way)
    {
        var (_, rig) = BlockAhead();
        // 600 units in each direction, far beyond every limit, so the clamps are what decides the
        // final position.
        for (int i = 0; i < 300; i++) rig.Fly(new Vector3(x, y, z) * 2f);
        var p = rig.Position;
        Assert.True(Vector3.Distance(p, rig.Anchor) <= rig.MaxDistance + 1e-3f, $"{way}: {Vector3.Distance(p, rig.Anchor)} m from the monster");
        Assert.True(p.Y >= rig.MinHeight - 1e-4f && p.Y >= rig.ClearRadius - 1e-3f, $"{way}: down to y = {p.Y}");
        Assert.True(p.Y <= rig.Anchor.Y + rig.MaxHeightAboveAnchor + 1e-4f, $"{way}: up to y = {p.Y}");
    }

    [Fact]
    public void A_long_random_flight_never_enters_the_block_or_leaves_the_limits()
    {
        var (_, rig) = BlockAhead();
        // The fixed seed makes the flight repeat, so a failing step number can be reproduced.
        var random = new Random(15);
        for (int i = 0; i < 3000; i++)
        {
            if (i % 40 == 0) rig.Turn(random.NextSingle() * 360f - 180f, random.NextSingle() * 120f - 60f);
            // Each component lies within ±4, so a single step can be nearly 7 units long, many
            // times ClearRadius.
            var move = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * 4f;
            rig.Fly(move);
            var p = rig.Position;
            // Half the clear radius is demanded here, which leaves room for small errors where the
            // camera slides past edges.
            Assert.False(InsideBlock(p, rig.ClearRadius * 0.5f), $"step {i}: {p} is in the block");
            Assert.True(Vector3.Distance(p, rig.Anchor) <= rig.MaxDistance + 1e-3f, $"step {i}: {p} is out of reach");
            Assert.True(p.Y >= rig.MinHeight - 1e-4f, $"step {i}: {p} is under the floor");
        }
    }

    [Fact]
    public void Turning_tilting_and_zooming_keep_to_their_limits()
    {
        var rig = new FreeCameraRig { MaxPitch = 85f, MaxRoll = 45f, MinFov = 20f, MaxFov = 100f };
        rig.StartFrom(Vector3.Zero, Quaternion.Identity, 60f);
        // The rows run in order on one rig, each starting from the values the last one left, so
        // moving a row can change what it and the final check expect. A heading of 200 wraps to
        // 200 − 360 = −160, and NaN must leave the 20 set just before.
        var cases = new (Action Do, Func<float> Read, float Want, string What)[]
        {
            (() => rig.Turn(0f, 200f), () => rig.Pitch, 85f, "pitch up"),
            (() => rig.Turn(0f, -400f), () => rig.Pitch, -85f, "pitch down"),
            (() => rig.Turn(200f, 0f), () => rig.Yaw, -160f, "heading wraps round"),
            (() => rig.Tilt(100f), () => rig.Roll, 45f, "roll one way"),
            (() => rig.Tilt(-500f), () => rig.Roll, -45f, "roll the other way"),
            (() => rig.Zoom(500f), () => rig.FieldOfView, 100f, "widest"),
            (() => rig.Zoom(-500f), () => rig.FieldOfView, 20f, "narrowest"),
            (() => rig.Zoom(float.NaN), () => rig.FieldOfView, 20f, "a broken input is ignored"),
        };
        foreach (var (act, read, want, what) in cases)
        {
            act();
            Assert.True(MathF.Abs(read() - want) < 1e-3f, $"{what}: {read()}, not {want}");
        }
        // The pose reads back through the rotation: heading -160, pitch -85, roll -45 clockwise.
        var f = rig.Forward;
        // Forward's Y is the sine of the pitch, and its X and Z give the heading. Roll turns about
        // the forward axis and does not affect either reading.
        Assert.Equal(-85f, MathF.Asin(f.Y) * MathUtil.Rad2Deg, 2);
        Assert.Equal(-160f, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 1);
    }

    [Fact]
    public void Orbiting_round_a_point_behind_a_wall_pulls_the_camera_in()
    {
        var (_, rig) = BlockAhead();
        // From in front of the block, the camera asked to stand 40 m beyond it (heading 180: it stands on the +Z side).
        var centre = new Vector3(0, 10, 5);
        // The requested spot, z = 45, is open ground behind the block and within reach of the
        // anchor. Only a check along the line from the centre finds the wall in between.
        rig.Orbit(centre, 180f, 0f, 40f);
        Assert.InRange(rig.Position.Z, centre.Z + 1f, 20f - rig.ClearRadius + 1e-3f);
        // 180 and −180 are the same heading, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(rig.Yaw), 3);
        // In the open it stands where asked, looking at the centre.
        rig.Orbit(centre, 0f, 30f, 12f);
        Assert.Equal(12f, Vector3.Distance(rig.Position, centre), 3);
        // A dot product of two unit vectors near 1 means that they point the same way.
        Assert.True(Vector3.Dot(rig.Forward, Vector3.Normalize(centre - rig.Position)) > 0.9999f);
    }
}
