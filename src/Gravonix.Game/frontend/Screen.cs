using System.Globalization;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>Small things every front-end screen does: show and hide its objects, play its click, show the score.</summary>
internal static class Screen
{
    public static void Show(GameObject? o) => o.SetShown(true);
    public static void Hide(GameObject? o) => o.SetShown(false);
    public static void Set(GameObject? o, bool shown) => o.SetShown(shown);
    public static void Show(IReadOnlyList<GameObject> list) { foreach (var o in list) Show(o); }
    public static void Hide(IReadOnlyList<GameObject> list) { foreach (var o in list) Hide(o); }
    public static bool IsShown(GameObject? o) => o.Alive() && o.ActiveInHierarchy;

    /// <summary>Plays a clip once on the behaviour's own audio source (nothing when it has none).</summary>
    public static void PlayOnce(Behaviour owner, AudioClip? clip)
    {
        if (clip == null) return;
        owner.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>Dims a model that is not owned, so the lock reads at a glance in the 3D view.</summary>
    public static void ShowLocked(GameObject? model, bool locked)
    {
        var view = model.Alive() ? model!.GetComponent<Engine.Rendering.ModelView>() : null;
        if (view != null) view.Tint = locked ? LockedTint : Engine.Rendering.Color32.White;
    }

    public static readonly Engine.Rendering.Color32 LockedTint = new(90, 90, 105);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static void SetText(UiText? text, string value) { if (text != null) text.Text = value; }

    /// <summary>Reloads the menu's copy of the score from the saved "Score" and shows it.</summary>
    public static void ShowSavedScore(Behaviour owner, UiText? text)
    {
        var menu = RunState.Of(owner).Menu;
        menu.score = Prefs.GetInt(PrefKeys.Score);
        SetText(text, Number(menu.score));
    }

    /// <summary>The first child of an object (lock overlays are kept there), or null.</summary>
    public static GameObject? FirstChild(GameObject? o) =>
        o.Alive() && o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).GameObject : null;
}
