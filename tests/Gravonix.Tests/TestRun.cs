using Gravonix.Game.State;

namespace Gravonix.Tests;

/// <summary>The run state of the game most recently made or stepped on this thread (tests run one game at a time).</summary>
internal static class TestRun
{
    public static RunState Run => RunState.Current ?? throw new InvalidOperationException("no game is running");
    public static Globalscript Live => Run.Live;
    public static PlayState Play => Run.Play;

    /// <summary>Brings the level score to <paramref name="score"/> the way the game does: points added, listeners told.</summary>
    public static void SetScore(float score) => Live.AddScore(score - Live.Score, popUp: false);
}
