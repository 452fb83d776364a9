namespace Gravonix.Desktop.Rendering;

/// <summary>The city's layers in view, as the detail budget sees them: how many, and the vertices each would draw.</summary>
public interface ILayersInView
{
    int Count { get; }
    /// <summary>Vertices of layer <paramref name="i"/> at the level its distance times <paramref name="stretch"/> picks (0: not drawn).</summary>
    int VerticesAt(int i, float stretch);
}

/// <summary>
/// Keeps the city's vertices in a frame within a budget. A software driver's time on the game's thread goes with the
/// triangles it is handed, so a view down a long street of tall blocks (a level's opening view, often) costs far more
/// than the rest of the level; there the levels of detail are chosen as if every chunk were a little farther, up to
/// <see cref="MostStretch"/> times its distance: the far blocks lose their smallest faces sooner, the near ones keep
/// everything.
/// </summary>
public static class DetailBudget
{
    /// <summary>Vertices a frame's city chunks may have before the distances are stretched (about a quiet street's view).</summary>
    public const int Vertices = 100_000;
    /// <summary>The most the distances are stretched.</summary>
    public const float MostStretch = 2f;
    /// <summary>Stretches tried, apart.</summary>
    public const float Step = 0.1f;

    /// <summary>The least stretch (1, 1 + <see cref="Step"/>, … up to <see cref="MostStretch"/>) that keeps the layers within <paramref name="budget"/>.</summary>
    public static float StretchFor<T>(in T layers, int budget = Vertices) where T : ILayersInView
    {
        float stretch = 1f;
        for (int step = 0; ; step++)
        {
            stretch = 1f + step * Step;
            if (stretch > MostStretch + 1e-4f) return MostStretch;
            int total = 0;
            for (int i = 0; i < layers.Count; i++) total += layers.VerticesAt(i, stretch);
            if (total <= budget) return stretch;
        }
    }

    /// <summary>
    /// The stretch to draw with this frame, from the last frame's and the one this frame needs: up at once (the frame's
    /// time is at stake), back down a little each frame, so detail returns gradually rather than flickering.
    /// </summary>
    public static float Follow(float last, float needed) => needed >= last ? needed : MathF.Max(needed, last - 0.01f);
}
