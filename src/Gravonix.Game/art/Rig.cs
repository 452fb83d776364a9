using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public enum RigKind { Dino, Gorilla, Snake, Person, Quadruped, SmallDino, Flyer }

/// <summary>Joint names of every rig, as the art kit builds them and the pose library drives them.</summary>
public static class RigJoints
{
    public static readonly IReadOnlyList<string> Dino = new[] { "Body", "Neck", "Head", "Jaw", "ArmL", "ArmR", "LegL", "LegR", "Tail1", "Tail2", "Tail3" };
    public static readonly IReadOnlyList<string> Gorilla = new[] { "Body", "Head", "Jaw", "ArmL", "ArmR", "LegL", "LegR" };
    public static readonly IReadOnlyList<string> Snake = new[] { "Head", "Jaw", "Seg1", "Seg2", "Seg3", "Seg4", "Seg5", "Seg6", "Seg7", "Seg8" };
    public static readonly IReadOnlyList<string> Person = new[] { "Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" };
    public static readonly IReadOnlyList<string> Quadruped = new[] { "Body", "Head", "LegFL", "LegFR", "LegBL", "LegBR", "Tail" };
    public static readonly IReadOnlyList<string> Flyer = new[] { "Body", "Head", "Jaw", "WingL", "WingR", "Tail" };

    public static IReadOnlyList<string> Of(RigKind rig) => rig switch
    {
        RigKind.Dino or RigKind.SmallDino => Dino,
        RigKind.Gorilla => Gorilla,
        RigKind.Snake => Snake,
        RigKind.Person => Person,
        RigKind.Quadruped => Quadruped,
        _ => Flyer,
    };

    /// <summary>The joint whose part carries the rest of the model.</summary>
    public static string RootOf(RigKind rig) => rig switch
    {
        RigKind.Snake => "Head",
        RigKind.Person => "Hips",
        _ => "Body",
    };
}

/// <summary>Animation state names understood by <see cref="PoseLibrary"/>.</summary>
public static class PoseStates
{
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Attack = "Attack", Eat = "Eat", Jump = "Jump",
        Fall = "Fall", Die = "Die", Hit = "Hit", Fly = "Fly", Flee = "Flee", Limp = "Limp";

    public static readonly IReadOnlyList<string> All = new[] { Idle, Walk, Run, Attack, Eat, Jump, Fall, Die, Hit, Fly, Flee, Limp };

    /// <summary>Looping states repeat every normalised time 1 (the pose at t=0 equals the pose at t=1).</summary>
    public static bool IsLooping(string state) => state is Idle or Walk or Run or Eat or Fall or Fly or Flee;
}

/// <summary>
/// Computes model-space matrices for the parts of a model under a pose (System.Numerics row-vector
/// order, v' = v * M): each joint turns about its pivot, children follow their parent, then the whole
/// model moves by <see cref="Pose.BodyOffset"/>. Build one per model and reuse it every frame.
/// </summary>
public sealed class PartHierarchy
{
    private readonly ProceduralModel _model;
    private readonly int[] _parent; // parent part index per part, -1 for the root
    private readonly int[] _order;  // parents before children

    public PartHierarchy(ProceduralModel model)
    {
        _model = model;
        int n = model.Parts.Count;
        var byJoint = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++) byJoint.TryAdd(model.Parts[i].Joint, i);
        _parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = model.Parts[i];
            _parent[i] = p.ParentJoint != p.Joint && p.ParentJoint.Length > 0 && byJoint.TryGetValue(p.ParentJoint, out int pi) ? pi : -1;
        }
        var order = new List<int>(n);
        var state = new byte[n]; // 0 new, 1 visiting, 2 done
        void Visit(int i)
        {
            if (state[i] == 2) return;
            if (state[i] == 1) { _parent[i] = -1; return; } // a cycle: treat as root
            state[i] = 1;
            if (_parent[i] >= 0) Visit(_parent[i]);
            state[i] = 2;
            order.Add(i);
        }
        for (int i = 0; i < n; i++) Visit(i);
        _order = order.ToArray();
    }

    public int Count => _parent.Length;

    /// <summary>Rotation of a joint about its pivot, as a matrix.</summary>
    public static Matrix4x4 JointMatrix(Vector3 pivot, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(pivot);

    /// <summary>Writes the model-space matrix of part i to <paramref name="into"/>[i].</summary>
    public void Compute(Pose pose, Span<Matrix4x4> into)
    {
        var offset = Matrix4x4.CreateTranslation(pose.BodyOffset);
        Span<Matrix4x4> raw = _parent.Length <= 64 ? stackalloc Matrix4x4[_parent.Length] : new Matrix4x4[_parent.Length];
        foreach (int i in _order)
        {
            var part = _model.Parts[i];
            var local = JointMatrix(part.Pivot, Quaternion.Normalize(pose.Get(part.Joint)));
            raw[i] = _parent[i] >= 0 ? local * raw[_parent[i]] : local;
        }
        for (int i = 0; i < raw.Length; i++) into[i] = raw[i] * offset;
    }

    /// <summary>All parts transformed by the pose and merged (for thumbnails, tests and debugging).</summary>
    public MeshData PosedMesh(Pose pose)
    {
        var mats = new Matrix4x4[Count];
        Compute(pose, mats);
        var m = new MeshData();
        for (int i = 0; i < Count; i++) m.Append(_model.Parts[i].Mesh, mats[i]);
        return m;
    }
}

