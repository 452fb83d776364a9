/*
 * Covers the on-screen button and the two follow cameras in small worlds with chosen frame times.
 * Button tests press in a known frame and read the answers frame by frame, because held, down and
 * up change in different frames. Camera tests place a target, run frames of a given length and
 * compare positions with values worked out by hand from the easing rate. The last test checks the
 * mission counters, which live in static state shared between tests.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Gravonix.Tests.Engine;
using Xunit;
using Gravonix.Game.Camera;

namespace Gravonix.Tests.Monster;

public class ButtonAndCameraTests
{
    /// <summary>Presses and releases a button in chosen frames and records the queries of every frame.</summary>
    private sealed class ButtonScript : Behaviour
    {
        public MyButton Button = null!;
        /// <summary>
        /// Frame numbers start at 0, so -1 means that the event does not happen.
        /// </summary>
        public int PressAt = -1, ReleaseAt = -1;
        public readonly List<(bool Held, bool Down, bool Up)> Frames = new();
        /// <summary>
        /// Acts before it reads, so the record of a frame already includes a press or release made
        /// in that same frame.
        /// </summary>
        protected internal override void OnFrame()
        {
            int frame = (int)GameTime.FrameCount;
            if (frame == PressAt) Button.OnPointerDown();
            if (frame == ReleaseAt) Button.OnPointerUp();
            Frames.Add((Button.GetButton_, Button.GetButtonDown_, Button.GetButtonUp_));
        }
    }

    [Fact]
    public void MyButton_reports_a_press_and_a_release_in_the_frame_after_only()
    {
        ButtonScript script = null!;
        var w = new TestWorld(("S", s =>
        {
            var b = s.Create("button").AddComponent<MyButton>();
            script = s.Create("script").AddComponent(new ButtonScript { Button = b, PressAt = 3, ReleaseAt = 6 });
        }));
        w.Load("S");
        // Nine frames give records 0 to 8, and the index in the list equals the frame number.
        w.Frames(9);
        var f = script.Frames;
        Assert.All(f.Take(4), x => Assert.False(x.Down));          // frame 0 included: nothing pressed yet
        Assert.True(f[4].Down);
        Assert.False(f[5].Down);
        // Held answers at once: true from the press in frame 3 up to frame 5, and false in frame
        // 6, where the release comes.
        Assert.Equal(new[] { false, false, false, true, true, true, false, false, false }, f.Select(x => x.Held).ToArray());
        // Up follows one frame behind the release, as Down does behind the press: released in
        // frame 6, reported in frame 7 alone.
        Assert.Equal(new[] { 7 }, f.Select((x, i) => (x.Up, i)).Where(x => x.Up).Select(x => x.i).ToArray());
    }

    [Fact]
    public void MyButton_follows_the_pressed_state_of_a_button_on_its_object()
    {
        MyButton my = null!; UiButton ui = null!;
        var w = new TestWorld(("S", s =>
        {
            var o = s.Create("button");
            ui = o.AddComponent<UiButton>();
            my = o.AddComponent<MyButton>();
        }));
        w.Load("S");
        w.Frames(2);
        // Frames 0 and 1 have run, so the change is noticed in frame 2 and the release below in
        // frame 3, which are the numbers the button must store.
        ui.Pressed = true;
        w.Frames(1);
        Assert.True(my.GetButton());
        Assert.Equal(2, my.lastPressed);
        ui.Pressed = false;
        w.Frames(1);
        Assert.False(my.GetButton());
        Assert.Equal(3, my.LastReleased);
    }

    /// <summary>
    /// Puts a camera at the given place, facing the origin where its target stands. Its starting
    /// heading and distance therefore follow from the position alone: (0, 0, -10) looks along +Z
    /// with heading 0.
    /// </summary>
    private static (TestWorld, Transform Target, SmoothFollow Cam) FollowWorld(Vector3 camPos)
    {
        Transform target = null!; SmoothFollow cam = null!;
        var w = new TestWorld(("S", s =>
        {
            target = s.Create("monster").Transform;
            var c = s.Create("Main Camera", camPos);
            c.Tag = "MainCamera";
            c.Transform.LookAt(Vector3.Zero);
            cam = c.AddComponent<SmoothFollow>();
            cam.target = target;
        }));
        w.Load("S");
        return (w, target, cam);
    }

    [Fact]
    public void SmoothFollow_eases_a_quarter_turn_round_and_settles_at_distance_and_height()
    {
        var (w, target, cam) = FollowWorld(new Vector3(0, 0, -10));
        Assert.Same(cam, SmoothFollow.instance);
        Assert.Equal(10f, cam.distance);
        Assert.Equal(5f, cam.height);
        cam.X = 90f;

        // One frame of 0.02 s from heading 0 and height 0: 6% of 90 degrees is 5.4 and 4% of 5 is
        // 0.2.
        w.Frames(1, 0.02f);
        // 6% of the heading gap and 4% of the height gap per 0.02 s frame.
        Assert.Equal(5.4f, cam.Transform.EulerAngles.Y, 3);
        Assert.Equal(0.2f, cam.Transform.Position.Y, 4);

        // Twelve seconds are plenty to settle, as 0.96 to the power of 600 leaves about 2e-11 of
        // the height gap. Heading 90 looks along +X, so the camera ends 10 behind on -X and 5 up.
        w.Frames(600, 0.02f);
        var p = cam.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(-10, 5, 0), p) < 1e-3f, $"camera at {p}");
        var look = Vector3.Normalize(target.Position - p);
        Assert.True(Vector3.Dot(look, cam.Transform.Forward) > 0.99999f, "the camera looks at its target");
    }

    [Fact]
    public void SmoothFollow_without_a_target_stays_put()
    {
        var (w, _, cam) = FollowWorld(new Vector3(3, 4, 5));
        cam.target = null;
        w.Frames(5);
        Assert.Equal(new Vector3(3, 4, 5), cam.Transform.Position);
    }

    [Fact]
    public void The_house_framing_trails_about_two_and_a_half_monster_heights_looking_slightly_down_at_the_chest()
    {
        Transform chest = null!; SmoothFollow cam = null!;
        const float monsterHeight = 10f;
        var w = new TestWorld(("S", s =>
        {
            var monster = s.Create("monster");
            chest = s.Create("chest", new Vector3(0, SmoothFollow.ChestHeightFraction * monsterHeight, 0), monster.Transform).Transform;
            cam = s.Create("Main Camera").AddComponent<SmoothFollow>();
            cam.FrameMonster(chest, monsterHeight);
            // Snapping skips the easing, so the framing can be measured after a single frame.
            cam.SnapToTarget();
        }));
        w.Load("S");
        w.Frames(1);
        var toChest = chest.Position - cam.Transform.Position;
        Assert.InRange(toChest.Length() / monsterHeight, 2.3f, 2.7f);
        // The direction to the chest has a negative Y when the camera looks down, so the sign is
        // turned before Asin. A Y of -0.26 gives about 15 degrees.
        float pitchDown = MathF.Asin(-Vector3.Normalize(toChest).Y) * MathUtil.Rad2Deg;
        Assert.InRange(pitchDown, 10f, 25f);
        Assert.True(Vector3.Dot(Vector3.Normalize(toChest), cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void CameraFollow_keeps_the_laid_out_offset_and_closes_the_gap_by_twenty_times_the_frame_time()
    {
        Transform target = null!, camera = null!;
        var w = new TestWorld(("S", s =>
        {
            target = s.Create("monster").Transform;
            var c = s.Create("camera", new Vector3(3, 7, -4));
            c.Transform.EulerAngles = new Vector3(40, 0, 0);
            c.AddComponent<CameraFollow>().target = target;
            camera = c.Transform;
        }));
        w.Load("S");
        // The first frame runs with the target still at the origin, so the offset to keep is the
        // camera's own position, (3, 7, -4).
        w.Frames(1);
        target.Position = new Vector3(10, 2, 0);
        // The share closed is 20 * 0.02 = 0.4, so X goes from 3 to 3 + 0.4 * 10 = 7. Y stays 7
        // although the target rose by 2: the camera does not follow height.
        w.Frames(1, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(7, 7, -4), camera.Position) < 1e-4f, $"40% of the gap: {camera.Position}");
        // Here 20 * 0.05 = 1 closes the whole remaining gap, and the camera lands on 10 + 3 = 13
        // without overshooting.
        w.Frames(1, 0.05f);
        Assert.True(Vector3.Distance(new Vector3(13, 7, -4), camera.Position) < 1e-4f, $"lands at 0.05 s: {camera.Position}");
        Assert.Equal(40f, camera.EulerAngles.X, 3);
    }

    [Fact]
    public void The_monster_mouth_starts_the_mission_counters_from_zero()
    {
        var w = new TestWorld(("S", s => s.Create("monster").AddComponent<Attack_on_Pedestrians>()));
        // Set before the load, so the zeros below must come from the component starting up. The
        // target of 2 belongs to the mission and has to survive that.
        TestRun.Live.pedestriansCount = TestRun.Live.animalsCount = TestRun.Live.busesCount = TestRun.Live.buildingsCount = 3;
        TestRun.Live.totalTarget = 2;
        w.Load("S");
        w.Frames(1);
        Assert.Equal(0, TestRun.Live.pedestriansCount + TestRun.Live.animalsCount + TestRun.Live.busesCount + TestRun.Live.buildingsCount);
        Assert.Equal(2, TestRun.Live.totalTarget);
    }
}
