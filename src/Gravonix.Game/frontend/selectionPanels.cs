using Gravonix.Engine.Core;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// When the home scene opens with a monster kind still chosen (back from the level list or a level), it skips the
/// menu panels and reopens that kind's shop at once. Coming from the intro (a new start of the game) it leaves the
/// main menu up.
/// </summary>
public class selectionPanels : Behaviour
{
    public GameObject? envPanel, modePanel;
    /// <summary>The main menu, which the reopened shop covers.</summary>
    public GameObject? menuPanel;
    public GameObject? dinoPanel, gorillaPanel, snakePanel;
    public GameObject? dinos, gorillas, snakes;

    protected override void OnCreated()
    {
        GameTime.Scale = 1f;
        var menu = RunState.Of(this).Menu;
        bool fromIntro = menu.FromIntro;
        menu.FromIntro = false;
        if (fromIntro) return;
        if (KindTrack.Dino.IsChosen)
        {
            Menus();
            Screen.Show(dinoPanel); Screen.Show(dinos);
            Screen.Hide(gorillaPanel); Screen.Hide(snakePanel);
        }
        if (KindTrack.Gorilla.IsChosen)
        {
            Menus();
            Screen.Hide(dinoPanel);
            Screen.Show(gorillaPanel); Screen.Show(gorillas);
            Screen.Hide(snakePanel);
        }
        if (KindTrack.Snake.IsChosen)
        {
            Menus();
            Screen.Hide(dinoPanel); Screen.Hide(gorillaPanel);
            Screen.Show(snakePanel); Screen.Show(snakes);
        }
    }

    private void Menus()
    {
        Screen.Hide(envPanel);
        Screen.Hide(modePanel);
        Screen.Hide(menuPanel);
    }
}
