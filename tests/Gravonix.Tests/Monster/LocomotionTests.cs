/*
 * Checks what one controller step does to the monster's heading, velocity, body locks and
 * animator, and how the chosen city changes that. The first tests use a world without ground or
 * input feed, so the monster is airborne and moves only when a test calls the controller itself.
 * The last ones stand it on real ground with the feed running, and are skipped where the physics
 * world does not answer ray casts. City flags are stored before the scene loads, because the body
 * locks are expected from the first frame on.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Monster;

public class LocomotionTests
{
    private const float MaxSpeed = 8f;

    /// <summary>
    /// Without the feed nothing overwrites the controller fields a test sets, and no request
    /// arrives besides the test's own. With no flags given, no city is chosen.
    /// </summary>
    private static MonsterWorld Airborne(params string[] envFlags) => MonsterWorld.Start(s =>
    {
        s.WithInput = false;
        s.MaxSpeed = MaxSpeed;
        foreach (var f in envFlags) s.Prefs[f] = 1;
    });

    /// <summary>
    /// The turn amount is the angle from the forward axis to the request, atan2(x, z), and the
    /// forward amount is its z after shortening to length 1 at most. The headings fit 54 degrees
    /// per radian at forward amount 0 or below: pi/2 * 54 = 84.823. At 0.70711 the factor is about
    /// 92.18, so pi/4 * 92.18 = 72.40.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Requests => new()
    {
        // name, request, turn amount (rad), forward amount, heading after the step (deg)
        { "quarter turn while standing", new Vector3(1, 0, 0), MathF.PI / 2, 0f, 84.823f },
        { "long request ahead is normalised", new Vector3(0, 0, 3), 0f, 1f, 0f },
        { "half request keeps its length", new Vector3(0, 0, 0.5f), 0f, 0.5f, 0f },
        { "long diagonal is normalised and turns faster", new Vector3(3, 0, 3), MathF.PI / 4, 0.70711f, 72.40f },
        { "behind turns at the stationary rate", new Vector3(0, 0, -1), MathF.PI, -1f, 169.646f },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void One_step_turns_by_a_fixed_fraction_and_drives_along_the_new_forward_axis(
        string name, Vector3 request, float turn, float forward, float heading)
    {
        using var w = Airborne(PrefKeys.Env1);
        w.Dino.Move(request, false);

        // Signs are dropped because a request straight behind can come out as pi or -pi. The frame
        // time test below checks the signed heading for a turn to the right.
        Assert.True(MathF.Abs(MathF.Abs(w.Dino.m_TurnAmount) - turn) < 1e-4f, $"{name}: turn amount {w.Dino.m_TurnAmount}");
        Assert.True(MathF.Abs(w.Dino.m_ForwardAmount - forward) < 1e-4f, $"{name}: forward amount {w.Dino.m_ForwardAmount}");
        Assert.True(MathF.Abs(MathF.Abs(w.Heading) - heading) < 0.01f, $"{name}: heading {w.Heading}");
        // The drive uses the forward axis after this step's turn; a request behind moves the monster backwards.
        var expected = w.Monster.Transform.Forward * MaxSpeed * forward;
        Assert.True(Vector3.Distance(expected, w.Body.Velocity) < 1e-3f, $"{name}: velocity {w.Body.Velocity}, expected {expected}");
    }

    [Fact]
    public void The_turn_step_does_not_depend_on_the_frame_time()
    {
        using var w = Airborne();
        // A frame five times the usual length comes first. If the turn scaled with it, the step
        // would give 424 degrees, read as about 64, instead of 84.823.
        w.Frames(1, 0.1f);
        w.Dino.Move(new Vector3(1, 0, 0), false);
        Assert.Equal(84.823f, w.Heading, 2);
    }

    /// <summary>
    /// The first and third city replace the whole velocity, so the fall of -3 is lost; the second
    /// keeps it. "none" is stored as a flag but matches no city, so nothing is driven. "Up" or a
    /// pending jump leaves all three components alone, even in the second city.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3> Drives => new()
    {
        // flag, "Up" held, jump pending, velocity after one step ahead from (1, -3, 0)
        { PrefKeys.Env1, false, false, new Vector3(0, 0, MaxSpeed) },
        { PrefKeys.Env2, false, false, new Vector3(0, -3, MaxSpeed) },
        { PrefKeys.Env3, false, false, new Vector3(0, 0, MaxSpeed) },
        { "none", false, false, new Vector3(1, -3, 0) },
        { PrefKeys.Env2, true, false, new Vector3(1, -3, 0) },
        { PrefKeys.Env2, false, true, new Vector3(1, -3, 0) },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void In_the_air_the_city_decides_what_happens_to_vertical_velocity(string flag, bool up, bool jump, Vector3 expected)
    {
        using var w = Airborne(flag);
        w.Dino.upButton = up;
        w.Body.Velocity = new Vector3(1, -3, 0);
        w.Dino.Move(new Vector3(0, 0, 1), jump);
        Assert.False(w.Dino.m_IsGrounded);
        Assert.True(Vector3.Distance(expected, w.Body.Velocity) < 1e-4f, $"velocity {w.Body.Velocity}, expected {expected}");
        Assert.False(TestRun.Live.checkMovement, "an airborne monster is not walking");
    }

    /// <summary>
    /// The two cities that lock the height are the same ones whose drive clears the vertical speed;
    /// the second leaves the body free to rise and fall.
    /// </summary>
    public static TheoryData<string?, MotionLocks> Locks => new()
    {
        { PrefKeys.Env1, MotionLocks.Rotation | MotionLocks.PositionY },
        { PrefKeys.Env2, MotionLocks.Rotation },
        { PrefKeys.Env3, MotionLocks.Rotation | MotionLocks.PositionY },
        { null, MotionLocks.None },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void The_city_sets_the_body_locks_on_the_first_frame(string? flag, MotionLocks expected)
    {
        using var w = flag == null ? Airborne() : Airborne(flag);
        Assert.Equal(expected, w.Body.Locks);
        Assert.Same(w.Dino, DinoController.instance);
        Assert.False(w.Dino.inAir);
    }

    [Fact]
    public void A_jump_needs_the_ground_locomotion_state_and_gives_the_jump_power()
    {
        using var w = Airborne(PrefKeys.Env2);
        w.Body.Velocity = new Vector3(2, 0, 3);
        // Set away from the 0.1 expected at the end, so the change made by the jump can be seen.
        w.Dino.m_GroundCheckDistance = 0.5f;

        // Asked for a jump before the ground state is played and the grounded flag set: the
        // velocity must stay as it is.
        w.Dino.HandleGroundedMovement(true);
        Assert.Equal(new Vector3(2, 0, 3), w.Body.Velocity);

        w.Animator.Play(DinoController.GroundMovementState);
        // There is no ground in this world, so the flag is set by hand and the movement method is
        // called directly.
        w.Dino.m_IsGrounded = true;
        w.Dino.HandleGroundedMovement(false);
        Assert.Equal(new Vector3(2, 0, 3), w.Body.Velocity);

        w.Dino.HandleGroundedMovement(true);
        // The jump replaces the vertical speed with 12 and keeps the horizontal 2 and 3.
        Assert.Equal(new Vector3(2, 12, 3), w.Body.Velocity);
        Assert.False(w.Dino.m_IsGrounded);
        Assert.False(w.Animator.ApplyRootMotion);
        Assert.Equal(0.1f, w.Dino.m_GroundCheckDistance);
    }

    [Fact]
    public void Animator_gets_the_request_the_fire_flag_and_the_vertical_speed_in_the_air()
    {
        using var w = Airborne(PrefKeys.Env2);
        w.Dino.fire = true;
        w.Body.Velocity = new Vector3(0, -4, 0);
        w.Dino.Move(new Vector3(1, 0, 0), false);

        Assert.True(w.Animator.GetBool(DinoController.FireParam));
        Assert.False(w.Animator.GetBool(DinoController.OnGroundParam));
        // Needs the second city: the first and third clear the vertical speed in the air, and -4
        // would not survive the drive.
        Assert.Equal(-4f, w.Animator.GetFloat(DinoController.JumpParam));
        // Damped toward the turn amount over 0.1 s: a part of the way after one 0.02 s step.
        float turn = w.Animator.GetFloat(DinoController.TurnParam);
        // The lower bound rules out a value that has not moved, the upper one (about 1.47) a value
        // that jumped straight to pi/2.
        Assert.InRange(turn, 0.1f, MathF.PI / 2 - 0.1f);
        Assert.Equal(1f, w.Animator.Speed);
    }

    [Fact]
    public void ForceFly_turns_gravity_off()
    {
        using var w = Airborne();
        w.Dino.ForceFly();
        // This flag is separate from being off the ground: the locks test finds it false in a
        // world with no ground at all.
        Assert.True(w.Dino.inAir);
        Assert.False(w.Body.UseGravity);
    }

    // ---- on real ground ---------------------------------------------------------------------------

    private static MonsterWorld OnGround(string flag = PrefKeys.Env1) => MonsterWorld.Start(s =>
    {
        // The input feed stays on here, so frames drive the monster too. There is no camera, hence
        // "Vertical" means +Z.
        s.Ground = true;
        s.MaxSpeed = MaxSpeed;
        s.Prefs[flag] = 1;
    });

    [PhysicsFact]
    public void Walking_on_the_ground_moves_the_monster_at_half_speed_and_tells_the_props()
    {
        using var w = OnGround();
        w.Dino.m_AnimSpeedMultiplier = 1.4f;
        w.Input.SetAxis("Vertical", 1f);
        w.Seconds(1f);

        Assert.True(w.Dino.m_IsGrounded);
        Assert.True(TestRun.Live.checkMovement);
        Assert.Equal(1.4f, w.Animator.Speed);
        // The feed halves the full stick, so the speed is 0.5 * 8 = 4 m/s and one second covers
        // about 4 m; the range of 3.2 to 4.4 m leaves room for the start.
        Assert.InRange(w.Monster.Transform.Position.Z, 0.4f * MaxSpeed, 0.55f * MaxSpeed);
        Assert.InRange(w.Monster.Transform.Position.Y, -0.05f, 0.05f);

        w.Input.SetAxis("Vertical", 0f);
        w.Frames(1);
        Assert.False(TestRun.Live.checkMovement);
        Assert.Equal(1f, w.Animator.Speed);
        Assert.True(w.Body.Velocity.Length() < 1e-3f);
    }

    [PhysicsFact]
    public void Breathing_fire_on_the_ground_leaves_the_velocity_alone_but_still_turns()
    {
        using var w = OnGround();
        w.Frames(2);
        // No frame may run between this and the step, since the feed would copy the released
        // button over the flag.
        w.Dino.fire = true;
        w.Body.Velocity = new Vector3(1.5f, 0, 0);
        w.Dino.Move(new Vector3(1, 0, 0), false);

        Assert.True(w.Dino.m_IsGrounded);
        Assert.Equal(new Vector3(1.5f, 0, 0), w.Body.Velocity);
        Assert.Equal(84.823f, w.Heading, 2);
        Assert.True(TestRun.Live.checkMovement);
        Assert.True(w.Animator.GetBool(DinoController.OnGroundParam));
    }

    [PhysicsFact]
    public void On_the_ground_with_the_second_city_vertical_velocity_survives_the_drive()
    {
        using var w = OnGround(PrefKeys.Env2);
        w.Frames(5);
        // Set right before the step, with no frame between, so that gravity and ground contact
        // cannot alter the 2.5 first.
        w.Body.Velocity = new Vector3(0, 2.5f, 0);
        w.Dino.Move(new Vector3(0, 0, 1), false);
        Assert.True(w.Dino.m_IsGrounded);
        Assert.Equal(new Vector3(0, 2.5f, MaxSpeed), w.Body.Velocity);
    }
}
