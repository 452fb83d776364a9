using Gravonix.Engine.Core;

namespace Gravonix.Game.State;

/// <summary>
/// What kind of play the running level is: a mission level, the saved free roam, or the daily city's rampage
/// (a free roam whose choices live in the run state and which keeps nothing in the saved progress).
/// </summary>
public static class PlayMode
{
    /// <summary>The daily run of the game running on this thread, if one is being played.</summary>
    public static DailyRun? Daily => RunState.Current?.Daily.Playing;

    /// <summary>A mission level: "ChallengeMode" reads 1 and this is not the daily run.</summary>
    public static bool Missions => Daily == null && Prefs.GetInt(PrefKeys.ChallengeMode) == 1;

    /// <summary>The saved free roam ("FreeMode" 1), whose points go to the bank at each pause; not the daily run.</summary>
    public static bool FreeRoam => Daily == null && Prefs.GetInt(PrefKeys.FreeMode) == 1;
}
