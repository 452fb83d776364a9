using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Monster;
using Gravonix.Game.Replay;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of a scene: the sky, the merged city chunks, moving models with their poses,
/// blob shadows and particles, seen through the chosen camera.
/// <para>
/// The engine's world is left-handed (+X right, +Y up, +Z forward); raylib's is right-handed. We draw
/// the world mirrored in X (the camera too) and cull the other face, so the picture comes out the right
/// way round: what is to the right in the game is to the right on screen.
/// </para>
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly ModelCache _models;
    private readonly GpuBatchSink _sink;
    private readonly SceneLook _defaultLook = new();
    private Shader _puffShader;
    private bool _puffsReady;
    private int _frame;
    /// <summary>Screen pixels that one metre covers at one metre's distance, for this frame's camera.</summary>
    private float _pixelsAtOne = 1000f;
    private int _screenH = 720;

    /// <summary>
    /// A posed model smaller than this on screen (its bounding radius, in pixels) is drawn in its rest pose in one
    /// piece: a few pixels of limb movement are not worth a draw call per part.
    /// </summary>
    public const float PosedDetailPixels = 10f;

    /// <summary>
    /// A model smaller than this on screen (bounding radius, pixels) is drawn in its far look, its largest faces
    /// only: the crowd down the street is hundreds of figures a few pixels high.
    /// </summary>
    public const float FarDetailPixels = 6f;

    public WorldRenderer(ModelCache models, GpuBatchSink sink)
    {
        _models = models; _sink = sink;
        _shader = new LitShader();
        _puffShader = Raylib.LoadShaderFromMemory(SoftSprite.VertexShader, SoftSprite.FragmentShader);
    }

    /// <summary>Figures of the last frame, for the benchmark and tests.</summary>
    public int ChunksDrawn, ModelsDrawn, DrawCalls, ParticlesDrawn, VerticesDrawn;

    /// <summary>Whether the marks drawn over the world (the sonar's beams, the debug paths) are drawn; photo mode leaves them out.</summary>
    public bool Overlays = true;
    /// <summary>The clip planes of the last frame (photo mode reads its depth with them).</summary>
    public float LastNear { get; private set; } = 0.3f;
    public float LastFar { get; private set; } = 1000f;

    public Vector3 CameraPosition { get; private set; }
    public Vector3 CameraForward { get; private set; }
    public Vector3 CameraUp { get; private set; }
    public Vector3 CameraRight { get; private set; }
    /// <summary>Screen pixels that one metre covers at one metre's distance, for the last frame's camera.</summary>
    public float PixelsAtOne => _pixelsAtOne;

    /// <summary>
    /// Draws the world through <paramref name="cam"/>. With a <paramref name="replay"/> frame the moving things and the
    /// bursts are that frame's (a replay being watched or exported), not the live scene's.
    /// </summary>
    public void Draw(Scene scene, SceneScan scan, StaticBatcher batcher, CameraView cam, int w, int h, ReplayFrame? replay = null)
    {
        _frame++;
        ChunksDrawn = ModelsDrawn = DrawCalls = ParticlesDrawn = VerticesDrawn = 0;
        SoftSprite.Reset();
        var look = scene.ServiceIfAny<SceneLook>() ?? _defaultLook;
        var t = cam.Transform;
        var pos = t.Position + cam.ShakeOffset;
        var fwd = t.Forward; var up = t.Up; var right = t.Right;
        CameraPosition = pos; CameraForward = fwd; CameraUp = up; CameraRight = right;
        float fov = Math.Clamp(cam.FieldOfView, 5f, 170f);
        _pixelsAtOne = h / (2f * MathF.Tan(fov * MathF.PI / 360f));
        _screenH = h;
        float aspect = h > 0 ? w / (float)h : 1f;
        bool fog = look.FogEnd > look.FogStart && look.FogEnd > 0;
        float fogStart = fog ? look.FogStart : 1e6f, fogEnd = fog ? look.FogEnd : 2e6f;
        float near = Math.Max(0.01f, cam.Near);
        float far = Math.Max(near + 1f, fog ? MathF.Min(cam.Far, fogEnd * 1.02f + 5f) : cam.Far);

        LastNear = near; LastFar = far;

        var rc = new Camera3D(Mirror(pos), Mirror(pos + fwd), Mirror(up), fov, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rc);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.SetCullFace(0); // the mirror turned every triangle over
        // The world is opaque: blending off saves reading every sample back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Moving models in the light the city's colours were baked in (a new light reaches the city over a few frames).
        var light = batcher.Light ?? Lighting.Of(look);
        _shader.SetFrame(light, look, pos, fogStart, fogEnd);
        var frustum = Frustum.FromView(pos, fwd, up, right, fov, aspect, near, far);

        // City chunks.
        _shader.SetTint(Color32.White);
        var chunks = batcher.Chunks;
        // Nearest first, so hidden fragments fail the depth test early; the backdrop last.
        _queue.Clear();
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            bool drawn = Queue(c.Big, StaticBatcher.BigLods, frustum, pos, fogEnd);
            drawn |= Queue(c.Small, StaticBatcher.SmallLods, frustum, pos, fogEnd);
            if (drawn) ChunksDrawn++;
        }
        // A heavy view in play is drawn with the distances of the levels of detail stretched a little.
        if (Budgeted)
        {
            _stretch = DetailBudget.Follow(_stretch, DetailBudget.StretchFor(new InView(_queue)));
            if (_stretch > 1f) Restretch(_stretch);
        }
        _queue.Sort(ByDistance);
        BeginBaked();
        // A software driver only starts filling pixels once the commands are handed over: handing over the
        // nearest third early lets it draw them while the rest is still being sent.
        int early = _queue.Count / 3;
        for (int i = 0; i < _queue.Count; i++)
        {
            if (i == early && i > 0) Gpu.Flush();
            DrawLevel(_queue[i].Layer, _queue[i].Level, pos);
        }
        for (int i = 0; i < chunks.Count; i++)
            if (!chunks[i].Backdrop.IsEmpty && frustum.IntersectsBox(chunks[i].Backdrop.Min, chunks[i].Backdrop.Max)) DrawLevel(chunks[i].Backdrop, 0, pos);
        EndBaked();

        FrameProfile.Mark("chunks");
        // Moving things, part by part when posed.
        var dyn = scan.Dynamic;
        _whole.Clear();
        // As many whole models as the scan has room for moving views (every view of the scene, made on its first
        // frame): a crowd in view passing the old room grew the list in play (22 KB at once).
        if (_whole.Capacity < dyn.Capacity) _whole.Capacity = dyn.Capacity;
        if (replay == null) for (int i = 0; i < dyn.Count; i++) DrawModel(dyn[i], frustum, pos, fogEnd);
        else
        {
            var models = replay.Models;
            for (int i = 0; i < models.Count; i++)
            {
                var m = models[i];
                DrawModel(m.Model, m.World, m.Scale, m.Pose, m.Tint, frustum, pos, fogEnd);
            }
        }
        _shader.EndDirect();
        DrawWholeModels();

        Rlgl.DrawRenderBatchActive();
        FrameProfile.Mark("models");
        // The sky where nothing solid stands in front of it (before the see-through things, which blend over it).
        DrawSky(look, fwd, up, fov, w, h);
        FrameProfile.Mark("sky");
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (replay == null) DrawBlobShadows(scene, dyn, pos, fogEnd);
        else DrawBlobShadows(scene, replay.Models, pos, fogEnd);
        Rlgl.DrawRenderBatchActive();
        FrameProfile.Mark("shadows");
        DrawParticles(scan.Bursts, replay, pos, fwd, up, right, look, frustum);
        Rlgl.DrawRenderBatchActive();
        if (replay == null) DebrisPainter.Draw(scene.ServiceIfAny<DebrisField>(), pos, fwd, right, up, SunOf(look), frustum, _pixelsAtOne, _screenH);
        else DebrisPainter.Draw(replay.ShownChunks, replay.ChunkCount, replay.ShownPuffs, replay.PuffCount, pos, fwd, right, up, SunOf(look), frustum, _pixelsAtOne, _screenH);
        ParticlesDrawn += DebrisPainter.ChunksDrawn + DebrisPainter.PuffsDrawn;
        // The driver makes its code for the puffs' shader the first time something is drawn with it (several
        // milliseconds): the first frame draws a clear puff behind the eye, so the first blast of play does not.
        if (!_puffsReady) { SoftSprite.Add(pos - fwd, right * 0.01f, up * 0.01f, new Color32(0, 0, 0, 0), 0f, 0f); _puffsReady = true; }
        // The bursts' puffs and the rubble's dust, over everything solid, within the frame's budget of puff pixels.
        SoftSprite.DrawQueued(_puffShader, DustBudget.Screens * w * (double)h, Budgeted && !NoDustBudget);
        if (Overlays)
        {
            DrawSketch(scene.ServiceIfAny<DebugSketch>());
            if (replay == null) SonarPainter.DrawWorld(scene.ServiceIfAny<SonarPicture>());
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        _models.Frame = _frame;
        if (_frame % 600 == 0) _models.Evict(1200);
    }

    private readonly struct Queued
    {
        public Queued(float d, StaticBatcher.Layer layer, StaticBatcher.Lod[] lods, int level) { Distance = d; Layer = layer; Lods = lods; Level = level; }
        public readonly StaticBatcher.Lod[] Lods;
        public readonly float Distance;
        public readonly StaticBatcher.Layer Layer;
        public readonly int Level;
    }

    private readonly List<Queued> _queue = new();
    private static readonly Comparison<Queued> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    /// <summary>How far the distances of the levels of detail are stretched (1: as they are; see <see cref="DetailBudget"/>).</summary>
    private float _stretch = 1f;
    /// <summary>The last frame's stretch, for the benchmark.</summary>
    public float DetailStretch => _stretch;
    /// <summary>GRAVONIX_DUST_BUDGET=0 draws every puff however many pixels they fill, to compare.</summary>
    private static readonly bool NoDustBudget = Environment.GetEnvironmentVariable("GRAVONIX_DUST_BUDGET") == "0";
    /// <summary>Whether the city's detail is kept within <see cref="DetailBudget"/> (off for pictures: a photo, a saved replay).</summary>
    public bool Budgeted { get; set; } = true;

    private bool Queue(StaticBatcher.Layer layer, StaticBatcher.Lod[] lods, in Frustum frustum, Vector3 camPos, float fogEnd)
    {
        if (layer.IsEmpty) return false;
        float d = Vector3.Distance(camPos, Vector3.Clamp(camPos, layer.Min, layer.Max));
        if (d > fogEnd) return false;
        int level = StaticBatcher.LevelFor(lods, d);
        if (level < 0 || !frustum.IntersectsBox(layer.Min, layer.Max)) return false;
        _queue.Add(new Queued(d, layer, lods, level));
        return true;
    }

    /// <summary>Picks the queued layers' levels again at their distances stretched, dropping those that then show nothing.</summary>
    private void Restretch(float stretch)
    {
        int kept = 0;
        for (int i = 0; i < _queue.Count; i++)
        {
            var q = _queue[i];
            int level = StaticBatcher.LevelFor(q.Lods, q.Distance * stretch);
            if (level < 0) continue;
            _queue[kept++] = new Queued(q.Distance, q.Layer, q.Lods, level);
        }
        _queue.RemoveRange(kept, _queue.Count - kept);
    }

    /// <summary>The queue as the detail budget reads it.</summary>
    private readonly struct InView : ILayersInView
    {
        private readonly List<Queued> _q;
        public InView(List<Queued> q) { _q = q; }
        public int Count => _q.Count;
        public int VerticesAt(int i, float stretch)
        {
            var q = _q[i];
            int level = StaticBatcher.LevelFor(q.Lods, q.Distance * stretch);
            return level < 0 ? 0 : q.Layer.Vertices[level];
        }
    }

    /// <summary>
    /// Starts drawing the city's merged meshes: their shader and its transform are set once for all of them, so
    /// each mesh costs the driver only its vertex array and its draw (a software driver spends about as long
    /// again taking a new shader and its uniforms for each draw as drawing a small mesh).
    /// </summary>
    private unsafe void BeginBaked()
    {
        Rlgl.DrawRenderBatchActive();
        var shader = _shader.BakedShader;
        Rlgl.EnableShader(shader.Id);
        // As the drawing library's own mesh drawing works it out, for meshes placed in world space.
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
    }

    private static void EndBaked()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// One level of a layer, between <see cref="BeginBaked"/> and <see cref="EndBaked"/>: of each group of faces (see
    /// <see cref="FaceOrder"/>) only the run whose fronts the eye may see is handed over.
    /// </summary>
    private unsafe void DrawLevel(StaticBatcher.Layer layer, int level, Vector3 eye)
    {
        var meshes = layer.Meshes[level];
        var starts = layer.FaceStarts[level];
        var steps = layer.FaceSteps[level];
        float margin = FaceOrder.MarginFor(eye, layer.Min, layer.Max);
        Span<int> upTo = stackalloc int[FaceOrder.Groups];
        Span<(int Start, int End)> runs = stackalloc (int, int)[FaceOrder.Groups];
        for (int g = 0; g < FaceOrder.Groups; g++)
            upTo[g] = AllFaces ? starts[g + 1] : FaceOrder.ShownEnd(steps, starts[g], starts[g + 1], g, eye, margin);
        for (int k = 0; k < meshes.Count; k++)
        {
            var mesh = _sink[meshes[k]];
            int lo = k * StaticBatcher.TrianglesPerMesh;
            int n = FaceOrder.Runs(starts, upTo, lo, lo + mesh.TriangleCount, runs);
            if (n > 0) Rlgl.EnableVertexArray(mesh.VaoId);
            for (int r = 0; r < n; r++)
            {
                Rlgl.DrawVertexArrayElements(runs[r].Start * 3, (runs[r].End - runs[r].Start) * 3, null);
                VerticesDrawn += (runs[r].End - runs[r].Start) * 3;
                DrawCalls++;
            }
        }
    }

    /// <summary>GRAVONIX_ALL_FACES=1 hands the driver every face of the city, turned away or not, to compare.</summary>
    private static readonly bool AllFaces = Environment.GetEnvironmentVariable("GRAVONIX_ALL_FACES") == "1";

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Matrix4x4 Rl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Models smaller than this (radius, metres) are posed only within <see cref="PosedSmallModelsWithin"/> of the camera.</summary>
    private const float SmallModelRadius = 2.5f, PosedSmallModelsWithin = 55f;

    private void DrawModel(ModelView v, in Frustum frustum, Vector3 camPos, float fogEnd)
    {
        var s = v.Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        DrawModel(v.Model!, v.Transform.WorldMatrix, scale, v.Pose ?? v.GameObject.GetComponent<Animator>()?.Pose, v.Tint, frustum, camPos, fogEnd);
    }

    private void DrawModel(ProceduralModel model, Matrix4x4 world, float scale, Pose? pose, Color32 tint, in Frustum frustum, Vector3 camPos, float fogEnd)
    {
        var e = _models.Get(model);
        if (e.Merged.Count == 0) return;
        bool posed = PoseMath.Moves(e.Rig, pose);
        var centre = Vector3.Transform(e.Centre, world);
        // Small things far off (people and animals of the crowd) are drawn in one piece, in their rest pose.
        if (posed && e.Radius * scale < SmallModelRadius && Vector3.DistanceSquared(centre, camPos) > PosedSmallModelsWithin * PosedSmallModelsWithin) posed = false;
        float radius = e.Radius * scale * (posed ? 1.4f : 1f) + (posed ? (pose!.BodyOffset.Length() * scale) : 0f);
        if (!frustum.IntersectsSphere(centre, radius)) return;
        float dist = Vector3.Distance(centre, camPos);
        if (dist - radius > fogEnd) return;
        if (radius < dist * 0.0015f) return; // smaller than a pixel or so
        ModelsDrawn++;
        if (posed && e.Radius * scale * _pixelsAtOne < PosedDetailPixels * MathF.Max(dist, 0.01f)) posed = false;
        if (!posed)
        {
            // Drawn with the other copies of the same model after the posed ones.
            bool far = e.Radius * scale * _pixelsAtOne < FarDetailPixels * MathF.Max(dist, 0.01f);
            _whole.Add(new Whole(e, tint, far, Rl(world)));
            return;
        }
        var mats = e.Matrices;
        PoseMath.PartMatrices(e.Rig, pose, mats);
        _shader.BeginDirect();
        for (int p = 0; p < mats.Length; p++)
        {
            if (e.Parts[p].Count == 0) continue;
            var meshes = e.PartOnGpu(p);
            var m = Rl(mats[p] * world);
            for (int k = 0; k < meshes.Length; k++) { _shader.DrawDirect(meshes[k], m, tint); DrawCalls++; }
        }
    }

    /// <summary>A model drawn in one piece (in its rest pose, or not posed at all), waiting to be drawn with its like.</summary>
    private readonly struct Whole
    {
        public Whole(ModelEntry entry, Color32 tint, bool far, in Matrix4x4 m)
        {
            Entry = entry; Tint = tint; Far = far; M = m;
            Key = ((long)entry.Id << 33 | (far ? 1L << 32 : 0)) ^ (uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24);
        }
        public readonly ModelEntry Entry;
        public readonly bool Far;
        public readonly Color32 Tint;
        public readonly Matrix4x4 M;
        public readonly long Key;
    }

    private readonly List<Whole> _whole = new();
    /// <summary>
    /// Up to this many copies of a model are drawn one by one with the lit shader kept on: a draw of many copies at
    /// once takes the shader up and down and makes a buffer of their transforms each time, which a software driver
    /// pays for as much as for half a dozen single draws.
    /// </summary>
    private const int DirectCopies = 6;
    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every call.
    private static readonly Comparison<Whole> WholeOrder = static (a, b) => a.Key.CompareTo(b.Key);
    private Matrix4x4[] _copies = new Matrix4x4[64];

    /// <summary>
    /// Draws the frame's whole models, the copies of one model in one tint together: the crowd and the traffic
    /// share a handful of models, and one draw of many copies costs the driver far less than a draw each.
    /// </summary>
    private void DrawWholeModels()
    {
        if (_whole.Count == 0) return;
        _whole.Sort(WholeOrder);
        for (int start = 0; start < _whole.Count;)
        {
            var first = _whole[start];
            int end = start + 1;
            while (end < _whole.Count && _whole[end].Key == first.Key) end++;
            int n = end - start;
            var meshes = first.Far ? first.Entry.FarOnGpu() : first.Entry.MergedOnGpu();
            if (n <= DirectCopies)
            {
                _shader.BeginDirect();
                for (int i = start; i < end; i++)
                    for (int k = 0; k < meshes.Length; k++) { _shader.DrawDirect(meshes[k], _whole[i].M, first.Tint); DrawCalls++; }
            }
            else
            {
                _shader.EndDirect();
                if (_copies.Length < n) _copies = new Matrix4x4[Math.Max(n, _copies.Length * 2)];
                for (int i = 0; i < n; i++) _copies[i] = _whole[start + i].M;
                _shader.SetInstancedTint(first.Tint);
                fixed (Matrix4x4* m = _copies)
                    for (int k = 0; k < meshes.Length; k++) { Raylib.DrawMeshInstanced(meshes[k], _shader.InstancedMaterial, m, n); DrawCalls++; }
            }
            start = end;
        }
        _shader.EndDirect();
    }

    // ---- sky -----------------------------------------------------------------------------------------

    /// <summary>
    /// A vertical gradient by the elevation of each screen row's view ray: the top colour overhead, the horizon colour
    /// at the horizon. Drawn inside the 3D view after the solid world, at the far end of the depth range, so only the
    /// pixels the world left empty are filled (most of the bands are behind buildings, and a software rasteriser
    /// fills a hidden pixel for nothing). Call with blending off; leaves depth writes and culling as it found them on.
    /// </summary>
    private static void DrawSky(SceneLook look, Vector3 fwd, Vector3 up, float fovDeg, int w, int h)
    {
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float tanHalf = MathF.Tan(fovDeg * MathF.PI / 360f);
        // A camera tilted about its line of sight (photo mode) tilts the horizon: the bands are drawn turned with it,
        // over a square that covers the screen whichever way it turns.
        var flatRight = Vector3.Cross(Vector3.UnitY, fwd);
        float roll = flatRight.LengthSquared() > 1e-8f ? MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Normalize(flatRight), up), -1f, 1f)) : 0f;
        bool tilted = MathF.Abs(roll) > 1e-3f;
        // Screen row of the horizon; below it the clear colour (the fog) already is what the sky would be.
        float horizon = h * 0.5f * (1f + MathF.Tan(pitch) / tanHalf);
        int bottom = Math.Clamp((int)MathF.Ceiling(horizon + h * 0.06f), tilted ? -2 * (w + h) : 0, tilted ? 2 * (w + h) : h);
        int top = 0, left = 0, width = w;
        if (tilted)
        {
            int reach = (int)MathF.Ceiling(MathF.Sqrt(w * (float)w + h * (float)h));
            top = h / 2 - reach; left = w / 2 - reach; width = 2 * reach;
            bottom = Math.Min(bottom, h / 2 + reach);
        }
        if (bottom <= top) return;
        const int bands = 10;
        var below = look.FogColor;
        Rlgl.DrawRenderBatchActive();
        // Screen pixels, as 2D drawing has them, with the depth of the far end of the range: the depth test lets the
        // bands through only where the cleared depth is still untouched.
        // (The view is put back as it was, not pushed: a pushed view would only move the vertices, not the view.)
        var view = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (tilted)
        {
            Rlgl.Translatef(w * 0.5f, h * 0.5f, 0f);
            Rlgl.Rotatef(roll * 180f / MathF.PI, 0f, 0f, 1f);
            Rlgl.Translatef(-w * 0.5f, -h * 0.5f, 0f);
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(0);
        for (int i = 0; i < bands; i++)
        {
            int y0 = top + (bottom - top) * i / bands, y1 = top + (bottom - top) * (i + 1) / bands;
            if (y1 <= y0) continue;
            var c0 = SkyAt(look, pitch, tanHalf, y0, h, below);
            var c1 = SkyAt(look, pitch, tanHalf, y1, h, below);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(left, y0, FarZ);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(left, y1, FarZ);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(left + width, y1, FarZ);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(left + width, y0, FarZ);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>In the sky's screen projection (depth 0..1 over z 0..-1), the far end of the depth range, as cleared.</summary>
    private const float FarZ = -1f;

    private static Color SkyAt(SceneLook look, float pitch, float tanHalf, int y, int h, Color32 below)
    {
        // Elevation of the ray through this row (ignoring roll).
        float ndc = 1f - 2f * y / Math.Max(1, h);
        float el = pitch + MathF.Atan(ndc * tanHalf);
        Color32 c;
        if (el <= 0f) c = look.SkyHorizon.Lerp(below, Math.Clamp(-el * 12f, 0f, 1f));
        else
        {
            float k = Math.Clamp(el / 0.9f, 0f, 1f);
            k = MathF.Sqrt(k);
            c = look.SkyHorizon.Lerp(look.SkyTop, k);
        }
        return new Color(c.R, c.G, c.B, (byte)255);
    }

    // ---- blob shadows ------------------------------------------------------------------------------------

    private void DrawBlobShadows(Scene scene, List<ModelView> dyn, Vector3 camPos, float fogEnd)
    {
        var physics = scene.ServiceIfAny<PhysicsWorld>();
        for (int i = 0; i < dyn.Count; i++)
        {
            var v = dyn[i];
            if (!v.BlobShadow || v.Model == null) continue;
            DrawBlobShadow(physics, v.Model, v.Transform.Position, v.Transform.LossyScale, v.BlobScale, camPos, fogEnd);
        }
    }

    private void DrawBlobShadows(Scene scene, List<ReplayModel> models, Vector3 camPos, float fogEnd)
    {
        var physics = scene.ServiceIfAny<PhysicsWorld>();
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.BlobShadow) continue;
            DrawBlobShadow(physics, m.Model, m.Position, new Vector3(m.Scale), m.BlobScale, camPos, fogEnd);
        }
    }

    private void DrawBlobShadow(PhysicsWorld? physics, ProceduralModel model, Vector3 p, Vector3 s, float blobScale, Vector3 camPos, float fogEnd)
    {
        var e = _models.Get(model);
        if (Vector3.DistanceSquared(p, camPos) > MathF.Min(fogEnd, 260f) * MathF.Min(fogEnd, 260f)) return;
        var ext = (e.BoundsMax - e.BoundsMin) * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        float r = MathF.Max(ext.X, ext.Z) * 0.5f * 0.85f * blobScale;
        if (r <= 0.01f) return;
        // Without a ground under it the blob lies on the street level.
        float ground = MathF.Min(p.Y, 0.16f);
        if (physics != null && physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, 80f, 1 << Layers.Ground, out var hit))
            ground = MathF.Min(hit.Point.Y, p.Y + 0.5f);
        float height = MathF.Max(0f, p.Y - ground);
        float fade = Math.Clamp(1f - height / MathF.Max(4f, ext.Y * 2f), 0.15f, 1f);
        DrawBlob(new Vector3(p.X, ground + 0.06f + r * 0.002f, p.Z), r * (1f + height * 0.02f), (byte)(120 * fade));
    }

    private static void DrawBlob(Vector3 c, float r, byte alpha)
    {
        const int seg = 20;
        Rlgl.CheckRenderBatchLimit(seg * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
            float ri = r * 0.55f;
            // inner disc
            Rlgl.Color4ub(0, 0, 0, alpha); Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 0.8f)); Rlgl.Vertex3f(c.X + c0 * ri, c.Y, c.Z + s0 * ri);
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 0.8f)); Rlgl.Vertex3f(c.X + c1 * ri, c.Y, c.Z + s1 * ri);
            // soft rim
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 0.8f)); Rlgl.Vertex3f(c.X + c0 * ri, c.Y, c.Z + s0 * ri);
            Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(c.X + c0 * r, c.Y, c.Z + s0 * r);
            Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(c.X + c1 * r, c.Y, c.Z + s1 * r);
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 0.8f)); Rlgl.Vertex3f(c.X + c0 * ri, c.Y, c.Z + s0 * ri);
            Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(c.X + c1 * r, c.Y, c.Z + s1 * r);
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 0.8f)); Rlgl.Vertex3f(c.X + c1 * ri, c.Y, c.Z + s1 * ri);
        }
        Rlgl.End();
    }

    // ---- particles -------------------------------------------------------------------------------------

    private static Vector3 SunOf(SceneLook look) =>
        look.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;

    private void DrawParticles(List<ParticleBurst> bursts, ReplayFrame? replay, Vector3 camPos, Vector3 fwd, Vector3 up, Vector3 right, SceneLook look, in Frustum frustum)
    {
        if (replay == null ? bursts.Count == 0 : replay.Bursts.Count == 0) return;
        var sun = look.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;
        // Solid chunks now, with depth writes; the soft puffs are queued, to be drawn over all the solid things (so
        // one pass over the particles does both, in the order two would).
        Rlgl.EnableDepthMask();
        if (replay == null)
            for (int bi = 0; bi < bursts.Count; bi++)
            {
                var b = bursts[bi];
                DrawBurst(new ReplayBurst(b.Kind, b.Count, b.Seed, b.Lifetime, b.Speed, b.Size, b.Age, b.Loop, b.ColorA, b.ColorB, b.Transform.Position), sun, up, right, frustum, camPos, fwd);
            }
        else
            for (int bi = 0; bi < replay.Bursts.Count; bi++) DrawBurst(replay.Bursts[bi], sun, up, right, frustum, camPos, fwd);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
    }

    private void DrawBurst(in ReplayBurst b, Vector3 sun, Vector3 up, Vector3 right, in Frustum frustum, Vector3 camPos, Vector3 fwd)
    {
        var origin = b.Origin;
        float reach = b.Speed * b.Lifetime + b.Size * 4f + 2f;
        if (!frustum.IntersectsSphere(origin, reach)) return;
        int count = Math.Clamp(b.Count, 0, 2000);
        for (int i = 0; i < count; i++)
        {
            if (!ParticleMath.Sample(b.Kind, b.Seed, i, b.Age, b.Lifetime, b.Loop, b.Speed, b.Size, b.ColorA, b.ColorB, origin, out var s)) continue;
            if (s.Size <= 0.001f) continue;
            if (!s.Solid && !FadeForSize(ref s, camPos, fwd)) continue;
            ParticlesDrawn++;
            if (s.Solid) Cube(s, sun, camPos);
            else Puff(s, right, up, s.Size * _pixelsAtOne / MathF.Max(0.05f, Vector3.Dot(s.Position - camPos, fwd)), DustBudget.Rank(b.Seed, i));
        }
    }

    /// <summary>
    /// A soft puff fills every pixel it covers once more, and a software rasteriser pays for each: a puff close to
    /// the eye, covering a good part of the screen, fades out instead (it would only blur the view). Between
    /// <see cref="PuffFadeFrom"/> and <see cref="PuffFadeTo"/> of the screen's height across it goes from its full
    /// colour to nothing; false when nothing is left to draw.
    /// </summary>
    private bool FadeForSize(ref ParticleSample s, Vector3 camPos, Vector3 fwd)
    {
        float k = ScreenFade(s.Size, Vector3.Dot(s.Position - camPos, fwd), _pixelsAtOne, _screenH);
        if (k <= 0f) return false;
        if (k < 1f) s.Color = s.Color with { A = (byte)(s.Color.A * k) };
        return s.Color.A > 2;
    }

    /// <summary>
    /// How much of a soft sprite <paramref name="size"/> metres across, <paramref name="depth"/> metres in front of the
    /// eye, is drawn: 1 up to <see cref="PuffFadeFrom"/> of the screen's height across, 0 from <see cref="PuffFadeTo"/>
    /// (and behind the eye), in between in proportion.
    /// </summary>
    public static float ScreenFade(float size, float depth, float pixelsAtOne, int screenH)
    {
        if (depth <= 0.05f) return 0f;
        float across = size * pixelsAtOne / depth / MathF.Max(1f, screenH);
        if (across <= PuffFadeFrom) return 1f;
        if (across >= PuffFadeTo) return 0f;
        return (PuffFadeTo - across) / (PuffFadeTo - PuffFadeFrom);
    }

    public const float PuffFadeFrom = 0.22f, PuffFadeTo = 0.45f;

    private static void Puff(in ParticleSample s, Vector3 right, Vector3 up, float across, float rank)
    {
        float cs = MathF.Cos(s.Spin) * s.Size * 0.5f, sn = MathF.Sin(s.Spin) * s.Size * 0.5f;
        var rx = right * cs + up * sn;
        var ry = -right * sn + up * cs;
        SoftSprite.Add(s.Position, rx, ry, s.Color, across, rank);
    }

    private static readonly Vector3[] CubeNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>A tumbling chunk of a burst: only the faces turned to the eye (at most three of the six).</summary>
    private static void Cube(in ParticleSample s, Vector3 sun, Vector3 camPos)
    {
        var rot = Matrix4x4.CreateFromYawPitchRoll(s.Spin, s.Spin * 0.7f, s.Spin * 0.3f);
        float hs = s.Size * 0.5f;
        var toEye = camPos - s.Position;
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(DrawMode.Quads);
        for (int f = 0; f < 6; f++)
        {
            var n = Vector3.TransformNormal(CubeNormals[f], rot);
            if (Vector3.Dot(n, toEye) <= hs) continue; // the eye is behind this face's plane
            float light = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(n, -sun));
            Rlgl.Color4ub((byte)(s.Color.R * light), (byte)(s.Color.G * light), (byte)(s.Color.B * light), 255);
            var a = CubeNormals[f];
            var u = MathF.Abs(a.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(a, u);
            var c = s.Position;
            var na = Vector3.TransformNormal(a * hs, rot); var nu = Vector3.TransformNormal(u * hs, rot); var nw = Vector3.TransformNormal(w * hs, rot);
            V(c + na - nu - nw); V(c + na + nu - nw); V(c + na + nu + nw); V(c + na - nu + nw);
        }
        Rlgl.End();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>A debug overlay's lines and wire cubes: over the world, or in it when the sketch asks for depth.</summary>
    private static void DrawSketch(DebugSketch? sketch)
    {
        if (sketch == null || sketch.IsEmpty) return;
        if (!sketch.DepthTested) Rlgl.DisableDepthTest();
        var lift = new Vector3(0, sketch.Lift, 0);
        foreach (var l in sketch.Lines)
            Raylib.DrawLine3D(l.A + lift, l.B + lift, new Color(l.Color.R, l.Color.G, l.Color.B, (byte)255));
        foreach (var c in sketch.Cubes)
            Raylib.DrawCubeWiresV(c.Centre + lift, new Vector3(c.Edge), new Color(c.Color.R, c.Color.G, c.Color.B, (byte)255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    public void Dispose()
    {
        _shader.Dispose();
        if (_puffShader.Id != 0) Raylib.UnloadShader(_puffShader);
    }
}
