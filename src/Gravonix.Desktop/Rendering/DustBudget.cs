using Gravonix.Game.Art;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Keeps the screen pixels the soft puffs (smoke, dust) fill in a frame within a budget. A software rasteriser pays
/// for every pixel of every puff, and a blast's smoke column late in its life is a few dozen big, faint puffs over
/// the middle of the screen: two or three screens of blending in one frame, where the frame falls behind. Over the
/// budget, the big faint puffs are thinned out: a share of them is left out and the rest are drawn denser by as much,
/// so the cloud covers about what it did, in fewer, slightly stronger puffs. Which puffs go is fixed per puff (its
/// rank), so the same ones stay from frame to frame, and the share changes gradually, so none pops.
/// </summary>
public static class DustBudget
{
    /// <summary>Screens' worth of puff pixels a frame may fill before the big puffs are thinned.</summary>
    public const float Screens = 1.0f;
    /// <summary>A puff narrower than this on screen (pixels) is cheap: never thinned.</summary>
    public const float ThinFrom = 48f;
    /// <summary>
    /// A puff more opaque than this (of 255) is never thinned: made up for, it would be more than opaque, and a dense
    /// young cloud shows its single puffs. The big faint puffs, smoke spreading as it thins, are the costly ones.
    /// </summary>
    public const byte FaintFrom = 100;
    /// <summary>The least share of the big faint puffs kept (so one kept makes up for those left out within 255).</summary>
    public const float LeastKept = 0.4f;
    /// <summary>Ranks within this much of the kept share fade rather than switch.</summary>
    public const float Band = 0.1f;
    /// <summary>How much the kept share may grow back in one frame.</summary>
    public const float Regrow = 0.02f;

    /// <summary>Whether a puff <paramref name="across"/> pixels wide on screen, of opacity <paramref name="alpha"/>, may be thinned out.</summary>
    public static bool Thinnable(float across, byte alpha) => across >= ThinFrom && alpha <= FaintFrom;

    /// <summary>
    /// The share of the big puffs to keep so that <paramref name="smallPixels"/> (never thinned) and the kept part of
    /// <paramref name="bigPixels"/> fit <paramref name="budget"/>: 1 when all fit, at least <see cref="LeastKept"/>.
    /// </summary>
    public static float KeptShare(double smallPixels, double bigPixels, double budget)
    {
        if (bigPixels <= 0 || smallPixels + bigPixels <= budget) return 1f;
        double k = (budget - smallPixels) / bigPixels;
        return (float)Math.Clamp(k, LeastKept, 1.0);
    }

    /// <summary>The share to draw with this frame: down at once (the frame's time is at stake), back up a little each frame.</summary>
    public static float Follow(float last, float needed) => needed <= last ? needed : MathF.Min(needed, last + Regrow);

    /// <summary>
    /// How much of a big puff of rank <paramref name="rank"/> (0..1) is drawn when <paramref name="kept"/> of them are
    /// kept: 1 below the kept share, 0 above it, a fade across <see cref="Band"/> round it (about <paramref name="kept"/>
    /// of a frame's puffs are drawn, on average).
    /// </summary>
    public static float Shown(float kept, float rank)
    {
        if (kept >= 1f) return 1f;
        return Math.Clamp((kept - rank) / Band + 0.5f, 0f, 1f);
    }

    /// <summary>The opacity a kept puff is drawn with: <paramref name="alpha"/> times its <paramref name="shown"/> part, made up for the puffs left out.</summary>
    public static byte Alpha(byte alpha, float kept, float shown) =>
        kept >= 1f ? alpha : (byte)MathF.Min(255f, alpha * shown / kept + 0.5f);

    /// <summary>A fixed rank in 0..1 for puff <paramref name="i"/> of a set named by <paramref name="seed"/>.</summary>
    public static float Rank(int seed, int i) => (ArtRandom.Hash(seed, i) >> 8) * (1f / 16777216f);
}
