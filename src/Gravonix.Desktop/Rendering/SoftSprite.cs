using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Soft round sprites (smoke, dust puffs) facing the camera. A frame's sprites are queued as the bursts and the rubble
/// are gone through, then drawn together over everything solid, within the frame's budget of puff pixels
/// (<see cref="DustBudget"/>). A puff is a fan of <see cref="PuffFan.Sides"/> wedges, full at its centre and clear at
/// its rim, its colour blended from the corners: no texture is read. A software rasteriser pays for every pixel of
/// every puff, and a thick cloud is where a frame runs short of time; reading a soft round texture made each pixel
/// about twice as dear as blending the corners' colours, and the fan leaves out the square's clear corners too.
/// </summary>
public static class SoftSprite
{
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
        q.Pixels = across * across * PuffFan.SquareShare;
        q.Rank = rank;
        q.Big = DustBudget.Thinnable(across, color.A);
    }

    /// <summary>
    /// Draws the queued sprites in the order they came, within <paramref name="budget"/> screen pixels (see
    /// <see cref="DustBudget"/>; <paramref name="budgeted"/> false draws every one as it is), and empties the queue.
    /// Call inside the 3D view with blending on and depth writes off; <paramref name="shader"/> is one loaded from
    /// <see cref="VertexShader"/> and <see cref="FragmentShader"/>.
    /// </summary>
    public static void DrawQueued(Shader shader, double budget, bool budgeted)
    {
        if (_count == 0) { _kept = budgeted ? DustBudget.Follow(_kept, 1f) : 1f; return; }
        double small = 0, big = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_queue[i].Big) big += _queue[i].Pixels;
            else small += _queue[i].Pixels;
        }
        _kept = budgeted ? DustBudget.Follow(_kept, DustBudget.KeptShare(small, big, budget)) : 1f;
        Raylib.BeginShaderMode(shader);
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
        Raylib.EndShaderMode();
        _count = 0;
    }

    /// <summary>
    /// The puffs' shaders: the colour is the same over a puff (taken from one corner), only its opacity is blended,
    /// and without the perspective divide, since a puff faces the eye square on and its depth does not change across it.
    /// </summary>
    public const string VertexShader = """
#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
flat out vec3 puffColor;
noperspective out float puffAlpha;
void main()
{
    puffColor = vertexColor.rgb;
    puffAlpha = vertexColor.a;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    public const string FragmentShader = """
#version 330
flat in vec3 puffColor;
noperspective in float puffAlpha;
out vec4 finalColor;
void main()
{
    finalColor = vec4(puffColor, puffAlpha);
}
""";

    private static void Draw(Vector3 centre, Vector3 rx, Vector3 ry, Color32 color)
    {
        Rlgl.CheckRenderBatchLimit(PuffFan.Sides * 3);
        Rlgl.Begin(DrawMode.Triangles);
        var rim = PuffFan.Rim;
        var last = centre + rx * rim[PuffFan.Sides - 1].X + ry * rim[PuffFan.Sides - 1].Y;
        for (int k = 0; k < PuffFan.Sides; k++)
        {
            var next = centre + rx * rim[k].X + ry * rim[k].Y;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Rlgl.Vertex3f(last.X, last.Y, last.Z);
            Rlgl.Vertex3f(next.X, next.Y, next.Z);
            last = next;
        }
        Rlgl.End();
    }
}

/// <summary>
/// The shape of a soft puff: a fan of wedges round its centre, opaque there and clear at the rim, so its opacity falls
/// off in a straight line from the centre outwards, as a round soft spot's does, and no pixel outside the disc is drawn.
/// </summary>
public static class PuffFan
{
    /// <summary>
    /// Wedges in a fan. Each costs the rasteriser a little of its own, and between two spokes the falloff runs
    /// short of the disc's by at most 1 − cos(15°), 3.4% of the puff's opacity, which does not show in a cloud.
    /// </summary>
    public const int Sides = 12;

    /// <summary>The fan's share of the square round its disc (a twelve-sided figure within the circle: 3 r² of 4 r²).</summary>
    public const float SquareShare = 0.75f;

    private static readonly Vector2[] RimPoints = MakeRim();

    /// <summary>The rim's corners, in turn round the centre, on the unit circle.</summary>
    public static ReadOnlySpan<Vector2> Rim => RimPoints;

    private static Vector2[] MakeRim()
    {
        var rim = new Vector2[Sides];
        for (int k = 0; k < Sides; k++) rim[k] = new Vector2(MathF.Cos(k * MathF.Tau / Sides), MathF.Sin(k * MathF.Tau / Sides));
        return rim;
    }
}
