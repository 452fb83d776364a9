using System.Numerics;

namespace Gravonix.Engine.Rendering;

/// <summary>
/// A pose of a procedural model: a rotation per joint (about the joint's pivot) and an
/// offset of the whole body. Produced by the animation controller, applied by the renderer.
/// </summary>
public sealed class Pose
{
    // Room for every joint of the largest rig from the start: a pose that outgrew its map would grow it in play.
    private readonly Dictionary<string, Quaternion> _joints = new(16, StringComparer.Ordinal);
    public Vector3 BodyOffset;

    public void Clear() { _joints.Clear(); BodyOffset = Vector3.Zero; }
    public void Set(string joint, Quaternion rotation) => _joints[joint] = rotation;
    public Quaternion Get(string joint) => _joints.TryGetValue(joint, out var q) ? q : Quaternion.Identity;
    public bool Has(string joint) => _joints.ContainsKey(joint);
    public int JointCount => _joints.Count;
    /// <summary>Walks the joints set in this pose without allocating.</summary>
    public Dictionary<string, Quaternion>.Enumerator GetJointEnumerator() => _joints.GetEnumerator();
    public IEnumerable<KeyValuePair<string, Quaternion>> Joints => _joints;
}
