using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.State;
using Gravonix.Game.Scenes.Menu;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The level list's markers in the city and its number strip: open levels in yellow, locked ones grey with a
/// lock, the browsed level's marker taller and its number lit in the strip.
/// </summary>
public sealed class LevelMarkers : Behaviour
{
    public LevelList? List;
    public List<GameObject> Markers = new();
    public List<UiButton> Chips = new();
    public List<GameObject> ChipLocks = new();
    private int _browsed = -1;

    protected override void OnCreated() { if (List != null) List.Browsed += OnBrowsed; }

    protected override void OnRemoved() { if (List != null) List.Browsed -= OnBrowsed; }

    private void OnBrowsed(int index)
    {
        _browsed = index;
        Refresh();
    }

    protected override void OnFirstFrame() => Refresh();

    /// <summary>The browsed level's number in yellow with dark figures, as a chosen tab.</summary>
    private static void Light(UiButton chip, bool on)
    {
        if (chip.GetComponent<UiImage>() is { } img) img.Color = on ? UiColors.Yellow : UiColors.PanelDark;
        // Dark figures without the dark outline, which would blot them.
        if (chip.GameObject.GetComponentInChildren<UiText>() is { } label) { label.Color = on ? UiColors.PanelDark : UiColors.White; label.Outline = !on; }
    }

    private void Refresh()
    {
        if (List == null) return;
        int unlock = Prefs.GetInt(List.Track.LockKey);
        for (int i = 0; i < Markers.Count; i++)
        {
            bool open = i < unlock;
            var view = Markers[i].GetComponent<ModelView>();
            if (view != null) view.Model = MenuArt.LevelMarker(open ? LevelSelectionScene.OpenMarker : LevelSelectionScene.LockedMarker);
            Markers[i].Transform.LocalScale = new Vector3(i == _browsed ? 2.4f : 1.4f);
            if (i < ChipLocks.Count) ChipLocks[i].SetActive(!open);
            if (i < Chips.Count) { Chips[i].Interactable = open; Light(Chips[i], i == _browsed); }
        }
    }
}
