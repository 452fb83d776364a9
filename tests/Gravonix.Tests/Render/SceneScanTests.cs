/*
 * Checks that SceneScan, which follows a scene by its changes, keeps the same batches and lists as
 * a fresh walk over everything would. City builds a small scene and runs a first frame, so each
 * change meets a scan that already knows the scene. A test then alters the city, runs another
 * frame and compares the scan's batcher with the one Whole() fills from nothing. Further tests
 * cover cameras, maps and markers, and which scene records its changes. A change shows up in the
 * scan only after City.Frame() has run.
 */
using System.Numerics;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Rendering;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Render;

public class SceneScanTests
{
    /// <summary>Keeps a sum of each mesh's colours, so that a tint baked in shows.</summary>
    private sealed class ColourSink : IBatchSink
    {
        /// <summary>
        /// Holds live handles only: Release drops the entry, so a chunk that still lists a released
        /// mesh makes the lookup in ChunksOf throw.
        /// </summary>
        public readonly Dictionary<int, long> Colours = new();
        private int _next;
        public int Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count)
        {
            long sum = 0;
            // Weights the four bytes of a colour by 1 to 4, so the same value in another channel
            // gives another sum: (255,0,0,255) adds 1275 and (0,255,0,255) adds 1530. The order of
            // the vertices makes no difference.
            for (int i = 0; i < count * 4; i++) sum += colors[i] * (i % 4 + 1);
            Colours[++_next] = sum;
            return _next;
        }
        public void Release(int handle) => Colours.Remove(handle);
    }

    /// <summary>
    /// Despite the name this is a single flat square, 2 * half wide, at height 2 * half. Bounds are
    /// computed once the part is in place.
    /// </summary>
    private static ProceduralModel Box(float half, Color32 c)
    {
        var m = new ProceduralModel { Name = "box" };
        var part = new ModelPart();
        part.Mesh.AddQuad(new(-half, half * 2, -half), new(-half, half * 2, half), new(half, half * 2, half), new(half, half * 2, -half), c);
        m.Parts.Add(part);
        m.ComputeBounds();
        return m;
    }

    /// <summary>A little city: a block of two pieces under one parent, a lone piece, a hidden spare to copy, filler, a walker, smoke, a camera and a map.</summary>
    private sealed class City
    {
        public readonly TestWorld World;
        public readonly ColourSink Sink = new();
        public readonly StaticBatcher Batcher;
        public readonly SceneScan Scan = new();
        /// <summary>
        /// Both models are one quad and so have equal vertex counts; swapping one for the other
        /// shows in a chunk only through their different greys.
        /// </summary>
        public readonly ProceduralModel Model = Box(6, Color32.Hex(0x808080)), Other = Box(2, Color32.Hex(0x404040));
        /// <summary>
        /// Filled in by the scene builder below, which has run by the time the constructor returns.
        /// </summary>
        public GameObject Block = null!, Lone = null!, Spare = null!, Walker = null!;
        public ModelView PieceA = null!, PieceB = null!, LoneView = null!, WalkerView = null!;
        public MinimapMarker HiddenMarker = null!;

        public City()
        {
            Batcher = new StaticBatcher(Sink, m => VertexArrays.From(m.MergedRestMesh()));
            World = new TestWorld(("S", s =>
            {
                Block = s.Create("Block", new Vector3(10, 0, 10));
                PieceA = s.Create("A", new Vector3(0, 0, 0), Block.Transform).AddComponent(new ModelView { Model = Model, Static = true });
                PieceB = s.Create("B", new Vector3(4, 0, 0), Block.Transform).AddComponent(new ModelView { Model = Model, Static = true });
                Lone = s.Create("Lone", new Vector3(70, 0, 10));
                LoneView = Lone.AddComponent(new ModelView { Model = Model, Static = true });
                Spare = s.Create("Spare", new Vector3(0, -50, 0));
                Spare.AddComponent(new ModelView { Model = Model, Static = true });
                Spare.SetActive(false);
                // Enough still pieces that a scan looking at all of them would go far past the
                // limit of 20 looks that the quiet frame is held to.
                for (int i = 0; i < 200; i++)
                    s.Create("Filler" + i, new Vector3(200 + i * 3, 0, 200)).AddComponent(new ModelView { Model = Other, Static = true });
                Walker = s.Create("Walker", new Vector3(5, 0, 5));
                WalkerView = Walker.AddComponent(new ModelView { Model = Other });
                s.Create("Smoke").AddComponent(new ParticleBurst { Loop = true });
                s.Create("Cam").AddComponent(new CameraView());
                s.Create("Map").AddComponent(new MinimapView());
                s.Create("Mark").AddComponent(new MinimapMarker());
                var hidden = s.Create("Hidden mark");
                HiddenMarker = hidden.AddComponent(new MinimapMarker());
                hidden.SetActive(false);
            }));
            // The first frame batches the city as built, so whatever a test changes afterwards has
            // to be noticed as a change.
            World.Load("S");
            Frame();
        }

        /// <summary>
        /// The world steps first, so the scan reads the scene as that frame left it.
        /// </summary>
        public void Frame() { World.Frames(1); Scan.Run(World.Scene, Batcher); }

        /// <summary>What a walk over every behaviour of the scene, offering every static view shown, makes of it.</summary>
        public (HashSet<ModelView> Batched, List<((int, int), int, long)> Chunks, List<ModelView> Dynamic) Whole()
        {
            // A new sink and batcher on each call: the result depends on the scene as it is now,
            // with nothing carried over from earlier frames.
            var sink = new ColourSink();
            var reference = new StaticBatcher(sink, m => VertexArrays.From(m.MergedRestMesh()));
            var dynamic = new List<ModelView>();
            reference.BeginFrame();
            foreach (var b in World.Scene.Behaviours)
            {
                if (b is not ModelView mv || mv.IsRemoved || !mv.IsActiveAndEnabled || mv.Model == null) continue;
                // A static view that has left its batch is drawn like a moving one, so it belongs
                // in the dynamic list.
                if (mv.Static && !mv.LeftBatch) reference.Offer(mv); else dynamic.Add(mv);
            }
            reference.EndFrame();
            var batched = World.Scene.Behaviours.OfType<ModelView>().Where(reference.Contains).ToHashSet();
            return (batched, ChunksOf(reference, sink), dynamic);
        }

        /// <summary>
        /// Handles differ between the two sinks, so chunks are compared by place, vertex count and
        /// colour sum, sorted by place.
        /// </summary>
        public List<((int, int), int, long)> Chunks() => ChunksOf(Batcher, Sink);

        /// <summary>Each chunk's place, vertices and the colours of its nearest meshes.</summary>
        private static List<((int, int), int, long)> ChunksOf(StaticBatcher b, ColourSink sink) =>
            b.Chunks.Select(c => (c.Key, c.VertexCount, c.Big.Meshes[0].Concat(c.Small.Meshes[0]).Sum(h => sink.Colours[h]))).OrderBy(c => c.Item1).ToList();
    }

    public static TheoryData<string> Changes() => new(Cases.Keys);

    /// <summary>
    /// Each change is applied after the city's first frame, and the test runs one more frame after
    /// it. A case calls Frame() itself only where the scan must see a state in between.
    /// </summary>
    private static readonly Dictionary<string, Action<City>> Cases = new()
    {
        ["a piece hidden"] = c => c.Lone.SetActive(false),
        ["a piece's view turned off"] = c => c.LoneView.Enabled = false,
        ["a piece hidden and shown again"] = c => { c.Lone.SetActive(false); c.Frame(); c.Lone.SetActive(true); },
        ["a piece leaving its batch"] = c => c.PieceA.LeftBatch = true,
        ["a piece removed"] = c => Behaviour.Remove(c.Lone),
        ["a piece's view removed from it"] = c => Behaviour.Remove(c.LoneView),
        ["a piece broken loose, moved, then back in its batch"] = c =>
        {
            // The piece is moved and tinted while out of its batch, so on its return the batch
            // must take the new place and colour, not those it had when it left.
            c.PieceA.LeftBatch = true;
            c.Frame();
            c.PieceA.Transform.Position = new Vector3(100, 0, 100);
            c.PieceA.Tint = Color32.Hex(0x00FF00);
            c.Frame();
            c.PieceA.LeftBatch = false;
        },
        ["a block moved by its parent"] = c => c.Block.Transform.LocalPosition = new Vector3(100, 0, 40),
        ["a piece moved into another chunk"] = c => c.Lone.Transform.Position = new Vector3(10, 0, 70),
        ["a piece given another model"] = c => c.PieceB.Model = c.Other,
        ["a piece losing its model"] = c => c.PieceB.Model = null,
        ["a piece tinted"] = c => c.LoneView.Tint = Color32.Hex(0xFF0000),
        ["a piece no longer static"] = c => c.PieceA.Static = false,
        ["a walker made static"] = c => c.WalkerView.Static = true,
        ["a copy of a just tinted piece made in play"] = c =>
        {
            // No frame runs between the tint and the copy, so the copy is made while its source's
            // change is still waiting to be scanned. Both must end up red.
            c.LoneView.Tint = Color32.Hex(0xFF0000);
            Behaviour.Copy(c.Lone, new Vector3(130, 0, 10), Quaternion.Identity);
        },
        ["a copy of the hidden spare made and shown"] = c =>
        {
            var copy = Behaviour.Copy(c.Spare, new Vector3(10, 0, 130), Quaternion.Identity);
            // Lets the scan meet the copy while it is still hidden, so that showing it is a
            // separate change.
            c.Frame();
            copy.SetActive(true);
        },
        ["a copy made, shown, then moved"] = c =>
        {
            var copy = Behaviour.Copy(c.Spare, new Vector3(10, 0, 130), Quaternion.Identity);
            copy.SetActive(true);
            // Here the copy is already shown when first scanned, and the move comes afterwards.
            c.Frame();
            copy.Transform.Position = new Vector3(160, 0, 130);
        },
        ["a piece put under another parent"] = c => c.Lone.Transform.SetParent(c.Block.Transform, keepWorld: false),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_batches_follow_the_scenes_changes_as_a_whole_walk_would_see_them(string change)
    {
        var c = new City();
        Cases[change](c);
        c.Frame();
        var (batched, chunks, dynamic) = c.Whole();
        var views = c.World.Scene.Behaviours.OfType<ModelView>().ToList();
        // Batched views are compared as a set, but the dynamic list must also match in order,
        // which is the order of the scene's behaviours.
        Assert.Equal(batched, views.Where(c.Batcher.Contains).ToHashSet());
        Assert.Equal(chunks, c.Chunks());
        Assert.Equal(dynamic, c.Scan.Dynamic);

        // A frame with nothing changed looks at the moving things, not at the city.
        c.Frame();
        Assert.InRange(c.Scan.Looked, 1, 20);
        Assert.Equal(chunks, c.Chunks());
    }

    [Fact]
    public void Cameras_maps_and_markers_are_the_shown_ones_and_follow_showing_and_removal()
    {
        var c = new City();
        Assert.Single(c.Scan.Cameras);
        Assert.Single(c.Scan.Minimaps);
        // The city has two markers, but the hidden one must not be listed.
        Assert.Single(c.Scan.Markers);
        Assert.Single(c.Scan.Bursts);
        Assert.Equal(new[] { c.WalkerView }, c.Scan.Dynamic);

        c.HiddenMarker.GameObject.SetActive(true);
        var second = Behaviour.Copy(c.World.Scene.FindByName("Cam")!, Vector3.Zero, Quaternion.Identity);
        c.Frame();
        Assert.Equal(2, c.Scan.Markers.Count);
        Assert.Equal(2, c.Scan.Cameras.Count);

        // One removal takes a whole object and the other only a component; both must drop out of
        // the lists.
        Behaviour.Remove(second);
        Behaviour.Remove(c.HiddenMarker);
        c.Frame();
        Assert.Single(c.Scan.Cameras);
        Assert.Equal(new[] { c.World.Scene.FindByName("Mark")!.GetComponent<MinimapMarker>() }, c.Scan.Markers);
    }

    [Fact]
    public void A_scene_that_nobody_draws_lists_no_changes_and_a_new_scene_is_offered_whole()
    {
        var c = new City();
        var first = c.World.Scene;
        // Tracking is already on because the city's first frame ran a scan over this scene.
        Assert.True(first.TracksStaticViews);
        c.Lone.SetActive(false);
        c.PieceA.Tint = Color32.Hex(0x00FF00);
        c.PieceA.Tint = Color32.Hex(0x0000FF);
        // No frame has run since the changes, so they are still waiting, in the order each view
        // first changed; the second tint of PieceA adds nothing.
        Assert.Equal(new[] { c.LoneView, c.PieceA }, first.StaticViewChanges);     // each once

        // Without a scan reading it, a scene keeps no list.
        var other = new TestWorld(("S", s => s.Create("P", new Vector3(5, 0, 5)).AddComponent(new ModelView { Model = c.Model, Static = true })));
        other.Load("S");
        other.Frames(1);
        // Taken after the first frame, so that only the hiding below is counted against it.
        int count = other.Scene.StaticViewChangeCount;
        other.Scene.FindByName("P")!.SetActive(false);
        Assert.False(other.Scene.TracksStaticViews);
        Assert.Empty(other.Scene.StaticViewChanges);
        // What changed is still counted (the replay looks at its still pieces again only then).
        Assert.Equal(count + 1, other.Scene.StaticViewChangeCount);

        // The same scan and batcher moved to another scene: its pieces replace the first scene's.
        other.Scene.FindByName("P")!.SetActive(true);
        c.Scan.Run(other.Scene, c.Batcher);
        Assert.Equal(1, c.Batcher.MemberCount);
        // Moving the scan to another scene also ends the tracking in the one it left.
        Assert.False(first.TracksStaticViews);
    }
}
