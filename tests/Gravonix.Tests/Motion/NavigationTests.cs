/*
 * Tests path finding over a walkable grid and the agents that follow its paths. World marks the
 * City ground in the scene's NavigationArea before it runs the test's own setup, so agents are
 * created on finished ground. Path tests query the area directly, while agent tests set a
 * destination, step frames of 0.02 s and check position and arrival as they go. Loops over frames
 * have an upper bound, so an agent that gets stuck fails the arrival check instead of hanging the
 * run.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Physics;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Motion;

public class NavigationTests
{
    /// <summary>A 40 × 20 square of open ground with a building across the middle, leaving a passage at the far side (z 16..20).</summary>
    private static void City(NavigationArea area)
    {
        // Vector2 holds ground coordinates here, its Y being world z. Define lays out the grid
        // with 0.5-unit cells and has to come before the marks.
        area.Define(new Vector2(0, 0), new Vector2(40, 20), 0.5f);
        area.MarkRect(new Vector2(0, 0), new Vector2(40, 20), walkable: true);
        // A later mark overrides an earlier one, so the building must be marked after the open
        // ground.
        area.MarkRect(new Vector2(15, 0), new Vector2(25, 16), walkable: false);
    }

    private static TestWorld World(Action<Scene> build)
    {
        var w = new TestWorld(("S", s => { City(s.Service<NavigationArea>()); build(s); }));
        w.Load("S");
        return w;
    }

    private static NavAgent Agent(Scene s, string name, Vector3 at)
    {
        var o = s.Create(name, at);
        return o.AddComponent<NavAgent>();
    }

    /// <summary>
    /// Adds the leg from the start to the first corner, then each leg between corners. An empty
    /// list gives 0.
    /// </summary>
    private static float PathLength(Vector3 from, List<Vector3> corners)
    {
        float len = 0; var p = from;
        foreach (var c in corners) { len += Vector3.Distance(p, c); p = c; }
        return len;
    }

    [Fact]
    public void Path_goes_round_the_building_pulled_tight_at_ground_height()
    {
        var w = World(_ => { });
        var area = w.Scene.Service<NavigationArea>();
        // The start stands at height 1.5 and the goal at 0; the points returned are expected to
        // take the start's height.
        var from = new Vector3(5, 1.5f, 5);
        var path = area.FindPath(from, new Vector3(35, 0, 5))!;

        Assert.NotNull(path);
        Assert.All(path, p => Assert.Equal(1.5f, p.Y));
        Assert.Equal(35f, path[^1].X, 3);
        var prev = from;
        // Starts from the agent's side, so the first leg is tested for sight as well as those
        // between corners.
        foreach (var c in path) { Assert.True(area.HasLineOfSight(prev, c), $"segment {prev} → {c} crosses blocked ground"); prev = c; }
        // Round the corners (15,16) and (25,16): a little over 2 × √(10² + 11²) + 10 ≈ 39.7, with few corners.
        Assert.InRange(PathLength(from, path), 39.7f, 41.5f);
        Assert.InRange(path.Count, 2, 4);
    }

    [Fact]
    public void Destinations_inside_buildings_snap_to_the_nearest_walkable_point_and_sealed_goals_give_no_path()
    {
        var w = World(_ => { });
        var area = w.Scene.Service<NavigationArea>();
        // The point lies 1 unit inside the face at x = 15, so the nearest open ground is straight
        // out through that face, with z unchanged.
        Assert.False(area.IsWalkable(new Vector3(16, 0, 5)));
        var snapped = area.NearestWalkable(new Vector3(16, 0, 5));
        Assert.True(area.IsWalkable(snapped));
        Assert.InRange(snapped.X, 14.9f, 15f);
        Assert.Equal(5f, snapped.Z, 1);
        // A point that is already walkable comes back as it is, not moved to a cell centre.
        Assert.Equal(new Vector3(3, 0, 3), area.NearestWalkable(new Vector3(3, 0, 3)));

        // A courtyard walled in on all sides.
        area.MarkRect(new Vector2(30, 2), new Vector2(38, 10), walkable: false);
        // Hollowing out the middle of the block leaves walls 2 units thick. The goal at (34, 6) is
        // itself walkable but cannot be reached.
        area.MarkRect(new Vector2(32, 4), new Vector2(36, 8), walkable: true);
        Assert.Null(area.FindPath(new Vector3(5, 0, 5), new Vector3(34, 0, 6)));
        var partial = new List<Vector3>();
        // With allowPartial the call succeeds and fills the list with a route that ends on
        // walkable ground, where the plain search returns null.
        Assert.True(area.FindPath(new Vector3(5, 0, 5), new Vector3(34, 0, 6), partial, allowPartial: true));
        Assert.True(area.IsWalkable(partial[^1]));
    }

    [Fact]
    public void Diagonal_steps_never_squeeze_between_two_blocks_that_touch_at_a_corner()
    {
        // Built without City, since this test defines its own grid of 1-unit cells.
        var w = new TestWorld(("S", _ => { }));
        w.Load("S");
        var area = w.Scene.Service<NavigationArea>();
        area.Define(Vector2.Zero, new Vector2(10, 10), 1f);
        area.MarkRect(Vector2.Zero, new Vector2(10, 10), true);
        // A wall from (0,5) to (5,5) then a diagonal chain of blocks down to the right edge.
        area.MarkRect(new Vector2(0, 5), new Vector2(5, 6), false);
        // The blocks run from (5,4)–(6,5) to (9,0)–(10,1), each touching the next only at a
        // corner, the first touching the wall at (5,5). Together they cut the square in two unless
        // a diagonal step may slip through a corner.
        for (int k = 0; k < 5; k++) area.MarkRect(new Vector2(5 + k, 4 - k), new Vector2(6 + k, 5 - k), false);

        // This line runs exactly through the shared corner (5,5); both of its ends are on open
        // cells.
        Assert.False(area.HasLineOfSight(new Vector3(5.5f, 0, 5.5f), new Vector3(4.5f, 0, 4.5f)));
        // Below the chain to above it: the only way is round the far end of the wall... which is sealed; none.
        Assert.Null(area.FindPath(new Vector3(2, 0, 2), new Vector3(8, 0, 8)));
    }

    [Fact]
    public void Agent_walks_round_the_building_to_its_destination_without_entering_it()
    {
        NavAgent agent = null!;
        var w = World(s =>
        {
            agent = Agent(s, "walker", new Vector3(5, 0, 5));
            agent.GameObject.AddComponent(new RigidBody { IsKinematic = true }); // a body does not stop the agent moving its object (a free one with no ground would fall)
        });
        var area = w.Scene.Service<NavigationArea>();
        Assert.True(agent.SetDestination(new Vector3(35, 0, 5)));
        // The path is known as soon as SetDestination returns, so the distance can be read before
        // any frame runs.
        float startRemaining = agent.RemainingDistance;
        Assert.InRange(startRemaining, 39.7f, 41.5f);

        float last = startRemaining;
        for (int i = 0; i < 800 && !agent.HasArrived; i++)
        {
            w.Frames(1);
            Assert.True(area.IsWalkable(agent.Transform.Position), $"entered a blocked cell at {agent.Transform.Position}");
            // The small tolerance absorbs float rounding between frames.
            Assert.True(agent.RemainingDistance <= last + 1e-3f, "remaining distance never grows");
            last = agent.RemainingDistance;
        }
        Assert.True(agent.HasArrived);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(35, 0, 5)), 0f, agent.StoppingDistance + 0.01f);
        Assert.Equal(0f, agent.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The last stretch runs toward -z; the agent faces the way it went (heading 180 within its turn).
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(MathUtil.Heading(agent.Transform.Forward), MathUtil.Heading(new Vector3(10, 0, -11)))), 0f, 5f);
    }

    [Fact]
    public void Agents_walking_into_each_other_keep_apart_and_both_arrive()
    {
        NavAgent a = null!, b = null!;
        var w = World(s =>
        {
            a = Agent(s, "a", new Vector3(2, 0, 18));
            b = Agent(s, "b", new Vector3(38, 0, 18));
        });
        // Each agent heads for the other's start along the same line, so they meet head-on in the
        // passage, which is 4 units wide.
        a.SetDestination(new Vector3(38, 0, 18));
        b.SetDestination(new Vector3(2, 0, 18));
        float closest = float.MaxValue;
        for (int i = 0; i < 1000 && !(a.HasArrived && b.HasArrived); i++)
        {
            w.Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(a.HasArrived && b.HasArrived);
        // The limit is three quarters of the two radii together, so a slight overlap in passing is
        // accepted.
        Assert.True(closest >= 1.5f * a.Radius, $"came within {closest}");
    }

    [Fact]
    public void Stop_holds_an_agent_until_resumed_and_time_scale_zero_freezes_it()
    {
        NavAgent agent = null!;
        var w = World(s => agent = Agent(s, "walker", new Vector3(2, 0, 18)));
        agent.SetDestination(new Vector3(30, 0, 18));
        w.Frames(20);
        var p = agent.Transform.Position;
        // Shows that the agent was really moving; without this the checks for standing still would
        // prove nothing.
        Assert.True(p.X > 2.5f);

        agent.Stop();
        w.Frames(20);
        Assert.Equal(p, agent.Transform.Position);
        Assert.True(agent.IsStopped);

        agent.Resume();
        // Time is frozen before any frame follows Resume, so p is still the position to compare
        // with.
        w.Runtime.Clock.TimeScale = 0f;
        w.Frames(50);
        Assert.Equal(p, agent.Transform.Position);

        w.Runtime.Clock.TimeScale = 1f;
        w.Frames(10);
        Assert.True(agent.Transform.Position.X > p.X);
    }

    [Fact]
    public void Agents_find_a_new_way_when_the_ground_changes_under_their_path()
    {
        NavAgent agent = null!;
        var w = World(s => agent = Agent(s, "walker", new Vector3(2, 0, 18)));
        var area = w.Scene.Service<NavigationArea>();
        agent.SetDestination(new Vector3(38, 0, 18));
        // After 0.2 s the agent is under way but still short of the building, with a path through
        // the passage that is about to close.
        w.Frames(10);
        // Close the passage and open a gap at the near side of the building instead.
        area.MarkRect(new Vector2(15, 0), new Vector2(25, 20), false);
        // Reopens a strip at z 0..2 after the whole band was blocked; in the other order the gap
        // would be closed again. The destination is not set a second time, so the agent has to
        // replan by itself.
        area.MarkRect(new Vector2(15, 0), new Vector2(25, 2), true);
        for (int i = 0; i < 1500 && !agent.HasArrived; i++)
        {
            w.Frames(1);
            Assert.True(area.IsWalkable(agent.Transform.Position));
        }
        Assert.True(agent.HasArrived);
    }
}
