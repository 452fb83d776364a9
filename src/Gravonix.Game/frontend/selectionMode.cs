using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.FrontEnd;

/// <summary>The monster-kind panel: the dinosaur is picked when it opens; next opens the picked kind's shop.</summary>
public class selectionMode : Behaviour
{
    public GameObject? modeSelection, envSelection;
    /// <summary>Per kind, the two objects of its shop screen: the shop panel and its monster display.</summary>
    public List<GameObject> dinoMode = new(), gorillaMode = new(), snakeMode = new();
    /// <summary>Per kind (dinosaur, gorilla, snake), the frame that marks it as picked.</summary>
    public List<GameObject> pickedMarks = new();
    public AudioClip? buttonSound;
    public UiText? coinsText;

    protected override void OnShown()
    {
        Screen.ShowSavedScore(this, coinsText);
        Choose(0);
    }

    public void dinoSelection() { Screen.PlayOnce(this, buttonSound); Choose(0); }
    public void gorillaSelection() { Screen.PlayOnce(this, buttonSound); Choose(1); }
    public void snakeSelection() { Screen.PlayOnce(this, buttonSound); Choose(2); }

    private void Choose(int kind)
    {
        foreach (var k in KindTrack.InOrder) Prefs.SetInt(k.ModeKey, k.Index == kind ? 1 : 0);
        for (int i = 0; i < pickedMarks.Count; i++) Screen.Set(pickedMarks[i], i == kind);
    }

    public void nextButton()
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Hide(modeSelection);
        var lists = new[] { dinoMode, gorillaMode, snakeMode };
        foreach (var kind in KindTrack.InOrder)
        {
            if (!kind.IsChosen) continue;
            for (int other = 0; other < lists.Length; other++)
                if (other != kind.Index) Screen.Hide(lists[other]);
            Screen.Show(lists[kind.Index]);
        }
    }

    public void backButton()
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Hide(modeSelection);
        Screen.Show(envSelection);
        foreach (var k in KindTrack.InOrder) Prefs.SetInt(k.ModeKey, 0);
    }
}
