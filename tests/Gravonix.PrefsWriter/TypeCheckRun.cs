using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;

namespace Gravonix.PrefsWriter;

/// <summary>
/// How big the runtime's table of type checks is in a fresh process before and after a level is loaded: it is one
/// table for the whole process, so only a process of its own shows what loading a level does to it.
/// </summary>
internal static class TypeCheckRun
{
    public static int Report(string folder)
    {
        int before = TypeCheckRoom.TableAnswers();
        using (var host = new GameHost(new HostOptions { Store = SqlitePreferenceStore.Open(folder), Seed = 11 }))
        {
            LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
            host.Load(LaunchSetup.SceneFor(1));
            Console.Out.WriteLine($"type checks before {before} after {TypeCheckRoom.TableAnswers()} largest {TypeCheckRoom.LargestTable}");
            Console.Out.Flush();
        }
        return 0;
    }
}
