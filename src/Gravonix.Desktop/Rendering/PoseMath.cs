using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// The joint hierarchy of a model, worked out once: for every part the part its joint hangs from,
/// and an order in which parents come before their children.
/// </summary>
public sealed class ModelRig
{
    public ModelRig(ProceduralModel model)
    {
        int n = model.Parts.Count;
        Joints = new string[n];
        Pivots = new Vector3[n];
        Parent = new int[n];
        var byJoint = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var p = model.Parts[i];
            Joints[i] = p.Joint;
            Pivots[i] = p.Pivot;
            byJoint.TryAdd(p.Joint, i);
        }
        for (int i = 0; i < n; i++)
        {
            var pj = model.Parts[i].ParentJoint;
            Parent[i] = pj.Length > 0 && pj != model.Parts[i].Joint && byJoint.TryGetValue(pj, out var k) && k != i ? k : -1;
        }
        // Depth of each part; a loop in the chain is cut so the part hangs from the root.
        var depth = new int[n];
        for (int i = 0; i < n; i++)
        {
            int d = 0, cur = i;
            while (Parent[cur] >= 0 && d <= n) { cur = Parent[cur]; d++; }
            if (d > n) { Parent[i] = -1; d = 0; }
            depth[i] = d;
        }
        Order = Enumerable.Range(0, n).OrderBy(i => depth[i]).ThenBy(i => i).ToArray();
    }

    public string[] Joints { get; }
    public Vector3[] Pivots { get; }
    /// <summary>Index of the parent part, -1 for parts hanging from the model root.</summary>
    public int[] Parent { get; }
    /// <summary>Part indices, parents before children.</summary>
    public int[] Order { get; }
    public int Count => Joints.Length;
}

/// <summary>Applies a pose to a model's parts: model-space matrices (System.Numerics, row vectors).</summary>
public static class PoseMath
{
    /// <summary>
    /// Fills <paramref name="into"/> (one per part) with each part's matrix in model space: its joint turned
    /// by the pose about its pivot, after the turns of every joint above it, then the body offset.
    /// A null pose leaves every part at rest.
    /// </summary>
    public static void PartMatrices(ModelRig rig, Pose? pose, Span<Matrix4x4> into)
    {
        var order = rig.Order;
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            Matrix4x4 local;
            var q = pose != null ? Quaternion.Normalize(pose.Get(rig.Joints[i])) : Quaternion.Identity;
            if (q.IsIdentity) local = Matrix4x4.Identity;
            else
            {
                var p = rig.Pivots[i];
                local = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            }
            int parent = rig.Parent[i];
            into[i] = parent >= 0 ? local * into[parent] : local;
        }
        if (pose != null && pose.BodyOffset != Vector3.Zero)
        {
            var off = Matrix4x4.CreateTranslation(pose.BodyOffset);
            for (int i = 0; i < rig.Count; i++) into[i] *= off;
        }
    }

    /// <summary>Whether the pose moves any part of the model (otherwise the model can be drawn in one piece).</summary>
    public static bool Moves(ModelRig rig, Pose? pose)
    {
        if (pose == null) return false;
        if (pose.BodyOffset != Vector3.Zero) return true;
        for (int i = 0; i < rig.Count; i++)
            if (pose.Has(rig.Joints[i]) && !pose.Get(rig.Joints[i]).IsIdentity) return true;
        return false;
    }
}
