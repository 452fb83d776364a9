using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Replay;
using Gravonix.Game.Settings;
using Xunit;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Replay;

public class InstantReplayTests
{
    private static GameHost Start(int level = 1, bool replayOn = true) => Play(level, before: host =>
    {
        host.Runtime.RunObject<ReplayRecording>().Enabled = true; // as a window does
        if (!replayOn) new GameSettings(host.Store).InstantReplay = false;
    });

    /// <summary>Runs on until a sample of the ring is taken at the frame just run, so the ring's end is now.</summary>
    private static void RunToSample(GameHost host, InstantReplay replay)
    {
        for (int i = 0; i < 10 && replay.Ring!.End != host.Runtime.Clock.Time; i++) host.RunFrames(1);
        Assert.Equal(host.Runtime.Clock.Time, replay.Ring!.End);
        // Its second half is noted on the next frame; watching now notes it at once, as this does.
        replay.Ring.FinishSample(host.Runtime.Clock.Time);
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b, float eps)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > eps) return false;
        return true;
    }

    [Fact]
    public void A_replay_of_a_collapse_starts_with_the_building_standing_and_ends_with_the_poses_of_the_live_run()
    {
        using var host = Start();
        var replay = host.Behaviour<InstantReplay>(includeHidden: true)!;
        host.RunSeconds(2f);
        // A building near the monster takes its three blows and goes down; its blast flies and it is gone.
        var building = host.Scene.FindBehaviours<Building>().First(b => b.GameObject.ActiveInHierarchy);
        var buildingView = building.GetComponent<ModelView>()!;
        var restWorld = building.Transform.WorldMatrix;
        HeadBlows(host, building.GameObject, 3);
        host.RunSeconds(4.5f);
        Assert.True(building.GameObject.IsRemoved, "the building is gone three seconds after its blast");
        RunToSample(host, replay);

        var ring = replay.Ring!;
        var frame = new ReplayFrame();
        // At the start of the kept seconds the building still stands where it stood.
        ring.Compose(ring.Start, frame);
        Assert.Contains(frame.Models, m => m.Model == buildingView.Model && Near(m.World, restWorld, 1e-3f));
        // Somewhere in the middle its blast is in the air.
        bool blast = false;
        for (double t = ring.Start; t <= ring.End && !blast; t += 0.1) { ring.Compose(t, frame); blast = frame.Bursts.Any(b => b.Kind == "explosion"); }
        Assert.True(blast, "the building's blast shows in the replay");

        // The replay's last moment is the live scene: every moving model where it is, posed as it is.
        ring.Compose(ring.End, frame);
        Assert.DoesNotContain(frame.Models, m => m.Model == buildingView.Model && Near(m.World, restWorld, 1e-3f));
        var live = host.Scene.Behaviours.OfType<ModelView>()
            .Where(v => v.Model != null && v.IsActiveAndEnabled && (!v.Static || v.LeftBatch)).ToList();
        Assert.Equal(live.Count, frame.Models.Count);
        var unmatched = frame.Models.ToList();
        foreach (var v in live)
        {
            var world = v.Transform.WorldMatrix;
            int i = unmatched.FindIndex(m => m.Model == v.Model && Near(m.World, world, 1e-3f));
            Assert.True(i >= 0, $"{v.GameObject.Name} is in the replay's last moment where it stands live");
            var pose = v.Pose ?? v.GetComponent<Animator>()?.Pose;
            var shown = unmatched[i].Pose;
            if (pose == null) Assert.Null(shown);
            else
            {
                Assert.NotNull(shown);
                Assert.Equal(pose.BodyOffset, shown!.BodyOffset);
                foreach (var (joint, q) in pose.Joints)
                    Assert.True(Quaternion.Dot(q, shown.Get(joint)) > 0.99999f, $"{v.GameObject.Name}'s {joint} is posed as it is live");
            }
            unmatched.RemoveAt(i);
        }
    }

    [Fact]
    public void The_rubble_of_a_collapse_falls_and_its_dust_billows_in_the_replay_which_ends_on_the_rubble_as_it_lies()
    {
        using var host = Start();
        var replay = host.Behaviour<InstantReplay>(includeHidden: true)!;
        var debris = host.Scene.Service<DebrisField>();
        host.RunSeconds(1f);
        var building = host.Scene.FindBehaviours<Building>().First(b => b.GameObject.ActiveInHierarchy);
        HeadBlows(host, building.GameObject, 3);
        host.RunSeconds(2.5f);
        RunToSample(host, replay);
        Assert.True(debris.LiveChunks > 0 && debris.LivePuffs > 0, "the collapse threw rubble and dust");

        // The replay's last moment is the live field: every chunk where it lies, as big and turned as it is; every
        // puff where it is, as big and as thick.
        var ring = replay.Ring!;
        var end = new ReplayFrame();
        ring.Compose(ring.End, end);
        static (Vector3, float, Vector3, float, Color32) Chunk(in DebrisChunk c) => (c.DrawnPosition, c.DrawnSize, c.SpinAxis, c.SpinAngle, c.Color);
        static (Vector3, float, float, float, Color32) Puff(in DustPuff p) => (p.Position, p.DrawnSize, p.Opacity, p.Spin, p.Color);
        var liveChunks = new List<(Vector3, float, Vector3, float, Color32)>();
        foreach (ref readonly var c in debris.Chunks) if (c.Alive) liveChunks.Add(Chunk(c));
        var shownChunks = new List<(Vector3, float, Vector3, float, Color32)>();
        foreach (ref readonly var c in end.ShownChunks) shownChunks.Add(Chunk(c));
        Assert.Equal(liveChunks, shownChunks);
        var livePuffs = new List<(Vector3, float, float, float, Color32)>();
        foreach (ref readonly var p in debris.Puffs) if (p.Alive) livePuffs.Add(Puff(p));
        var shownPuffs = new List<(Vector3, float, float, float, Color32)>();
        foreach (ref readonly var p in end.ShownPuffs) shownPuffs.Add(Puff(p));
        Assert.Equal(livePuffs, shownPuffs);

        // A moment after the rubble was thrown, the chunks are in the air above where they come to lie, and the
        // dust is smaller than it grows to be: the replay plays them, it does not show them frozen as they lie.
        var early = new ReplayFrame();
        double thrown = ring.Start;
        for (; thrown <= ring.End; thrown += ring.Interval) { ring.Compose(thrown, early); if (early.ChunkCount > 0) break; }
        ring.Compose(thrown + 0.2, early);
        Assert.True(early.ChunkCount > 0 && early.PuffCount > 0, "the replay shows the rubble as it is thrown");
        int matched = 0, higher = 0;
        foreach (ref readonly var c in early.ShownChunks)
            foreach (ref readonly var e in end.ShownChunks)
                if (e.SpinAxis == c.SpinAxis) { matched++; if (c.DrawnPosition.Y > e.DrawnPosition.Y + 0.3f) higher++; }
        Assert.True(matched > 10, $"{matched} chunks of the throw are still there at the end");
        Assert.True(higher > matched / 2, $"{higher} of {matched} chunks are in the air a moment after the throw");
        int puffs = 0, smaller = 0;
        foreach (ref readonly var p in early.ShownPuffs)
            foreach (ref readonly var e in end.ShownPuffs)
                if (e.StartSize == p.StartSize && e.Growth == p.Growth) { puffs++; if (p.DrawnSize < e.DrawnSize) smaller++; }
        Assert.True(puffs > 5 && smaller == puffs, $"{smaller} of {puffs} dust puffs are smaller a moment after the throw");
    }

    [Fact]
    public void Watching_stands_the_game_still_and_back_returns_to_the_same_moment()
    {
        using var host = Start();
        var replay = host.Behaviour<InstantReplay>(includeHidden: true)!;
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;
        host.Input.SetAxis("Vertical", 1f);
        host.RunSeconds(3f);
        host.Input.ReleaseAll();
        var monster = hud.ChosenSetup!.ChosenMonster!;
        var building = host.Scene.FindBehaviours<Building>().First(b => b.GameObject.ActiveInHierarchy);
        HeadBlows(host, building.GameObject, 3);
        host.RunSeconds(1f);

        var keys = host.Store.Snapshot();
        host.Input.Tap(InstantReplay.Control);
        host.RunFrames(1);
        Assert.True(replay.Watching);
        float score = host.Run.Live.Score;
        double clock = host.Runtime.Clock.Time;
        var at = monster.Transform.Position;
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.False(hud.UIcanvas!.ActiveSelf);
        Assert.True(host.Scene.Service<ReplayPicture>().Showing);
        double start = replay.ShownTime;
        // The camera swings round the monster where the replay shows it, not where it stands now.
        Assert.True(replay.Ring!.TryFind(monster.Id, start, out var then));
        Assert.True(Vector3.Distance(new Vector3(replay.Drive!.Pivot.X, 0, replay.Drive.Pivot.Z), new Vector3(then.X, 0, then.Z)) < 0.01f);
        // Half speed first: a real second shows half a second of play. Walking and attacking do nothing meanwhile.
        host.Input.SetAxis("Vertical", 1f);
        host.Input.Hold("Fire");
        host.RunSeconds(1f);
        Assert.InRange(replay.ShownTime - start, 0.45, 0.55);
        replay.NextSpeed();
        Assert.Equal(1f, replay.Speed);
        replay.NextSpeed();
        Assert.Equal(0.25f, replay.Speed);
        replay.PlayPause();
        double paused = replay.ShownTime;
        host.RunSeconds(0.5f);
        Assert.Equal(paused, replay.ShownTime);
        replay.Seek(1f);
        Assert.Equal(replay.Ring!.End, replay.ShownTime);
        host.Input.ReleaseAll();

        Assert.Equal(score, host.Run.Live.Score);
        Assert.Equal(clock, host.Runtime.Clock.Time);
        Assert.Equal(at, monster.Transform.Position);

        host.Input.TapKey(Gravonix.Engine.Input.Key.Escape);
        host.RunFrames(2);
        Assert.False(replay.Watching);
        Assert.False(host.Scene.Service<ReplayPicture>().Showing);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.True(hud.UIcanvas!.ActiveSelf);
        Assert.Equal(score, host.Run.Live.Score);
        Assert.Equal(keys, host.Store.Snapshot());

        // The replay control toggles: pressed again, it leaves the replay as BACK does.
        host.Input.Tap(InstantReplay.Control);
        host.RunFrames(2);
        Assert.True(replay.Watching);
        host.Input.Tap(InstantReplay.Control);
        host.RunFrames(2);
        Assert.False(replay.Watching);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_complete_panel_offers_the_replay_and_comes_back_after_it()
    {
        using var host = Start();
        var replay = host.Behaviour<InstantReplay>(includeHidden: true)!;
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;
        host.RunSeconds(2f);
        hud.Complete();
        host.RunFrames(2);
        // The replay key works over the panel as its button does.
        host.Input.Tap(InstantReplay.Control);
        host.RunFrames(2);
        Assert.True(replay.Watching, "the replay key over the complete panel");
        Assert.False(hud.CompletePanel!.ActiveInHierarchy);
        host.Input.Tap(InstantReplay.Control);
        host.RunFrames(2);
        Assert.False(replay.Watching);
        Assert.True(hud.CompletePanel.ActiveInHierarchy);
        var buttons = new List<Gravonix.Engine.UI.UiButton>();
        hud.CompletePanel!.GetComponentsInChildren(buttons);
        var button = buttons.Single(b => b.GameObject.Name == "Replay");
        Assert.True(button.Click());
        host.RunFrames(2);
        Assert.True(replay.Watching);
        Assert.False(hud.CompletePanel.ActiveInHierarchy);
        replay.Back();
        host.RunFrames(1);
        Assert.True(hud.CompletePanel!.ActiveInHierarchy);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true, false)]  // the player turned it off
    [InlineData(false, true)]  // no window: nobody could watch
    public void With_the_setting_off_or_no_window_nothing_is_kept_and_the_control_does_nothing(bool window, bool setting)
    {
        using var host = Start(replayOn: setting);
        host.Runtime.RunObject<ReplayRecording>().Enabled = window;
        var replay = host.Behaviour<InstantReplay>(includeHidden: true)!;
        host.RunSeconds(2f);
        Assert.Null(replay.Ring);
        host.Input.Tap(InstantReplay.Control);
        host.RunFrames(2);
        Assert.False(replay.Watching);
        Assert.Equal(GameSettings.Prefix + "replay", GameSettings.ReplayKey);
    }
}
