using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Ads;

/// <summary>
/// A full-screen house card over the game, which stands still under it. An interstitial shows its close button
/// after <see cref="CloseAfter"/> seconds; a video counts <see cref="CloseAfter"/> seconds down with a skip button,
/// reports finished when the count runs out (the button then closes it) or skipped when the player skips.
/// Escape and Enter close it once it may be closed (Escape skips a video that is still running). All on real time.
/// </summary>
public sealed class HouseFullScreenCard : Behaviour
{
    public HouseAdScreen? Screen;
    public UiButton? Button;
    public UiText? Wait;
    public UiImage? Progress;
    public UiRect? Walker;
    public float CloseAfter = 3f;
    public bool IsVideo;
    /// <summary>Hears how the card ended (an interstitial: always finished, when it closes).</summary>
    public Action<ShowResult>? Ended;

    private float _elapsed;
    private bool _over, _closed, _began;
    /// <summary>The whole seconds last written, so the countdown text is only made when it changes.</summary>
    private int _shownSeconds = -1;

    /// <summary>Seconds the card has been up.</summary>
    public float Elapsed => _elapsed;
    /// <summary>Whether the player may close it now.</summary>
    public bool Closable => _over;

    protected override void OnCreated()
    {
        _began = true;
        Screen?.BeginFullScreen();
        ShowLeft(CloseAfter);
    }

    private void ShowLeft(float left)
    {
        int whole = (int)MathF.Ceiling(MathF.Max(0f, left));
        if (whole == _shownSeconds || Wait == null) return;
        _shownSeconds = whole;
        Wait.Text = IsVideo ? "Video ends in " + HouseCards.Seconds(whole) : HouseCards.Seconds(whole);
    }

    protected override void OnFrame()
    {
        if (_over) return;
        _elapsed += Scene.Runtime.Clock.RealDelta;
        float left = CloseAfter - _elapsed;
        if (Progress != null) Progress.FillAmount = _elapsed / CloseAfter;
        if (Walker != null) Walker.Shift = new(-300f + 600f * Math.Clamp(_elapsed / CloseAfter, 0f, 1f), 40f * MathF.Abs(MathF.Sin(_elapsed * 6f)) - 20f);
        if (left > 0f)
        {
            ShowLeft(left);
            return;
        }
        _over = true;
        if (IsVideo)
        {
            if (Wait != null) Wait.Text = "Thanks for watching!";
            Relabel("CLOSE", Scenes.Ui.UiColors.Green);
            Ended?.Invoke(ShowResult.Finished);
        }
        else
        {
            if (Wait != null) Wait.GameObject.SetActive(false);
            if (Button != null) Button.GameObject.SetActive(true);
        }
    }

    private void Relabel(string text, Engine.Rendering.Color32 color)
    {
        if (Button == null) return;
        var label = Button.GameObject.GetComponentInChildren<UiText>();
        if (label != null) label.Text = text;
        var img = Button.GetComponent<UiImage>();
        if (img != null) img.Color = color;
    }

    /// <summary>The card's one button: skip a running video, otherwise close.</summary>
    public void Press()
    {
        if (IsVideo && !_over) { Skip(); return; }
        Close();
    }

    /// <summary>Escape: skips a running video, closes a card that may be closed, and is ignored before that.</summary>
    public void Back()
    {
        if (IsVideo && !_over) Skip();
        else if (_over) Close();
    }

    public void Skip()
    {
        if (_closed || _over) return;
        _over = true;
        Ended?.Invoke(ShowResult.Skipped);
        Close();
    }

    public void Close()
    {
        if (_closed || !_over) return;
        _closed = true;
        if (!IsVideo) Ended?.Invoke(ShowResult.Finished);
        Remove(GameObject);
    }

    protected override void OnRemoved()
    {
        if (_began) Screen?.EndFullScreen();
        _began = false;
    }
}
