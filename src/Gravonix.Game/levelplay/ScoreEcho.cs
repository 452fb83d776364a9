using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// Shows the level's score on a result panel while it is open, following every change of it. It looks at the score
/// each frame rather than listening for changes: a panel first shown at the win then joins no list and makes nothing.
/// </summary>
public sealed class ScoreEcho : Behaviour
{
    public UiText? Text;

    /// <summary>The words around the number ("{0}" stands for it): cut here, once, so each score is written in place.</summary>
    public string Format
    {
        get => _format;
        set
        {
            _format = value;
            int at = value.IndexOf("{0}", StringComparison.Ordinal);
            _before = at < 0 ? null : value[..at];
            _after = at < 0 ? "" : value[(at + 3)..];
        }
    }

    private string _format = "", _after = "";
    private string? _before;
    /// <summary>The text for a single point.</summary>
    public string FormatOne = BankWords.One;
    private int _shown = int.MinValue;

    public ScoreEcho() => Format = "{0}" + BankWords.Many;

    protected override void OnShown()
    {
        _shown = int.MinValue;
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        int banked = (int)MathF.Floor(RunState.Of(this).Live.Score);
        if (Text == null || banked == _shown) return;
        _shown = banked;
        if (banked == 1) { Text.Text = FormatOne; return; }
        if (_before == null) Text.Text = _format;
        else Text.SetNumber(_before, _shown, _after);
    }
}
