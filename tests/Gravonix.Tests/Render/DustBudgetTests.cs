using Gravonix.Desktop.Rendering;
using Xunit;

namespace Gravonix.Tests.Render;

public class DustBudgetTests
{
    [Theory]
    // Everything fits: every puff is kept.
    [InlineData(100_000, 500_000, 1_000_000, 1f)]
    // Over: the big puffs' share that brings the frame back to the budget.
    [InlineData(200_000, 1_600_000, 1_000_000, 0.5f)]
    // The small puffs alone fill the budget: the big ones are thinned no further than the least share.
    [InlineData(1_200_000, 800_000, 1_000_000, DustBudget.LeastKept)]
    // No big puffs: nothing to thin, however many small ones.
    [InlineData(2_000_000, 0, 1_000_000, 1f)]
    public void The_share_of_big_puffs_kept_fits_the_frame_into_its_budget(double small, double big, double budget, float expected)
    {
        Assert.Equal(expected, DustBudget.KeptShare(small, big, budget), 3);
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Thinned_puffs_cover_about_what_the_whole_cloud_did_in_fewer_pixels(float kept)
    {
        // A cloud of faint puffs (alpha 60), ranked as the renderer ranks them.
        const int puffs = 4000;
        const byte alpha = 60;
        double opacity = 0, drawn = 0;
        for (int i = 0; i < puffs; i++)
        {
            float shown = DustBudget.Shown(kept, DustBudget.Rank(1234, i));
            if (shown <= 0f) continue;
            drawn++;
            opacity += DustBudget.Alpha(alpha, kept, shown);
        }
        Assert.InRange(opacity / (puffs * (double)alpha), 0.95, 1.05);
        Assert.InRange(drawn / puffs, kept - 0.03, kept + DustBudget.Band / 2 + 0.03);
    }

    [Fact]
    public void Puffs_are_thinned_at_once_and_come_back_a_little_each_frame()
    {
        Assert.Equal(0.4f, DustBudget.Follow(1f, 0.4f), 4);
        float k = 0.4f;
        for (int frame = 0; frame < 10; frame++) k = DustBudget.Follow(k, 1f);
        Assert.Equal(0.4f + 10 * DustBudget.Regrow, k, 3);
        for (int frame = 0; frame < 100; frame++) k = DustBudget.Follow(k, 1f);
        Assert.Equal(1f, k, 4);
    }
}
