using Gravonix.Engine.Core;

namespace Gravonix.Game.FrontEnd;

/// <summary>The "Quit to desktop" button's operation: closes the game at the end of the frame.</summary>
public sealed class QuitButton : Behaviour
{
    public void Quit() => Scene.Runtime.Platform.Quit();
}
