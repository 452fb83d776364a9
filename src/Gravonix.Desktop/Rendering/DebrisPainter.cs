using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Draws the scene's rubble: the chunks as lit cubes in one batch (only the faces turned to the camera); its dust
/// puffs are queued as soft sprites (<see cref="SoftSprite"/>), drawn over everything solid without writing depth.
/// </summary>
public static class DebrisPainter
{
    /// <summary>Chunks drawn and puffs queued in the last frame.</summary>
    public static int ChunksDrawn, PuffsDrawn;

    private static readonly Vector3[] Faces = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
    private static readonly Vector3[] FaceU = { Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY };

    /// <summary>
    /// Call inside the 3D view with blending on, depth test on and depth writes on; leaves depth writes off.
    /// <paramref name="pixelsAtOne"/> and <paramref name="screenH"/> size the puffs on screen (a puff filling much of
    /// the picture fades out, see <see cref="WorldRenderer.ScreenFade"/>).
    /// </summary>
    public static void Draw(DebrisField? field, Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up, Vector3 sun, in Frustum frustum,
        float pixelsAtOne, int screenH)
    {
        if (field == null) { ChunksDrawn = PuffsDrawn = 0; return; }
        Draw(field.Chunks, field.LiveChunks, field.Puffs, field.LivePuffs, camPos, fwd, right, up, sun, frustum, pixelsAtOne, screenH);
    }

    /// <summary>The same for chunks and puffs given as slots (a replay's moment), of which so many are alive.</summary>
    public static void Draw(ReadOnlySpan<DebrisChunk> chunks, int liveChunks, ReadOnlySpan<DustPuff> puffs, int livePuffs,
        Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up, Vector3 sun, in Frustum frustum, float pixelsAtOne, int screenH)
    {
        ChunksDrawn = PuffsDrawn = 0;
        if (liveChunks == 0 && livePuffs == 0) return;
        if (liveChunks > 0)
        {
            Rlgl.EnableDepthMask();
            DrawChunks(chunks, camPos, sun, frustum);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableDepthMask();
        if (livePuffs > 0) QueuePuffs(puffs, camPos, fwd, right, up, frustum, pixelsAtOne, screenH);
    }

    // Long loops: compiled optimised from the start, not replaced mid-loop in a frame of play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DrawChunks(ReadOnlySpan<DebrisChunk> chunks, Vector3 camPos, Vector3 sun, in Frustum frustum)
    {
        for (int i = 0; i < chunks.Length; i++)
        {
            ref readonly var c = ref chunks[i];
            float size = c.DrawnSize;
            var centre = c.DrawnPosition;
            if (!Shown(c.Alive, size, 1f, centre, size * 0.9f, frustum)) continue;
            float hs = size * 0.5f;
            var toEye = camPos - centre;
            // A chunk on the lens of a low camera would fill the picture: left out.
            if (toEye.LengthSquared() < (size + 1f) * (size + 1f)) continue;
            ChunksDrawn++;
            var rot = Matrix4x4.CreateFromAxisAngle(c.SpinAxis, c.SpinAngle);
            Rlgl.CheckRenderBatchLimit(12);
            Rlgl.Begin(DrawMode.Quads);
            for (int f = 0; f < 6; f++)
            {
                var n = Vector3.TransformNormal(Faces[f], rot);
                if (Vector3.Dot(n, toEye) <= 0f) continue; // at most three faces of a cube face the eye
                float light = 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(n, -sun));
                Rlgl.Color4ub((byte)(c.Color.R * light), (byte)(c.Color.G * light), (byte)(c.Color.B * light), 255);
                var u = Vector3.TransformNormal(FaceU[f] * hs, rot);
                var w = Vector3.Cross(n, u);
                var a = centre + n * hs;
                V(a - u - w); V(a + u - w); V(a + u + w); V(a - u + w);
            }
            Rlgl.End();
        }
    }

    // Long loops: compiled optimised from the start, not replaced mid-loop in a frame of play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void QueuePuffs(ReadOnlySpan<DustPuff> puffs, Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up, in Frustum frustum,
        float pixelsAtOne, int screenH)
    {
        for (int i = 0; i < puffs.Length; i++)
        {
            ref readonly var p = ref puffs[i];
            float size = p.DrawnSize;
            if (!Shown(p.Alive, size, p.Opacity, p.Position, size, frustum)) continue;
            float depth = Vector3.Dot(p.Position - camPos, fwd);
            float alpha = p.Opacity * WorldRenderer.ScreenFade(size, depth, pixelsAtOne, screenH);
            if (alpha <= 0.01f) continue;
            PuffsDrawn++;
            float cs = MathF.Cos(p.Spin) * size * 0.5f, sn = MathF.Sin(p.Spin) * size * 0.5f;
            var rx = right * cs + up * sn;
            var ry = -right * sn + up * cs;
            SoftSprite.Add(p.Position, rx, ry, p.Color with { A = (byte)(PuffAlpha * alpha * Nearness(p.Position, camPos, size)) },
                size * pixelsAtOne / depth, Rank(p));
        }
    }

    /// <summary>
    /// Whether a chunk or puff is worth drawing: alive, of some size, not faded away, and within the view (a sphere of
    /// <paramref name="reach"/> round <paramref name="centre"/>).
    /// </summary>
    private static bool Shown(bool alive, float size, float opacity, Vector3 centre, float reach, in Frustum frustum) =>
        alive && size > 0.01f && opacity > 0.01f && frustum.IntersectsSphere(centre, reach);

    /// <summary>A puff's fixed rank among the dust thinned out over the budget, from what never changes while it lives.</summary>
    private static float Rank(in DustPuff p) =>
        DustBudget.Rank(BitConverter.SingleToInt32Bits(p.StartSize), BitConverter.SingleToInt32Bits(p.Life));

    /// <summary>Most a puff covers what is behind it.</summary>
    private const float PuffAlpha = 170f;

    /// <summary>A puff thins out as the camera comes into it, so a cloud never fills the screen and hides the monster.</summary>
    private static float Nearness(Vector3 at, Vector3 camPos, float size)
    {
        float d = Vector3.Distance(at, camPos);
        return Math.Clamp((d - size * 0.5f) / (size * 1.5f + 2f), 0.15f, 1f);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}
