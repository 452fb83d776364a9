/*
 * Checks the moments a behaviour receives from creation to removal, and the scene's object
 * handling: copying templates, finding by tag and parented transforms. The lifecycle tests share
 * one pattern: a scene is built with behaviours that write to a list, frames are run, and the
 * whole list is compared. Because the full list is compared, an extra or repeated moment fails a
 * test just as a missing or misplaced one does.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Xunit;

namespace Gravonix.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Every_object_is_created_before_any_first_frame_and_first_frame_comes_before_frames()
    {
        var log = new List<string>();
        var w = new TestWorld(("S", s =>
        {
            s.Create("a").AddComponent(new Recorder { Log = log, Label = "a" });
            s.Create("b").AddComponent(new Recorder { Log = log, Label = "b" });
        }));
        w.Load("S");
        w.Frames(1);
        // Created and shown come as a pair for each object, while from the first frame on each
        // moment goes round all objects before the next begins. The 0.02 s frame holds one physics
        // step, so "step" appears once for each.
        Assert.Equal(new[]
        {
            "a:created", "a:shown", "b:created", "b:shown",
            "a:first", "b:first",
            "a:step", "b:step",
            "a:frame", "b:frame",
            "a:after", "b:after",
        }, log);
    }

    [Fact]
    public void A_hidden_object_is_created_on_its_first_showing_and_hidden_moments_follow_visibility()
    {
        var log = new List<string>();
        GameObject child = null!;
        var w = new TestWorld(("S", s =>
        {
            // The child itself is active; only its parent is hidden, and that alone must hold back
            // the child's creation.
            var parent = s.Create("parent", active: false);
            child = s.Create("child", parent.Transform);
            child.AddComponent(new Recorder { Log = log, Label = "c", LogFrames = false });
        }));
        w.Load("S");
        w.Frames(2);
        Assert.Empty(log);
        child.Transform.Parent!.GameObject.SetActive(true);
        // No frame has run since the parent was shown: creation and showing happen inside
        // SetActive, while "first" waits for the next frame.
        Assert.Equal(new[] { "c:created", "c:shown" }, log);
        w.Frames(1);
        child.SetActive(false);
        child.SetActive(true);
        // Hiding and showing again adds only "hidden" and "shown"; an object is not created a
        // second time.
        Assert.Equal(new[] { "c:created", "c:shown", "c:first", "c:hidden", "c:shown" }, log);
    }

    [Fact]
    public void Removing_a_component_takes_effect_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        var w = new TestWorld(("S", s => s.Create("a").AddComponent(new SelfRemover { Log = log })));
        w.Load("S");
        // Three frames, yet "frame start" is expected once: after the frame that asked for removal
        // the component gets no more frames.
        w.Frames(3);
        Assert.Equal(new[] { "frame start", "frame end", "removed" }, log);
        Assert.Null(w.Scene.FindByName("a")!.GetComponent<SelfRemover>());
    }

    private sealed class SelfRemover : Behaviour
    {
        public List<string> Log = null!;
        protected internal override void OnFrame()
        {
            Log.Add("frame start");
            // Only asks for removal. The method runs on, so "frame end" comes before "removed".
            Remove(this);
            Log.Add("frame end");
        }
        protected internal override void OnRemoved() => Log.Add("removed");
    }

    [Fact]
    public void Removal_after_a_delay_runs_on_game_time_and_takes_the_children()
    {
        var log = new List<string>();
        GameObject a = null!;
        var w = new TestWorld(("S", s =>
        {
            a = s.Create("a");
            s.Create("kid", a.Transform).AddComponent(new Recorder { Log = log, Label = "kid", LogFrames = false });
        }));
        w.Load("S");
        // 1 s is 50 frames of 0.02 s: a is still there after 49 and gone after the 50th.
        Behaviour.Remove(a, 1f);
        w.Frames(49);
        Assert.False(a.IsRemoved);
        w.Frames(1);
        Assert.True(a.IsRemoved);
        Assert.True(w.Scene.FindByName("kid") == null);
        // The kid was never removed by name; it goes with its parent, and is told it is hidden
        // before it is removed.
        Assert.Equal(new[] { "kid:created", "kid:shown", "kid:first", "kid:hidden", "kid:removed" }, log);
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_parts_and_references_inside_the_copy()
    {
        var w = new TestWorld(("S", s =>
        {
            var t = s.Create("template", active: false);
            t.Tag = "Male";
            var head = s.Create("head", t.Transform);
            var link = t.AddComponent(new Linker());
            // The head lies inside the template and "elsewhere" outside it. A copy must point to
            // its own head but share the outside object.
            link.Part = head;
            link.Outside = s.Create("elsewhere");
        }));
        w.Load("S");
        var template = w.Scene.FindByName("template")!;
        var copy = Behaviour.Copy(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // Showing the copy is what creates its Linker, so the count asserted below is 1 without
        // running a frame.
        copy.SetActive(true);
        var l = copy.GetComponent<Linker>()!;
        Assert.Equal("Male", copy.Tag);
        Assert.Same(copy.Transform.Find("head")!.GameObject, l.Part);
        Assert.Same(w.Scene.FindByName("elsewhere"), l.Outside);
        Assert.Equal(1, l.CreatedCount);
        // The template was never shown, so its own Linker must not have been created by the
        // copying.
        Assert.Equal(0, template.GetComponent<Linker>()!.CreatedCount);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
    }

    private sealed class Linker : Behaviour
    {
        public GameObject? Part, Outside;
        public int CreatedCount;
        protected internal override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void Finding_by_tag_sees_only_shown_objects_in_scene_order()
    {
        var w = new TestWorld(("S", s =>
        {
            s.Create("p1").Tag = "Player";
            var hidden = s.Create("p2", active: false); hidden.Tag = "Player";
            s.Create("p3").Tag = "Player";
        }));
        w.Load("S");
        Assert.Equal("p1", w.Scene.FindWithTag("Player")!.Name);
        Assert.Equal(new[] { "p1", "p3" }, w.Scene.FindAllWithTag("Player").Select(o => o.Name));
    }

    [Fact]
    public void World_position_and_rotation_follow_the_parent()
    {
        var w = new TestWorld(("S", s => { }));
        w.Load("S");
        var parent = w.Scene.Create("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotate(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.Scene.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Forward of a parent turned right by 90 degrees is +X; scale 2 doubles the offset.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        // Setting the world position works back to a local one: less the parent's (10, 0, 0) it is
        // (0, 4, 0), the turn about Y leaves that as it is, and scale 2 halves it to (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), child.Transform.LocalPosition) < 1e-4f);
        // The child has no turn of its own, so its forward is the parent's.
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Transform.Forward) < 1e-4f);
    }
}
