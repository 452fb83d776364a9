using Gravonix.Engine.Core;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// When the home scene opens with a monster kind still chosen (back from the level list), it skips the
/// menu panels and reopens that kind's shop at once.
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
