using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// Collects meshes per joint while a model is authored, then produces the shared
/// <see cref="ProceduralModel"/>. Parts come out in creation order, so a parent created before
/// its children precedes them in <see cref="ProceduralModel.Parts"/>.
/// </summary>
public sealed class ModelBuilder
{
    private readonly ProceduralModel _model;
    private readonly Dictionary<string, ModelPart> _parts = new(StringComparer.Ordinal);

    public ModelBuilder(string name) => _model = new ProceduralModel { Name = name };

    /// <summary>The mesh of the root part (joint ""), for static models.</summary>
    public MeshData Root => Part("", "", Vector3.Zero);

    /// <summary>The mesh of a joint's part, created on first use.</summary>
    public MeshData Part(string joint, string parentJoint, Vector3 pivot)
    {
        if (_parts.TryGetValue(joint, out var existing)) return existing.Mesh;
        var part = new ModelPart { Joint = joint, ParentJoint = parentJoint, Pivot = pivot };
        _parts.Add(joint, part);
        _model.Parts.Add(part);
        return part.Mesh;
    }

    /// <summary>The mesh of a joint already created with <see cref="Part"/>.</summary>
    public MeshData this[string joint] => _parts[joint].Mesh;

    public Vector3 PivotOf(string joint) => _parts[joint].Pivot;

    public bool Has(string joint) => _parts.ContainsKey(joint);

    /// <summary>Finishes the model, scaling every vertex and pivot about the origin by <paramref name="uniformScale"/>.</summary>
    public ProceduralModel Build(float uniformScale = 1f)
    {
        if (MathF.Abs(uniformScale - 1f) > 1e-6f)
        {
            foreach (var p in _model.Parts)
            {
                p.Pivot *= uniformScale;
                var pos = p.Mesh.Positions;
                for (int i = 0; i < pos.Count; i++) pos[i] *= uniformScale;
            }
        }
        _model.ComputeBounds();
        return _model;
    }

    /// <summary>Moves every vertex and pivot vertically so the lowest vertex touches y=0.</summary>
    public void GroundAlign()
    {
        float minY = float.MaxValue;
        foreach (var p in _model.Parts)
            foreach (var v in p.Mesh.Positions) minY = MathF.Min(minY, v.Y);
        if (minY == float.MaxValue || MathF.Abs(minY) < 1e-5f) return;
        var d = new Vector3(0, -minY, 0);
        foreach (var p in _model.Parts)
        {
            p.Pivot += d;
            var pos = p.Mesh.Positions;
            for (int i = 0; i < pos.Count; i++) pos[i] += d;
        }
    }

    /// <summary>Highest vertex so far (for normalising a creature's height before <see cref="Build"/>).</summary>
    public float MaxY()
    {
        float y = float.MinValue;
        foreach (var p in _model.Parts)
            foreach (var v in p.Mesh.Positions) y = MathF.Max(y, v.Y);
        return y == float.MinValue ? 0 : y;
    }
}
