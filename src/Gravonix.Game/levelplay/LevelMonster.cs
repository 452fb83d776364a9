using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>Where the city's creatures look for the monster of the running level.</summary>
public static class LevelMonster
{
    /// <summary>
    /// The spawned monster: the chosen variant in the set-up of each kind whose flag reads 1, tested
    /// dinosaur, gorilla, snake; a later hit replaces an earlier one. Null before the set-up has run.
    /// </summary>
    public static GameObject? Find(RunState run)
    {
        GameObject? found = null;
        foreach (var kind in KindTrack.InOrder)
            if (kind.IsChosen && kind.SpawnedMonster(run) is { } m) found = m;
        return found;
    }
}
