using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Photo;

/// <summary>
/// Shows the pause panel's PHOTO button as the "Photo button" setting says (checked while the panel shows, so a
/// change made in the settings opened from the pause panel takes at once); without it, SETTINGS takes the whole row.
/// </summary>
public sealed class PhotoButtonSetting : Behaviour
{
    public GameObject? PhotoButton;
    /// <summary>The button sharing the row, and where it stands with PHOTO beside it and alone.</summary>
    public UiRect? Neighbour;
    public Vector2 NeighbourSize, NeighbourOffset, AloneSize, AloneOffset;
    private int _applied = -1;

    protected override void OnShown() { _applied = -1; Apply(); }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool on = GameSettings.PhotoButtonOn(Scene.Runtime.Store);
        if (_applied == (on ? 1 : 0)) return;
        _applied = on ? 1 : 0;
        PhotoButton.SetShown(on);
        Neighbour?.Place(new Vector2(0.5f, 0.5f), on ? NeighbourSize : AloneSize, on ? NeighbourOffset : AloneOffset);
    }
}
