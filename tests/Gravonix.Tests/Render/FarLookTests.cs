using Gravonix.Desktop.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Render;

public class FarLookTests
{
    /// <summary>A soup of right triangles with legs of the given lengths, each in its own colour (its index).</summary>
    private static VertexArrays Soup(params float[] legs)
    {
        var v = new VertexArrays { Positions = new float[legs.Length * 9], Normals = new float[legs.Length * 9], Colors = new byte[legs.Length * 12], Count = legs.Length * 3 };
        for (int t = 0; t < legs.Length; t++)
        {
            float x = t * 10f, l = legs[t];
            float[] p = { x, 0, 0, x + l, 0, 0, x, l, 0 };
            p.CopyTo(v.Positions, t * 9);
            for (int k = 0; k < 3; k++) { v.Normals[t * 9 + k * 3 + 2] = 1f; v.Colors[t * 12 + k * 4] = (byte)t; }
        }
        return v;
    }

    private static int[] Kept(VertexArrays v) => Enumerable.Range(0, v.Count / 3).Select(t => (int)v.Colors[t * 12]).ToArray();

    [Theory]
    // legs (areas are half their squares), share, fewest: the triangles kept, in their first order
    [InlineData(new float[] { 1, 4, 2, 3 }, 0.8f, 1, new[] { 1, 3 })]        // 8 + 4.5 of 15: 83%
    [InlineData(new float[] { 1, 4, 2, 3 }, 0.5f, 1, new[] { 1 })]           // 8 of 15 is enough
    [InlineData(new float[] { 1, 4, 2, 3 }, 0.5f, 3, new[] { 1, 2, 3 })]     // but at least three
    [InlineData(new float[] { 4, 4 }, 0.1f, 2, new[] { 0, 1 })]              // no more than there are: the model as it is
    public void The_far_look_keeps_the_largest_faces_until_their_share_of_the_surface(float[] legs, float share, int fewest, int[] kept)
    {
        var far = ModelEntry.Coarse(Soup(legs), share, fewest);
        Assert.Equal(kept, Kept(far));
        Assert.Equal(far.Count * 3, far.Positions.Length);
    }

    [Fact]
    public void A_person_far_off_keeps_most_of_its_surface_in_a_fraction_of_its_vertices()
    {
        var person = VertexArrays.From(ArtCache.Shared.Person(false, 0).MergedRestMesh());
        var far = ModelEntry.Coarse(person, ModelEntry.FarShare, ModelEntry.FarMinTriangles);
        Assert.InRange(far.Count, 3 * ModelEntry.FarMinTriangles, person.Count / 2);
        // Its outline holds: the far look spans the same box.
        var (min, max) = person.Bounds();
        var (fmin, fmax) = far.Bounds();
        Assert.True((fmax - fmin).Y >= (max - min).Y * 0.9f, $"far look {fmin}..{fmax} against {min}..{max}");
    }
}
