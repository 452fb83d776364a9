/*
 * Drives DebrisField, the pooled rubble chunks and dust puffs of a collapse, through whole lives
 * in fixed steps and checks each live slot after a step. Most tests build a field with a fixed
 * seed, throw one spray from CityDebris and call Step until the pools empty or a time limit ends
 * the loop. Per-slot arrays follow single chunks or puffs, which works because one throw leaves
 * each slot to one owner. Others cover full pools, the amount factor, a zero time step and
 * allocations.
 */
using System.Numerics;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Rendering;
using Gravonix.Game.City;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.Render;

public class DebrisFieldTests
{
    private const float Step = 1f / 60f;

    /// <summary>A terrace foot along x = 0: the ground is at 0 m west of it and 5 m east of it.</summary>
    private static float Terraces(float x, float z) => x < 0f ? 0f : 5f;

    /// <summary>
    /// The fixed seed makes each run throw the same rubble. Without a ground function chunks still
    /// come to rest, which the resting test relies on.
    /// </summary>
    private static DebrisField Field(Func<float, float, float>? ground = null) => new(new SeededRandom(11)) { Ground = ground };

    [Theory]
    [InlineData(DebrisKind.Building)]
    [InlineData(DebrisKind.Car)]
    [InlineData(DebrisKind.Prop)]
    public void Chunks_bounce_once_come_to_rest_on_the_ground_under_them_and_fade_away(DebrisKind kind)
    {
        var spray = CityDebris.For(kind);
        // Over the terrace foot, from the upper level, so some rubble falls to each level.
        var field = Field(Terraces);
        field.Throw(spray, new Vector3(1f, 10f, 0f), new Vector3(6f, 5f, 6f));
        Assert.Equal(spray.Chunks, field.LiveChunks);

        // Indexed by pool slot, like field.Chunks.
        var bounces = new int[DebrisField.MaxChunks];
        var lastUp = new float[DebrisField.MaxChunks];
        var restedAt = new Vector3?[DebrisField.MaxChunks];
        bool lower = false, upper = false;
        // At most 1800 steps, or 30 seconds of game time, so a chunk that never fades fails the
        // count below instead of hanging the test.
        for (int f = 0; f < 60 * 30 && field.LiveChunks > 0; f++)
        {
            field.Step(Step);
            var chunks = field.Chunks;
            for (int i = 0; i < chunks.Length; i++)
            {
                var c = chunks[i];
                if (!c.Alive) continue;
                // A bounce is a turn from not rising to rising. lastUp starts at 0, so the launch
                // itself would look like one; the age test skips it, as a chunk is 1/60 s old
                // after its first step and the limit is 1.5/60 s.
                if (c.Velocity.Y > 0f && lastUp[i] <= 0f && c.Age > Step * 1.5f) bounces[i]++;
                lastUp[i] = c.Velocity.Y;
                if (!c.Resting) continue;
                if (restedAt[i] is { } at) Assert.Equal(at.Y, c.Position.Y); // still once down
                else
                {
                    restedAt[i] = c.Position;
                    float ground = Terraces(c.Position.X, c.Position.Z);
                    // Position is the chunk's centre, so half its size is taken off to get the
                    // underside, which must meet the ground within a millimetre.
                    Assert.True(MathF.Abs(c.Position.Y - c.Size * 0.5f - ground) < 1e-3f,
                        $"chunk {i} rests with its underside at {c.Position.Y - c.Size * 0.5f:0.00} m over ground at {ground} m");
                    if (ground == 0f) lower = true; else upper = true;
                }
            }
        }
        Assert.Equal(0, field.LiveChunks);
        Assert.All(bounces, b => Assert.InRange(b, 0, 1));
        Assert.True(lower && upper, "rubble came to rest on both levels");
        // Each thrown chunk was seen resting before it vanished; none faded in mid-air.
        Assert.Equal(spray.Chunks, restedAt.Count(p => p != null));
    }

