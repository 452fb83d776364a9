using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The mission briefing of a gameplay scene: the panel that types the mission, and the information button's short text.</summary>
public static class BriefingBuilder
{
    public static StatementHandler Build(Scene scene, Transform systems, BuiltHud hud)
    {
        var c = hud.Canvas.Transform;
        // Over the middle of the view; the pause button stays within reach.
        var panel = UiKit.Group(scene, "statementPanel", c, active: false);
        var box = UiKit.Panel(scene, "Box", panel.Transform, new(0.5f, 0.5f), new(760, 330), new(0, -20), UiColors.Panel);
        var band = UiKit.Panel(scene, "Banner", box.Transform, new(0.5f, 0), new(700, 76), new(0, 0), UiColors.Orange);
        UiKit.Text(scene, "Title", band.Transform, "YOUR MISSION", 42, new(0.5f, 0.5f), new(660, 70));
        var typed = UiKit.Text(scene, "missionTextMesh", box.Transform, "", 34, new(0.5f, 0.5f), new(720, 130), new(0, -10), TextAlign.Centre, UiColors.Yellow);

        var obj = scene.Create("StatementHandler", systems);
        var handler = obj.AddComponent(new StatementHandler { missionTextMesh = typed, statementPanel = panel, controls = hud.Controls, playPrompt = hud.Flow.PlayButton, box = box });
        var go = UiKit.Button(scene, "Go", box.Transform, "LET'S GO", new(0.5f, 1), new(280, 84), new(0, -70), UiColors.Green, handler.startMission, icon: "play", fontSize: 34);
        // Keyboard and pad: Enter or A (and Escape) sets off.
        panel.AddComponent(new UiPanel { DefaultFocus = go, BackButton = go });

        // The information button's panel shows the same mission in its short words.
        var info = hud.Canvas.GetComponentInChildren<MissionInfo>(includeHidden: true);
        if (info != null)
        {
            handler.missionMessageTextMesh = info.Text;
            info.Statement = handler;
            if (info.Panel != null) info.Hint = info.Panel.Transform.Find("Hint")?.GameObject.GetComponent<UiText>();
        }
        return handler;
    }
}
