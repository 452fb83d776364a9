/*
 * Plays one fixed level over the preference store in a folder and wins it, printing "chosen" and
 * "won" as flushed lines so that whoever reads standard output can tell how far the run has got.
 */
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;

namespace Gravonix.PrefsWriter;

/// <summary>One level chosen, played and won through the game itself, on the store in a folder.</summary>
internal static class WinRun
{
    public static int Play(string folder)
    {
        var store = SqlitePreferenceStore.Open(folder);
        using (var host = new GameHost(new HostOptions { Store = store, Seed = 11 }))
        {
            LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
            Console.Out.WriteLine("chosen");
            Console.Out.Flush();
            host.Load(SceneNames.Game);
            host.RunFrames(3);
            host.Run.Live.AddScore(120.5f, popUp: false);
            host.RunFrames(2);
            host.Behaviour<Game_Dailogue>()!.Complete();
            // Printed only after Complete has returned, and flushed at once so that a kill cannot
            // leave the line in a buffer.
            Console.Out.WriteLine("won");
            Console.Out.Flush();
            host.RunFrames(2);
        }
        return 0;
    }
}
