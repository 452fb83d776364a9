using System.Numerics;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// The minimap: a simplified top-down drawing of the city's static footprints (each in the colour of its
/// top faces) and the markers, centred on the followed object and turning with it, shown as a disc in the
/// minimap's widget rectangle (top right when it has none). It is drawn straight onto the frame, through a
/// shader that keeps it inside its disc: a few hundred small quads a frame cost less than a picture of its
/// own, which a software driver has to finish, switch to and back from every time it is redrawn.
/// </summary>
public sealed unsafe class MinimapRenderer : IDisposable
{
    private struct Footprint
    {
        public Vector2 Centre, Half;
        public float YawDeg, Top;
        public Color Color;
        /// <summary>The piece's number: the list is gone through by it, without visiting every piece of the city.</summary>
        public int Id;
    }

    /// <summary>What a piece of the city puts on the map, kept while the piece stays where it was.</summary>
    private struct Piece
    {
        public Footprint Print;
        public bool Shows;
        public int Version;
        public ProceduralModel Model;
    }

    private sealed class MapShape
    {
        public Vector3 Min, Max;
        public Color Color;
    }

    private sealed class Target
    {
        public ScreenRect Where;
        public bool Placed;
        public int Stamp;
    }

    // The texture coordinates carry where a corner is in the disc's square (0..1 across), not a place in a texture:
    // what is outside the disc is left out, its edge fades over a pixel or two.
    private const string MaskShader = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    float r = length(fragTexCoord - vec2(0.5));
    if (r > 0.5) discard;
    vec4 c = colDiffuse * fragColor;
    finalColor = vec4(c.rgb, c.a * clamp((0.5 - r) * 120.0, 0.0, 1.0));
}
""";

    private readonly ModelCache _models;
    private readonly Dictionary<ProceduralModel, MapShape> _shapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Footprint> _prints = new();
    private readonly Dictionary<ModelView, Piece> _pieces = new(ReferenceEqualityComparer.Instance);
    /// <summary>Pieces that joined, moved or left since the footprints were last gathered.</summary>
    private readonly HashSet<ModelView> _touched = new(256, ReferenceEqualityComparer.Instance);
    /// <summary>Whether the next gathering walks the whole city (a new scene, or no map shown for a while).</summary>
    private bool _whole = true;
    private readonly HashSet<int> _goneIds = new(64);
    private bool _added;
    private int _nextId;
    private readonly Dictionary<MinimapView, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<MinimapView> _drop = new();
    private readonly Shader _mask;
    private int _batchVersion = -1, _stamp, _gathered;
    private List<MinimapMarker> _markers = new();
    private float _uiScale = 1f;
    private const int RegatherFrames = 30;
    private readonly Action<ModelView, ProceduralModel> _collect;

    public MinimapRenderer(ModelCache models)
    {
        _models = models;
        _collect = Collect;
        _mask = Raylib.LoadShaderFromMemory((string?)null, MaskShader);
    }

    /// <summary>A new scene: its footprints are gathered on its first frame.</summary>
    public void NewScene()
    {
        _batchVersion = -1;
        _whole = true;
        _touched.Clear();
    }

    /// <summary>A piece of the city joined the batches, moved or left them (see <see cref="StaticBatcher.MemberChanged"/>).</summary>
    public void MemberChanged(ModelView v)
    {
        if (!_whole) _touched.Add(v);
    }

    /// <summary>Places every shown minimap (and gathers the city's footprints when they changed); call before drawing the frame.</summary>
    public void Prepare(SceneScan scan, List<UiItem> items, StaticBatcher batcher, int w, int h)
    {
        _markers = scan.Markers;
        _uiScale = MathF.Max(0.5f, h / 720f);
        if (scan.Minimaps.Count == 0) { _whole = true; _touched.Clear(); Sweep(); return; }
        _stamp++;
        // The footprints follow the city's changes (something broke loose or fell) at most twice a second: a wreck
        // shows on the map soon enough, and a frame with a new piece sorts the whole list again.
        bool changed = batcher.Version != _batchVersion && (_batchVersion < 0 || _whole || _stamp - _gathered >= RegatherFrames);
        if (changed) { Rebuild(batcher); _gathered = _stamp; }
        foreach (var map in scan.Minimaps)
        {
            var where = Placement(map, items, w, h, out bool placed);
            if (!_targets.TryGetValue(map, out var t)) _targets[map] = t = new Target();
            t.Where = where; t.Placed = placed; t.Stamp = _stamp;
        }
        Sweep();
    }

    private static ScreenRect Placement(MinimapView map, List<UiItem> items, int w, int h, out bool placed)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Kind == UiItemKind.Minimap && ReferenceEquals(items[i].Minimap, map)) { placed = true; return items[i].Bounds; }
        placed = false;
        float s = h / 720f;
        float size = 200f * s;
        return new ScreenRect(w - size - 20f * s, 20f * s, size, size);
    }

    private void Sweep()
    {
        _drop.Clear();
        foreach (var kv in _targets) if (kv.Value.Stamp != _stamp || kv.Key.IsRemoved) _drop.Add(kv.Key);
        foreach (var k in _drop) _targets.Remove(k);
        _drop.Clear();
    }

    // Long loops: compiled optimised from the start, not replaced mid-loop in a frame of play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(StaticBatcher batcher)
    {
        _batchVersion = batcher.Version;
        _added = false;
        if (_whole)
        {
            _whole = false;
            _touched.Clear();
            _pieces.Clear();
            _pieces.EnsureCapacity(batcher.MemberCount);
            batcher.ForEachMember(_collect);
        }
        else
        {
            // A wreck takes a few pieces out of the city and seldom puts any in: only the pieces that changed are
            // looked at, and when none came in, the map's list loses those that went in the order it had.
            _goneIds.Clear();
            foreach (var v in _touched)
            {
                if (batcher.Contains(v) && v.Model is { } model) Collect(v, model);
                else if (_pieces.Remove(v, out var piece)) _goneIds.Add(piece.Print.Id);
            }
            _touched.Clear();
            if (!_added)
            {
                if (_goneIds.Count > 0) DropGone();
                return;
            }
        }
        _prints.Clear();
        foreach (var kv in _pieces) if (kv.Value.Shows) _prints.Add(kv.Value.Print);
        _prints.Sort(ByHeight);
    }

    /// <summary>Takes the footprints of the pieces that went out of the list, keeping its order.</summary>
    // Here rather than the list's own RemoveAll: that one would be compiled for this struct on the game thread, in
    // the middle of a frame of play, the first time its loop runs long.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DropGone()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_prints);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
            if (!_goneIds.Contains(span[i].Id)) span[kept++] = span[i];
        _prints.RemoveRange(kept, span.Length - kept);
    }

    /// <summary>Lower footprints first (the higher drawn over them), at the same height the larger first.</summary>
    private static readonly Comparison<Footprint> ByHeight = (a, b) => a.Top != b.Top ? a.Top.CompareTo(b.Top) : (b.Half.X * b.Half.Y).CompareTo(a.Half.X * a.Half.Y);

    private void Collect(ModelView v, ProceduralModel model)
    {
        var t = v.Transform;
        ref var piece = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pieces, v, out bool known);
        if (known && piece.Version == t.Version && ReferenceEquals(piece.Model, model)) return;
        _added = true;
        piece.Version = t.Version;
        piece.Model = model;
        var shape = ShapeOf(model);
        var world = t.WorldMatrix;
        var sc = t.LossyScale;
        var c = Vector3.Transform((shape.Min + shape.Max) * 0.5f, world);
        var f = t.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        var half = new Vector2((shape.Max.X - shape.Min.X) * 0.5f * MathF.Abs(sc.X), (shape.Max.Z - shape.Min.Z) * 0.5f * MathF.Abs(sc.Z));
        piece.Shows = half.X >= 0.4f && half.Y >= 0.4f; // posts and poles do not show on a map
        float top = Vector3.Transform(shape.Max, world).Y;
        piece.Print = new Footprint { Centre = new Vector2(c.X, c.Z), Half = half, YawDeg = yaw, Top = top, Color = shape.Color, Id = ++_nextId };
    }

    private MapShape ShapeOf(ProceduralModel model)
    {
        if (_shapes.TryGetValue(model, out var s)) return s;
        var e = _models.Get(model);
        var v = e.Merged;
        double r = 0, g = 0, b = 0, wsum = 0, ar = 0, ag = 0, ab = 0, asum = 0;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = new Vector3(v.Positions[i * 3], v.Positions[i * 3 + 1], v.Positions[i * 3 + 2]);
            var bb = new Vector3(v.Positions[i * 3 + 3], v.Positions[i * 3 + 4], v.Positions[i * 3 + 5]);
            var cc = new Vector3(v.Positions[i * 3 + 6], v.Positions[i * 3 + 7], v.Positions[i * 3 + 8]);
            var n = Vector3.Cross(bb - a, cc - a);
            double area = n.Length() * 0.5;
            if (area <= 0) continue;
            int ci = i * 4;
            ar += v.Colors[ci] * area; ag += v.Colors[ci + 1] * area; ab += v.Colors[ci + 2] * area; asum += area;
            if (v.Normals[i * 3 + 1] > 0.7f)
            {
                // The highest faces count most: a roof over the floor under it.
                double wgt = area * (1.0 + Math.Max(0, a.Y));
                r += v.Colors[ci] * wgt; g += v.Colors[ci + 1] * wgt; b += v.Colors[ci + 2] * wgt; wsum += wgt;
            }
        }
        Color col = wsum > 0 ? new Color((byte)(r / wsum), (byte)(g / wsum), (byte)(b / wsum), (byte)255)
            : asum > 0 ? new Color((byte)(ar / asum), (byte)(ag / asum), (byte)(ab / asum), (byte)255) : new Color(200, 200, 200, 255);
        s = new MapShape { Min = e.BoundsMin, Max = e.BoundsMax, Color = col };
        _shapes[model] = s;
        return s;
    }

    // Long loops: compiled optimised from the start, not replaced mid-loop in a frame of play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Render(MinimapView map, List<MinimapMarker> markers, Vector2 corner, float size, float uiScale)
    {
        var follow = map.Follow.Alive() ? map.Follow : null;
        var centre = follow?.Position ?? Vector3.Zero;
        float heading = 0f;
        if (follow != null && map.RotateWithTarget)
        {
            var f = follow.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-6f) heading = MathF.Atan2(f.X, f.Z);
        }
        float ppm = size / MathF.Max(1f, map.WorldSize);
        var fwd = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        var right = new Vector2(MathF.Cos(heading), -MathF.Sin(heading));
        var mid = corner + new Vector2(size / 2);
        Vector2 ToMap(Vector2 p)
        {
            var d = p - new Vector2(centre.X, centre.Z);
            return mid + new Vector2(Vector2.Dot(d, right) * ppm, -Vector2.Dot(d, fwd) * ppm);
        }
        float headingDeg = heading * 180f / MathF.PI;
        float reach = map.WorldSize * 0.75f;

        // Everything under the last footprint that covers the whole disc (the ground of the city, the sea) is hidden
        // by it: drawing starts there. A software rasteriser pays for every layer of every pixel.
        var disc = new Vector2(centre.X, centre.Z);
        float radius = MathF.Max(1f, map.WorldSize) * 0.5f;
        int from = -1;
        for (int i = 0; i < _prints.Count; i++)
        {
            var fp = _prints[i];
            float a = fp.YawDeg * (MathF.PI / 180f);
            var d = disc - fp.Centre;
            float along = d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), across = d.X * MathF.Sin(a) + d.Y * MathF.Cos(a);
            if (MathF.Abs(along) + radius <= fp.Half.X && MathF.Abs(across) + radius <= fp.Half.Y) from = i;
        }

        // The ground and the footprints, kept inside the disc by the mask, and inside its square by the scissor (the
        // mask would leave out what is beyond, but only after working every pixel of it out).
        Raylib.BeginScissorMode((int)MathF.Floor(corner.X), (int)MathF.Floor(corner.Y), (int)MathF.Ceiling(size) + 1, (int)MathF.Ceiling(size) + 1);
        Raylib.BeginShaderMode(_mask);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        float inv = 1f / size;
        if (from < 0) Quad(mid, new Vector2(size / 2), 1f, 0f, corner, inv, new Color(58, 74, 62, 255));
        for (int i = Math.Max(0, from); i < _prints.Count; i++)
        {
            var fp = _prints[i];
            var d = fp.Centre - disc;
            float ext = MathF.Max(fp.Half.X, fp.Half.Y);
            if (MathF.Abs(d.X) > reach + ext || MathF.Abs(d.Y) > reach + ext) continue;
            float turn = (fp.YawDeg - headingDeg) * (MathF.PI / 180f);
            Quad(ToMap(fp.Centre), fp.Half * ppm, MathF.Cos(turn), MathF.Sin(turn), corner, inv, fp.Color);
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        // The markers keep inside the disc of themselves.
        for (int i = 0; i < markers.Count; i++)
        {
            var mk = markers[i];
            var p = mk.Transform.Position;
            var m = ToMap(new Vector2(p.X, p.Z));
            float r = MathF.Max(2f, mk.Size * 0.5f * uiScale);
            var off = m - mid;
            float lim = size / 2 - r - 3f * uiScale;
            if (off.Length() > lim)
            {
                if (mk.Icon == MarkerIcon.Dot) continue;
                m = mid + Vector2.Normalize(off) * lim; // keep far targets on the rim
            }
            var col = UiPainter.C(mk.Color);
            var mf = mk.Transform.Forward;
            float yaw = MathF.Atan2(mf.X, mf.Z) * 180f / MathF.PI - headingDeg;
            Marker(mk.Icon, m, r, yaw, col);
        }
        if (follow != null && !HasPlayerMarker(markers, follow))
            Marker(MarkerIcon.Player, mid, 7f * uiScale, map.RotateWithTarget ? 0f : MathF.Atan2(follow.Forward.X, follow.Forward.Z) * 180f / MathF.PI, new Color(255, 255, 255, 255));
    }

    /// <summary>
    /// A rectangle of half size <paramref name="half"/> round <paramref name="at"/>, turned by the angle of cosine
    /// <paramref name="cos"/> and sine <paramref name="sin"/> (clockwise on screen), its corners' texture coordinates
    /// their place in the disc's square at <paramref name="corner"/> (<paramref name="inv"/> is one over its size).
    /// </summary>
    private static void Quad(Vector2 at, Vector2 half, float cos, float sin, Vector2 corner, float inv, Color c)
    {
        var ax = new Vector2(cos, sin) * half.X;
        var ay = new Vector2(-sin, cos) * half.Y;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(at - ax - ay, corner, inv);
        Corner(at - ax + ay, corner, inv);
        Corner(at + ax + ay, corner, inv);
        Corner(at + ax - ay, corner, inv);
        Rlgl.End();
    }

    private static void Corner(Vector2 p, Vector2 corner, float inv)
    {
        Rlgl.TexCoord2f((p.X - corner.X) * inv, (p.Y - corner.Y) * inv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static bool HasPlayerMarker(List<MinimapMarker> markers, Gravonix.Engine.Core.Transform follow)
    {
        for (int i = 0; i < markers.Count; i++)
            if (markers[i].Icon == MarkerIcon.Player) return true;
        return false;
    }

    private static void Marker(MarkerIcon icon, Vector2 at, float r, float yawDeg, Color col)
    {
        var dark = new Color(20, 20, 30, 230);
        switch (icon)
        {
            case MarkerIcon.Player:
            {
                float a = yawDeg * MathF.PI / 180f;
                Vector2 Rot(float x, float y) => at + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a)) * r;
                Raylib.DrawTriangle(Rot(0, -1.5f), Rot(-1.1f, 1.1f), Rot(1.1f, 1.1f), dark);
                Raylib.DrawTriangle(Rot(0, -1.15f), Rot(-0.8f, 0.85f), Rot(0.8f, 0.85f), col);
                break;
            }
            case MarkerIcon.Target:
                Round.Circle(at, r * 1.25f, dark);
                Round.Ring(at, r * 0.55f, r, 0, 360, col);
                Round.Circle(at, r * 0.3f, col);
                break;
            case MarkerIcon.Enemy:
                Raylib.DrawPoly(at, 4, r * 1.3f, 45, dark);
                Raylib.DrawPoly(at, 4, r, 45, col);
                break;
            case MarkerIcon.Star:
                Round.Circle(at, r * 1.2f, dark);
                IconPainter.Draw("star", new Rectangle(at.X - r, at.Y - r, 2 * r, 2 * r), col);
                break;
            default:
                Round.Circle(at, r * 1.25f, dark);
                Round.Circle(at, r, col);
                break;
        }
    }

    /// <summary>Draws a minimap placed on a widget (called in the widget's drawing order).</summary>
    public void DrawItem(UiItem item)
    {
        if (item.Minimap != null && _targets.TryGetValue(item.Minimap, out var t)) Show(item.Minimap, t, item.Scale);
    }

    /// <summary>Draws the minimaps that have no widget of their own.</summary>
    public void DrawUnplaced(float uiScale)
    {
        foreach (var kv in _targets) if (!kv.Value.Placed && kv.Value.Stamp == _stamp) Show(kv.Key, kv.Value, uiScale);
    }

    private void Show(MinimapView map, Target t, float s)
    {
        var w = t.Where;
        float d = MathF.Min(w.W, w.H);
        var c = w.Centre;
        Round.Circle(c + new Vector2(0, 4 * s), d / 2 + 4 * s, new Color(0, 0, 0, 70));
        FrameCounters.MinimapDraws++;
        Render(map, _markers, c - new Vector2(d / 2), d, _uiScale);
        Round.Ring(c, d / 2 - 1, d / 2 + 4 * s, 0, 360, new Color(255, 255, 255, 235));
        Round.Ring(c, d / 2 + 4 * s, d / 2 + 6 * s, 0, 360, new Color(30, 30, 40, 200));
    }

    public void Dispose()
    {
        _targets.Clear();
        if (Raylib.IsShaderValid(_mask)) Raylib.UnloadShader(_mask);
    }
}
