using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.Scenes.Menu;

namespace Gravonix.Game.FrontEnd;

/// <summary>Fills a bar over a fixed number of seconds of game time from the moment it is shown.</summary>
public sealed class WaitFill : Behaviour
{
    public UiImage? Bar;
    public float Seconds = 1f;
    private float _t;

    protected override void OnShown() { _t = 0f; if (Bar != null) Bar.FillAmount = 0f; }

    protected override void OnFrame()
    {
        _t += GameTime.Delta;
        if (Bar != null && Seconds > 0f) Bar.FillAmount = _t / Seconds;
    }
}
