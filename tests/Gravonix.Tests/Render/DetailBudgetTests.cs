using Gravonix.Desktop.Rendering;
using Xunit;

namespace Gravonix.Tests.Render;

public class DetailBudgetTests
{
    /// <summary>Layers at given distances, each with the big members' levels (60, 120, 240 m, beyond) and these vertices per level.</summary>
    private readonly struct Layers : ILayersInView
    {
        private readonly float[] _distance;
        private readonly int[] _vertices;
        public Layers(float[] distance, int[] vertices) { _distance = distance; _vertices = vertices; }
        public int Count => _distance.Length;
        public int VerticesAt(int i, float stretch)
        {
            int level = StaticBatcher.LevelFor(StaticBatcher.BigLods, _distance[i] * stretch);
            return level < 0 ? 0 : _vertices[level];
        }
    }

    [Theory]
    // Within the budget as they are: nothing is stretched.
    [InlineData(new[] { 10f, 50f, 100f }, 1000, 1f)]
    // Two layers just inside 60 m drop to their second level once 1.1 times as far: the least stretch that fits.
    [InlineData(new[] { 56f, 57f, 10f }, 700, 1.1f)]
    // Only at 1.3 times do the layers at 47 m pass 60 m.
    [InlineData(new[] { 47f, 47f, 47f }, 1000, 1.3f)]
    // More than even the most stretch can save: the most.
    [InlineData(new[] { 5f, 6f, 7f }, 1000, DetailBudget.MostStretch)]
    public void The_least_stretch_that_keeps_the_view_within_the_budget_is_chosen(float[] distances, int budget, float expected)
    {
        var layers = new Layers(distances, new[] { 400, 150, 50, 10 });
        Assert.Equal(expected, DetailBudget.StretchFor(layers, budget), 3);
    }

    [Fact]
    public void Detail_goes_at_once_and_comes_back_a_little_each_frame()
    {
        Assert.Equal(1.3f, DetailBudget.Follow(1f, 1.3f), 4);
        float s = 1.3f;
        for (int frame = 0; frame < 10; frame++) s = DetailBudget.Follow(s, 1f);
        Assert.Equal(1.2f, s, 3);
        for (int frame = 0; frame < 100; frame++) s = DetailBudget.Follow(s, 1f);
        Assert.Equal(1f, s, 4);
    }
}
