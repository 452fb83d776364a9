/*
 * Checks how scenes are looked up, loaded and replaced, and what outlives the change. Scenes are
 * built by delegates given to TestWorld; Load switches at once, while LoadScene and the background
 * load need frames to take effect. Counter shows what became of objects: first frames go into a
 * static count and removals into a list.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;
using Xunit;

namespace Gravonix.Tests.Engine;

public class SceneLoadTests
{
    /// <summary>
    /// Static so that it outlives scenes, and so it carries over between tests too; a test that
    /// reads it sets it to 0 first. Tests of one xUnit class do not run at the same time, so they
    /// do not disturb the count.
    /// </summary>
    private static int _staticCounter;

    private sealed class Counter : Behaviour
    {
        public List<string> Log = null!;
        protected internal override void OnFirstFrame() => _staticCounter++;
        protected internal override void OnRemoved() => Log.Add("removed " + Name);
    }

    [Fact]
    public void Background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        var log = new List<string>();
        var w = new TestWorld(("A", s => s.Create("a").AddComponent(new Counter { Log = log })), ("B", s => s.Create("b")));
        w.Load("A");
        var op = w.Runtime.LoadSceneInBackground("B")!;
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 20; i++) { w.Frames(1); seen.Add(op.Progress); }
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", w.Scene.Name);
        // Compares the samples with their sorted copy, which is equal only if no value is smaller
        // than the one before it.
        Assert.True(seen.SequenceEqual(seen.OrderBy(x => x)), "progress never goes back");
        op.AllowActivation = true;
        w.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", w.Scene.Name);
        // The old scene's object is told of its removal in the same frame that activates B.
        Assert.Equal(new[] { "removed a" }, log);
    }

    [Fact]
    public void Loading_a_scene_ends_its_objects_but_statics_and_kept_objects_live_on()
    {
        _staticCounter = 0;
        var log = new List<string>();
        bool keeperMade = false;
        var w = new TestWorld(("A", s =>
        {
            s.Create("a").AddComponent(new Counter { Log = log });
            // A is built twice in this test. Without this guard the second build would make
            // another keeper, and the final count would be 4 instead of 3.
            if (keeperMade) return;
            keeperMade = true;
            var keeper = s.Create("keeper");
            keeper.KeepAcrossScenes = true;
            keeper.AddComponent(new Counter { Log = log });
        }), ("B", s => s.Create("b")));
        w.Load("A");
        w.Frames(1);
        var a = w.Scene.FindByName("a")!;
        w.Runtime.LoadScene("B");
        Assert.Equal("A", w.Scene.Name); // takes effect at the end of the frame
        w.Frames(1);
        Assert.Equal("B", w.Scene.Name);
        Assert.True(a.IsRemoved);
        Assert.False(a.Alive());
        Assert.NotNull(w.Scene.FindByName("keeper"));
        // One first frame each for a and the keeper.
        Assert.Equal(2, _staticCounter);
        // The keeper has a Counter with the same list, so its absence here shows that it was not
        // removed.
        Assert.Equal(new[] { "removed a" }, log);
        w.Runtime.LoadScene(0);
        // The first frame ends with the switch to A; the second gives the new a its first frame.
        w.Frames(2);
        Assert.Equal("A", w.Scene.Name);
        Assert.Equal(3, _staticCounter); // the new a had its first frame; the keeper did not have another
    }

    [Fact]
    public void A_copy_of_a_template_joins_the_template_s_scene_even_while_that_scene_is_built()
    {
        GameObject? template = null, built = null;
        var w = new TestWorld(("A", s => s.Create("a")), ("B", s =>
        {
            template = s.Create("template");
            template.SetActive(false);
            // A is still the active scene while this runs. A copy that joined the active scene
            // would be removed along with A.
            built = Behaviour.Copy(template, System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);
        }));
        w.Load("A");
        w.Frames(1);
        w.Runtime.LoadScene("B"); // built while A runs
        w.Frames(2);
        Assert.Equal("B", w.Scene.Name);
        Assert.Same(w.Scene, built!.Scene);
        Assert.False(built.IsRemoved);
        Assert.Same(w.Scene, Behaviour.Copy(template!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).Scene);
    }

    [Fact]
    public void Scenes_are_addressed_by_build_index_and_by_name()
    {
        var cat = new SceneCatalog().Add("Zero", _ => { }).Add("One", _ => { });
        Assert.Equal(1, cat.ByName("One")!.BuildIndex);
        Assert.Equal("Zero", cat.ByIndex(0)!.Name);
        // Names are matched by exact case.
        Assert.Null(cat.ByName("one"));
        // Two scenes have the indexes 0 and 1; an index past the end gives null, not an exception.
        Assert.Null(cat.ByIndex(2));
    }
}
