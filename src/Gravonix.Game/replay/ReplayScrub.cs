using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Replay;

/// <summary>The replay's time bar: pressed or dragged, it moves the moment shown to that point of the kept seconds.</summary>
public sealed class ReplayScrub : Behaviour, IUiPointerHandler
{
    public InstantReplay? Replay;

    public void PointerDown(in UiPointerEvent e) => Seek(e);
    public void PointerDrag(in UiPointerEvent e) => Seek(e);
    public void PointerUp(in UiPointerEvent e) { }

    private void Seek(in UiPointerEvent e)
    {
        if (!Replay.Alive() || e.Bounds.W <= 0f) return;
        Replay!.Seek(Math.Clamp((e.Position.X - e.Bounds.X) / e.Bounds.W, 0f, 1f));
    }
}
