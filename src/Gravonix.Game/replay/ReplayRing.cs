using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Time;

namespace Gravonix.Game.Replay;

/// <summary>
/// The last seconds of play as poses, not pictures: every so often (<see cref="Record"/>) it notes where every
/// moving model of the scene stands, how it is turned and posed, and every burst of dust or debris in the air.
/// The still city is not noted at all (the renderer draws it from its merged batches); only when a building or
/// prop leaves the batches — it breaks, it is hidden, it is gone — is its resting place kept, so a replay still
/// shows it standing before the blow. The rubble and dust of the scene's <see cref="DebrisField"/> are noted too,
/// chunk by chunk and puff by puff, so a replay shows them falling and billowing as they did. Every buffer is made
/// once, at its full size: recording allocates nothing, and when a busy moment fills a buffer the oldest samples
/// give way.
/// </summary>
public sealed class ReplayRing
{
    /// <summary>Seconds of play kept and samples a second.</summary>
    public const float DefaultSeconds = 10f, DefaultRate = 30f;
    /// <summary>Room for moving models and posed joints per sample, on average; a full city uses under half.</summary>
    public const int DefaultModelsPerSample = 900, DefaultJointsPerSample = 4000, DefaultBurstsPerSample = 96;
    /// <summary>Room for rubble chunks and dust puffs per sample: the whole of the debris field's pools.</summary>
    public const int DefaultChunksPerSample = DebrisField.MaxChunks, DefaultPuffsPerSample = DebrisField.MaxPuffs;
    /// <summary>Room for city pieces that left the merged batches within the kept time.</summary>
    public const int DefaultDepartures = 4096;

    private struct ModelRecord
    {
        public long Key;
        public ProceduralModel Model;
        public Vector3 Position, Scale, BodyOffset;
        public Quaternion Rotation;
        public Color32 Tint;
        public float BlobScale;
        public int JointStart;
        public short JointCount;
        public bool Blob, Posed;
        /// <summary>Noted in the sample's second turn, at its <see cref="Sample.LateTime"/>.</summary>
        public bool Late;
    }

    private struct JointRecord
    {
        public int Name;
        public Quaternion Rotation;
    }

    private struct BurstRecord
    {
        public long Key;
        public string Kind;
        public int Count, Seed;
        public float Lifetime, Speed, Size, Age;
        public bool Loop;
        public Color32 ColorA, ColorB;
        public Vector3 Origin;
    }

    /// <summary>
    /// One chunk of rubble as it is drawn: where its centre is and how big it is now (a resting chunk sinking as it
    /// fades is noted at its drawn place and size), its turn and colour. <see cref="Slot"/> is its place in the field's
    /// pool; with the spin axis, which is its own, it finds the same chunk in the next sample.
    /// </summary>
    private struct ChunkRecord
    {
        public ushort Slot;
        public Vector3 Position, SpinAxis;
        public float SpinAngle, Size;
        public Color32 Color;
    }

    /// <summary>One puff of dust: its place, its age (its size and opacity follow from it) and what makes it its own.</summary>
    private struct PuffRecord
    {
        public ushort Slot;
        public Vector3 Position;
        public float StartSize, Growth, Spin, Age, Life;
        public Color32 Color;
    }

    private struct Sample
    {
        public long Seq;
        /// <summary>When the sample was begun (its bursts, rubble and first turn of models), and when its second turn of models was noted.</summary>
        public double Time, LateTime;
        /// <summary>Begun, its second turn not noted yet.</summary>
        public bool LatePending;
        public int ModelStart, ModelCount, JointStart, JointCount, BurstStart, BurstCount, ChunkStart, ChunkCount, PuffStart, PuffCount;
    }

    /// <summary>A piece of the still city: where it stood, and the sample at which it left the batches.</summary>
    private struct StillRecord
    {
        public ModelView View;
        public ProceduralModel Model;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public Color32 Tint;
        /// <summary>-1 while it stands in the batches; else the first sample that no longer found it there.</summary>
        public long LeftAt;
    }

