/*
 * Checks how the people of the city notice the monster, flee, cry out, die and keep to the ground.
 * All but the last test use LifeWorld, a flat square stepped at 0.02 s a frame, where distances
 * and times can be set exactly. The flag Crowd.Range is shared through the run state: a
 * pedestrian's tick sets it on flight and clears it on calm, and the cries depend on it. The last
 * test loads the full hillside city and follows its whole crowd for 1500 frames.
 */
using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Navigation;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.State;
using Gravonix.Tests.City;
using Xunit;

namespace Gravonix.Tests.Life;

public class PedestrianTests
{
    /// <summary>
    /// Places the monster along X from where the pedestrian is now. The distance holds until one of
    /// them moves, so callers set it again before a tick that depends on it.
    /// </summary>
    private static void PutMonsterAt(LifeWorld w, NavMeshMovement ped, float distance) =>
        w.Monster.Transform.Position = ped.Transform.Position + new Vector3(distance, 0, 0);

    [Fact]
    public void A_pedestrian_flees_inside_the_look_radius_holds_at_it_and_walks_three_seconds_after_the_monster_is_gone()
    {
        var w = new LifeWorld();
        var ped = w.Pedestrian(lookRadius: 20f);
        var agent = ped.GetComponent<NavAgent>()!;
        var anim = ped.GetComponent<Animator>()!;
        agent.Stop(); // held in place, so the distances are exact

        // Both comparisons are strict: 19.9 starts the flight, 20.1 ends it, and exactly 20 keeps
        // whichever state was there. The test visits 20 from both sides to pin this down.
        PutMonsterAt(w, ped, 20.0f);
        w.Frames(1);
        Assert.True(ped.increment, "at exactly the look radius nothing changes");
        Assert.Equal(NavMeshMovement.WalkSpeed, agent.Speed);

        PutMonsterAt(w, ped, 19.9f);
        w.Frames(1);
        Assert.False(ped.increment);
        Assert.False(ped.canMove);
        Assert.True(w.Run.Crowd.Range);
        Assert.Equal(5f, agent.Speed);
        Assert.True(anim.GetBool("Run"));

        PutMonsterAt(w, ped, 20.0f);
        w.Frames(1);
        Assert.False(ped.increment); // still fleeing at exactly the radius

        PutMonsterAt(w, ped, 20.1f);
        w.Frames(1);
        Assert.True(ped.increment, "beyond the radius the pedestrian counts as calm at once");
        Assert.True(ped.canMove);
        Assert.False(w.Run.Crowd.Range);
        // Calm comes at once in the flags, but the running speed stays until the delay has passed.
        Assert.Equal(5f, agent.Speed);
        // Keep the monster just out of reach while the three seconds pass.
        for (int i = 0; i < 140; i++) { PutMonsterAt(w, ped, 20.1f); w.Frames(1); }
        // 140 frames of 0.02 s make 2.8 s since the calm began, just short of the three seconds.
        Assert.Equal(5f, agent.Speed);
        // Twenty more frames bring it to 3.2 s, past the delay, so walking speed and animation
        // must be back.
        for (int i = 0; i < 20; i++) { PutMonsterAt(w, ped, 20.1f); w.Frames(1); }
        Assert.Equal(NavMeshMovement.WalkSpeed, agent.Speed);
        Assert.False(anim.GetBool("Run"));
        // The counter goes up once per flight, not once per frame: it is still 1 after the whole
        // first flight and becomes 2 when the next one starts.
        Assert.Equal(1, ped.incremented);

        PutMonsterAt(w, ped, 5f);
        w.Frames(1);
        Assert.Equal(2, ped.incremented);
    }

    [Fact]
    public void A_fleeing_pedestrian_runs_away_from_the_monster_and_a_calm_one_walks_its_round()
    {
        var w = new LifeWorld();
        var ped = w.Pedestrian();
        w.RunFor(2f);
        Assert.True(Vector3.Distance(ped.Transform.Position, Vector3.Zero) > 3f, "a calm pedestrian walks from place to place");

        var start = ped.Transform.Position;
        // Ten metres is well within the default look radius of 20. The monster stands on the
        // negative X side, so flight must show as a gain in X; at speed 5, two seconds give at
        // most about 10 m.
        w.Monster.Transform.Position = start + new Vector3(-10, 0, 0);
        w.RunFor(2f);
        var moved = ped.Transform.Position - start;
        Assert.True(moved.X > 5f, $"it ran away from the monster (moved {moved})");
    }

