using System.Numerics;
using Gravonix.Desktop;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Render;

public class FrustumTests
{
    // A camera at the origin looking along +Z, 60° high, 16:9, from 0.5 to 100 m.
    private static readonly Frustum View = Frustum.FromView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 60f, 16f / 9f, 0.5f, 100f);

    [Theory]
    [InlineData(0, 0, 10, 0.1f, true)]      // straight ahead
    [InlineData(0, 0, -10, 1f, false)]      // behind
    [InlineData(0, 0, 0.2f, 0.1f, false)]   // before the near plane
    [InlineData(0, 0, 105, 2f, false)]      // past the far plane
    [InlineData(0, 0, 101, 2f, true)]       // reaching back over the far plane
    [InlineData(10, 0, 10, 0.1f, true)]     // just inside the right edge (half the width at 10 m is 10.3 m)
    [InlineData(11, 0, 10, 1f, true)]       // its edge pokes in from the right
    [InlineData(16, 0, 10, 0.5f, false)]    // out to the right
    [InlineData(-16, 0, 10, 0.5f, false)]   // out to the left
    [InlineData(0, 8, 10, 1f, false)]       // above the top edge (half height at 10 m is about 5.8 m)
    [InlineData(0, 6.5f, 10, 1f, true)]     // its edge pokes in from above
    public void Spheres_are_kept_when_any_part_is_in_view(float x, float y, float z, float r, bool inside)
    {
        Assert.Equal(inside, View.IntersectsSphere(new Vector3(x, y, z), r));
    }

    [Fact]
    public void A_box_across_the_view_is_kept_and_one_beside_it_is_not()
    {
        Assert.True(View.IntersectsBox(new Vector3(-50, -1, 20), new Vector3(50, 1, 21)));
        Assert.False(View.IntersectsBox(new Vector3(40, -1, 5), new Vector3(60, 1, 10)));
        Assert.False(View.IntersectsBox(new Vector3(-5, -5, -20), new Vector3(5, 5, -1)));
    }
}

public class CameraAndStatsTests
{
    [Fact]
    public void The_highest_priority_camera_wins_and_ties_go_to_the_main_camera()
    {
        var w = new TestWorld(("S", s =>
        {
            s.Create("A").AddComponent(new CameraView { Priority = 1 });
            var b = s.Create("B"); b.Tag = "MainCamera"; b.AddComponent(new CameraView { Priority = 1 });
            s.Create("C").AddComponent(new CameraView { Priority = 0 });
        }));
        w.Load("S");
        var cams = w.Scene.FindBehaviours<CameraView>();
        Assert.Equal("B", CameraChoice.Pick(cams)!.Name);
        cams[2].Priority = 5;
        Assert.Equal("C", CameraChoice.Pick(cams)!.Name);
        Assert.Null(CameraChoice.Pick(new List<CameraView>()));
    }

    [Fact]
    public void Frame_figures_use_nearest_rank_percentiles()
    {
        var times = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList(); // 1..100 ms, unsorted
        var st = FrameStats.Of(times);
        Assert.Equal(50, st.MedianMs);
        Assert.Equal(99, st.P99Ms);
        Assert.Equal(100, st.MaxMs);
        Assert.Equal(100 * 1000.0 / 5050, st.Fps, 6);
        Assert.Equal(67, st.Over33);
        Assert.Equal("#0 100.0 ms, #1 99.0 ms", FrameStats.Slowest(times, 2));
        Assert.Equal(default, FrameStats.Of(Array.Empty<double>()));
    }
}
