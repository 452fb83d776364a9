using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Replay;

/// <summary>One model to draw in a replay: its shape, where it stands (model to world) and its pose, if it has one.</summary>
public readonly record struct ReplayModel(ProceduralModel Model, Matrix4x4 World, float Scale, Pose? Pose, Color32 Tint,
    bool BlobShadow, float BlobScale, Vector3 Position);

/// <summary>One burst of dust, smoke or debris in a replay, as the renderer's particle maths wants it.</summary>
public readonly record struct ReplayBurst(string Kind, int Count, int Seed, float Lifetime, float Speed, float Size, float Age, bool Loop,
    Color32 ColorA, Color32 ColorB, Vector3 Origin);

/// <summary>
/// The scene at one moment of a replay, ready to draw: the moving models (and the city pieces that were still
/// standing then), the bursts, and the rubble and dust. The lists, the poses and the debris slots are reused from
/// one frame to the next.
/// </summary>
public sealed class ReplayFrame
{
    public readonly List<ReplayModel> Models = new(2048);
    public readonly List<ReplayBurst> Bursts = new(256);
    /// <summary>The rubble chunks and dust puffs of this moment: the first <see cref="ChunkCount"/> and <see cref="PuffCount"/> slots.</summary>
    public readonly DebrisChunk[] Chunks = new DebrisChunk[DebrisField.MaxChunks];
    public readonly DustPuff[] Puffs = new DustPuff[DebrisField.MaxPuffs];
    public int ChunkCount, PuffCount;

    public ReadOnlySpan<DebrisChunk> ShownChunks => Chunks.AsSpan(0, ChunkCount);
    public ReadOnlySpan<DustPuff> ShownPuffs => Puffs.AsSpan(0, PuffCount);
    private readonly List<Pose> _poses = new(512);
    private int _posesUsed;

    /// <summary>The game time this frame shows.</summary>
    public double Time;

    public void Clear()
    {
        Models.Clear();
        Bursts.Clear();
        ChunkCount = PuffCount = 0;
        _posesUsed = 0;
    }

    /// <summary>A pose to fill for this frame (emptied); poses come back when the frame is cleared.</summary>
    internal Pose RentPose()
    {
        if (_posesUsed == _poses.Count) _poses.Add(new Pose());
        var p = _poses[_posesUsed++];
        p.Clear();
        return p;
    }
}
