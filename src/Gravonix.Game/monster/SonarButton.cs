using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Monster;

/// <summary>
/// The sonar's button on the display: bright while a roar would be answered, dimmed otherwise, and while it is
/// dimmed the pointer over it (or a roar just refused) shows why in a note beside it. It shows with the
/// camera button (the in-play controls), and not at all while the setting turns the sonar off. It sits on an
/// object of its own that stays shown, so it can bring the button back.
/// </summary>
public sealed class SonarButton : Behaviour
{
    public SonarRoar? Sonar;
    public UiButton? Button;
    /// <summary>The note beside the button and its text.</summary>
    public GameObject? Note;
    public UiText? NoteText;
    /// <summary>The button shows while this does (the camera button, hidden with the in-play controls).</summary>
    public GameObject? ShowsWith;

    public static readonly Color32 Dim = new(120, 120, 130, 150);

    private SonarAnswer _shown = (SonarAnswer)(-1);
    private int _shownWait = -1;

    /// <summary>What the note says for an answer (the wait in whole seconds for a sonar still resting).</summary>
    public static string Why(SonarAnswer answer, int waitSeconds) => answer switch
    {
        SonarAnswer.Ready => "Hold to roar: the sonar marks what is left",
        SonarAnswer.Waiting => "The sonar rests: " + waitSeconds.ToString(CultureInfo.InvariantCulture) + " s",
        SonarAnswer.Near => "Something to find is near: look around",
        SonarAnswer.NothingLeft => "Nothing left to find",
        _ => "",
    };

    protected override void OnFrame()
    {
        if (!Sonar.Alive() || Button == null) return;
        var answer = Sonar.Answer();
        bool shown = answer != SonarAnswer.Off && (ShowsWith == null || ShowsWith.ActiveSelf);
        Button.GameObject.SetShown(shown);
        if (!shown) { Note.SetShown(false); return; }
        bool ready = answer == SonarAnswer.Ready;
        int wait = answer == SonarAnswer.Waiting ? (int)MathF.Ceiling(Sonar.CooldownLeft) : 0;
        if (answer != _shown || wait != _shownWait)
        {
            _shown = answer;
            _shownWait = wait;
            var tint = ready ? Color32.White : Dim;
            Button.NormalColor = tint;
            Button.HoverColor = ready ? new Color32(240, 240, 240) : tint;
            if (NoteText != null) NoteText.Text = Why(answer, wait);
        }
        Note.SetShown(!ready && (Button.Hovered || Sonar.JustRefused));
    }
}
