/*
 * Tests a follower that moves its object along a list of points, looping or one-way. Make sets up
 * a square route at a fixed speed, so the position after a number of 0.02-s frames can be worked
 * out by hand and compared.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Motion;

public class WaypointTests
{
    private static (TestWorld World, WaypointFollower Patrol) Make(bool loop)
    {
        WaypointFollower f = null!;
        var w = new TestWorld(("S", s =>
        {
            f = s.Create("hazard").AddComponent<WaypointFollower>();
            // A square with sides of 4 that ends at the origin. At speed 4 a side takes 1 s, or 50
            // frames, and a round 16 units.
            f.Points.AddRange(new[] { new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4), Vector3.Zero });
            f.Speed = 4f;
            f.Loop = loop;
        }));
        w.Load("S");
        return (w, f);
    }

    [Fact]
    public void Patrol_keeps_a_steady_speed_through_its_points_and_turns_toward_the_way_it_goes()
    {
        var (w, f) = Make(loop: true);
        w.Frames(75); // 1.5 s at 4/s: 6 units along the square, halfway up its second side
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), f.Transform.Position) < 1e-3f, $"at {f.Transform.Position}");
        Assert.Equal(1, f.NextIndex); // heading for (4,0,4)
        // 100 frames in all: 8 units, which is the end of the second side.
        w.Frames(25);
        Assert.InRange(MathUtil.DeltaAngle(MathUtil.Heading(f.Transform.Forward), 0f), -1f, 1f); // facing +z
        w.Frames(200); // four more seconds: one full round of 16 units
        Assert.True(Vector3.Distance(new Vector3(4, 0, 4), f.Transform.Position) < 1e-2f);
    }

    [Fact]
    public void Stop_holds_the_patrol_for_good_until_resumed_and_a_one_way_patrol_ends_at_its_last_point()
    {
        var (w, f) = Make(loop: false);
        // 0.4 s, or 1.6 units along the first side.
        w.Frames(20);
        f.Stop();
        var p = f.Transform.Position; var r = f.Transform.Rotation;
        w.Frames(300);
        Assert.Equal(p, f.Transform.Position);
        Assert.Equal(r, f.Transform.Rotation);
        f.Resume();
        // 14.4 units remain, which take 3.6 s or 180 frames; the other frames show that the patrol
        // stays at its end.
        w.Frames(300);
        Assert.True(f.IsFinished);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
    }
}