/// <summary>
/// Measurements of a rig taken from a model: joint pivots and how far the body must sink to lie on
/// the ground at the end of "Die" and "Limp". The pose library uses them for exact ground contact.
/// </summary>
public sealed class RigMetrics
{
    public RigKind Rig { get; }
    /// <summary>Standing (rest) height of the model.</summary>
    public float Height { get; }
    public IReadOnlyDictionary<string, Vector3> Pivots { get; }
    /// <summary>Lowering of the body offset at the end of "Die" so the model lies on the ground.</summary>
    public float DieDrop { get; private set; }
    /// <summary>Lowering of the body offset for "Limp" (lying still).</summary>
    public float LimpDrop { get; private set; }

    private RigMetrics(RigKind rig, float height, Dictionary<string, Vector3> pivots)
    {
        Rig = rig; Height = height; Pivots = pivots;
    }

    public Vector3 Pivot(string joint) => Pivots.TryGetValue(joint, out var p) ? p : Vector3.Zero;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ProceduralModel, Lazy<RigMetrics>?[]> Measured = new();

    /// <summary>
    /// The metrics of a shared model (one that nobody changes, as the art cache hands out), measured once per
    /// model and rig however many creatures wear it. Thread-safe.
    /// </summary>
    public static RigMetrics Of(ProceduralModel model, RigKind rig)
    {
        var byRig = Measured.GetValue(model, static _ => new Lazy<RigMetrics>?[Enum.GetValues<RigKind>().Length]);
        ref var slot = ref byRig[(int)rig];
        if (slot == null) Interlocked.CompareExchange(ref slot, new Lazy<RigMetrics>(() => FromModel(model, rig)), null);
        return slot.Value;
    }

    /// <summary>Measures a model (each call anew; see <see cref="Of"/> for shared models).</summary>
    public static RigMetrics FromModel(ProceduralModel model, RigKind rig)
    {
        var pivots = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var p in model.Parts) pivots.TryAdd(p.Joint, p.Pivot);
        var m = new RigMetrics(rig, model.BoundsMax.Y - MathF.Min(0, model.BoundsMin.Y), pivots);
        if (rig != RigKind.Flyer)
        {
            var h = new PartHierarchy(model);
            var pose = new Pose();
            PoseLibrary.Evaluate(m, PoseStates.Die, 1f, 1f, pose);
            m.DieDrop = h.PosedMesh(pose).Bounds().Min.Y;
            PoseLibrary.Evaluate(m, PoseStates.Limp, 1f, 1f, pose);
            m.LimpDrop = h.PosedMesh(pose).Bounds().Min.Y;
        }
        return m;
    }

    private static readonly Lazy<RigMetrics>[] Defaults = Enum.GetValues<RigKind>()
        .Select(r => new Lazy<RigMetrics>(() => FromModel(ReferenceModel(r), r))).ToArray();

    /// <summary>Metrics of the rig's reference model (first variant), used when no model is given.</summary>
    public static RigMetrics Default(RigKind rig) => Defaults[(int)rig].Value;

    private static ProceduralModel ReferenceModel(RigKind rig) => rig switch
    {
        RigKind.Dino => MonsterArt.Build(MonsterKind.Dino, 0),
        RigKind.Gorilla => MonsterArt.Build(MonsterKind.Gorilla, 0),
        RigKind.Snake => MonsterArt.Build(MonsterKind.Snake, 0),
        RigKind.Person => CreatureArt.Person(false, 0),
        RigKind.Quadruped => CreatureArt.Animal(AnimalKind.Cow, 0),
        RigKind.SmallDino => CreatureArt.SmallDino(0),
        _ => CreatureArt.Flyer(0),
    };
}
