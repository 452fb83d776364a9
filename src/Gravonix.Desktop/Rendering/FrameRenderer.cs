using Gravonix.Desktop.Interface;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Everything drawn in one frame, in order: minimap textures, the 3D world (or the menu background when
/// the scene has no camera), the widgets, then the minimaps without a widget of their own.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly ModelCache _models = new();
    private readonly GpuBatchSink _sink = new();
    private readonly StaticBatcher _batcher;
    private readonly WorldRenderer _world;
    private readonly Fonts _fonts;
    private readonly UiPainter _ui;
    private readonly UiItems _uiItems = new();
    private readonly MinimapRenderer _minimap;
    private readonly SceneLook _defaultLook = new();
    private Action<UiItem> _drawMinimap;
    private Scene? _scene;

    public FrameRenderer()
    {
        _batcher = new StaticBatcher(_sink, _models.MergedOf);
        _world = new WorldRenderer(_models, _sink);
        _fonts = new Fonts();
        _ui = new UiPainter(_fonts);
        _minimap = new MinimapRenderer(_models);
        _drawMinimap = _minimap.DrawItem;
    }

    public SceneScan Scan { get; } = new();
    /// <summary>The widgets of the last frame.</summary>
    public List<UiItem> Widgets { get; } = new();
    public StaticBatcher Batcher => _batcher;
    public WorldRenderer World => _world;
    public bool HasTtfFont => _fonts.HasTtf;

    /// <summary>Draws the scene; call between BeginDrawing and EndDrawing.</summary>
    public void Render(Scene scene, int w, int h)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _batcher.Clear();
            _scene = scene;
        }
        var look = scene.ServiceIfAny<SceneLook>() ?? _defaultLook;
        // The city batches carry the scene's light in their colours.
        _batcher.Light = Lighting.Of(look);
        Scan.Run(scene, _batcher);
        _uiItems.Fill(scene, w, h, Scan.Minimaps, Widgets);
        _minimap.Prepare(Scan, Widgets, _batcher, w, h);

        var cam = CameraChoice.Pick(Scan.Cameras);
        if (cam != null)
        {
            Raylib.ClearBackground(UiPainter.C(look.FogColor));
            _world.Draw(scene, Scan, _batcher, cam, w, h);
        }
        else Raylib.ClearBackground(UiPainter.C(look.MenuBackground));
        _ui.Paint(Widgets, _drawMinimap);
        _minimap.DrawUnplaced(h / 720f);
    }

    public void Dispose()
    {
        _batcher.Clear();
        _minimap.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _world.Dispose();
        _models.Dispose();
        _sink.Dispose();
    }
}
