using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// "Progress can't be saved: ..." — a strip that shows while the preference store cannot save, and
/// goes again once the store has caught up. It sits on a holder that stays shown, watches the store
/// every frame and rebuilds its text only when the reason changes.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Prefix = "Progress can't be saved: ";

    /// <summary>The strip shown while saving fails.</summary>
    public GameObject? Banner;
    public UiText? Text;
    private string? _shown;

    protected override void OnShown() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var problem = Prefs.SaveProblem;
        if (ReferenceEquals(problem, _shown) && Banner.Alive() && Banner!.ActiveSelf == (problem != null)) return;
        _shown = problem;
        if (problem != null && Text != null) Text.Text = Prefix + problem;
        if (Banner.Alive()) Banner!.SetActive(problem != null);
    }

    /// <summary>Builds the notice under <paramref name="parent"/>, a strip of <paramref name="width"/> at the anchor.</summary>
    public static SaveNotice Add(Scene scene, Transform parent, Vector2 anchor, Vector2 offset, float width = 900f)
    {
        var holder = UiKit.Box(scene, "SaveNotice", parent, anchor, new(width, 44), offset);
        var banner = UiKit.Panel(scene, "Banner", holder.Transform, new(0.5f, 0.5f), new(width, 44), Vector2.Zero, UiColors.Red, active: false, radius: 10f);
        var text = UiKit.Text(scene, "Text", banner.Transform, Prefix, 22, new(0.5f, 0.5f), new(width - 24, 40), default, TextAlign.Centre, UiColors.White);
        return holder.AddComponent(new SaveNotice { Banner = banner, Text = text });
    }
}
