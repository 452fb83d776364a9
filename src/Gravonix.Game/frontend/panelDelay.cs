using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.FrontEnd;

/// <summary>A timed progress panel: each time it is shown its bar fills over <see cref="TimeDelay"/> seconds, then it hides itself.</summary>
public class panelDelay : Behaviour
{
    public UiImage? Bar;
    /// <summary>Seconds the bar takes to fill; must be above 0.</summary>
    public float TimeDelay = 1.5f;
    public bool check;

    protected override void OnShown()
    {
        check = false;
        if (Bar != null) Bar.FillAmount = 0f;
    }

    protected override void OnFrame()
    {
        if (Bar == null) return;
        if (!check && Bar.FillAmount < 1f && TimeDelay > 0f) Bar.FillAmount += 1f / TimeDelay * GameTime.Delta;
        if (Bar.FillAmount >= 1f)
        {
            GameObject.SetActive(false);
            check = true;
        }
    }
}
