/*
 * Polls the static GameHandler.currentscore each frame and rewrites the label only when the number
 * differs from the one last written.
 */
using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Scenes.Ui;

/// <summary>Shows the level's score on a result panel while it is open.</summary>
public sealed class ScoreEcho : Behaviour
{
    public UiText? Text;
    public string Format = "{0} points to the bank";
    private int _shown = int.MinValue;

    /// <summary>
    /// Forgetting the last number makes each opening write the text afresh, even for an unchanged
    /// score.
    /// </summary>
    protected override void OnShown() { _shown = int.MinValue; Refresh(); }
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Text == null || GameHandler.currentscore == _shown) return;
        _shown = GameHandler.currentscore;
        Text.Text = string.Format(CultureInfo.InvariantCulture, Format, _shown);
    }
}
