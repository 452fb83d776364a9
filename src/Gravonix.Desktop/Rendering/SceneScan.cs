using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Rendering;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// One pass over the scene's behaviours per frame, sorting out what the renderer, the minimap need. Static views go straight to the batcher. The lists are reused: nothing is allocated.
/// </summary>
public sealed class SceneScan
{
    public readonly List<ModelView> Dynamic = new();
    public readonly List<CameraView> Cameras = new();
    public readonly List<ParticleBurst> Bursts = new();
    public readonly List<MinimapView> Minimaps = new();
    public readonly List<MinimapMarker> Markers = new();

    public void Run(Scene scene, StaticBatcher batcher)
    {
        Dynamic.Clear(); Cameras.Clear(); Bursts.Clear(); Minimaps.Clear(); Markers.Clear();
        batcher.BeginFrame();
        var all = scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.IsRemoved) continue;
            switch (b)
            {
                case ModelView mv:
                    if (!mv.IsActiveAndEnabled || mv.Model == null) break;
                    if (mv.Static && !mv.LeftBatch) batcher.Offer(mv);
                    else Dynamic.Add(mv);
                    break;
                case CameraView cv:
                    if (cv.IsActiveAndEnabled) Cameras.Add(cv);
                    break;
                case ParticleBurst pb:
                    if (pb.IsActiveAndEnabled) Bursts.Add(pb);
                    break;
                case MinimapView mm:
                    if (mm.IsActiveAndEnabled) Minimaps.Add(mm);
                    break;
                case MinimapMarker mk:
                    if (mk.IsActiveAndEnabled) Markers.Add(mk);
                    break;
            }
        }
        batcher.EndFrame();
    }
}
