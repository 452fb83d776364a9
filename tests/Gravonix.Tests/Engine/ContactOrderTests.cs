/*
 * Checks the order of one frame with contacts: the objects' physics step, the world's step, the
 * contact on each object, then the frame. A fake scene service takes the place of a physics world,
 * and it and two Recorders write to one shared list, so positions in that list give the order.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Xunit;

namespace Gravonix.Tests.Engine;

public class ContactOrderTests
{
    /// <summary>A stand-in physics world that finds one contact in each step.</summary>
    private sealed class FakePhysics(Scene scene) : ISceneService
    {
        public List<string> Log = null!;
        public GameObject A = null!, B = null!;
        public void PhysicsStep(float dt) => Log.Add("world step");
        /// <summary>
        /// One report has to reach both objects. Each Recorder logs the other's tag, so a writes
        /// "Ground" and b writes "Player".
        /// </summary>
        public void DeliverReports() => scene.ReportContact(A, B, Vector3.Zero, Vector3.UnitY, Vector3.Zero);
    }

    [Fact]
    public void Contacts_reach_both_objects_after_the_physics_step_and_before_the_frame()
    {
        var log = new List<string>();
        var w = new TestWorld(("S", s =>
        {
            var a = s.Create("a"); a.Tag = "Player";
            var b = s.Create("b"); b.Tag = "Ground";
            a.AddComponent(new Recorder { Log = log, Label = "a" });
            b.AddComponent(new Recorder { Log = log, Label = "b" });
            var fp = s.Service<FakePhysics>();
            fp.Log = log; fp.A = a; fp.B = b;
        }));
        w.Load("S");
        // A default frame of 0.02 s holds exactly one physics step, so each looked-up line occurs
        // once.
        w.Frames(1);
        int step = log.IndexOf("a:step"), world = log.IndexOf("world step");
        int ca = log.IndexOf("a:contact Ground"), cb = log.IndexOf("b:contact Player"), frame = log.IndexOf("a:frame");
        Assert.True(step < world && world < ca && ca < cb && cb < frame, string.Join(", ", log));
    }
}