    private readonly Sample[] _samples;
    private readonly ModelRecord[] _models;
    private readonly JointRecord[] _joints;
    private readonly BurstRecord[] _bursts;
    private readonly ChunkRecord[] _chunks;
    private readonly PuffRecord[] _puffs;
    private readonly StillRecord[] _still;
    private int _stillCount;
    private readonly HashSet<ModelView> _stillKnown;
    private readonly Dictionary<string, int> _jointIds = new(256, StringComparer.Ordinal);
    private readonly List<string> _jointNames = new(256);
    private Scene? _debrisOf;
    /// <summary>
    /// The places in the scene's list of views (as of <see cref="_visitVersion"/>) still to look at in each sample, in
    /// order: every view but the still ones already noted. A city has thousands of those, and looking at each of them
    /// at every sample made every second frame dear. A still view only needs looking at again when it stops standing
    /// in the batches, which changes the scene's version of its views, and that makes the list again.
    /// </summary>
    private int[] _visit = Array.Empty<int>();
    private int _visitCount;
    private Scene? _visitOf;
    private int _visitVersion = -1;
    /// <summary>Joint numbers by the very name strings the poses use (a rig's names are the same strings every time).</summary>
    private readonly Dictionary<object, int> _jointIdsByName = new(256, ReferenceEqualityComparer.Instance);
    private DebrisField? _debris;
    private Scene? _stillsOf;
    private int _stillsCount;
    /// <summary>The moving models of the second turn of the sample begun last, noted when it is finished.</summary>
    private readonly List<ModelView> _late;

    // The ring of samples: _first is the oldest, _count how many are kept.
    private int _first, _count;
    private long _nextSeq;
    // Where the next sample's records go in each ring of records (they wrap round like the samples).
    private int _modelHead, _jointHead, _burstHead, _chunkHead, _puffHead;