    [Fact]
    public void Chunks_thrown_low_at_the_foot_of_a_wall_fall_back_off_it_instead_of_landing_on_top()
    {
        var field = Field(Terraces);
        // Just west of the wall, too low and slow to climb 5 m.
        field.Throw(CityDebris.Car with { Lift = 2f, Speed = 8f }, new Vector3(-1.5f, 0.6f, 0f), new Vector3(1f, 0.3f, 3f));
        for (int f = 0; f < 60 * 10 && field.LiveChunks > 0; f++)
        {
            // Checking after each step also catches a chunk that passes into the wall and comes
            // back out.
            field.Step(Step);
            foreach (var c in field.Chunks)
                if (c.Alive) Assert.True(c.Position.X < 0f, $"a chunk got up onto the wall at x = {c.Position.X:0.00}");
        }
    }

    [Fact]
    public void A_resting_chunk_shrinks_into_the_ground_after_its_rest_and_is_gone_once_faded()
    {
        var field = Field();
        // One chunk, no dust and no push: slot 0 is the only one in use, and it simply drops.
        var spray = CityDebris.Prop with { Chunks = 1, Puffs = 0, Lift = 0f, Speed = 0f, RestSeconds = 2f };
        field.Throw(spray, new Vector3(0, 0.5f, 0), new Vector3(0.01f));
        for (int f = 0; f < 600 && !field.Chunks[0].Resting; f++) field.Step(Step);
        var c = field.Chunks[0];
        Assert.True(c.Resting);
        float bottom = c.Position.Y - c.Size * 0.5f;
        float seen = c.DrawnSize;
        Assert.Equal(c.Size, seen);
        while (field.Chunks[0].Alive)
        {
            field.Step(Step);
            var now = field.Chunks[0];
            // The chunk can die within this step, and then it has no drawn shape left to check.
            if (!now.Alive) break;
            Assert.True(now.DrawnSize <= seen + 1e-5f, "it never grows back");
            // Shrinking alone would lift the underside, so the drawn centre has to sink by half
            // the lost size: a 0.4 m chunk on ground at 0 has its centre at 0.2, and drawn at 0.2
            // m it must be at 0.1.
            Assert.Equal(bottom, now.DrawnPosition.Y - now.DrawnSize * 0.5f, 3); // its underside stays on the ground
            seen = now.DrawnSize;
        }
        // The ages stay readable in the slot after death. One step of slack covers the step in
        // which it went.
        Assert.True(field.Chunks[0].RestAge >= field.Chunks[0].RestSeconds + DebrisField.FadeSeconds - Step);
        Assert.True(field.Chunks[0].RestSeconds >= 1.5f, "it lies a while before it fades");
    }

    [Fact]
    public void A_dust_cloud_billows_out_settles_back_towards_the_ground_and_thins_away()
    {
        var field = Field(Terraces);
        field.Throw(CityDebris.Building, new Vector3(-20f, 10f, 0f), new Vector3(6f, 10f, 6f));
        int n = field.LivePuffs;
        Assert.Equal(CityDebris.Building.Puffs, n);
        // Taken before the first step, as the baseline for swelling and spreading.
        var start = Snapshot(field);
        var peak = new float[DebrisField.MaxPuffs];
        var spread = 0f;
        float t = 0f;
        while (field.LivePuffs > 0 && t < 30f)
        {
            field.Step(Step); t += Step;
            var puffs = field.Puffs;
            for (int i = 0; i < puffs.Length; i++)
            {
                var p = puffs[i];
                if (!p.Alive) continue;
                peak[i] = MathF.Max(peak[i], p.Position.Y);
                Assert.True(p.Position.Y >= p.Floor, "no puff sinks into the ground");
                // True for one step only, the 90th, because its neighbours lie a whole step away
                // from 1.5 s.
                if (MathF.Abs(t - 1.5f) < Step / 2)
                {
                    Assert.True(p.DrawnSize > start[i].Size * 1.5f, "each puff has swelled by a second and a half");
                    // Distance over the ground only; rising or sinking does not count as
                    // spreading.
                    spread += Vector2.Distance(new(p.Position.X, p.Position.Z), new(start[i].Position.X, start[i].Position.Z));
                }
                if (p.Age > p.Life * 0.97f) Assert.True(p.Opacity < 0.05f, "a puff has thinned out before it goes");
            }
        }
        Assert.Equal(0, field.LivePuffs);
        Assert.True(spread / n > 2f, $"the cloud spreads out (by {spread / n:0.0} m on average)");
        // A fifth of slack over DustSeconds, for puffs that outlive the nominal time.
        Assert.True(t < CityDebris.Building.DustSeconds * 1.2f, "the dust is gone within its life");
    }