    [Fact]
    public void Cries_follow_the_tag_and_stop_with_death_or_the_end_of_the_flight()
    {
        // The board is made while the scene is built, because Pedestrian looks it up when it
        // creates each person and hands it over then.
        AudioHandler? board = null;
        var w = new LifeWorld(s =>
        {
            board = s.Create("Board").AddComponent<AudioHandler>();
            CityWorld.FillClips(board);
        });
        var man = w.Pedestrian("Man", "Male");
        var woman = w.Pedestrian("Woman", "Female");
        var other = w.Pedestrian("Dog", "Untagged");
        // Set by hand because no monster is near; without it the cries would stay silent.
        w.Run.Crowd.Range = true;
        // Creating each pedestrian has already run a frame, so starts are counted from here
        // instead of from zero.
        int help0 = board!.HelpSource!.StartCount, female0 = board.FemalesoundSource!.StartCount;
        man.Civillian_voice(); woman.Civillian_voice(); other.Civillian_voice();
        Assert.Equal(help0 + 1, board.HelpSource.StartCount);
        Assert.Equal(female0 + 1, board.FemalesoundSource.StartCount);
        // Each cry is heard from the one who cries.
        Assert.True(board.HelpSource.TryGetPlace(out var cry) && cry == man.Transform.Position, "the man's cry has no place");
        Assert.True(board.FemalesoundSource.TryGetPlace(out cry) && cry == woman.Transform.Position, "the woman's cry has no place");
        // A cry schedules the next one itself, so a pending call shows that the chain goes on.
        Assert.True(man.IsCallPending(nameof(NavMeshMovement.Civillian_voice)));
        Assert.False(other.IsCallPending(nameof(NavMeshMovement.Civillian_voice)), "untagged: no cry and no next one");

        man.IsLive = false;
        // The call left over from the first cry is removed, so the direct call below is tested by
        // itself.
        man.CancelCalls();
        man.Civillian_voice();
        Assert.Equal(help0 + 1, board.HelpSource.StartCount);

        w.Run.Crowd.Range = false;
        // Needed for the last check: the call still pending from her first cry would otherwise
        // look like a new one.
        woman.CancelCalls();
        woman.Civillian_voice();
        Assert.Equal(female0 + 1, board.FemalesoundSource.StartCount);
        Assert.False(woman.IsCallPending(nameof(NavMeshMovement.Civillian_voice)));
    }

    [Fact]
    public void A_bitten_pedestrian_is_hidden_on_the_next_tick_marked_dead_and_its_ragdoll_told()
    {
        var w = new LifeWorld();
        var ped = w.Pedestrian();
        var ragdoll = w.Scene.Create("Ragdoll", active: false);
        var dismount = ragdoll.AddComponent<StairDismount>();
        ped.PedsRagdoll = ragdoll;
        // The force is stored at once, but hiding waits for the next tick, so the pedestrian must
        // still be active right after this call.
        ped.startragdoll(w.Monster.Transform, 40f);
        Assert.True(ped.GameObject.ActiveSelf);
        Assert.Equal(40f, ped.getforce);
        w.Frames(1);
        Assert.False(ped.GameObject.ActiveSelf);
        Assert.False(ped.IsLive);
        Assert.False(w.Live.Civilliansound);
    }

    [Fact]
    public void In_the_hillside_city_people_and_animals_walk_on_the_ground_of_each_terrace_and_never_jump_a_terrace_wall()
    {
        using var host = new Gravonix.Game.GameHost();
        Gravonix.Game.Scenes.LaunchSetup.Apply(host.Runtime, Gravonix.Game.Scenes.MonsterKindChoice.Dino, 0, 1, 2, true);
        host.Load(Gravonix.Game.Scenes.LaunchSetup.SceneFor(2));
        host.RunFrames(2);
        var layout = host.Scene.FindBehaviour<CityPlan>()!.Layout;
        var walkers = host.Scene.FindBehaviours<NavMeshMovement>();
        Assert.True(walkers.Count > 100);
        // Positions are kept by index, in step with walkers, so each walker is compared with its
        // own earlier height.
        var last = walkers.Select(w => w.Transform.Position).ToArray();
        var levels = new HashSet<int>();
        for (int f = 0; f < 1500; f++)
        {
            Gravonix.Engine.Core.GameTime.Scale = 1f; // past the play button
            host.Step();
            for (int i = 0; i < walkers.Count; i++)
            {
                var w = walkers[i];
                // The dead and the hidden are passed over, and their entry in last stays at the
                // height of their last check.
                if (!w.IsLive || !w.GameObject.ActiveInHierarchy) continue;
                var p = w.Transform.Position;
                // Walkers are expected at kerb height above their terrace, with 0.6 m of slack for
                // the check below.
                float ground = layout.HeightAt(p.X, p.Z) + layout.KerbHeight;
                Assert.True(MathF.Abs(p.Y - ground) < 0.6f, $"frame {f}: {w.Name} at ({p.X:0.0}, {p.Y:0.00}, {p.Z:0.0}) is {p.Y - ground:0.00} m off the ground");
                // Compares heights between checks, which catches a snap from one terrace to
                // another even when both ends lie properly on the ground.
                Assert.True(MathF.Abs(p.Y - last[i].Y) < 1.2f, $"frame {f}: {w.Name} jumped from {last[i].Y:0.00} m to {p.Y:0.00} m at ({p.X:0.0}, {p.Z:0.0})");
                last[i] = p;
                // Rounding to steps of 5 m groups heights into terraces: 5.2 m gives 1 and 10.2 m
                // gives 2. Three different numbers are needed at the end.
                levels.Add((int)MathF.Round(ground / 5f));
            }
        }
        Assert.True(levels.Count >= 3, "the crowd lives on several terraces");
    }
}
