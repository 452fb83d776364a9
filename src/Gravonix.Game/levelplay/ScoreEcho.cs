using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>Shows the level's score on a result panel while it is open, following every score change.</summary>
public sealed class ScoreEcho : Behaviour
{
    public UiText? Text;
    public string Format = "{0} points to the bank";
    /// <summary>The text for a single point.</summary>
    public string FormatOne = "1 point to the bank";
    private int _shown = int.MinValue;

    protected override void OnShown()
    {
        var live = RunState.Of(this).Live;
        live.ScoreChanged += OnScoreChanged;
        _shown = int.MinValue;
        Show(live.Score);
    }

    protected override void OnHidden() => RunState.Of(this).Live.ScoreChanged -= OnScoreChanged;

    private void OnScoreChanged(ScoreChange change) => Show(change.Score);

    private void Show(float score)
    {
        int banked = (int)MathF.Floor(score);
        if (Text == null || banked == _shown) return;
        _shown = banked;
        if (banked == 1) { Text.Text = FormatOne; return; }
        if (!ReferenceEquals(_split, Format))
        {
            // The words around the number, cut once per format: each score after that is written in place.
            _split = Format;
            int at = Format.IndexOf("{0}", StringComparison.Ordinal);
            _before = at < 0 ? null : Format[..at];
            _after = at < 0 ? null : Format[(at + 3)..];
        }
        if (_before == null) Text.Text = Format;
        else Text.SetNumber(_before, _shown, _after);
    }

    private string? _split, _before, _after;
}
