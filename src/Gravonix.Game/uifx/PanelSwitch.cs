using Gravonix.Engine.Core;

namespace Gravonix.Game.UiFx;

/// <summary>A scene utility for buttons: shows or hides a panel (the play button closes its own panel).</summary>
public sealed class PanelSwitch : Behaviour
{
    public GameObject? Panel;

    public void Hide() { if (Panel.Alive()) Panel.SetActive(false); }
    public void Show() { if (Panel.Alive()) Panel.SetActive(true); }
}
