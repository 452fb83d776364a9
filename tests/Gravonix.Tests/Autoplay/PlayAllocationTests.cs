using Gravonix.Engine.Core;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.Scenes;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.Autoplay;

/// <summary>Once the city has run a while, neither the game's step nor the bot playing it allocates anything.</summary>
public class PlayAllocationTests
{
    private const int WarmUpFrames = 1500;   // 30 s of play: every kind of event has happened once
    private const int WindowFrames = 300;    // 6 s of play, hundreds of physics steps
    private const int Windows = 4;

    [Theory]
    [InlineData(MonsterKindChoice.Dino, 7, 1, false)]     // a destroy mission
    [InlineData(MonsterKindChoice.Dino, 3, 2, false)]     // an eat mission
    [InlineData(MonsterKindChoice.Dino, 4, 3, true)]      // free roam
    public void The_game_step_allocates_nothing_while_the_bot_plays(MonsterKindChoice kind, int level, int env, bool free)
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, kind, 0, level, env, free);
        host.Load(LaunchSetup.SceneFor(env));
        var bot = new AutoplayBot(host);
        for (int f = 0; f < WarmUpFrames && bot.Outcome == AutoplayOutcome.Playing; f++) { bot.Think(); host.Step(); }
        Assert.Equal(AutoplayOutcome.Playing, bot.Outcome);

        // The game's step and the bot are counted apart: the bot is the player, but it plays the window benchmark too
        // (what it presses, the attack button, is the game's own code). Collections are held off while a window is
        // measured: another thread's collection can move this thread's count. A window in which one happened anyway
        // is played again.
        float scoreBefore = host.Run.Live.Score;
        long bytes = 0, botBytes = 0;
        int measured = 0;
        for (int w = 0; w < Windows + 4 && measured < Windows && bot.Outcome == AutoplayOutcome.Playing; w++)
        {
            long inWindow = 0, botInWindow = 0;
            int f = 0;
            bool clean = Allocations.WithoutCollections(() =>
            {
                for (; f < WindowFrames && bot.Outcome == AutoplayOutcome.Playing; f++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    bot.Think();
                    botInWindow += GC.GetAllocatedBytesForCurrentThread() - b0;
                    StepAllocations.Recording = true;
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    inWindow += GC.GetAllocatedBytesForCurrentThread() - a0;
                    StepAllocations.Recording = false;
                }
            });
            if (f < WindowFrames) break; // the level ended: its panels are not play
            if (!clean) continue;
            measured++;
            bytes += inWindow;
            botBytes += botInWindow;
        }
        Assert.True(measured > 0, "at least one whole window of play was measured before the level ended");
        Assert.True(host.Run.Live.Score > scoreBefore, "the bot wrecked the city while measured");
        // With GRAVONIX_ALLOCATIONS=1 a failure names what allocated.
        var named = new StringWriter();
        if (StepAllocations.On) StepAllocations.Write(named);
        Assert.True(bytes == 0, $"{bytes} B allocated in {measured} windows of play\n{named}");
        Assert.True(botBytes == 0, $"{botBytes} B allocated by the bot in {measured} windows of play");
    }

    [Fact]
    public void Winning_a_level_allocates_nothing_from_the_last_blow_to_the_complete_panel_and_the_win_lands_on_disk()
    {
        // The game's own store, saving on its thread: the unlock, the bank and the level's best are written at the win.
        using var dir = new Gravonix.Tests.Prefs.TempFolder();
        var store = Gravonix.Engine.Prefs.SqlitePreferenceStore.Open(dir.Path, new Gravonix.Engine.Prefs.PreferenceStoreOptions { SaveInBackground = true });
        using (var host = new GameHost(new HostOptions { Store = store }))
        {
            LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 7, 1, free: false);
            host.Load(LaunchSetup.SceneFor(1));
            var bot = new AutoplayBot(host);
            for (int f = 0; f < WarmUpFrames; f++) { bot.Think(); host.Step(); }
            Assert.Equal(AutoplayOutcome.Playing, bot.Outcome);

            long bytes = 0;
            int after = 0;
            bool clean = Allocations.WithoutCollections(() =>
            {
                // To the win and on through the panel's first seconds (the level's best is kept a frame after it shows).
                for (int f = 0; f < 6000 && after < 150; f++)
                {
                    bot.Think();
                    if (bot.Outcome == AutoplayOutcome.Won) after++;
                    StepAllocations.Recording = true;
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    StepAllocations.Recording = false;
                }
            });
            Assert.Equal(AutoplayOutcome.Won, bot.Outcome);
            Assert.True(clean, "no collection while measured");
            var named = new StringWriter();
            if (StepAllocations.On) StepAllocations.Write(named);
            Assert.True(bytes == 0, $"{bytes} B allocated from the last minute of play to the complete panel\n{named}");
            Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(30)));
        }
        var onDisk = Gravonix.Engine.Prefs.SqlitePreferenceStore.Inspect(dir.Path, integrity: true).Values;
        Assert.True(onDisk[Gravonix.Game.LevelPlay.RampageReport.BestKey(1, 0, 7, freeRoam: false)].Int > 0, "the level's best is on disk");
        Assert.True(onDisk["Score"].Int > 0, "the level's points are banked on disk");
    }
}
