using System.Numerics;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Render;

public class StaticBatcherTests
{
    /// <summary>Keeps what would go to the GPU.</summary>
    private sealed class Sink : IBatchSink
    {
        public readonly Dictionary<int, (float[] Pos, byte[] Col, int Count)> Live = new();
        public int Uploads, Releases;
        private int _next;
        public int Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count)
        {
            Assert.True(count % 3 == 0 && count <= GpuMesh.MaxVertices, $"bad mesh of {count} vertices");
            Uploads++;
            Live[++_next] = (positions[..(count * 3)].ToArray(), colors[..(count * 4)].ToArray(), count);
            return _next;
        }
        public void Release(int handle) { Assert.True(Live.Remove(handle)); Releases++; }
        public int Vertices => Live.Values.Sum(x => x.Count);
    }

    /// <summary>A 12 m box (two triangles per face), big enough to be a "big" member.</summary>
    private static ProceduralModel Block(Color32 c, int quadsPerFace = 1)
    {
        var m = new ProceduralModel { Name = "block" };
        var part = new ModelPart();
        var md = part.Mesh;
        for (int q = 0; q < quadsPerFace; q++)
        {
            float y = q * 0.01f;
            md.AddQuad(new(-6, 12 + y, -6), new(-6, 12 + y, 6), new(6, 12 + y, 6), new(6, 12 + y, -6), c);
            md.AddQuad(new(-6, 0, -6), new(6, 0, -6), new(6, 12, -6), new(-6, 12, -6), c);
        }
        m.Parts.Add(part);
        m.ComputeBounds();
        return m;
    }

    private sealed class Fixture
    {
        public readonly Sink Sink = new();
        public readonly StaticBatcher Batcher;
        public readonly TestWorld World;
        public readonly List<ModelView> Views = new();

        public Fixture(params Vector3[] places)
        {
            Batcher = new StaticBatcher(Sink, m => VertexArrays.From(m.MergedRestMesh()));
            var model = Block(Color32.Hex(0x808080));
            World = new TestWorld(("S", s =>
            {
                foreach (var p in places)
                    Views.Add(s.Create("b", p).AddComponent(new ModelView { Model = model, Static = true }));
            }));
            World.Load("S");
        }

        /// <summary>One frame of the renderer's bookkeeping: offer what is shown, static and in the batch.</summary>
        public void Frame()
        {
            World.Frames(1);
            Batcher.BeginFrame();
            foreach (var v in World.Scene.FindBehaviours<ModelView>())
                if (v.Static && !v.LeftBatch && v.Model != null) Batcher.Offer(v);
            Batcher.EndFrame();
        }

        public StaticBatcher.Chunk ChunkAt(float x, float z) =>
            Batcher.Chunks.Single(c => c.Key == ((int)MathF.Floor(x / Batcher.ChunkSize), (int)MathF.Floor(z / Batcher.ChunkSize)));
    }

    [Fact]
    public void Chunks_are_built_once_and_rebuilt_only_where_a_view_goes_away()
    {
        var f = new Fixture(new(10, 0, 10), new(30, 0, 10), new(200, 0, 10));
        f.Frame();
        Assert.Equal(2, f.Batcher.Chunks.Count);
        int uploads = f.Sink.Uploads;
        int perBlock = f.Views[0].Model!.MergedRestMesh().VertexCount;
        Assert.Equal(2 * perBlock, f.ChunkAt(10, 10).VertexCount);

        f.Frame(); f.Frame();
        Assert.Equal(uploads, f.Sink.Uploads);    // nothing changed: nothing is sent again

        var far = f.ChunkAt(200, 10);
        int farBuilds = far.Builds;
        f.Views[0].GameObject.SetActive(false);   // hidden
        f.Frame();
        Assert.Equal(perBlock, f.ChunkAt(10, 10).VertexCount);
        Assert.Equal(farBuilds, far.Builds);        // the other chunk is left alone

        f.Views[1].LeftBatch = true;                // broken loose: drawn on its own from now on
        f.Frame();
        Assert.DoesNotContain(f.Batcher.Chunks, c => c.Key == (0, 0));

        Behaviour.Remove(f.Views[2].GameObject);
        f.Frame();
        Assert.Empty(f.Batcher.Chunks);
        Assert.Empty(f.Sink.Live);                  // every mesh was released
        Assert.Equal(0, f.Batcher.MemberCount);
    }

    [Fact]
    public void Views_that_join_move_take_another_model_or_leave_are_told_and_nothing_else_is()
    {
        var f = new Fixture(new(10, 0, 10), new(30, 0, 10));
        var told = new List<ModelView>();
        f.Batcher.MemberChanged = told.Add;
        f.Frame();
        Assert.Equal(f.Views, told);                                  // both joined

        told.Clear();
        f.Frame();
        f.Views[0].Tint = Color32.Hex(0xFF0000);                      // baked into the chunk, no footprint of its own
        f.Frame();
        Assert.Empty(told);

        f.Views[0].Transform.LocalPosition = new Vector3(12, 0, 10);
        f.Frame();
        f.Views[1].Model = Block(Color32.Hex(0x404040));
        f.Frame();
        f.Views[0].LeftBatch = true;
        f.Frame();
        Assert.Equal(new[] { f.Views[0], f.Views[1], f.Views[0] }, told);
    }

    [Fact]
    public void A_small_thing_going_away_merges_only_the_small_layer_again()
    {
        var f = new Fixture(new(10, 0, 10), new(20, 0, 10));
        f.Views[1].Transform.LocalScale = new Vector3(0.2f);   // a 2.4 m box: street furniture
        f.Frame();
        var c = f.ChunkAt(10, 10);
        Assert.False(c.Big.IsEmpty);
        Assert.False(c.Small.IsEmpty);
        var big = c.Big.Meshes.SelectMany(x => x).ToList();

        f.Views[1].LeftBatch = true;
        f.Frame();
        Assert.True(c.Small.IsEmpty);
        Assert.Equal(big, c.Big.Meshes.SelectMany(x => x).ToList());   // the buildings' meshes stay as they were
    }

    [Fact]
    public void A_moved_view_leaves_its_old_chunk_and_its_vertices_follow_it()
    {
        var f = new Fixture(new Vector3(10, 0, 10));
        f.Frame();
        var t = f.Views[0].Transform;
        t.LocalPosition = new Vector3(100, 0, 10);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Frame();
        var c = Assert.Single(f.Batcher.Chunks);
        Assert.Equal(((int)MathF.Floor(100 / f.Batcher.ChunkSize), 0), c.Key);
        // Every vertex is the model's, carried to the new place (12 m box: x within 100±6).
        var pos = f.Sink.Live[c.Big.Meshes[0][0]].Pos;
        for (int i = 0; i < pos.Length; i += 3) Assert.InRange(pos[i], 94f - 1e-3f, 106f + 1e-3f);
        Assert.Equal(94f, c.Big.Min.X, 3);
        Assert.Equal(106f, c.Big.Max.X, 3);
    }

    [Fact]
    public void A_tint_change_is_baked_into_the_chunk()
    {
        var f = new Fixture(new Vector3(10, 0, 10));
        f.Frame();
        f.Views[0].Tint = new Color32(255, 0, 0);
        f.Frame();
        var col = f.Sink.Live.Values.First().Col;
        Assert.Equal(0x80, col[0]);   // red kept
        Assert.Equal(0, col[1]);      // green and blue gone
        Assert.Equal(0, col[2]);
    }

    [Fact]
    public void The_scene_light_is_baked_into_the_colours_and_a_new_light_rebuilds_the_chunk()
    {
        var f = new Fixture(new Vector3(10, 0, 10));
        f.Frame();
        int builds = f.ChunkAt(10, 10).Builds;
        // Sun straight down at half strength, a quarter from the sky, a tenth from the ground.
        f.Batcher.Light = new Lighting(-Vector3.UnitY, new Vector3(0.5f), new Vector3(0.25f), new Vector3(0.1f));
        f.Frame();
        var c = f.ChunkAt(10, 10);
        Assert.Equal(builds + 1, c.Builds);
        var col = f.Sink.Live[c.Big.Meshes[0][0]].Col;
        Assert.Equal(96, col[0]);         // the roof faces the sun: 0x80 * (0.5 + 0.25)
        Assert.Equal(22, col[6 * 4]);     // a wall: 0x80 * halfway between sky and ground
        f.Frame();
        Assert.Equal(builds + 1, c.Builds); // the same light again changes nothing
    }

    [Fact]
    public void A_new_light_reaches_every_chunk_in_the_same_frame_and_a_chunk_changed_meanwhile_gets_it_too()
    {
        var f = new Fixture(new(10, 0, 10), new(100, 0, 10), new(200, 0, 10), new(300, 0, 10));
        var noon = new Lighting(-Vector3.UnitY, new Vector3(0.5f), new Vector3(0.25f), new Vector3(0.1f));
        var dusk = new Lighting(-Vector3.UnitY, new Vector3(0.1f), new Vector3(0.25f), new Vector3(0.1f));
        f.Batcher.Light = noon;
        f.Frame();
        int meshes = f.Sink.Live.Count;
        byte Roof(StaticBatcher.Chunk c) => f.Sink.Live[c.Big.Meshes[0][0]].Col[0];
        // One chunk a frame: the new light is merged into four chunks over four frames.
        f.Batcher.RelightBudgetMs = 0;
        f.Batcher.Light = dusk;
        f.Frame();
        f.Views[3].Tint = new Color32(255, 255, 254); // changed halfway: merged again in both lights
        int frames = 1;
        for (; f.Batcher.Relighting && frames < 20; frames++)
        {
            Assert.Equal(noon, f.Batcher.Light);
            Assert.All(f.Batcher.Chunks, c => Assert.Equal(96, Roof(c))); // 0x80 * (0.5 + 0.25): still all at noon
            f.Frame();
        }
        Assert.InRange(frames, 4, 6);
        Assert.Equal(dusk, f.Batcher.Light);
        Assert.All(f.Batcher.Chunks, c => Assert.Equal(45, Roof(c)));     // 0x80 * (0.1 + 0.25), all at once
        Assert.Equal(meshes, f.Sink.Live.Count);                           // the meshes of the old light were let go

        // Back to the old light before the new one is done: the half-made meshes are let go and nothing changes.
        f.Batcher.Light = noon;
        f.Frame();
        f.Batcher.Light = dusk;
        Assert.False(f.Batcher.Relighting);
        Assert.Equal(dusk, f.Batcher.Light);
        Assert.Equal(meshes, f.Sink.Live.Count);
    }

    [Fact]
    public void A_chunk_over_the_vertex_limit_is_split_into_meshes_within_it()
    {
        var f = new Fixture(Enumerable.Range(0, 12).Select(i => new Vector3(5 + i * 0.1f, 0, 5)).ToArray());
        // 12 views of a block with 480 quads a face pair: 12 * 480 * 12 = 69,120 vertices.
        var big = Block(Color32.White, 480);
        foreach (var v in f.Views) v.Model = big;
        f.Frame();
        var c = Assert.Single(f.Batcher.Chunks);
        Assert.Equal(12 * big.MergedRestMesh().VertexCount, c.Big.Vertices[0]);
        Assert.True(c.Big.Meshes[0].Count >= 2);
        Assert.Equal(c.Big.Vertices[0], c.Big.Meshes[0].Sum(h => f.Sink.Live[h].Count));
    }

    [Fact]
    public void The_runs_an_eye_draws_of_a_split_chunk_hold_every_face_it_sees_and_leave_out_those_it_cannot()
    {
        var f = new Fixture(Enumerable.Range(0, 12).Select(i => new Vector3(5 + i * 0.1f, 0, 5)).ToArray());
        // Tops stacked from 12 m to 16.8 m and walls facing -Z, over two meshes.
        var big = Block(Color32.White, 480);
        foreach (var v in f.Views) v.Model = big;
        f.Frame();
        var layer = Assert.Single(f.Batcher.Chunks).Big;
        Assert.True(layer.Meshes[0].Count >= 2);
        foreach (var eye in new[] { new Vector3(20, 14, 20), new Vector3(-3, 30, -40), new Vector3(5, 1, 5) })
        {
            var starts = layer.FaceStarts[0];
            var shownEnd = new int[FaceOrder.Groups];
            float margin = FaceOrder.MarginFor(eye, layer.Min, layer.Max);
            for (int g = 0; g < FaceOrder.Groups; g++) shownEnd[g] = FaceOrder.ShownEnd(layer.FaceSteps[0], starts[g], starts[g + 1], g, eye, margin);
            int seen = 0, drawn = 0;
            var runs = new (int Start, int End)[FaceOrder.Groups];
            for (int k = 0; k < layer.Meshes[0].Count; k++)
            {
                var (pos, _, count) = f.Sink.Live[layer.Meshes[0][k]];
                int lo = k * StaticBatcher.TrianglesPerMesh, n = FaceOrder.Runs(starts, shownEnd, lo, lo + count / 3, runs);
                for (int t = 0; t < count / 3; t++)
                {
                    var a = new Vector3(pos[t * 9], pos[t * 9 + 1], pos[t * 9 + 2]);
                    var normal = Vector3.Cross(new Vector3(pos[t * 9 + 3], pos[t * 9 + 4], pos[t * 9 + 5]) - a, new Vector3(pos[t * 9 + 6], pos[t * 9 + 7], pos[t * 9 + 8]) - a);
                    bool inRun = runs.Take(n).Any(r => t >= r.Start && t < r.End);
                    if (inRun) drawn++;
                    if (Vector3.Dot(normal, eye - a) <= 0) continue;
                    seen++;
                    Assert.True(inRun, $"a face the eye at {eye} sees was left out");
                }
            }
            // The walls and the tops above the eye (and, from below, every top) are left out, but for the few tops
            // within a few centimetres of the eye's height.
            Assert.InRange(drawn, seen, seen + 12 * 2 * 8);
            Assert.True(drawn < layer.Vertices[0] / 3);
        }
    }

    [Fact]
    public void Distant_levels_keep_only_the_larger_triangles_and_small_things_stop_at_a_distance()
    {
        var f = new Fixture(new Vector3(10, 0, 10));
        var m = new ProceduralModel();
        var part = new ModelPart();
        part.Mesh.AddQuad(new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10), Color32.White); // 400 m²
        part.Mesh.AddQuad(new(0, 1, 0), new(0, 1, 0.2f), new(0.2f, 1, 0.2f), new(0.2f, 1, 0), Color32.White);   // 0.04 m²
        m.Parts.Add(part);
        f.Views[0].Model = m;
        f.Frame();
        var layer = f.Batcher.Chunks.Single().Big;
        Assert.Equal(12, layer.Vertices[0]);
        Assert.Equal(6, layer.Vertices[1]);
        Assert.Equal(0, StaticBatcher.LevelFor(StaticBatcher.BigLods, 0f));
        Assert.Equal(StaticBatcher.BigLods.Length - 1, StaticBatcher.LevelFor(StaticBatcher.BigLods, 1e5f));
        Assert.Equal(-1, StaticBatcher.LevelFor(StaticBatcher.SmallLods, 1e5f));
    }
    /// <summary>Takes meshes without keeping their vertices, so that the drawing's own allocations can be counted.</summary>
    private sealed class QuietSink : IBatchSink
    {
        private int _next;
        public int Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count) => ++_next;
        public void Release(int handle) { }
    }

    [Fact]
    public void A_block_of_views_leaving_at_once_and_smoke_and_loose_pieces_showing_allocate_nothing_in_the_scan()
    {
        // A building coming down: its thirty pieces leave the batches in one frame, while the smoke of the blast and the
        // pieces thrown loose show for the first time. The scan made room for all of them as it first saw the scene.
        var model = Block(Color32.Hex(0x808080));
        var leaving = new List<GameObject>();
        var showing = new List<GameObject>();
        var world = new TestWorld(("S", s =>
        {
            s.Create("Near", new Vector3(10, 0, 10)).AddComponent(new ModelView { Model = model, Static = true });
            for (int i = 0; i < 30; i++)
                leaving.Add(s.Create("Piece" + i, new Vector3(200 + i * 0.1f, 0, 10)).AddComponent(new ModelView { Model = model, Static = true }).GameObject);
            for (int i = 0; i < 12; i++)
            {
                var smoke = s.Create("Smoke" + i, new Vector3(200, 0, 10));
                smoke.AddComponent(new ParticleBurst());
                smoke.SetActive(false);
                showing.Add(smoke);
                var loose = s.Create("Loose" + i, new Vector3(200, 0, 10));
                loose.AddComponent(new ModelView { Model = model });
                loose.SetActive(false);
                showing.Add(loose);
            }
        }));
        world.Load("S");
        var batcher = new StaticBatcher(new QuietSink(), m => VertexArrays.From(m.MergedRestMesh()));
        var scan = new SceneScan();
        world.Frames(1);
        scan.Run(world.Scene, batcher);
        scan.Run(world.Scene, batcher);
        int chunks = batcher.Chunks.Count;

        foreach (var o in leaving) o.SetActive(false);
        foreach (var o in showing) o.SetActive(true);
        world.Frames(1);
        long allocated = -1;
        bool clean = Gravonix.Tests.Fixtures.Allocations.WithoutCollections(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scan.Run(world.Scene, batcher);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(clean, "no collection while measured");
        Assert.Equal(chunks - 1, batcher.Chunks.Count);           // the pieces' chunk went
        Assert.Equal(12, scan.Bursts.Count);
        Assert.Equal(12, scan.Dynamic.Count);
        Assert.Equal(0, allocated);
    }
}
