using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>Where the city's creatures look for the monster of the running level.</summary>
public static class LevelMonster
{
    /// <summary>The spawned monster: the chosen variant of the chosen kind's set-up, as the head-up controller knows it; null before the set-up has run.</summary>
    public static GameObject? Find(RunState run)
    {
        var hud = run.Published<Game_Dailogue>();
        var monster = hud.Alive() ? hud!.ChosenSetup?.ChosenMonster : null;
        return monster.Alive() && monster!.ActiveSelf ? monster : null;
    }
}
