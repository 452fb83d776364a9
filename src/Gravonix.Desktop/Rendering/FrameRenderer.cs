using Gravonix.Desktop.Interface;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Monster;
using Gravonix.Game.Photo;
using Gravonix.Game.Replay;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Everything drawn in one frame, in order: minimap textures, the 3D world (or the menu background when
/// the scene has no camera), the widgets, then the minimaps without a widget of their own.
/// </summary>
public sealed unsafe class FrameRenderer : IDisposable
{
    private readonly ModelCache _models = new();
    private readonly GpuBatchSink _sink = new();
    private readonly StaticBatcher _batcher;
    private readonly WorldRenderer _world;
    private readonly Fonts _fonts;
    private readonly UiPainter _ui;
    private readonly UiItems _uiItems = new();
    private readonly MinimapRenderer _minimap;
    private readonly Multisampling _msaa = new();
    private readonly SceneLook _defaultLook = new();
    private readonly ReplayExport _export = new();
    private PhotoRenderer? _photo;
    private Action<UiItem> _drawMinimap;
    private Scene? _scene;
    private RenderBatch* _batch;

    /// <summary>
    /// Vertex buffers of the immediate-mode batch. Every flush of the batch in a frame fills the next buffer; with a
    /// single one, a software driver has to finish drawing everything so far before the buffer can be written again.
    /// </summary>
    public const int BatchBuffers = 16;

    /// <summary>GRAVONIX_PANEL_CACHE=0 draws every panel layer by layer, to compare.</summary>
    private static readonly bool NoPanelCache = Environment.GetEnvironmentVariable("GRAVONIX_PANEL_CACHE") == "0";

    /// <summary>Widgets of the last frame drawn from the panel cache.</summary>
    public int PanelsFromCache => _ui.FromCache;

    public FrameRenderer()
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, 4096);
        Rlgl.SetRenderBatchActive(_batch);
        _batcher = new StaticBatcher(_sink, _models.MergedOf);
        _world = new WorldRenderer(_models, _sink);
        StartupTimes.Mark("shaders");
        _fonts = new Fonts();
        StartupTimes.Mark("fonts");
        _ui = new UiPainter(_fonts);
        _minimap = new MinimapRenderer(_models);
        _batcher.MemberChanged = _minimap.MemberChanged;
        _drawMinimap = _minimap.DrawItem;
    }

    public SceneScan Scan { get; } = new();
    /// <summary>The widgets of the last frame.</summary>
    public List<UiItem> Widgets { get; } = new();
    public StaticBatcher Batcher => _batcher;
    public WorldRenderer World => _world;
    public bool HasTtfFont => _fonts.HasTtf;
    /// <summary>Samples per pixel the frames are drawn with; 0 for none. Changes take effect on the next frame.</summary>
    public int Antialiasing { get; set; }
    /// <summary>Samples per pixel of the last frame (less than asked when the driver offers fewer).</summary>
    public int AntialiasingInUse => _msaa.Samples;

    /// <summary>Draws the scene into the frame begun with BeginDrawing.</summary>
    public void Render(Scene scene, int w, int h)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _batcher.Clear();
            _scene = scene;
            _models.Prepare(scene);
            _ui.Prepare(scene);
            _minimap.NewScene();
        }
        FrameProfile.Begin();
        var look = scene.ServiceIfAny<SceneLook>() ?? _defaultLook;
        // The city batches carry the scene's light in their colours.
        _batcher.Light = Lighting.Of(look);
        Scan.Run(scene, _batcher);
        FrameProfile.Mark("scan");
        _uiItems.Fill(scene, w, h, Scan.Minimaps, Widgets);
        FrameProfile.Mark("layout");
        _minimap.Prepare(Scan, Widgets, _batcher, w, h);
        FrameProfile.Mark("minimap");
        // Panels come from a cache without samples of its own; with antialiasing they are drawn each frame.
        _ui.CachePanels = Antialiasing == 0 && !NoPanelCache;
        _ui.Prepare(Widgets);
        FrameProfile.Mark("panels");
        // A replay being saved is drawn again, offscreen, a few frames at a time.
        var replay = scene.ServiceIfAny<ReplayPicture>();
        if (replay != null) _export.Work(scene, Scan, _batcher, _world, w, h);
        // Photo mode draws the world off-screen first, and a picture asked for at its own size.
        var cam = CameraChoice.Pick(Scan.Cameras);
        var photo = scene.ServiceIfAny<PhotoPicture>();
        bool photoOn = photo is { Active: true } && cam != null;
        if (photoOn)
        {
            _photo ??= new PhotoRenderer();
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            if (photo!.SaveRequested) _photo.Save(scene, Scan, _batcher, _world, cam!, look, photo, rw, rh);
            _photo.RenderWorld(scene, Scan, _batcher, _world, cam!, look, rw, rh, supersampled: Antialiasing > 0);
            FrameProfile.Mark("photo");
        }
        // Drawing into textures is done: from here on the frame goes to the window (or its multisampled buffer).
        _msaa.Begin(Antialiasing, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        try
        {
            if (photoOn && _photo!.Ready)
            {
                _photo.Present(photo!, _world, w, h);
                Gpu.Submit();
            }
            else if (cam != null)
            {
                Raylib.ClearBackground(UiPainter.C(look.FogColor));
                FrameProfile.Mark("clear");
                _world.Overlays = !photoOn;
                _world.Draw(scene, Scan, _batcher, cam, w, h, replay is { Showing: true } ? replay.Frame : null);
                _world.Overlays = true;
                // Let the driver start on the world while the interface is put together.
                Gpu.Submit();
            }
            else Raylib.ClearBackground(UiPainter.C(look.MenuBackground));
            FrameProfile.Mark("world");
            if (cam != null && !photoOn && replay is not { Showing: true }) SonarPainter.DrawEdges(scene.ServiceIfAny<SonarPicture>(), _world, w, h);
            _ui.Paint(Widgets, _drawMinimap);
            if (!photoOn) _minimap.DrawUnplaced(h / 720f);
            _ui.PaintFocus(scene.Runtime.Focus, Widgets);
            FrameProfile.Mark("interface");
        }
        finally { _msaa.End(); }
        FrameProfile.Mark("resolve");
    }

    public void Dispose()
    {
        if (_batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
        _batcher.Clear();
        _export.Dispose();
        _msaa.Dispose();
        _photo?.Dispose();
        _minimap.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _world.Dispose();
        _models.Dispose();
        _sink.Dispose();
    }
}
