using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Rendering;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Sorts out, each frame, what the renderer and the minimap need: the moving models and the bursts shown, the cameras,
/// minimaps and markers. The city's static views are offered to the batcher once, as a scene is first seen; after
/// that the batcher hears only of the static views the scene lists as changed. The moving views are looked for only
/// among the views that do not stand in the batches, a list made again when the scene's views change. The lists are
/// reused: nothing is allocated.
/// </summary>
public sealed class SceneScan
{
    public readonly List<ModelView> Dynamic = new();
    public readonly List<CameraView> Cameras = new();
    public readonly List<ParticleBurst> Bursts = new();
    public readonly List<MinimapView> Minimaps = new();
    public readonly List<MinimapMarker> Markers = new();

    /// <summary>Views looked at in the last run (the moving ones, the bursts, the hidden ones and the changed static ones), for tests and benchmarks.</summary>
    public int Looked { get; private set; }

    private Scene? _scene;
    private StaticBatcher? _batcher;
    /// <summary>The scene's views that do not stand in the batches (as of <see cref="_moversVersion"/>), in scene order.</summary>
    private readonly List<Behaviour> _movers = new();
    private int _moversVersion = -1;

    public void Run(Scene scene, StaticBatcher batcher)
    {
        int looked = 0;
        if (!ReferenceEquals(scene, _scene) || !ReferenceEquals(batcher, _batcher)) looked += Adopt(scene, batcher);
        else
        {
            var changed = scene.StaticViewChanges;
            for (int i = 0; i < changed.Count; i++) batcher.Restate(changed[i]);
            looked += changed.Count;
            scene.ClearStaticViewChanges();
            batcher.Settle();
        }

        Dynamic.Clear(); Bursts.Clear();
        if (scene.ViewsVersion != _moversVersion) looked += FindMovers(scene);
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.IsRemoved || !b.IsActiveAndEnabled) continue;
            if (b is ModelView mv) { if (mv.Model != null) Dynamic.Add(mv); }
            else Bursts.Add((ParticleBurst)b);
        }
        looked += _movers.Count;

        Cameras.Clear(); Minimaps.Clear(); Markers.Clear();
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++) if (!cameras[i].IsRemoved && cameras[i].IsActiveAndEnabled) Cameras.Add(cameras[i]);
        var maps = scene.Minimaps;
        for (int i = 0; i < maps.Count; i++) if (!maps[i].IsRemoved && maps[i].IsActiveAndEnabled) Minimaps.Add(maps[i]);
        var markers = scene.MinimapMarkers;
        for (int i = 0; i < markers.Count; i++) if (!markers[i].IsRemoved && markers[i].IsActiveAndEnabled) Markers.Add(markers[i]);
        Looked = looked + cameras.Count + maps.Count + markers.Count;
    }

    /// <summary>
    /// A scene (or batcher) seen for the first time: every static view it shows is offered to the batcher in one frame
    /// (what the batcher held of another scene goes), and from now on the scene lists its static views that change.
    /// Room is made in every list for all the views of its kind the scene has, shown or not, and in the batcher for
    /// all its static views: the first smoke or marker shown in play grew a list.
    /// </summary>
    private int Adopt(Scene scene, StaticBatcher batcher)
    {
        if (_scene != null && !ReferenceEquals(_scene, scene)) _scene.TracksStaticViews = false;
        _scene = scene; _batcher = batcher;
        scene.TracksStaticViews = true;
        _moversVersion = -1;
        var views = scene.Views;
        int models = 0, statics = 0, bursts = 0;
        for (int i = 0; i < views.Count; i++)
        {
            if (views[i] is ModelView mv) { models++; if (mv.Static) statics++; }
            else bursts++;
        }
        Dynamic.EnsureCapacity(models);
        Bursts.EnsureCapacity(bursts);
        Cameras.EnsureCapacity(scene.Cameras.Count);
        Minimaps.EnsureCapacity(scene.Minimaps.Count);
        Markers.EnsureCapacity(scene.MinimapMarkers.Count);
        _movers.EnsureCapacity(views.Count + Math.Max(64, views.Count / 4));
        batcher.MakeRoom(statics);

        batcher.BeginFrame();
        for (int i = 0; i < views.Count; i++)
            if (views[i] is ModelView mv && StaticBatcher.StandsIn(mv)) batcher.Offer(mv);
        batcher.EndFrame();
        return views.Count;
    }

    // Long loop, run when a building breaks: compiled optimised from the start, not replaced mid-loop in a frame of play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int FindMovers(Scene scene)
    {
        _moversVersion = scene.ViewsVersion;
        _movers.Clear();
        var views = scene.Views;
        for (int i = 0; i < views.Count; i++)
        {
            var b = views[i];
            if (b.IsRemoved) continue;
            if (b is ModelView { Static: true, LeftBatch: false }) continue;
            _movers.Add(b);
        }
        return views.Count;
    }
}
