/*
 * Checks the cars that follow node paths, first on small hand-made streets and then in the real
 * cities. Street builds a scene with one car and its nodes, runs the first frame, and lets a test
 * step on at 0.02 s a frame. The speed of a node is live state: the car changes it while it stops
 * and sets off, so tests read the speed from the node. The log is shared by the whole process, so
 * each sink added here is removed again.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.Scenes;
using Xunit;

namespace Gravonix.Tests.Life;

public class TrafficTests
{
    /// <summary>A street with one car whose nodes stand at the given points (speeds 15 unless set).</summary>
    private sealed class Street
    {
        public readonly Runtime Runtime;
        public CarPath Car = null!;
        /// <summary>
        /// Holds what was logged during loading and the first frame; the sink is gone once the
        /// constructor ends.
        /// </summary>
        public readonly List<string> Log = new();

        public Street(Vector3[] nodes, Action<List<NodeScript>>? setUp = null, bool repeat = true)
        {
            var catalog = new SceneCatalog().Add("Street", s =>
            {
                var car = s.Create("Car");
                Car = car.AddComponent(new CarPath { Repeat = repeat });
                var made = new List<NodeScript>();
                foreach (var p in nodes)
                {
                    var n = Car.AddNode();
                    n.Transform.Position = p;
                    made.Add(n.GetComponent<NodeScript>()!);
                }
                // A test's changes to the nodes must come before SettingsChanged, so that the
                // nodes work from their final settings.
                setUp?.Invoke(made);
                foreach (var n in made) n.SettingsChanged();
                Car.DrawSketch(new DebugSketch(s));
                // The car starts on its first node, so distances driven can be measured from
                // there. The check lets a street without nodes be built.
                if (nodes.Length > 0) car.Transform.Position = nodes[0];
            });
            Action<string> sink = Log.Add;
            GameLog.AddSink(sink);
            Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 3 });
            Runtime.LoadSceneNow("Street");
            Frames(1);
            GameLog.RemoveSink(sink);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(0.02f); }
        public NodeScript Node(int i) => Car.Nodes[i].GetComponent<NodeScript>()!;
    }

    /// <summary>
    /// The arrival distance has two expected values because a rebuild can alter it: at speed 50 it
    /// goes from 1.35 to 1.55, while at 15 it stays 0.25. The turn rate is checked before the
    /// rebuild.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.25f, 0.25f, 50f)]
    [InlineData(8f, 0.35f, 0.35f, 30f)]
    [InlineData(50f, 1.35f, 1.55f, 120f)]
    [InlineData(150f, 1.55f, 1.95f, 150f)]
    [InlineData(300f, 2.5f, 2.5f, 350f)]
    public void The_arrival_distance_and_turn_rate_follow_the_average_node_speed(float speed, float firstFrame, float rebuilt, float turn)
    {
        // Each node gets the same speed, so the average equals the number in the row.
        var street = new Street(new[] { Vector3.Zero, new Vector3(0, 0, 40), new Vector3(40, 0, 40) }, n => n.ForEach(x => x.Speed = speed));
        Assert.Equal(firstFrame, street.Car.NodeThreshold);
        Assert.Equal(turn, street.Car.RotationSpeed);
        street.Car.RecalculatePath();
        Assert.Equal(rebuilt, street.Car.NodeThreshold);
    }

    [Fact]
    public void A_car_drives_its_loop_at_its_node_speed_and_starts_over()
    {
        // A square with sides of 30 m, 120 m round in all once the car returns to its first node.
        var street = new Street(new[] { Vector3.Zero, new Vector3(0, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, 0) });
        street.Frames(50); // one second at 15 m/s
        Assert.InRange(Vector3.Distance(Vector3.Zero, street.Car.Transform.Position), 14.5f, 16f);
        Assert.True(street.Car.Transform.Forward.Z > 0.99f, "it faces the way it drives");
        // Another 400 frames are 8 s, or 120 m at 15 m/s. With the first 15 m the car has gone
        // about 135 m, a little more than one round.
        street.Frames(50 * 8); // round the 120 m loop once, and on
        Assert.InRange(street.Car.node_number, 0, 3);
        // Two places are accepted, as corners may cost some time: the closing side, with Z near 0
        // and X above 5, or the first side, with X near 0.
        Assert.True(street.Car.Transform.Position.Z < 1f && street.Car.Transform.Position.X > 5f || street.Car.Transform.Position.X < 1f);
    }

    [Fact]
    public void A_smooth_stop_slows_the_car_to_a_standstill_waits_and_sets_off_again_at_two()
    {
        // A long stretch: the speed falls to 0.05 before the car is within its arrival distance.
        var street = new Street(new[] { Vector3.Zero, new Vector3(0, 0, 100), new Vector3(0, 0, 160), new Vector3(-10, 0, 100) },
            n => { n[1].StopPoint = true; n[1].SmoothStopping = true; n[1].StopTime = 1f; }, repeat: false);
        // The car slows by lowering the speed of the node it is heading for, and speeds up through
        // that of the node after it, so both are watched.
        var stop = street.Node(1); var after = street.Node(2);
        float lowest = float.MaxValue;
        bool sawHalf = false;
        // Ends once the speed has been down to 0.05 and is back at 15, which happens on arrival.
        // The limit of 3000 frames, one minute, keeps a car that never arrives from hanging the
        // test.
        for (int i = 0; i < 3000 && !(lowest <= 0.05f && stop.Speed == 15f); i++)
        {
            street.Frames(1);
            if (street.Car.stopping) lowest = MathF.Min(lowest, stop.Speed);
            float z = street.Car.Transform.Position.Z;
            // Slowing follows the distance left: halfway along the 100 m the speed should be near
            // 7.5. The flag proves that a frame really fell into this window.
            if (z > 49f && z < 51f) { Assert.InRange(stop.Speed, 6.5f, 8.5f); sawHalf = true; }
        }
        Assert.True(sawHalf, "halfway the speed was about half");
        Assert.True(lowest <= 0.05f, $"the speed fell to 0.05 ({lowest})");
        Assert.Equal(15f, stop.Speed); // restored once the node counts as reached
        var at = street.Car.Transform.Position;
        // 40 frames are 0.8 s, still within the stop time of 1 s.
        street.Frames(40); // the wait at the stop
        Assert.True(Vector3.Distance(at, street.Car.Transform.Position) < 0.3f, "it waits its stop time");
        // 15 more make 1.1 s, so the wait has just ended and the speed is still close to its
        // starting value of 2.
        street.Frames(15);
        Assert.True(street.Car.accelerating);
        Assert.InRange(after.Speed, 2f, 4f);
    }

    [Fact]
    public void A_curve_node_adds_its_hundred_points_from_its_start_to_its_end_point()
    {
        var street = new Street(new[] { Vector3.Zero, new Vector3(0, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, 0) }, n => n[1].CurvePoint = true);
        var curve = street.Node(1);
        // The curve cuts the corner at (0, 0, 30) by 2 m on either side: it begins 2 m before the
        // node on the way in and ends 2 m after it on the way out.
        Assert.Equal(new Vector3(0, 0, 28), curve.CurveStartPoint);
        Assert.Equal(new Vector3(2, 0, 30), curve.CurveEndPoint);
        var pts = street.Car.points;
        // The curve's hundred points stand in for the corner node itself, so three plain nodes
        // remain. Index 0 is the first node, 1 to 100 are the curve, and the last two nodes
        // follow.
        Assert.Equal(3 + 100, pts.Count);
        Assert.Equal(curve.CurveStartPoint, pts[1]);
        Assert.Equal(curve.CurveEndPoint, pts[100]);
    }

    [Fact]
    public void A_path_of_one_node_stays_put_and_an_empty_one_has_nothing_to_remove()
    {
        var street = new Street(new[] { new Vector3(5, 0, 5) });
        Assert.Contains("Too few nodes to follow", street.Log);
        street.Frames(20);
        Assert.Equal(new Vector3(5, 0, 5), street.Car.Transform.Position);
        street.Car.RemoveNode();
        Assert.Empty(street.Car.Nodes);
        var log = new List<string>();
        Action<string> sink = log.Add;
        GameLog.AddSink(sink);
        // The finally block takes the sink off the shared log even if RemoveNode throws, so later
        // tests do not write into this list.
        try { street.Car.RemoveNode(); } finally { GameLog.RemoveSink(sink); }
        Assert.Contains("No nodes to remove", log);
    }

    [Fact]
    public void Every_city_has_at_least_thirty_cars_driving_their_own_loops()
    {
        foreach (var env in new[] { 1, 2, 3 })
        {
            using var host = new GameHost();
            LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 1, env, true);
            host.Load(LaunchSetup.SceneFor(env));
            var cars = host.Scene.FindBehaviours<CarPath>();
            Assert.True(cars.Count >= 30, $"city {env} has {cars.Count} moving cars");
            // ToList reads the positions now. A lazy query would read them after the drive and
            // find that no car had moved.
            var start = cars.Select(c => c.Transform.Position).ToList();
            host.RunFrames(20);
            GameTime.Scale = 1f; // past the play button
            host.RunFrames(100);
            // Cars are matched to their starting places by index. More than 5 m in a straight line
            // counts as driving, so a small shift does not.
            int moved = cars.Where((c, i) => Vector3.Distance(start[i], c.Transform.Position) > 5f).Count();
            Assert.True(moved >= 30, $"city {env}: {moved} cars moved");
            Assert.All(cars, c => Assert.NotNull(c.GetComponent<Cars>()));
        }
    }

    [Fact]
    public void The_traffic_overlay_of_the_hillside_city_lies_on_its_roads_and_is_hidden_behind_what_stands_in_front()
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 1, 2, true);
        host.Load(LaunchSetup.SceneFor(2));
        host.RunFrames(2);
        // The overlay needs a frame after it is switched on before the sketch holds its lines and
        // cubes.
        host.Behaviour<TrafficOverlay>()!.Visible = true;
        host.RunFrames(1);
        var sketch = host.Scene.Service<DebugSketch>();
        var layout = host.Scene.FindBehaviour<Gravonix.Game.City.CityPlan>()!.Layout;
        Assert.True(sketch.DepthTested, "the paths are drawn with the depth test, like the world");
        // The lift must be above zero because the marks are depth tested and would otherwise
        // compete with the road surface; the upper bound keeps them close to it.
        Assert.InRange(sketch.Lift, 0.05f, 0.5f);
        // Makes sure there is plenty to check, as the loop below would pass on an empty sketch.
        Assert.True(sketch.Lines.Count > 100 && sketch.Cubes.Count > 100);
        var points = sketch.Lines.SelectMany(l => new[] { l.A, l.B }).Concat(sketch.Cubes.Select(c => c.Centre));
        int upper = 0;
        foreach (var p in points)
        {
            float ground = layout.HeightAt(p.X, p.Z);
            Assert.True(MathF.Abs(p.Y - ground) < 0.5f, $"a mark at ({p.X:0.0}, {p.Y:0.00}, {p.Z:0.0}) is {p.Y - ground:0.00} m off the ground under it");
            // Counts marks on ground of 4 m or higher, so a sketch that covered just the lowest
            // level would fail at the end.
            if (ground >= 4f) upper++;
        }
        Assert.True(upper > 50, "the upper terraces' roads are drawn too");
    }
}
