using Gravonix.Engine.Time;
using Xunit;

namespace Gravonix.Tests.Engine;

public class FrameTurnsTests
{
    /// <summary>
    /// Objects made together have ids a fixed stride apart (a walker, its model and its parts); their turns must still
    /// spread evenly over the frames. Phases taken from the id itself put every walker of a crowd made in twos on the
    /// same parity, so every second frame did all the crowd's work.
    /// </summary>
    [Theory]
    [InlineData(1, 2)] [InlineData(2, 2)] [InlineData(2, 4)] [InlineData(4, 4)] [InlineData(2, 8)] [InlineData(3, 8)]
    [InlineData(4, 8)] [InlineData(8, 8)] [InlineData(6, 4)] [InlineData(16, 8)]
    public void Objects_ids_a_stride_apart_take_their_turns_evenly_spread_and_each_once_a_period(int stride, int every)
    {
        const int objects = 240;
        var perFrame = new int[every];
        for (int k = 0; k < objects; k++)
        {
            long id = 1000 + (long)k * stride;
            int turns = 0;
            for (int frame = 0; frame < every; frame++)
                if (FrameTurns.IsTurn(frame, id, every)) { turns++; perFrame[frame]++; }
            Assert.Equal(1, turns);
        }
        double fair = (double)objects / every;
        foreach (int n in perFrame) Assert.InRange(n, fair * 0.85, fair * 1.15);
    }

    [Fact]
    public void Every_frame_is_a_turn_when_the_work_runs_every_frame()
    {
        for (long frame = 0; frame < 5; frame++)
        {
            Assert.True(FrameTurns.IsTurn(frame, 7, 1));
            Assert.True(FrameTurns.IsTurn(frame, 7, 0));
        }
    }
}
