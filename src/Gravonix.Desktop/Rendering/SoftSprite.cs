using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Soft round sprites (smoke, dust puffs) facing the camera, drawn with the radial puff texture. A frame's sprites are
/// queued as the bursts and the rubble are gone through, then drawn together over everything solid, within the
/// frame's budget of puff pixels (<see cref="DustBudget"/>). Only the octagon round the texture's disc is drawn, not
/// the whole square: the square's corners are clear in the texture but a software rasteriser still blends every pixel
/// they cover, and a thick cloud is where a frame runs short of time.
/// </summary>
public static class SoftSprite
{
    /// <summary>Where the octagon's sides meet the square's: tan(22.5°).</summary>
    private const float Cut = 0.41421356f;
    /// <summary>The octagon's share of its square.</summary>
    private const float OctagonShare = 2f * Cut;

    /// <summary>Sprites drawn, and the screen pixels they covered, since the last <see cref="Reset"/> (for the frame log).</summary>
    public static int Drawn;
    public static double Pixels;

    public static void Reset() { Drawn = 0; Pixels = 0; }

    private struct Queued
    {
        public Vector3 Centre, Rx, Ry;
        public Color32 Color;
        public float Pixels, Rank;
        public bool Big;
    }

    private static Queued[] _queue = new Queued[512];
    private static int _count;
    private static float _kept = 1f;

    /// <summary>The share of the big puffs drawn in the last frame (see <see cref="DustBudget"/>).</summary>
    public static float Kept => _kept;

    /// <summary>
    /// Queues one sprite for <see cref="DrawQueued"/>; <paramref name="rx"/> and <paramref name="ry"/> run from its
    /// centre to the middle of its sides, <paramref name="across"/> is its width on screen in pixels, <paramref name="rank"/>
    /// its fixed place (0..1) among the puffs thinned out first when the frame's puffs are over the budget.
    /// </summary>
    public static void Add(Vector3 centre, Vector3 rx, Vector3 ry, Color32 color, float across, float rank)
    {
        if (_count == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        ref var q = ref _queue[_count++];
        q.Centre = centre; q.Rx = rx; q.Ry = ry; q.Color = color;
        q.Pixels = across * across * OctagonShare;
        q.Rank = rank;
        q.Big = DustBudget.Thinnable(across, color.A);
    }

    /// <summary>
    /// Draws the queued sprites in the order they came, within <paramref name="budget"/> screen pixels (see
    /// <see cref="DustBudget"/>; <paramref name="budgeted"/> false draws every one as it is), and empties the queue.
    /// Call inside the 3D view with blending on and depth writes off.
    /// </summary>
    public static void DrawQueued(Texture2D puff, double budget, bool budgeted)
    {
        if (_count == 0) { _kept = budgeted ? DustBudget.Follow(_kept, 1f) : 1f; return; }
        double small = 0, big = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_queue[i].Big) big += _queue[i].Pixels;
            else small += _queue[i].Pixels;
        }
        _kept = budgeted ? DustBudget.Follow(_kept, DustBudget.KeptShare(small, big, budget)) : 1f;
        Rlgl.SetTexture(puff.Id);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var q = ref _queue[i];
            var color = q.Color;
            if (q.Big && _kept < 1f)
            {
                float shown = DustBudget.Shown(_kept, q.Rank);
                if (shown <= 0f) continue;
                color = color with { A = DustBudget.Alpha(color.A, _kept, shown) };
            }
            Drawn++;
            Pixels += q.Pixels;
            Draw(q.Centre, q.Rx, q.Ry, color);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _count = 0;
    }

    private static void Draw(Vector3 centre, Vector3 rx, Vector3 ry, Color32 color)
    {
        // Corners in the sprite's own square (-1..1 across, up is +1): three quads of the octagon, each turning the
        // same way as the square did.
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(centre, rx, ry, 1f, Cut, Cut, 1f, -Cut, 1f, -1f, Cut);
        Quad(centre, rx, ry, 1f, Cut, -1f, Cut, -1f, -Cut, 1f, -Cut);
        Quad(centre, rx, ry, 1f, -Cut, -1f, -Cut, -Cut, -1f, Cut, -1f);
        Rlgl.End();
    }

    private static void Quad(Vector3 c, Vector3 rx, Vector3 ry, float a0, float b0, float a1, float b1, float a2, float b2, float a3, float b3)
    {
        Corner(c, rx, ry, a0, b0);
        Corner(c, rx, ry, a1, b1);
        Corner(c, rx, ry, a2, b2);
        Corner(c, rx, ry, a3, b3);
    }

    private static void Corner(Vector3 c, Vector3 rx, Vector3 ry, float a, float b)
    {
        Rlgl.TexCoord2f((a + 1f) * 0.5f, (1f - b) * 0.5f);
        var p = c + rx * a + ry * b;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
