/*
 * Checks that walking and turning follow the monster's own heading and the steering mode, however
 * far the view has been swung round it. A shared helper builds a grounded world with a following
 * camera, applies the view's offset and swing, and lets it settle. The tests then hold input for a
 * set time and compare heading and position with values taken just before. They return at once,
 * and so pass, where the physics world is not working.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Xunit;
using Gravonix.Game.Camera;

namespace Gravonix.Tests.Monster;

/// <summary>The view never steers: whatever the camera button or the mouse did to the view, forward walks straight.</summary>
public class SteeringTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. Offset and orbit are degrees of turn
    /// given to the view; both are in place before a test takes its starting values.
    /// </summary>
    private static MonsterWorld Walker(SteeringMode mode, float offset, float orbit)
    {
        SmoothFollow follow = null!;
        var w = MonsterWorld.Start(s =>
        {
            s.Ground = true;
            s.MaxSpeed = 8f;
            s.Prefs[PrefKeys.Env1] = 1;
            s.Camera = (new Vector3(0, 5, -10), Vector3.Zero);
            // The camera already exists when Extra runs but the monster does not, so the follow
            // target can only be set after the start.
            s.Extra = (scene, world) => follow = world.Camera!.AddComponent<SmoothFollow>();
        });
        follow.target = w.Monster.Transform;
        follow.X = offset;
        w.Feed!.Steering = mode;
        w.Seconds(0.5f);
        if (orbit != 0f) follow.Orbit(orbit, 10f);
        w.Seconds(0.5f);
        return w;
    }

    public static TheoryData<SteeringMode, float, float> Offsets()
    {
        var d = new TheoryData<SteeringMode, float, float>();
        foreach (var mode in new[] { SteeringMode.Turn, SteeringMode.Camera })
        {
            foreach (var x in new[] { 0f, 90f, 180f, 270f }) d.Add(mode, x, 0f);
            d.Add(mode, 90f, 60f);   // the button's turn and a mouse swing together
            d.Add(mode, 0f, -135f);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Forward_walks_a_straight_line_whatever_turn_the_view_has(SteeringMode mode, float cameraOffset, float orbit)
    {
        // PhysicsFact cannot carry data rows, so a theory checks the probe itself.
        if (!PhysicsProbe.Works) return;
        using var w = Walker(mode, cameraOffset, orbit);
        var start = w.Monster.Transform.Position;
        float heading = w.Heading;
        var fwd = w.Monster.Transform.Forward with { Y = 0 };
        fwd = Vector3.Normalize(fwd);
        w.Input.SetAxis("Vertical", 1f);
        float worst = 0f;
        for (int i = 0; i < 30; i++)
        {
            w.Seconds(0.2f);
            var d = w.Monster.Transform.Position - start;
            // Distance from the starting line, as the length of a flat cross product: with fwd (0,
            // 0, 1) and d (0.3, 0, 5) it is |0 * 5 - 1 * 0.3| = 0.3.
            float across = MathF.Abs(fwd.X * d.Z - fwd.Z * d.X);
            // Keeps the largest of 30 samples over six seconds, so a swerve that comes back to the
            // line still fails.
            worst = MathF.Max(worst, across);
        }
        var moved = w.Monster.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, fwd) > 15f, $"{mode}, offset {cameraOffset}, swing {orbit}: walked {moved.Length():0.0} m");
        Assert.True(worst < 0.3f, $"{mode}, offset {cameraOffset}, swing {orbit}: strayed {worst:0.00} m off the line");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(heading, w.Heading)) < 1f, $"{mode}, offset {cameraOffset}: heading drifted to {w.Heading:0.0}");
    }

    [Fact]
    public void Sprint_with_right_held_turns_right_at_the_sprint_rate_and_runs()
    {
        if (!PhysicsProbe.Works) return;
        using var w = Walker(SteeringMode.Turn, 90f, 0f);
        var start = w.Monster.Transform.Position;
        float h0 = w.Heading;
        w.Input.Hold("Sprint");
        w.Input.SetAxis("Horizontal", 1f);
        w.Seconds(1f);
        float turned = MathUtil.DeltaAngle(h0, w.Heading);
        // The input is held for one second, so the degrees turned equal the rate. DeltaAngle wraps
        // at 180, so this holds only for rates below that.
        Assert.InRange(turned, w.Feed!.SprintTurnRate * 0.85f, w.Feed.SprintTurnRate * 1.15f);
        Assert.True(Vector3.Distance(start, w.Monster.Transform.Position) > 5f, "a sprint runs while it turns");
    }

    [Fact]
    public void Sprint_with_right_held_under_the_camera_mode_runs_off_to_the_right_of_the_view()
    {
        if (!PhysicsProbe.Works) return;
        // With the view turned by 180 degrees, taking right straight from the picture would end
        // near -90. The heading must settle near +90 and stay there for the two seconds, where the
        // turn mode would keep turning.
        using var w = Walker(SteeringMode.Camera, 180f, 0f);
        float h0 = w.Heading;
        w.Input.Hold("Sprint");
        w.Input.SetAxis("Horizontal", 1f);
        w.Seconds(2f);
        // The view looks back at the monster's face, but the frame without its turn is the monster's own: right is right.
        Assert.InRange(MathUtil.DeltaAngle(h0, w.Heading), 80f, 100f);
    }

    public static TheoryData<float, float, string> Turns => new()
    {
        { 0f, 1f, "on the spot" },
        { 1f, 1f, "walking" },
        { 1f, -1f, "walking, to the left" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Left_and_right_turn_at_a_steady_rate(float forward, float side, string name)
    {
        if (!PhysicsProbe.Works) return;
        using var w = Walker(SteeringMode.Turn, 0f, 0f);
        // Standing and walking have separate rates, in degrees per second; the sign of the side
        // input does not change which one applies.
        float rate = forward > 0 ? w.Feed!.WalkTurnRate : w.Feed!.SpotTurnRate;
        float h0 = w.Heading;
        w.Input.SetAxis("Vertical", forward);
        w.Input.SetAxis("Horizontal", side);
        w.Seconds(0.5f);
        float half = MathUtil.DeltaAngle(h0, w.Heading);
        w.Seconds(0.5f);
        float whole = MathUtil.DeltaAngle(h0, w.Heading);
        // Multiplying by the sign makes a left turn positive as well, so one range serves both
        // sides.
        Assert.True(whole * MathF.Sign(side) > rate * 0.9f && whole * MathF.Sign(side) < rate * 1.1f, $"{name}: turned {whole:0.0} degrees in a second");
        // A turn done in a single lurch would put the ratio near 1, a steady one gives 0.5. Both
        // angles have the same sign, and the check above has already ruled out a whole of zero.
        Assert.True(half / whole is > 0.4f and < 0.6f, $"{name}: half of it in the first half second, not a lurch ({half:0.0} of {whole:0.0})");
    }
}
