namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Running totals of the costly one-off things the renderer does — meshes sent to the GPU, city chunks merged
/// again, models read for the first time — so the benchmark can say what a slow frame was busy with.
/// </summary>
public static class FrameCounters
{
    public static long MeshUploads, VerticesUploaded, ChunkRebuilds, ModelsRead;
    /// <summary>Minimap pictures drawn and interface panels drawn into the panel cache (for the per-frame log).</summary>
    public static long MinimapDraws, PanelDraws;

    public readonly record struct Snapshot(long MeshUploads, long VerticesUploaded, long ChunkRebuilds, long ModelsRead, long Jitted, TimeSpan JitTime, long JittedHere, TimeSpan JitTimeHere, int Gc0)
    {
        public Snapshot Minus(in Snapshot b) =>
            new(MeshUploads - b.MeshUploads, VerticesUploaded - b.VerticesUploaded, ChunkRebuilds - b.ChunkRebuilds, ModelsRead - b.ModelsRead,
                Jitted - b.Jitted, JitTime - b.JitTime, JittedHere - b.JittedHere, JitTimeHere - b.JitTimeHere, Gc0 - b.Gc0);
    }

    public static Snapshot Take() =>
        new(MeshUploads, VerticesUploaded, ChunkRebuilds, ModelsRead,
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime(),
            System.Runtime.JitInfo.GetCompiledMethodCount(true), System.Runtime.JitInfo.GetCompilationTime(true), GC.CollectionCount(0));
}
