/*
 * Checks how the input feed turns stick and buttons into the request and flags that the monster's
 * controller acts on. Each test starts a small world, which has already run one frame, sets
 * scripted input, runs more frames and reads the result. The jump and "Up" tests need to know what
 * single physics steps did, so two helper behaviours, one placed before the monster and one after
 * it, write and then read a marker velocity and share their counts through one watch object.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Physics;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Monster;

public class InputTests
{
    private static MonsterWorld WithCamera(Vector3 euler, Action<MonsterWorld.Setup>? more = null) => MonsterWorld.Start(s =>
    {
        s.Camera = (new Vector3(0, 5, -10), euler);
        s.Prefs[PrefKeys.Env1] = 1;
        more?.Invoke(s);
    });

    /// <summary>
    /// Expected value is (v * ahead + h * right), halved without sprint. For h = 1, v = 1 that is
    /// ((1, 0, 0) + (0, 0, -1)) / 2 = (0.5, 0, -0.5). The sprint row has h = -1, so its sideways
    /// part points to +Z, and only the direction of the stick counts, not its length.
    /// </summary>
    public static TheoryData<string, float, float, bool, Vector3> Sticks => new()
    {
        // camera turned a quarter to the right (it looks along +X, its right is -Z)
        { "stick at rest", 0f, 0f, false, Vector3.Zero },
        { "full stick ahead walks at half length", 0f, 1f, false, new Vector3(0.5f, 0, 0) },
        { "full stick right", 1f, 0f, false, new Vector3(0, 0, -0.5f) },
        { "diagonal before the controller's normalisation", 1f, 1f, false, new Vector3(0.5f, 0, -0.5f) },
        { "sprint runs at full length where the stick points", -1f, 0.3f, true, Vector3.Normalize(new Vector3(0.3f, 0, 1)) },
        { "sprint with the stick at rest runs along the camera", 0f, 0f, true, new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_request_follows_the_camera_and_is_halved_unless_sprinting_which_runs_at_full_length(string name, float h, float v, bool sprint, Vector3 expected)
    {
        using var w = WithCamera(new Vector3(0, 90, 0));
        w.Input.SetAxis("Horizontal", h);
        w.Input.SetAxis("Vertical", v);
        if (sprint) w.Input.Hold("Sprint");
        w.Frames(2);
        // Compared with a tolerance because a 90 degree rotation does not give exact zeros in
        // floating point.
        Assert.True(Vector3.Distance(expected, w.Feed!.m_Move) < 1e-5f, $"{name}: request {w.Feed.m_Move}");
        Assert.Equal(sprint, w.Feed.sprint);
        if (expected == Vector3.Zero) Assert.False(TestRun.Live.checkMovement);
    }

    [Fact]
    public void A_sprint_under_a_pitched_camera_keeps_its_vertical_part_which_the_controller_projects_away()
    {
        using var w = WithCamera(new Vector3(30, 0, 0));
        w.Input.Hold("Sprint");
        w.Frames(2);
        // Pitched 30 degrees down, the camera looks along (0, -0.5, 0.866), which has length 1.
        // Flattening drops the -0.5 and does not stretch the rest, so the forward amount is cos 30
        // = 0.866.
        Assert.Equal(1f, w.Feed!.m_Move.Length(), 4);
        Assert.Equal(-0.5f, w.Feed.m_Move.Y, 4);
        Assert.Equal(MathF.Cos(MathF.PI / 6), w.Dino.m_ForwardAmount, 4);
        Assert.Equal(0f, w.Dino.m_TurnAmount, 4);
    }

    [Fact]
    public void Without_a_main_camera_the_stick_reads_on_the_world_axes_and_a_warning_names_the_monster()
    {
        // The log is static and outlives a world, so it is emptied before the start; the warning
        // found below must then come from this world.
        GameLog.ClearRecent();
        using var w = MonsterWorld.Start();
        Assert.Contains(DinoInput.CameraWarning + " (Dino 1)", GameLog.RecentLines());
        Assert.Null(w.Feed!.m_Cam);
        w.Input.SetAxis("Horizontal", 1f);
        w.Input.SetAxis("Vertical", -1f);
        w.Frames(2);
        Assert.Equal(new Vector3(0.5f, 0, -0.5f), w.Feed.m_Move);
    }

    [Fact]
    public void Fire_and_up_are_copied_into_the_controller_every_frame()
    {
        using var w = MonsterWorld.Start();
        w.Input.Hold("Fire");
        w.Input.Hold("Up");
        w.Frames(1);
        Assert.True(w.Dino.fire);
        Assert.True(w.Dino.upButton);
        Assert.True(w.Feed!.upButton);
        // Unlike a jump press, these two are not latched: one frame after the release they must be
        // false again.
        w.Input.Release("Fire");
        w.Input.Release("Up");
        w.Frames(1);
        Assert.False(w.Dino.fire);
        Assert.False(w.Dino.upButton);
    }

    /// <summary>
    /// Sets a sentinel velocity before the monster's step and checks it after: with the first city's
    /// drive in the air, only a step handed a jump (or with "Up" held) leaves the velocity untouched.
    /// </summary>
    private sealed class StepWatch
    {
        public RigidBody Body = null!;
        public int Steps, Untouched;
        /// <summary>
        /// X must not be zero: the second city's drive keeps Y and overwrites X and Z, so with the
        /// stick at rest a driven step turns (3, 7, 0) into (0, 7, 0).
        /// </summary>
        public static readonly Vector3 Sentinel = new(3, 7, 0);
    }

    private sealed class SetSentinel : Behaviour
    {
        public StepWatch Watch = null!;
        protected internal override void OnPhysicsStep() { if (Watch.Body != null) Watch.Body.Velocity = StepWatch.Sentinel; }
    }

    private sealed class ReadSentinel : Behaviour
    {
        public StepWatch Watch = null!;
        protected internal override void OnPhysicsStep()
        {
            if (Watch.Body == null) return;
            Watch.Steps++;
            // Exact equality works because writing and reading happen within the same physics
            // step.
            if (Watch.Body.Velocity == StepWatch.Sentinel) Watch.Untouched++;
        }
    }

    /// <summary>
    /// The order of creation matters: Extra runs before the monster is built, so "before" steps
    /// ahead of it, and "after" is added once the scene stands. The caller must dispose the
    /// returned world.
    /// </summary>
    private static (MonsterWorld, StepWatch) Watched()
    {
        var watch = new StepWatch();
        var w = MonsterWorld.Start(s =>
        {
            s.Prefs[PrefKeys.Env2] = 1;
            s.Extra = (scene, _) => scene.Create("before").AddComponent(new SetSentinel { Watch = watch });
        });
        w.Scene.Create("after").AddComponent(new ReadSentinel { Watch = watch });
        w.Frames(1);
        // Handed over last, so that the warm-up frames, in which both helpers find no body and do
        // nothing, are not counted.
        watch.Body = w.Body;
        return (w, watch);
    }

    [Theory]
    [InlineData(0.04f)] // two physics steps a frame
    [InlineData(0.01f)] // a physics step every other frame
    [InlineData(0.02f)]
    public void A_jump_press_is_handed_to_exactly_one_physics_step(float frameTime)
    {
        var (w, watch) = Watched();
        using (w)
        {
            w.Input.Tap("Jump");
            w.Frames(1, frameTime);
            Assert.True(w.Feed!.m_Jump || watch.Untouched == 1, "the press is latched until a step takes it");
            w.Frames(10, frameTime);
            Assert.Equal(1, watch.Untouched);
            Assert.False(w.Feed.m_Jump);
            // Guards against passing with hardly any steps run: at 0.01 s, 11 frames make 0.11 s,
            // which holds five steps of 0.02 s.
            Assert.True(watch.Steps >= 5);
        }
    }

    [Fact]
    public void With_up_held_in_the_air_the_velocity_is_left_to_physics()
    {
        var (w, watch) = Watched();
        using (w)
        {
            w.Input.Hold("Up");
            w.Input.SetAxis("Vertical", 1f);
            // This frame brings the held button to the controller; counting starts after it, and
            // five frames of 0.02 s then give five steps. The stick is pushed ahead, so a drive
            // would show.
            w.Frames(1);
            int before = watch.Untouched;
            w.Frames(5);
            Assert.Equal(before + 5, watch.Untouched);
        }
    }
}
