using System.Text;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The mission panel's information button: shows what the level asks for, and hides it again.</summary>
public sealed class MissionInfo : Behaviour
{
    public GameObject? Panel;
    public UiText? Text;

    public void Toggle()
    {
        if (!Panel.Alive()) return;
        bool show = !Panel.ActiveSelf;
        if (show && Text != null) Text.Text = Describe(RunState.Of(this).Live);
        Panel.SetActive(show);
    }

    /// <summary>The mission of the running level, from its targets.</summary>
    public static string Describe(Globalscript live)
    {
        int buses = live.totalTarget, towers = live.totalTarget1;
        var sb = new StringBuilder("Smash ");
        if (buses > 0) sb.Append(buses == 1 ? "the marked bus" : $"the {buses} marked buses");
        if (buses > 0 && towers > 0) sb.Append(" and ");
        if (towers > 0) sb.Append(towers == 1 ? "the marked tower" : $"the {towers} marked towers");
        if (buses == 0 && towers == 0) return "Wreck whatever you like!";
        sb.Append('!');
        return sb.ToString();
    }
}
