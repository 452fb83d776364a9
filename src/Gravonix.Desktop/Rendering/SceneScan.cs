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
        if (!ReferenceEquals(scene, _scene)) MakeRoom(scene, batcher);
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

    private Scene? _scene;

    /// <summary>
    /// Room in every list for all the views of its kind the scene has, shown or not, and in the batcher for all its
    /// static views, as the scene's first frame is drawn: the first smoke or marker shown in play grew a list.
    /// </summary>
    private void MakeRoom(Scene scene, StaticBatcher batcher)
    {
        _scene = scene;
        int models = 0, statics = 0, cameras = 0, bursts = 0, maps = 0, markers = 0;
        var all = scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case ModelView mv: models++; if (mv.Static) statics++; break;
                case CameraView: cameras++; break;
                case ParticleBurst: bursts++; break;
                case MinimapView: maps++; break;
                case MinimapMarker: markers++; break;
            }
        }
        Dynamic.EnsureCapacity(models);
        Cameras.EnsureCapacity(cameras);
        Bursts.EnsureCapacity(bursts);
        Minimaps.EnsureCapacity(maps);
        Markers.EnsureCapacity(markers);
        batcher.MakeRoom(statics);
    }
}