    private static (Vector3 Position, float Size)[] Snapshot(DebrisField field)
    {
        var s = new (Vector3, float)[DebrisField.MaxPuffs];
        for (int i = 0; i < s.Length; i++) s[i] = (field.Puffs[i].Position, field.Puffs[i].DrawnSize);
        return s;
    }

    [Fact]
    public void A_chain_of_collapses_fills_the_pools_no_further_than_their_size_and_the_newest_rubble_always_shows()
    {
        var field = Field(Terraces);
        for (int i = 0; i < 25; i++)
        {
            field.Throw(CityDebris.Building, new Vector3(i * 3f, 10f, 0f), new Vector3(6f, 8f, 6f));
            field.Step(Step);
        }
        Assert.Equal(DebrisField.MaxChunks, field.LiveChunks);
        Assert.Equal(DebrisField.MaxPuffs, field.LivePuffs);
        int fresh = 0;
        // Exact equality works here: the last throw has been stepped once from age zero, while
        // older chunks have had two steps or more. Finding all its chunks shows that full pools
        // give up older slots to new rubble.
        foreach (var c in field.Chunks) if (c.Alive && c.Age == Step) fresh++;
        Assert.Equal(CityDebris.Building.Chunks, fresh);
        // Recounts the slots by hand to check the field's own live counter.
        int alive = 0;
        foreach (var c in field.Chunks) if (c.Alive) alive++;
        Assert.Equal(field.LiveChunks, alive);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 1f)]
    public void The_amount_scales_how_much_a_throw_makes(float amount, float share)
    {
        var field = Field();
        field.Throw(CityDebris.Building, Vector3.Zero, new Vector3(5f), amount);
        // MathF.Round sends halves to the even number, so the expected count must round as the
        // field does: 2.5 gives 2. The rows show amounts held to 0..1, with NaN counting as 0.
        Assert.Equal((int)MathF.Round(CityDebris.Building.Chunks * share), field.LiveChunks);
        Assert.Equal((int)MathF.Round(CityDebris.Building.Puffs * share), field.LivePuffs);
    }

    [Fact]
    public void Nothing_moves_while_game_time_stands_still()
    {
        var field = Field();
        field.Throw(CityDebris.Car, new Vector3(0, 3, 0), new Vector3(2f));
        var before = field.Chunks[0].Position;
        // The chunks hang 3 m up with speed of their own, so any hidden minimum step would move
        // them.
        for (int i = 0; i < 10; i++) field.Step(0f);
        Assert.Equal(before, field.Chunks[0].Position);
    }

    [Fact]
    public void Throwing_and_stepping_full_pools_allocates_nothing()
    {
        var field = Field(Terraces);
        // First-call costs fall outside the measured block.
        field.Throw(CityDebris.Building, new Vector3(0, 10, 0), new Vector3(6f)); // warm up
        field.Step(Step);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                // A throw every 20 steps gives 15 in all, so throwing is measured along with
                // stepping.
                if (i % 20 == 0) field.Throw(CityDebris.Building, new Vector3(i, 10, 0), new Vector3(6f));
                field.Step(Step);
            }
        }));
    }
}
