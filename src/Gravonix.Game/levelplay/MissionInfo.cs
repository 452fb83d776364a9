using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The mission panel's information button: shows the short form of the level's mission (the briefing's
/// own wording, eat missions included) with a hint on how to go about it, and hides it again.
/// </summary>
public sealed class MissionInfo : Behaviour
{
    public GameObject? Panel;
    /// <summary>The short mission text; the briefing writes it (its <c>missionMessageTextMesh</c>).</summary>
    public UiText? Text;
    public UiText? Hint;
    /// <summary>The scene's briefing, which knows the mission's words.</summary>
    public StatementHandler? Statement;

    public const string EatHint = "Walk into them to eat them: they run when you come near.";
    public const string DestroyHint = "Five blows each. Follow the yellow signs on the map.";
    public const string FreeHint = "Everything breaks. Pause to bank your points.";

    public void Toggle()
    {
        if (!Panel.Alive()) return;
        bool show = !Panel.ActiveSelf;
        if (show)
        {
            if (Statement.Alive()) Statement!.message();
            if (Hint != null) Hint.Text = HintFor(MissionLevel(RunState.Of(this)));
        }
        Panel.SetActive(show);
    }

    /// <summary>The running level of the chosen kind, or 0 in free roam.</summary>
    private static int MissionLevel(RunState run)
    {
        if (!PlayMode.Missions) return 0;
        foreach (var kind in KindTrack.InOrder) if (kind.IsChosen) return Prefs.GetInt(kind.LevelKey);
        return 0;
    }

    public static string HintFor(int level) => level <= 0 ? FreeHint : level <= 3 ? EatHint : DestroyHint;
}