    public ReplayRing(float seconds = DefaultSeconds, float rate = DefaultRate, int modelsPerSample = DefaultModelsPerSample,
        int jointsPerSample = DefaultJointsPerSample, int burstsPerSample = DefaultBurstsPerSample, int departures = DefaultDepartures,
        int stillPieces = 8192, int chunksPerSample = DefaultChunksPerSample, int puffsPerSample = DefaultPuffsPerSample)
    {
        if (!(seconds > 0f) || !(rate > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "A replay needs some time and some samples a second.");
        Seconds = seconds;
        Interval = 1f / rate;
        int samples = (int)MathF.Ceiling(seconds * rate) + 1;
        _samples = new Sample[samples];
        _models = new ModelRecord[Math.Max(1, samples * modelsPerSample)];
        _joints = new JointRecord[Math.Max(1, samples * jointsPerSample)];
        _bursts = new BurstRecord[Math.Max(1, samples * burstsPerSample)];
        _chunks = new ChunkRecord[Math.Max(1, samples * chunksPerSample)];
        _puffs = new PuffRecord[Math.Max(1, samples * puffsPerSample)];
        _still = new StillRecord[Math.Max(1, stillPieces + departures)];
        _stillKnown = new HashSet<ModelView>(_still.Length);
        _late = new List<ModelView>(Math.Max(16, modelsPerSample));
    }

    /// <summary>How many seconds of play the ring keeps, and the game time between samples.</summary>
    public float Seconds { get; }
    public float Interval { get; }
    public int SampleCount => _count;
    public bool IsEmpty => _count == 0;
    /// <summary>Game time of the oldest and the newest sample kept.</summary>
    public double Start => _count == 0 ? 0 : _samples[_first].Time;
    public double End => _count == 0 ? 0 : At(_count - 1).Time;
    /// <summary>Models, joints, bursts, rubble chunks and dust puffs held now, over every kept sample (for the benchmark).</summary>
    public int ModelsHeld { get; private set; }
    public int JointsHeld { get; private set; }
    public int BurstsHeld { get; private set; }
    public int ChunksHeld { get; private set; }
    public int PuffsHeld { get; private set; }
    /// <summary>Samples given up early because a buffer was full.</summary>
    public int SamplesDropped { get; private set; }

    /// <summary>Bytes the ring's buffers take, made once when it was made.</summary>
    public long Bytes =>
        (long)_samples.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<Sample>() +
        (long)_models.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<ModelRecord>() +
        (long)_joints.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<JointRecord>() +
        (long)_bursts.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<BurstRecord>() +
        (long)_chunks.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<ChunkRecord>() +
        (long)_puffs.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<PuffRecord>() +
        (long)_still.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<StillRecord>();

    private ref Sample At(int i) => ref _samples[(_first + i) % _samples.Length];

    /// <summary>Forgets everything kept (a new level, or the recording turned off).</summary>
    public void Clear()
    {
        _first = _count = 0;
        _modelHead = _jointHead = _burstHead = _chunkHead = _puffHead = 0;
        ModelsHeld = JointsHeld = BurstsHeld = ChunksHeld = PuffsHeld = 0;
        Array.Clear(_still, 0, _stillCount);
        _stillCount = 0;
        _stillKnown.Clear();
        _visitOf = null;
        _stillsOf = null;
        _late.Clear();
        Array.Clear(_models);
        Array.Clear(_bursts);
    }

    /// <summary>Notes the scene as it stands now, at game time <paramref name="time"/> (later than the last sample), in one go.</summary>
    public void Record(Scene scene, double time)
    {
        if (!BeginSample(scene, time)) return;
        FinishSample(time);
    }

    /// <summary>
    /// Notes the first half of a sample at game time <paramref name="time"/> (later than the last sample): the moving
    /// models of the first turn (half of them, each always in the same turn), the bursts, the rubble and dust, and the
    /// still pieces. The other half is noted by <see cref="FinishSample"/>, on a later frame, so that no frame pays for
    /// a whole sample; a sample still waiting for it is finished first. False when the time is not past the last sample.
    /// </summary>
    public bool BeginSample(Scene scene, double time)
    {
        if (_count > 0 && time <= End) return false;
        FinishSample(time);
        bool first = _count == 0;
        if (_count == _samples.Length) DropOldest();
        _late.Clear();
        long seq = _nextSeq++;
        var all = scene.Views;
        if (!ReferenceEquals(scene, _visitOf) || scene.ViewsVersion != _visitVersion)
        {
            _visitOf = scene; _visitVersion = scene.ViewsVersion;
            if (_visit.Length < all.Count) _visit = new int[all.Count + all.Count / 4 + 64];
            for (int i = 0; i < all.Count; i++) _visit[i] = i;
            _visitCount = all.Count;
        }

        // The moving models and the bursts in the air. The visit list closes up over the still views noted now.
        int modelStart = _modelHead, jointStart = _jointHead, burstStart = _burstHead;
        int models = 0, joints = 0, bursts = 0;
        int k = 0, kept = 0;
        for (; k < _visitCount; k++)
        {
            int i = _visit[k];
            var b = all[i];
            if (b is ModelView view && !b.IsRemoved)
            {
                if (view.Model == null || !view.IsActiveAndEnabled) { _visit[kept++] = i; continue; }
                if (view.Static && !view.LeftBatch) { NoteStill(view); continue; }
                if (FrameTurns.Phase(view.GameObject.Id, 2) == 1 && _late.Count < _late.Capacity)
                {
                    _visit[kept++] = i;
                    _late.Add(view);
                    continue;
                }
                if (!NoteModel(view, ref models, ref joints, late: false)) break;
                _visit[kept++] = i;
            }
            else if (b is ParticleBurst burst && !b.IsRemoved)
            {
                _visit[kept++] = i;
                if (!burst.IsActiveAndEnabled) continue;
                if (!MakeRoom(Buffer.Bursts, ref bursts, ref _burstHead, 1)) continue;
                ref var rec = ref _bursts[(_burstHead - 1 + _bursts.Length) % _bursts.Length];
                rec.Key = burst.GameObject.Id;
                rec.Kind = burst.Kind; rec.Count = burst.Count; rec.Seed = burst.Seed;
                rec.Lifetime = burst.Lifetime; rec.Speed = burst.Speed; rec.Size = burst.Size; rec.Age = burst.Age;
                rec.Loop = burst.Loop; rec.ColorA = burst.ColorA; rec.ColorB = burst.ColorB;
                rec.Origin = burst.Transform.Position;
            }
            else _visit[kept++] = i;
        }
        // Out of room: the rest of the list stays as it was.
        for (; k < _visitCount; k++) _visit[kept++] = _visit[k];
        _visitCount = kept;

        // The rubble and the dust, in the order of their slots.
        int chunkStart = _chunkHead, puffStart = _puffHead, chunks = 0, puffs = 0;
        // The scene's rubble, looked up again until the scene has one.
        if (!ReferenceEquals(scene, _debrisOf) || _debris == null) { _debrisOf = scene; _debris = scene.ServiceIfAny<DebrisField>(); }
        var debris = _debris;
        if (debris != null && debris.LiveChunks > 0)
        {
            var all2 = debris.Chunks;
            for (int i = 0; i < all2.Length; i++)
            {
                ref readonly var c = ref all2[i];
                if (!c.Alive) continue;
                if (!MakeRoom(Buffer.Chunks, ref chunks, ref _chunkHead, 1)) break;
                ref var rec = ref _chunks[(_chunkHead - 1 + _chunks.Length) % _chunks.Length];
                rec.Slot = (ushort)i;
                rec.Position = c.DrawnPosition; rec.Size = c.DrawnSize;
                rec.SpinAxis = c.SpinAxis; rec.SpinAngle = c.SpinAngle; rec.Color = c.Color;
            }
        }
        if (debris != null && debris.LivePuffs > 0)
        {
            var all2 = debris.Puffs;
            for (int i = 0; i < all2.Length; i++)
            {
                ref readonly var p = ref all2[i];
                if (!p.Alive) continue;
                if (!MakeRoom(Buffer.Puffs, ref puffs, ref _puffHead, 1)) break;
                ref var rec = ref _puffs[(_puffHead - 1 + _puffs.Length) % _puffs.Length];
                rec.Slot = (ushort)i;
                rec.Position = p.Position; rec.StartSize = p.StartSize; rec.Growth = p.Growth; rec.Spin = p.Spin;
                rec.Age = p.Age; rec.Life = p.Life; rec.Color = p.Color;
            }
        }

        ref var s = ref At(_count);
        _count++;
        s.Seq = seq; s.Time = time; s.LateTime = time; s.LatePending = true;
        s.ModelStart = modelStart; s.ModelCount = models;
        s.JointStart = jointStart; s.JointCount = joints;
        s.BurstStart = burstStart; s.BurstCount = bursts;
        s.ChunkStart = chunkStart; s.ChunkCount = chunks;
        s.PuffStart = puffStart; s.PuffCount = puffs;
        ModelsHeld += models; JointsHeld += joints; BurstsHeld += bursts; ChunksHeld += chunks; PuffsHeld += puffs;
        // Slow frames space the samples out: what is older than the kept seconds goes all the same.
        while (_count > 1 && End - _samples[_first].Time > Seconds + 1e-6) DropOldest();

        // The still pieces: those no longer standing in the batches left them at this sample. They are looked at only
        // when a static view of the scene changed since the last look (a city has thousands).
        bool stillsChanged = !ReferenceEquals(scene, _stillsOf) || scene.StaticViewChangeCount != _stillsCount;
        _stillsOf = scene; _stillsCount = scene.StaticViewChangeCount;
        for (int i = 0; stillsChanged && i < _stillCount; i++)
        {
            ref var p = ref _still[i];
            if (p.LeftAt >= 0) continue;
            var v = p.View;
            if (v.IsRemoved || v.GameObject.IsRemoved || !v.IsActiveAndEnabled || !v.Static || v.LeftBatch || v.Model != p.Model)
                p.LeftAt = seq;
        }
        // The first sample of all is noted whole: there is none before it to stand for its second half meanwhile.
        if (first) FinishSample(time);
        return true;
    }

    /// <summary>
    /// Notes the second turn of moving models of the sample begun last, at game time <paramref name="time"/> (not before
    /// it was begun); nothing when none waits. A model gone or hidden since is left out; a buffer too full for the rest
    /// gives up the oldest samples, never this one, and what still finds no room is left out.
    /// </summary>
    public void FinishSample(double time)
    {
        if (_count == 0) return;
        ref var s = ref At(_count - 1);
        if (!s.LatePending || time < s.Time) return;
        s.LatePending = false;
        s.LateTime = time;
        int models = 0, joints = 0;
        for (int i = 0; i < _late.Count; i++)
        {
            var view = _late[i];
            if (view.IsRemoved || view.Model == null || !view.IsActiveAndEnabled) continue;
            if (!NoteModel(view, ref models, ref joints, late: true)) break;
        }
        _late.Clear();
        // The sample's models and joints run on from its first turn's.
        ref var last = ref At(_count - 1);
        last.ModelCount += models; last.JointCount += joints;
        ModelsHeld += models; JointsHeld += joints;
    }

    /// <summary>
    /// Notes one moving model, its place, turn, look and pose, into the sample being written (<paramref name="models"/>
    /// and <paramref name="joints"/> count what it took so far, beyond what <see cref="ModelsHeld"/> holds); false when
    /// no room is left.
    /// </summary>
    private bool NoteModel(ModelView view, ref int models, ref int joints, bool late)
    {
        var pose = view.Pose ?? view.GameObject.GetComponent<Animator>()?.Pose;
        int poseJoints = pose?.JointCount ?? 0;
        // In the second turn the sample being finished is already counted as held, and is not the one to give up.
        int keep = late ? 1 : 0;
        if (!MakeRoom(Buffer.Models, ref models, ref _modelHead, 1, keep)) return false;
        if (!MakeRoom(Buffer.Joints, ref joints, ref _jointHead, poseJoints, keep))
        {
            models--; _modelHead = (_modelHead - 1 + _models.Length) % _models.Length;
            return false;
        }
        ref var rec = ref _models[(_modelHead - 1 + _models.Length) % _models.Length];
        var t = view.Transform;
        Matrix4x4.Decompose(t.WorldMatrix, out rec.Scale, out rec.Rotation, out rec.Position);
        rec.Key = view.GameObject.Id;
        rec.Model = view.Model!;
        rec.Tint = view.Tint;
        rec.Blob = view.BlobShadow;
        rec.BlobScale = view.BlobScale;
        rec.Posed = pose != null;
        rec.Late = late;
        rec.BodyOffset = pose?.BodyOffset ?? Vector3.Zero;
        rec.JointStart = (_jointHead - poseJoints + _joints.Length) % _joints.Length;
        rec.JointCount = (short)poseJoints;
        if (pose != null) WriteJoints(pose, rec.JointStart);
        return true;
    }

    private void WriteJoints(Pose pose, int start)
    {
        int k = start;
        var e = pose.GetJointEnumerator();
        while (e.MoveNext())
        {
            var kv = e.Current;
            if (!_jointIdsByName.TryGetValue(kv.Key, out int id))
            {
                if (!_jointIds.TryGetValue(kv.Key, out id))
                {
                    id = _jointNames.Count;
                    _jointIds.Add(kv.Key, id);
                    _jointNames.Add(kv.Key);
                }
                _jointIdsByName.Add(kv.Key, id);
            }
            ref var j = ref _joints[k];
            j.Name = id; j.Rotation = kv.Value;
            k = (k + 1) % _joints.Length;
        }
    }

    private enum Buffer { Models, Joints, Bursts, Chunks, Puffs }

    /// <summary>
    /// Takes <paramref name="n"/> more places in one ring of records for the sample being written, giving up the
    /// oldest samples while the ring is too full; false when even an empty ring cannot hold the sample.
    /// </summary>
    private bool MakeRoom(Buffer which, ref int used, ref int head, int n, int keep = 0)
    {
        int capacity = which switch
        {
            Buffer.Models => _models.Length, Buffer.Joints => _joints.Length, Buffer.Bursts => _bursts.Length,
            Buffer.Chunks => _chunks.Length, _ => _puffs.Length,
        };
        if (used + n > capacity) return false;
        while (Held(which) + used + n > capacity)
        {
            if (_count <= keep) return false;
            DropOldest();
            SamplesDropped++;
        }
        head = (head + n) % capacity;
        used += n;
        return true;
    }

    private int Held(Buffer which) => which switch
    {
        Buffer.Models => ModelsHeld, Buffer.Joints => JointsHeld, Buffer.Bursts => BurstsHeld, Buffer.Chunks => ChunksHeld, _ => PuffsHeld,
    };

    // Its loop would otherwise be compiled anew in the middle of a frame, the first time the ring is full.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DropOldest()
    {
        if (_count == 0) return;
        ref var s = ref _samples[_first];
        ModelsHeld -= s.ModelCount; JointsHeld -= s.JointCount; BurstsHeld -= s.BurstCount;
        ChunksHeld -= s.ChunkCount; PuffsHeld -= s.PuffCount;
        s = default;
        _first = (_first + 1) % _samples.Length;
        _count--;
        // Still pieces that left before the oldest kept sample can never be drawn again: let their places go.
        if (_count == 0) return;
        long oldest = _samples[_first].Seq;
        int w = 0;
        for (int i = 0; i < _stillCount; i++)
        {
            var p = _still[i];
            // A view forgotten here is noted again if it stands in the batches once more: look at every view again.
            if (p.LeftAt >= 0 && p.LeftAt <= oldest) { _stillKnown.Remove(p.View); _visitOf = null; continue; }
            _still[w++] = p;
        }
        Array.Clear(_still, w, _stillCount - w);
        _stillCount = w;
    }

    private void NoteStill(ModelView view)
    {
        if (_stillCount >= _still.Length || !_stillKnown.Add(view)) return;
        ref var p = ref _still[_stillCount++];
        Matrix4x4.Decompose(view.Transform.WorldMatrix, out p.Scale, out p.Rotation, out p.Position);
        p.View = view; p.Model = view.Model!; p.Tint = view.Tint; p.LeftAt = -1;
    }

    // ---- playing back ---------------------------------------------------------------------------------

    private readonly Dictionary<long, int> _next = new(2048);

    /// <summary>
    /// Fills <paramref name="into"/> with the scene as it was at game time <paramref name="time"/> (held within the
    /// kept samples), between two samples in proportion. Allocates nothing once the frame's lists have grown.
    /// </summary>
    public void Compose(double time, ReplayFrame into)
    {
        into.Clear();
        if (_count == 0) return;
        time = Math.Clamp(time, Start, End);
        int a = 0;
        while (a + 1 < _count && At(a + 1).Time <= time) a++;
        ref var sa = ref At(a);
        bool between = a + 1 < _count;
        float w = between ? (float)((time - sa.Time) / Math.Max(1e-9, At(a + 1).Time - sa.Time)) : 0f;
        into.Time = time;
        // The first turn's models from this sample, the second turn's from the last sample whose second turn came by now.
        _nextOf = -1;
        ComposeModels(a, late: false, time, into);
        ComposeModels(LateFrom(a, time), late: true, time, into);

        // City pieces still standing at this moment that have since left the batches.
        for (int i = 0; i < _stillCount; i++)
        {
            ref var p = ref _still[i];
            if (p.LeftAt < 0 || p.LeftAt <= sa.Seq) continue;
            into.Models.Add(new ReplayModel(p.Model, World(p.Position, p.Rotation, p.Scale),
                MathF.Max(MathF.Abs(p.Scale.X), MathF.Max(MathF.Abs(p.Scale.Y), MathF.Abs(p.Scale.Z))), null, p.Tint, false, 1f, p.Position));
        }

        float since = (float)(time - sa.Time);
        for (int i = 0; i < sa.BurstCount; i++)
        {
            ref var b = ref _bursts[(sa.BurstStart + i) % _bursts.Length];
            into.Bursts.Add(new ReplayBurst(b.Kind, b.Count, b.Seed, b.Lifetime, b.Speed, b.Size, b.Age + since, b.Loop, b.ColorA, b.ColorB, b.Origin));
        }

        ref var after = ref between ? ref At(a + 1) : ref sa;
        ComposeDebris(ref sa, ref after, between ? w : 0f, into);
    }

    /// <summary>The sample whose second turn of models stands for game time <paramref name="time"/>, when sample <paramref name="a"/> is the last begun by then.</summary>
    private int LateFrom(int a, double time)
    {
        ref var s = ref At(a);
        return a > 0 && (s.LatePending || time < s.LateTime) ? a - 1 : a;
    }

    private static double TimeOf(in ModelRecord m, in Sample s) => m.Late ? s.LateTime : s.Time;

    // The sample whose models are in _next.
    private int _nextOf = -1;

    /// <summary>
    /// The models of one turn of sample <paramref name="k"/>, each moved on in proportion towards where the next sample
    /// found it, by the game times at which the two were noted.
    /// </summary>
    private void ComposeModels(int k, bool late, double time, ReplayFrame into)
    {
        ref var s = ref At(k);
        bool between = k + 1 < _count;
        if (between && _nextOf != k + 1)
        {
            _next.Clear();
            _nextOf = k + 1;
            ref var sn = ref At(k + 1);
            for (int i = 0; i < sn.ModelCount; i++) _next[_models[(sn.ModelStart + i) % _models.Length].Key] = (sn.ModelStart + i) % _models.Length;
        }
        for (int i = 0; i < s.ModelCount; i++)
        {
            ref var m = ref _models[(s.ModelStart + i) % _models.Length];
            if (m.Late != late) continue;
            var pos = m.Position; var rot = m.Rotation; var scale = m.Scale; var body = m.BodyOffset;
            int other = -1;
            float w = 0f;
            if (between && _next.TryGetValue(m.Key, out other))
            {
                ref var n = ref _models[other];
                double from = TimeOf(m, s), to = TimeOf(n, At(k + 1));
                w = (float)Math.Clamp((time - from) / Math.Max(1e-9, to - from), 0.0, 1.0);
                pos = Vector3.Lerp(pos, n.Position, w);
                rot = Quaternion.Slerp(rot, n.Rotation, w);
                scale = Vector3.Lerp(scale, n.Scale, w);
                body = Vector3.Lerp(body, n.BodyOffset, w);
            }
            Pose? pose = null;
            if (m.Posed)
            {
                pose = into.RentPose();
                pose.BodyOffset = body;
                for (int j = 0; j < m.JointCount; j++)
                {
                    ref var jr = ref _joints[(m.JointStart + j) % _joints.Length];
                    var q = jr.Rotation;
                    if (other >= 0) q = Quaternion.Slerp(q, JointIn(ref _models[other], jr.Name, q), w);
                    pose.Set(_jointNames[jr.Name], q);
                }
            }
            into.Models.Add(new ReplayModel(m.Model, World(pos, rot, scale), MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))),
                pose, m.Tint, m.Blob, m.BlobScale, pos));
        }
    }

    /// <summary>
    /// The rubble and dust between two samples: each chunk and puff of the first that is still the same one in the
    /// second (same slot, same spin axis or make) is moved on in proportion; the others are shown as they were.
    /// </summary>
    private void ComposeDebris(ref Sample sa, ref Sample sb, float w, ReplayFrame into)
    {
        var chunks = into.Chunks;
        int n = 0, j = 0;
        for (int i = 0; i < sa.ChunkCount && n < chunks.Length; i++)
        {
            ref var c = ref _chunks[(sa.ChunkStart + i) % _chunks.Length];
            var pos = c.Position; float angle = c.SpinAngle, size = c.Size;
            if (w > 0f)
            {
                while (j < sb.ChunkCount && _chunks[(sb.ChunkStart + j) % _chunks.Length].Slot < c.Slot) j++;
                if (j < sb.ChunkCount)
                {
                    ref var d = ref _chunks[(sb.ChunkStart + j) % _chunks.Length];
                    if (d.Slot == c.Slot && d.SpinAxis == c.SpinAxis)
                    {
                        pos = Vector3.Lerp(pos, d.Position, w);
                        angle += (d.SpinAngle - angle) * w;
                        size += (d.Size - size) * w;
                    }
                }
            }
            // Drawn as it was noted: in the air (not resting), so its drawn place and size are these.
            chunks[n++] = new DebrisChunk { Position = pos, SpinAxis = c.SpinAxis, SpinAngle = angle, Size = size, Color = c.Color, Alive = true };
        }
        into.ChunkCount = n;

        var puffs = into.Puffs;
        n = 0; j = 0;
        for (int i = 0; i < sa.PuffCount && n < puffs.Length; i++)
        {
            ref var p = ref _puffs[(sa.PuffStart + i) % _puffs.Length];
            var pos = p.Position; float age = p.Age, spin = p.Spin;
            if (w > 0f)
            {
                while (j < sb.PuffCount && _puffs[(sb.PuffStart + j) % _puffs.Length].Slot < p.Slot) j++;
                if (j < sb.PuffCount)
                {
                    ref var q = ref _puffs[(sb.PuffStart + j) % _puffs.Length];
                    if (q.Slot == p.Slot && q.StartSize == p.StartSize && q.Growth == p.Growth)
                    {
                        pos = Vector3.Lerp(pos, q.Position, w);
                        age += (q.Age - age) * w;
                        spin += (q.Spin - spin) * w;
                    }
                }
            }
            puffs[n++] = new DustPuff
            {
                Position = pos, StartSize = p.StartSize, Growth = p.Growth, Spin = spin, Color = p.Color, Age = age, Life = p.Life, Alive = true,
            };
        }
        into.PuffCount = n;
    }

    /// <summary>Where the model of object <paramref name="key"/> (its id) stood at game time <paramref name="time"/>, if it was kept then.</summary>
    public bool TryFind(long key, double time, out Vector3 position)
    {
        position = default;
        if (_count == 0) return false;
        time = Math.Clamp(time, Start, End);
        int a = 0;
        while (a + 1 < _count && At(a + 1).Time <= time) a++;
        int lateFrom = LateFrom(a, time), k = a;
        bool found = TryFindIn(ref At(a), key, out int at) && (!_models[at].Late || lateFrom == a);
        if (!found && lateFrom != a && TryFindIn(ref At(lateFrom), key, out at) && _models[at].Late) { found = true; k = lateFrom; }
        if (!found) return false;
        ref var m = ref _models[at];
        position = m.Position;
        if (k + 1 < _count && TryFindIn(ref At(k + 1), key, out int next))
        {
            double from = TimeOf(m, At(k)), to = TimeOf(_models[next], At(k + 1));
            position = Vector3.Lerp(position, _models[next].Position, (float)Math.Clamp((time - from) / Math.Max(1e-9, to - from), 0.0, 1.0));
        }
        return true;
    }

    private bool TryFindIn(ref Sample s, long key, out int at)
    {
        for (int i = 0; i < s.ModelCount; i++)
        {
            at = (s.ModelStart + i) % _models.Length;
            if (_models[at].Key == key) return true;
        }
        at = -1;
        return false;
    }

    private Quaternion JointIn(ref ModelRecord m, int name, Quaternion fallback)
    {
        for (int j = 0; j < m.JointCount; j++)
        {
            ref var jr = ref _joints[(m.JointStart + j) % _joints.Length];
            if (jr.Name == name) return jr.Rotation;
        }
        return fallback;
    }

    private static Matrix4x4 World(Vector3 pos, Quaternion rot, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
}
